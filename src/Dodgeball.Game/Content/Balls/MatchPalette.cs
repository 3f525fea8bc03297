using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Content.Balls;

/// <summary>
/// The flat colours of the match's own objects: balls, pads, markers and bursts. One shared material
/// per role, so a scene with many balls draws with a handful of materials.
/// </summary>
public sealed class MatchPalette
{
    [ThreadStatic] private static MatchPalette? _current;

    public static readonly Color BallColor = Color.FromHex("#FF3D68");
    public static readonly Color GlowColor = Color.FromHex("#FFE45C");
    public static readonly Color PreviewColor = Color.FromHex("#FFFFFF");
    public static readonly Color PadColor = Color.FromHex("#3B3F66");
    public static readonly Color PadInnerColor = Color.FromHex("#FFD23F");
    public static readonly Color MarkerColor = Color.FromHex("#FF2E55");
    public static readonly Color ArrowColor = Color.FromHex("#FFFFFF");
    public static readonly Color HeartColor = Color.FromHex("#FF3B5C");
    public static readonly Color EmptyHeartColor = Color.FromHex("#3A3A48");

    public Material Ball { get; } = new("Ball", BallColor);
    public Material Pad { get; } = new("Spawner Pad", PadColor);
    public Material PadInner { get; } = new("Spawner Pad Inner", PadInnerColor) { Unlit = true };
    public Material Marker { get; } = new("Target Marker", MarkerColor) { Unlit = true };
    public Material Arrow { get; } = new("Direction Arrow", ArrowColor.WithAlpha(0.85f)) { Unlit = true };
    public Material Heart { get; } = new("Heart", HeartColor) { Unlit = true };
    public Material EmptyHeart { get; } = new("Heart Empty", EmptyHeartColor) { Unlit = true };
    public Material Wave { get; } = new("Spawner Wave", PadInnerColor) { Unlit = true };

    /// <summary>The palette of this run (one per application thread).</summary>
    public static MatchPalette Current => _current ??= new MatchPalette();

    /// <summary>A glow shell's own material, made per template so every ball copy gets its own alpha.</summary>
    public static Material NewGlow() => new("Ball Glow", GlowColor.WithAlpha(0f)) { Unlit = true };
}

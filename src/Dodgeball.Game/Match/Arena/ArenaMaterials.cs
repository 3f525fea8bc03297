using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Match.Arena;

/// <summary>
/// The shared materials of the arena: every floor, line, wall and obstacle draws with one of these,
/// so an ambient preset recolours a whole level by writing them.
/// </summary>
public sealed class ArenaMaterials
{
    [ThreadStatic] private static ArenaMaterials? _current;

    public Material Floor { get; } = new("Arena Floor", Color.FromHex("#F4B66C"));
    public Material FloorAlt { get; } = new("Arena Floor Alt", Color.FromHex("#EFA85A"));
    public Material Lines { get; } = new("Arena Lines", Color.FromHex("#FFF6E8")) { Unlit = true };
    public Material Wall { get; } = new("Arena Wall", Color.FromHex("#5B7FDB"));
    public Material Obstacle { get; } = new("Arena Obstacle", Color.FromHex("#4CC38A"));
    public Material Ground { get; } = new("Arena Ground", Color.FromHex("#6CC58C"));

    /// <summary>The materials of this run (one set per application thread).</summary>
    public static ArenaMaterials Current => _current ??= new ArenaMaterials();

    public IReadOnlyList<Material> All => new[] { Floor, FloorAlt, Lines, Wall, Obstacle, Ground };
}

using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>Multiplies each particle's start size by a curve over its life (time 0 at birth, 1 at death).</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public AnimationCurve Size { get; set; } = AnimationCurve.Constant(0f, 1f, 1f);
}

using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>Multiplies each particle's start size by a curve over its life (time 0 at birth, 1 at death).</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    /// <summary>Off by default: particles keep their start size.</summary>
    public bool Enabled { get; set; }
    /// <summary>The factor on the start size, evaluated at 0 (birth) to 1 (death); 1 throughout by default.</summary>
    public AnimationCurve Size { get; set; } = AnimationCurve.Constant(0f, 1f, 1f);
}

namespace Dodgeball.Engine.Particles;

/// <summary>Multiplies each particle's start colour by a gradient over its life.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    /// <summary>Off by default: particles keep their start colour.</summary>
    public bool Enabled { get; set; }
    /// <summary>The factor on the start colour, from birth (0) to death (1); white by default.</summary>
    public ParticleGradient Color { get; set; } = new();
}

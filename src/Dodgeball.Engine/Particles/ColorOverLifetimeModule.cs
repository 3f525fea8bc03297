namespace Dodgeball.Engine.Particles;

/// <summary>Multiplies each particle's start colour by a gradient over its life.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public ParticleGradient Color { get; set; } = new();
}

namespace Dodgeball.Engine.Particles;

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A camera-facing quad of the particle's size and colour.</summary>
    Billboard,

    /// <summary>A small mesh scaled by the particle's size, tinted by its colour.</summary>
    Mesh,
}

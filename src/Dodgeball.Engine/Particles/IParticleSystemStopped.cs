namespace Dodgeball.Engine.Particles;

/// <summary>
/// Told, once per play, when a particle system on the same object has stopped emitting and its last
/// particle has died (or was cleared).
/// </summary>
public interface IParticleSystemStopped
{
    /// <summary>Called on the main thread after the particle world has advanced every system this frame; the object may be switched off or destroyed here.</summary>
    void OnParticleSystemStopped();
}

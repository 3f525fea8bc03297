namespace Dodgeball.Engine.Particles;

/// <summary>
/// Told, once per play, when a particle system on the same object has stopped emitting and its last
/// particle has died (or was cleared).
/// </summary>
public interface IParticleSystemStopped
{
    void OnParticleSystemStopped();
}

namespace Dodgeball.Engine.Particles;

/// <summary>What happens to the system's object once the system has stopped and its last particle died (after the stop notification).</summary>
internal enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}

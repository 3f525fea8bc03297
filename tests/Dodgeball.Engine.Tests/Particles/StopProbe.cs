using Dodgeball.Engine.Core;
using Dodgeball.Engine.Particles;

namespace Dodgeball.Engine.Tests.Particles;

/// <summary>Counts stop notifications and notes the system's state at that moment.</summary>
public sealed class StopProbe : Component, IParticleSystemStopped
{
    public int Count { get; private set; }
    public int ParticlesAtStop { get; private set; } = -1;

    public void OnParticleSystemStopped()
    {
        Count++;
        ParticlesAtStop = GetComponent<ParticleSystem>()!.ParticleCount;
    }
}

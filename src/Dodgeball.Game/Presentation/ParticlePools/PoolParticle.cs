using Dodgeball.Engine.Core;
using Dodgeball.Engine.Particles;

namespace Dodgeball.Presentation.ParticlePools;

/// <summary>
/// A pooled one-shot burst. Its particle system starts when the copy is switched on and tells it when
/// it has stopped; the copy then goes back under its pool's node, switched off, free for the next play.
/// </summary>
public sealed class PoolParticle : Component, IParticleSystemStopped
{
    [NonSerialized] private ParticleSystem? _particle;
    [NonSerialized] private Transform? _poolContainer;

    public ParticleSystem? Particle => _particle;

    public void Init(Transform poolContainer)
    {
        _particle = GetComponent<ParticleSystem>();
        _particle?.Prepare();
        _poolContainer = poolContainer;
    }

    public void OnParticleSystemStopped()
    {
        Transform.SetParent(_poolContainer, false);
        GameObject.SetActive(false);
    }
}

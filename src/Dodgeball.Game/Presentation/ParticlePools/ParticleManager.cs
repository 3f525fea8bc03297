using Dodgeball.Engine.Core;

namespace Dodgeball.Presentation.ParticlePools;

/// <summary>The match's particle pools.</summary>
public class ParticleManager : Component
{
    public virtual void Init() { }
}

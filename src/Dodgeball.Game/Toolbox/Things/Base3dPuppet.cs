using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Toolbox.Things;

/// <summary>A 3D figure: the thing with its authored drawers, bodies and particle systems.</summary>
public class Base3dPuppet : BaseThing
{
    /// <summary>The mesh holders (the engine keeps each mesh on its renderer).</summary>
    public MeshRenderer[] meshFilters = Array.Empty<MeshRenderer>();
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    public Rigidbody[] rigidbodies = Array.Empty<Rigidbody>();
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();
}

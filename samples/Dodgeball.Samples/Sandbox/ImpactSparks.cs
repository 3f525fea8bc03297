using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// One world-space particle system shared by every impact: each burst moves it to the contact,
/// turns it along the normal and emits there, so the sparks already flying stay where they were born.
/// Its particle buffer is filled once at the start, so that a flurry of hits later allocates nothing.
/// </summary>
public sealed class ImpactSparks : Component
{
    private ParticleSystem? _system;

    public int ParticlesPerBurst { get; set; } = 22;

    public int BurstCount { get; private set; }

    public ParticleSystem System => _system ??= GetComponent<ParticleSystem>()
        ?? throw new InvalidOperationException("ImpactSparks needs a particle system on " + Name);

    protected override void Start()
    {
        System.Emit(System.Main.MaxParticles);
        System.Clear();
    }

    public void Burst(Vector3 point, Vector3 normal)
    {
        Transform.SetPositionAndRotation(point, QuaternionMath.FromToRotation(Vector3.UnitZ, normal));
        System.Emit(ParticlesPerBurst);
        BurstCount++;
    }
}

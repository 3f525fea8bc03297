using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>
/// One live particle as read and written through <see cref="ParticleSystem.GetParticles"/> and
/// <see cref="ParticleSystem.SetParticles(ReadOnlySpan{Particle}, int)"/>. Position and velocity are
/// in the system's simulation space (world, or the emitter's local space).
/// </summary>
public struct Particle
{
    /// <summary>Metres, in the simulation space.</summary>
    public Vector3 Position;
    /// <summary>Metres per second, in the simulation space.</summary>
    internal Vector3 Velocity;
    /// <summary>Seconds the particle was given to live at birth.</summary>
    internal float StartLifetime;

    /// <summary>Seconds left; a particle at 0 or less is dead.</summary>
    internal float RemainingLifetime;

    /// <summary>Size at birth in metres, before size over lifetime.</summary>
    internal float StartSize;
    /// <summary>Colour at birth, before colour over lifetime.</summary>
    internal Color StartColor;

    internal readonly float Age => StartLifetime - RemainingLifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    internal readonly float NormalizedAge => StartLifetime > 0f ? Mathf.Clamp01(1f - RemainingLifetime / StartLifetime) : 1f;
}

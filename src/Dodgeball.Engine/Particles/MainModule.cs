using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>The settings every particle system has: timing, what particles start with, space and limits.</summary>
[Serializable]
public sealed class MainModule
{
    private float _duration = 5f;
    private int _maxParticles = 1000;

    /// <summary>Seconds of one cycle of emission (bursts are timed within it).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsNaN(value) ? 5f : Math.Max(0.01f, value);
    }

    /// <summary>Starts the cycle again at its end instead of stopping emission.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds each particle lives, drawn per particle (5 by default).</summary>
    public MinMax StartLifetime { get; set; } = 5f;
    /// <summary>Start speed in metres per second along the shape's direction, drawn per particle (5 by default).</summary>
    public MinMax StartSpeed { get; set; } = 5f;
    /// <summary>Size in metres (a billboard's side, a mesh's scale), drawn per particle (1 by default).</summary>
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Colour each particle is born with (white by default).</summary>
    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Factor on the world's gravity (0: particles fly straight).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Whether live particles move with the emitter (local, the default) or stay where they were born (world).</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Plays each time the system's object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles beyond this many are not emitted.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    internal ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    /// <summary>Follows real time instead of game time, so the system keeps going at a time scale of 0.</summary>
    internal bool UseUnscaledTime { get; set; }
}

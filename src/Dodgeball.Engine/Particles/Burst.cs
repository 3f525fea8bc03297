namespace Dodgeball.Engine.Particles;

/// <summary>
/// <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each loop of the system,
/// repeated <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.
/// </summary>
public readonly struct Burst
{
    /// <summary>A burst of <paramref name="count"/> particles; times are in seconds and none may be negative, and there is at least one cycle.</summary>
    /// <param name="time">Seconds into the cycle of the first burst.</param>
    /// <param name="count">Particles per burst.</param>
    /// <param name="cycles">How many times the burst repeats within one cycle of the system.</param>
    /// <param name="interval">Seconds between repeats.</param>
    public Burst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(time);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cycles);
        ArgumentOutOfRangeException.ThrowIfNegative(interval);
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }

    /// <summary>Seconds into each cycle of the system (see <see cref="MainModule.Duration"/>) at which the first burst fires.</summary>
    internal float Time { get; }
    /// <summary>Particles emitted by each burst, capped by <see cref="MainModule.MaxParticles"/>.</summary>
    internal int Count { get; }
    internal int Cycles { get; }
    /// <summary>Seconds between two repeats of the burst.</summary>
    internal float Interval { get; }
}

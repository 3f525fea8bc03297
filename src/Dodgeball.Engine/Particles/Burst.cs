namespace Dodgeball.Engine.Particles;

/// <summary>
/// <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each loop of the system,
/// repeated <see cref="Cycles"/> times <see cref="Interval"/> seconds apart.
/// </summary>
public readonly struct Burst
{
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

    public float Time { get; }
    public int Count { get; }
    internal int Cycles { get; }
    public float Interval { get; }
}

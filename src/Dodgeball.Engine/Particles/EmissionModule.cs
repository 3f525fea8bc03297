namespace Dodgeball.Engine.Particles;

/// <summary>How many particles are born: a steady rate per second (changeable while playing) and timed bursts.</summary>
[Serializable]
public sealed class EmissionModule
{
    private float _rateOverTime = 10f;
    private Burst[] _bursts = Array.Empty<Burst>();

    /// <summary>On by default; off, neither the rate nor the bursts emit (<see cref="ParticleSystem.Emit"/> still does).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second; fractions carry over from frame to frame.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    internal ReadOnlySpan<Burst> Bursts => _bursts;

    /// <summary>Replaces the bursts by a copy of <paramref name="bursts"/> (empty: no bursts).</summary>
    public void SetBursts(params Burst[] bursts)
    {
        ArgumentNullException.ThrowIfNull(bursts);
        _bursts = (Burst[])bursts.Clone();
    }
}

namespace Dodgeball.Engine.Particles;

/// <summary>A number drawn uniformly between two bounds for each particle; equal bounds make a constant.</summary>
public readonly struct MinMax : IEquatable<MinMax>
{
    /// <summary>The same value for every particle.</summary>
    public MinMax(float constant)
        : this(constant, constant)
    {
    }

    /// <summary>Values between <paramref name="min"/> and <paramref name="max"/>; a minimum above the maximum is kept as given.</summary>
    public MinMax(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The value at t = 0.</summary>
    internal float Min { get; }
    /// <summary>The value at t = 1.</summary>
    internal float Max { get; }
    internal bool IsConstant => Min == Max;

    /// <summary>The value at <paramref name="t"/> between the bounds (t in 0..1, usually random).</summary>
    internal float Evaluate(float t) => Min + (Max - Min) * t;

    /// <summary>A constant, so a plain number can be assigned where a range is asked.</summary>
    public static implicit operator MinMax(float constant) => new(constant);

    /// <summary>Equal when both bounds are equal.</summary>
    public bool Equals(MinMax other) => Min == other.Min && Max == other.Max;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is MinMax other && Equals(other);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    /// <summary>Equal when both bounds are equal.</summary>
    public static bool operator ==(MinMax a, MinMax b) => a.Equals(b);
    /// <summary>Different when either bound differs.</summary>
    public static bool operator !=(MinMax a, MinMax b) => !a.Equals(b);
    /// <summary>The constant, or "min..max", in invariant culture.</summary>
    public override string ToString() => IsConstant ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Min}..{Max}");
}

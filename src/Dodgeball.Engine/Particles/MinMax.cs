namespace Dodgeball.Engine.Particles;

/// <summary>A number drawn uniformly between two bounds for each particle; equal bounds make a constant.</summary>
public readonly struct MinMax : IEquatable<MinMax>
{
    public MinMax(float constant)
        : this(constant, constant)
    {
    }

    public MinMax(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }
    internal bool IsConstant => Min == Max;

    /// <summary>The value at <paramref name="t"/> between the bounds (t in 0..1, usually random).</summary>
    public float Evaluate(float t) => Min + (Max - Min) * t;

    public static implicit operator MinMax(float constant) => new(constant);

    public bool Equals(MinMax other) => Min == other.Min && Max == other.Max;
    public override bool Equals(object? obj) => obj is MinMax other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(MinMax a, MinMax b) => a.Equals(b);
    public static bool operator !=(MinMax a, MinMax b) => !a.Equals(b);
    public override string ToString() => IsConstant ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Min}..{Max}");
}

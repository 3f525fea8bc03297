using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>A colour drawn between two colours for each particle (one random step along the line between them).</summary>
public readonly struct ColorRange : IEquatable<ColorRange>
{
    /// <summary>The same colour for every particle.</summary>
    public ColorRange(Color constant)
        : this(constant, constant)
    {
    }

    /// <summary>Colours between <paramref name="min"/> and <paramref name="max"/>, alpha included.</summary>
    public ColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The colour at t = 0.</summary>
    internal Color Min { get; }
    /// <summary>The colour at t = 1.</summary>
    internal Color Max { get; }

    /// <summary>The colour a fraction <paramref name="t"/> (usually random in 0..1) of the way from <see cref="Min"/> to <see cref="Max"/>.</summary>
    internal Color Evaluate(float t) => Color.LerpUnclamped(Min, Max, t);

    /// <summary>A constant range, so a plain colour can be assigned where a range is asked.</summary>
    public static implicit operator ColorRange(Color constant) => new(constant);

    /// <summary>Equal when both bounds are equal.</summary>
    public bool Equals(ColorRange other) => Min == other.Min && Max == other.Max;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is ColorRange other && Equals(other);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    /// <summary>Equal when both bounds are equal.</summary>
    public static bool operator ==(ColorRange a, ColorRange b) => a.Equals(b);
    /// <summary>Different when either bound differs.</summary>
    public static bool operator !=(ColorRange a, ColorRange b) => !a.Equals(b);
}

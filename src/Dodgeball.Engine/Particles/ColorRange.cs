using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>A colour drawn between two colours for each particle (one random step along the line between them).</summary>
public readonly struct ColorRange : IEquatable<ColorRange>
{
    public ColorRange(Color constant)
        : this(constant, constant)
    {
    }

    public ColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public Color Min { get; }
    public Color Max { get; }

    public Color Evaluate(float t) => Color.LerpUnclamped(Min, Max, t);

    public static implicit operator ColorRange(Color constant) => new(constant);

    public bool Equals(ColorRange other) => Min == other.Min && Max == other.Max;
    public override bool Equals(object? obj) => obj is ColorRange other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(ColorRange a, ColorRange b) => a.Equals(b);
    public static bool operator !=(ColorRange a, ColorRange b) => !a.Equals(b);
}

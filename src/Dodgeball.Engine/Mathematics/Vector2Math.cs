using System.Numerics;

namespace Dodgeball.Engine.Mathematics;

/// <summary>
/// Vector2 helpers for screen and ground-plane maths (x right, y up, origin at the bottom left, so
/// counterclockwise is positive). Angles are in degrees. Helpers taking one vector are also
/// extension methods.
/// </summary>
internal static class Vector2Math
{
    internal static float Magnitude(this Vector2 v) => v.Length();
    internal static float SqrMagnitude(this Vector2 v) => v.LengthSquared();
    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    /// <summary>The unit vector along v, or zero when v is shorter than <see cref="Vector3Math.NormalizeEpsilon"/> (never NaN).</summary>
    public static Vector2 SafeNormalize(this Vector2 v)
    {
        var length = v.Length();
        return length > Vector3Math.NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    /// <summary>Same as <see cref="SafeNormalize"/>.</summary>
    internal static Vector2 Normalized(this Vector2 v) => SafeNormalize(v);

    internal static Vector2 ClampMagnitude(this Vector2 v, float maxLength)
    {
        var sqr = v.LengthSquared();
        if (sqr <= maxLength * maxLength)
            return v;
        return v * (maxLength / MathF.Sqrt(sqr));
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqr = delta.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

    /// <summary>v turned a quarter counterclockwise.</summary>
    internal static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    /// <summary>2D cross product (z of the 3D one): positive when b is counterclockwise of a.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Unsigned angle in degrees, in [0, 180]; 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() * to.LengthSquared() < 1e-15f)
            return 0f;
        return MathF.Atan2(MathF.Abs(Cross(from, to)), Vector2.Dot(from, to)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees in [-180, 180], positive counterclockwise: SignedAngle(+X, +Y) = +90.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var angle = Angle(from, to);
        return Cross(from, to) < 0f ? -angle : angle;
    }
}

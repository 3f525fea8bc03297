/*
 * Supplies the assertions that the maths tests use where rounding rules out exact equality.
 * Scalars are compared by absolute difference and vectors by the distance between them, while
 * Degrees and SameRotation accept different numbers that mean the same angle or rotation. The
 * vector and quaternion checks go through the IsFinite overloads, so a NaN or infinite component
 * fails.
 */
using System.Numerics;

namespace Dodgeball.Engine.Tests.Mathematics;

/// <summary>Tolerant comparisons for float maths, with messages that show both values.</summary>
internal static class Approx
{
    /// <summary>
    /// Absolute, not scaled to the values: from 1024 up, neighbouring floats are more than 1e-4
    /// apart, so large values need a tolerance of their own.
    /// </summary>
    public const float Tolerance = 1e-4f;

    public static void Equal(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(float.IsFinite(actual) && MathF.Abs(expected - actual) <= tolerance,
            $"Expected {expected} ± {tolerance}, got {actual}.");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True(IsFinite(actual) && Vector2.Distance(expected, actual) <= tolerance,
            $"Expected {expected} ± {tolerance}, got {actual}.");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(IsFinite(actual) && Vector3.Distance(expected, actual) <= tolerance,
            $"Expected {expected} ± {tolerance}, got {actual}.");

    /// <summary>Angles in degrees, equal modulo 360.</summary>
    public static void Degrees(float expected, float actual, float tolerance = 1e-3f)
    {
        // Adding 540 makes the first remainder positive before the second wrap. Expected 0 and
        // actual 359.999 give 899.999, then 179.999, then -0.001.
        var difference = ((actual - expected) % 360f + 540f) % 360f - 180f;
        Assert.True(float.IsFinite(actual) && MathF.Abs(difference) <= tolerance,
            $"Expected {expected}° ± {tolerance}, got {actual}°.");
    }

    /// <summary>Same rotation: q and -q are the same, and the result must be unit length.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = Tolerance)
    {
        // The length of the sum is the distance to the negated expected value, near 0 when only
        // the signs differ.
        var distance = MathF.Min((expected - actual).Length(), (expected + actual).Length());
        Assert.True(IsFinite(actual) && distance <= tolerance && MathF.Abs(actual.Length() - 1f) <= tolerance,
            $"Expected rotation {expected} ± {tolerance}, got {actual}.");
    }

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

/*
 * Checks the spatial vector helpers: signed and unsigned angles, projection, limited movement,
 * interpolation and damping. Most tests compare a call with a value worked out by hand, using
 * Approx where rounding is expected and exact equality where a zero or an unchanged input must
 * come back. Two go further: one compares SignedAngle with a rotation built by QuaternionMath, and
 * one steps SmoothDamp through time while checking each move. Degenerate input, such as zero
 * vectors, opposite directions and coinciding points, is covered because it leaves a direction
 * undefined.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class Vector3MathTests
{
    /// <summary>
    /// Both components of a unit vector at 45° between two axes, used for the expected results of
    /// Slerp and RotateTowards.
    /// </summary>
    private static readonly float _sqrtHalf = MathF.Sqrt(0.5f);

    /// <summary>
    /// Each row holds from, to and axis as three numbers apiece, then the expected degrees.
    /// Swapping from and to, or flipping the axis, flips the sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]    // +Z to +X about +Y: positive
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]  // axis flipped
    [InlineData(0f, 0f, 1f, 0f, -1f, 0f, 1f, 0f, 0f, 90f)]   // +Z towards -Y about +X: looking down is positive
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 90f)]    // +X to +Y about +Z
    [InlineData(0f, 0f, 2f, 3f, 0f, 3f, 0f, 1f, 0f, 45f)]    // lengths do not matter
    [InlineData(0f, 0f, 1f, -1f, 0f, -1f, 0f, 1f, 0f, -135f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 5f, 0f, 0f, 1f, 0f, 90f)]    // 'to' out of the plane: still perpendicular, sign from the axis
    public void SignedAngle_sign_follows_the_axis(float fx, float fy, float fz, float tx, float ty, float tz,
        float ax, float ay, float az, float expected)
    {
        var actual = Vector3Math.SignedAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), new Vector3(ax, ay, az));
        Approx.Equal(expected, actual, 1e-3f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-75f)]
    [InlineData(170f)]
    public void SignedAngle_agrees_with_AngleAxis_about_the_same_axis(float degrees)
    {
        var axis = Vector3.Normalize(new Vector3(1f, 2f, -1f));
        // The cross product makes the start vector perpendicular to the axis. With a part along
        // the axis, the angle between the vectors would be smaller than the rotation and the
        // comparison would fail. The axis must not be parallel to Z, or this would be a zero
        // vector.
        var from = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitZ));
        // Turning by a known angle and measuring it again ties the sign convention of SignedAngle
        // to that of AngleAxis, so one cannot change without the other.
        var to = Vector3.Transform(from, QuaternionMath.AngleAxis(degrees, axis));
        Approx.Equal(degrees, Vector3Math.SignedAngle(from, to, axis), 1e-3f);
    }

    /// <summary>
    /// The cross product of opposite vectors is zero, so the axis cannot decide the sign; the
    /// result is fixed at plus 180.
    /// </summary>
    [Fact]
    public void SignedAngle_of_opposite_vectors_is_plus_half_a_turn() =>
        Approx.Equal(180f, Vector3Math.SignedAngle(Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY), 1e-3f);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Angle_with_a_zero_vector_is_zero(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        // A zero vector has no direction, and the answer must be exactly 0 instead of the NaN that
        // dividing by its length would give.
        Assert.Equal(0f, Vector3Math.Angle(a, b));
        Assert.Equal(0f, Vector3Math.SignedAngle(a, b, Vector3.UnitY));
    }

    /// <summary>
    /// The tolerance grows with the expected angle and has a small floor: about 0.09 for 90°, but
    /// only about 0.000016 for the nearly parallel row, where a result of 0 must fail.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(2f, 0f, 0f, -7f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 1f, 1e-4f, 0f, 0.005729578f)] // nearly parallel: acos(dot) would round to 0
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Approx.Equal(expected, Vector3Math.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), expected * 1e-3f + 1e-5f);

    [Fact]
    public void Project_onto_a_non_unit_normal()
    {
        // The dot product 6 over the squared normal length 4 gives 1.5 times (2, 0, 0). A version
        // that assumed a unit normal would return 12 here.
        Approx.Equal(new Vector3(3f, 0f, 0f), Vector3Math.Project(new Vector3(3f, 4f, 0f), new Vector3(2f, 0f, 0f)));
        // The dot product is -6 and the squared length 18, so the result is minus a third of the
        // normal and points against it.
        Approx.Equal(new Vector3(-1f, -1f, 0f), Vector3Math.Project(new Vector3(-2f, 0f, 5f), new Vector3(3f, 3f, 0f)));
        // A zero normal gives no line to project onto, so nothing is left of the vector.
        Assert.Equal(Vector3.Zero, Vector3Math.Project(new Vector3(3f, 4f, 0f), Vector3.Zero));
    }

    [Fact]
    public void ProjectOnPlane_removes_the_normal_component()
    {
        // Neither the length nor the direction of the normal matters: the (0, -2, 0) used here
        // still removes just the height of 4.
        Approx.Equal(new Vector3(3f, 0f, 5f), Vector3Math.ProjectOnPlane(new Vector3(3f, 4f, 5f), new Vector3(0f, -2f, 0f)));
        // Plane through the origin tilted 45°: (1, 0, 0) loses half of itself along the normal.
        Approx.Equal(new Vector3(0.5f, -0.5f, 0f), Vector3Math.ProjectOnPlane(Vector3.UnitX, new Vector3(1f, 1f, 0f)));
        // With a zero normal there is no component to remove, so the input comes back unchanged.
        Assert.Equal(new Vector3(3f, 4f, 5f), Vector3Math.ProjectOnPlane(new Vector3(3f, 4f, 5f), Vector3.Zero));
    }

    /// <summary>
    /// The target lies 5 from the start, so 2.5 goes halfway and 0 stays put.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, 4f, 0f)]  // would overshoot: lands on target
    [InlineData(5f, 3f, 4f, 0f)]   // exactly the distance
    [InlineData(2.5f, 1.5f, 2f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void MoveTowards_never_passes_the_target(float maxDelta, float ex, float ey, float ez) =>
        Approx.Equal(new Vector3(ex, ey, ez), Vector3Math.MoveTowards(Vector3.Zero, new Vector3(3f, 4f, 0f), maxDelta));

    [Fact]
    public void MoveTowards_from_an_offset_start()
    {
        var start = new Vector3(1f, 1f, 1f);
        Approx.Equal(new Vector3(1f, 1f, 3f), Vector3Math.MoveTowards(start, new Vector3(1f, 1f, 9f), 2f));
        // Start and target coincide, so there is no direction to step in; the start must come back
        // exactly.
        Assert.Equal(start, Vector3Math.MoveTowards(start, start, 1f));
    }

    [Fact]
    public void ClampMagnitude_shortens_only_long_vectors()
    {
        Approx.Equal(new Vector3(0.6f, 0.8f, 0f), new Vector3(3f, 4f, 0f).ClampMagnitude(1f));
        Assert.Equal(new Vector3(3f, 4f, 0f), new Vector3(3f, 4f, 0f).ClampMagnitude(10f));
        Assert.Equal(Vector3.Zero, Vector3.Zero.ClampMagnitude(1f));
    }

    [Fact]
    public void SafeNormalize_keeps_zero_and_tiny_vectors_at_zero()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.SafeNormalize());
        // The tiny vector is not zero, yet it counts as too short to give a reliable direction and
        // yields exact zero.
        Assert.Equal(Vector3.Zero, new Vector3(0f, 1e-7f, 0f).Normalized());
        Approx.Equal(new Vector3(0.6f, 0f, -0.8f), new Vector3(3f, 0f, -4f).SafeNormalize());
    }

    [Fact]
    public void Flat_drops_height_and_Reflect_mirrors_about_the_normal()
    {
        Assert.Equal(new Vector3(1f, 0f, 3f), new Vector3(1f, 2f, 3f).Flat());
        // The part along the normal is -1; taking it away twice turns the height from -1 to 1 and
        // keeps X.
        Approx.Equal(new Vector3(1f, 1f, 0f), Vector3Math.Reflect(new Vector3(1f, -1f, 0f), Vector3.UnitY));
        Assert.Equal(new Vector3(2f, -6f, 12f), Vector3Math.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 4f)));
    }

    [Fact]
    public void Slerp_halfway_turns_half_the_angle_and_averages_lengths()
    {
        // +X (length 1) to +Z (length 3): halfway is 45° between them at length 2.
        Approx.Equal(new Vector3(_sqrtHalf, 0f, _sqrtHalf) * 2f, Vector3Math.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 0.5f));
        // The fraction is clamped to 0..1, so 7 ends on the target and -1 stays on the start.
        Approx.Equal(Vector3.UnitZ * 3f, Vector3Math.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 7f));
        Approx.Equal(Vector3.UnitX, Vector3Math.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, -1f));
    }

    [Fact]
    public void Slerp_between_opposite_directions_stays_finite_and_perpendicular()
    {
        // Opposite directions span no single plane, so any perpendicular midpoint is acceptable.
        // Only its length and its lack of an X part are checked.
        var mid = Vector3Math.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Approx.Equal(1f, mid.Length());
        Approx.Equal(0f, mid.X);
        Approx.Equal(-Vector3.UnitX, Vector3Math.Slerp(Vector3.UnitX, -Vector3.UnitX, 1f));
    }

    [Fact]
    public void RotateTowards_limits_both_the_turn_and_the_length_change()
    {
        // The vectors are 90° apart and the turn limit, given in radians, allows 45°. The length
        // may grow from 1 towards 2 by 0.5, so the result has length 1.5.
        var result = Vector3Math.RotateTowards(Vector3.UnitZ, Vector3.UnitX * 2f, MathF.PI / 4f, 0.5f);
        Approx.Equal(new Vector3(_sqrtHalf, 0f, _sqrtHalf) * 1.5f, result);
        // Within reach of both limits: lands on the target.
        Approx.Equal(Vector3.UnitX * 2f, Vector3Math.RotateTowards(Vector3.UnitZ, Vector3.UnitX * 2f, MathF.PI, 5f));
    }

    [Fact]
    public void RotateTowards_from_zero_moves_by_the_magnitude_delta()
    {
        // Zero has no direction to turn from, so the result takes the direction of the target and
        // the length limit alone decides how far it gets.
        Approx.Equal(Vector3.UnitX * 0.5f, Vector3Math.RotateTowards(Vector3.Zero, Vector3.UnitX * 2f, 1f, 0.5f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(200f)] // already rushing in along the line: a spring would overshoot
    public void SmoothDamp_converges_on_a_point_without_overshoot(float startSpeed)
    {
        var target = new Vector3(4f, -2f, 10f);
        var position = Vector3.Zero;
        // The starting velocity lies on the line to the target, so the motion stays on that line
        // and the checks below can treat it as one-dimensional.
        var velocity = Vector3.Normalize(target) * startSpeed;
        var previousDistance = Vector3.Distance(position, target);
        // SmoothDamp keeps its state in velocity, passed by reference, so the same variable has to
        // be carried through the loop. The 300 steps of 1/60 make 5 seconds, or 25 smoothing
        // times, which is ample to settle.
        for (var step = 0; step < 300; step++)
        {
            position = Vector3Math.SmoothDamp(position, target, ref velocity, 0.2f, float.PositiveInfinity, 1f / 60f);
            var distance = Vector3.Distance(position, target);
            // The small allowance is for rounding once the position has all but arrived.
            Assert.True(distance <= previousDistance + 1e-5f, $"Moved away at step {step}.");
            // Moving straight at the target: never past it.
            Assert.True(Vector3.Dot(target - position, target) >= -1e-4f, $"Overshot at step {step}: {position}.");
            previousDistance = distance;
        }
        Approx.Equal(target, position, 1e-3f);
    }
}

/*
 * Tests the rotation helpers in QuaternionMath: composition, direction vectors, axis-angle
 * conversion, shortest arcs, and measuring, stepping and blending between rotations. Several tests
 * share one quarter turn about Y, which takes +Z to +X. Expected rotations are built with
 * AngleAxis and compared by SameRotation, so either sign of a quaternion passes. The direction
 * tests check AngleAxis itself against plain vectors.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Tests.Mathematics;

public class QuaternionMathTests
{
    private static readonly Quaternion _quarterTurnY = QuaternionMath.AngleAxis(90f, Vector3.UnitY);

    [Fact]
    public void Composition_applies_the_right_operand_first()
    {
        // World rotation = parent * local: the local pitch acts first, then the parent's yaw.
        var q = _quarterTurnY * QuaternionMath.AngleAxis(90f, Vector3.UnitX);
        // The pitch takes +Z to -Y, which the yaw leaves alone. With the yaw first, +Z would go to
        // +X and stay there.
        Approx.Equal(-Vector3.UnitY, q.Rotate(Vector3.UnitZ));
        Approx.Equal(-Vector3.UnitZ, q.Rotate(Vector3.UnitX));
    }

    [Fact]
    public void Direction_helpers_follow_the_rotation()
    {
        Approx.Equal(Vector3.UnitX, _quarterTurnY.Forward());
        Approx.Equal(-Vector3.UnitZ, _quarterTurnY.Right());
        Approx.Equal(Vector3.UnitY, _quarterTurnY.Up());
        Approx.Equal(Vector3.UnitZ, (_quarterTurnY * _quarterTurnY.Inverse()).Forward());
    }

    [Fact]
    public void AngleAxis_normalises_the_axis_and_ignores_a_zero_one()
    {
        // The axis has length 4; used as it is, it would scale the vector part and the result
        // would not be a unit quaternion.
        Approx.SameRotation(_quarterTurnY, QuaternionMath.AngleAxis(90f, new Vector3(0f, 4f, 0f)));
        Assert.Equal(Quaternion.Identity, QuaternionMath.AngleAxis(90f, Vector3.Zero));
    }

    /// <summary>
    /// The angle read back is never above 180 in these cases, so the axis flips instead: 270 about
    /// +Y is the same rotation as 90 about -Y, and so is -90.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f, 0f, 2f, 120f, 0f, 0f, 1f)]
    [InlineData(-90f, 0f, 1f, 0f, 90f, 0f, -1f, 0f)]
    [InlineData(270f, 0f, 1f, 0f, 90f, 0f, -1f, 0f)]
    public void ToAngleAxis_reads_back_the_shortest_angle(float degrees, float ax, float ay, float az,
        float expectedDegrees, float ex, float ey, float ez)
    {
        QuaternionMath.AngleAxis(degrees, new Vector3(ax, ay, az)).ToAngleAxis(out var angle, out var axis);
        Approx.Equal(expectedDegrees, angle, 1e-3f);
        Approx.Equal(new Vector3(ex, ey, ez), axis);
    }

    public static TheoryData<Vector3, Vector3> Opposites => new()
    {
        { Vector3.UnitZ, -Vector3.UnitZ },
        { Vector3.UnitY, -Vector3.UnitY },
        { -Vector3.UnitX, Vector3.UnitX },
        { new(1f, 2f, 3f), new(-2f, -4f, -6f) },
    };

    [Theory]
    [MemberData(nameof(Opposites))]
    public void FromToRotation_turns_opposite_vectors_half_a_turn(Vector3 from, Vector3 to)
    {
        // The cross product of opposite vectors is zero and names no axis, so any half turn that
        // carries one onto the other passes.
        var q = QuaternionMath.FromToRotation(from, to);
        Approx.Equal(1f, q.Length());
        Approx.Equal(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)));
    }

    [Fact]
    public void FromToRotation_flips_a_horizontal_direction_about_the_up_axis()
    {
        var q = QuaternionMath.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        // A half turn about X would also take +Z to -Z but would leave up pointing down.
        Approx.Equal(Vector3.UnitY, q.Up());
    }

    [Fact]
    public void FromToRotation_takes_the_shortest_arc()
    {
        var q = QuaternionMath.FromToRotation(Vector3.UnitX, new Vector3(0f, 3f, 0f));
        Approx.Equal(Vector3.UnitY, q.Rotate(Vector3.UnitX));
        Approx.Equal(Vector3.UnitZ, q.Rotate(Vector3.UnitZ)); // the axis itself does not move
        // About 0.06 degrees short of opposite, where the cross product is tiny but not zero,
        // hence the wider tolerance below.
        var nearlyOpposite = Vector3.Normalize(new Vector3(1e-3f, 0f, -1f));
        Approx.Equal(nearlyOpposite, QuaternionMath.FromToRotation(Vector3.UnitZ, nearlyOpposite).Forward(), 1e-3f);
        Assert.Equal(Quaternion.Identity, QuaternionMath.FromToRotation(Vector3.Zero, Vector3.UnitX));
    }

    /// <summary>
    /// The tolerance scales with the angle, so the 0.01 row must be right to 0.0002. An arccosine
    /// of the float dot product would fail it: cos(0.005°) rounds to 1 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(270f, 90f)]   // the short way round
    [InlineData(180f, 180f)]
    [InlineData(0.01f, 0.01f)] // small angles keep their precision
    public void Angle_between_rotations(float turn, float expected) =>
        Approx.Equal(expected, QuaternionMath.Angle(Quaternion.Identity, QuaternionMath.AngleAxis(turn, Vector3.UnitX)),
            expected * 1e-2f + 1e-4f);

    [Fact]
    public void Angle_treats_a_negated_quaternion_as_the_same_rotation() =>
        Approx.Equal(0f, QuaternionMath.Angle(_quarterTurnY, Quaternion.Negate(_quarterTurnY)), 1e-3f);

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(120f, 90f)] // enough to arrive: lands on the target
    [InlineData(0f, 0f)]
    public void RotateTowards_turns_by_at_most_the_step(float maxDegrees, float expectedTurn) =>
        Approx.SameRotation(QuaternionMath.AngleAxis(expectedTurn, Vector3.UnitY),
            QuaternionMath.RotateTowards(Quaternion.Identity, _quarterTurnY, maxDegrees));

    /// <summary>
    /// The row with t = 0.25 tells a true slerp from a normalised linear blend, which would give
    /// about 21.6 degrees and not 22.5. At t = 0.5 the two agree.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.5f, 45f)]
    [InlineData(90f, 2f, 90f)]    // clamped
    [InlineData(90f, -1f, 0f)]
    [InlineData(170f, 0.5f, 85f)]
    [InlineData(2f, 0.5f, 1f)]    // nearly equal rotations
    [InlineData(90f, 0.25f, 22.5f)]
    public void Slerp_interpolates_the_angle(float turn, float t, float expectedTurn) =>
        Approx.SameRotation(QuaternionMath.AngleAxis(expectedTurn, Vector3.UnitY),
            QuaternionMath.Slerp(Quaternion.Identity, QuaternionMath.AngleAxis(turn, Vector3.UnitY), t));

    /// <summary>
    /// Blending straight towards the negated quaternion would go the long way and end at -135
    /// degrees about Y instead of 45.
    /// </summary>
    [Fact]
    public void Slerp_takes_the_short_way_to_a_negated_target() =>
        Approx.SameRotation(QuaternionMath.AngleAxis(45f, Vector3.UnitY),
            QuaternionMath.Slerp(Quaternion.Identity, Quaternion.Negate(_quarterTurnY), 0.5f));
}

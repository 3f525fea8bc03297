/*
 * Checks the path of a thrown ball as a pure function: a description is built from start, end,
 * curve ratio and power, and then asked for positions and a length. The cases cover the size and
 * side of the bend, straight throws, the clamped ends and lines without a sideways direction. No
 * game objects or frames are involved, so each test stands alone.
 */
using System.Numerics;
using Curve = Dodgeball.Match.Trajectory.Trajectory;

namespace Dodgeball.Game.Tests.Match.Trajectory;

public sealed class TrajectoryTests
{
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, "expected " + expected + " but got " + actual);

    [Fact]
    public void A_full_hook_to_a_target_ahead_bends_left_by_its_share_of_the_length()
    {
        var desc = Curve.GetTrajectoryDescription(new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0.3f, 1f);

        // The line is 10 long, so the bend is 10 * 0.3 * 1 = 3, towards -X when looking along +Z.
        // At half way the whole bend is added to the midpoint (0, 1, 5), and each chord measures
        // sqrt(3² + 5²) = sqrt(34).
        Near(new Vector3(-3, 0, 0), desc.CurveDir);
        Near(new Vector3(-3, 1, 5), Curve.GetTrajectoryPos(desc, 0.5f));
        Assert.Equal(2f * MathF.Sqrt(34f), Curve.GetTrajectoryLength(desc), 3);
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -0.7f)]
    public void Without_ratio_or_power_the_throw_is_straight(float ratio, float power)
    {
        var start = new Vector3(1, 1.2f, -2);
        var end = new Vector3(4, 0.5f, 6);
        var desc = Curve.GetTrajectoryDescription(start, end, ratio, power);

        Near(Vector3.Zero, desc.CurveDir);
        Assert.Equal(Vector3.Distance(start, end), Curve.GetTrajectoryLength(desc), 4);
        // Steps of 0.125 are exact in binary, so the loop reaches 1 itself and checks nine points.
        for (var t = 0f; t <= 1f; t += 0.125f)
            Near(Vector3.Lerp(start, end, t), Curve.GetTrajectoryPos(desc, t));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Negating_the_power_mirrors_the_curve_across_the_line(float t)
    {
        var start = new Vector3(-2, 1, 0);
        var end = new Vector3(3, 0.2f, 8);
        var left = Curve.GetTrajectoryPos(Curve.GetTrajectoryDescription(start, end, 0.25f, 0.6f), t);
        var right = Curve.GetTrajectoryPos(Curve.GetTrajectoryDescription(start, end, 0.25f, -0.6f), t);

        var onLine = Vector3.Lerp(start, end, t);
        Near(onLine, (left + right) * 0.5f);
        // Two straight throws would also average to the line, so the sides must be visibly apart.
        Assert.True(Vector3.Distance(left, right) > 0.1f);
        // The bend is sideways only: the height follows the straight line.
        Assert.Equal(onLine.Y, left.Y, 4);
    }

    [Fact]
    public void The_curve_starts_and_ends_on_its_points_and_holds_them_outside_zero_to_one()
    {
        var desc = Curve.GetTrajectoryDescription(new Vector3(0, 1, 0), new Vector3(6, 1, 6), 0.4f, -1f);

        Near(desc.Start, Curve.GetTrajectoryPos(desc, 0f));
        Near(desc.End, Curve.GetTrajectoryPos(desc, 1f));
        // A parameter outside the range is held at the nearer end: -0.5 acts as 0 and 1.7 as 1.
        Near(desc.Start, Curve.GetTrajectoryPos(desc, -0.5f));
        Near(desc.End, Curve.GetTrajectoryPos(desc, 1.7f));
    }

    [Fact]
    public void A_vertical_or_empty_line_has_no_side_to_bend_to()
    {
        // Start and end share X and Z, so the line has no horizontal direction to take a side
        // from. The result has to be zero and not NaN, which would fail the comparison in Near.
        var vertical = Curve.GetTrajectoryDescription(new Vector3(1, 0, 1), new Vector3(1, 5, 1), 0.3f, 1f);
        var empty = Curve.GetTrajectoryDescription(new Vector3(1, 0, 1), new Vector3(1, 0, 1), 0.3f, 1f);

        Near(Vector3.Zero, vertical.CurveDir);
        Near(Vector3.Zero, empty.CurveDir);
        Assert.Equal(5f, Curve.GetTrajectoryLength(vertical), 4);
        Assert.Equal(0f, Curve.GetTrajectoryLength(empty), 4);
    }

    [Fact]
    public void The_length_is_the_two_chords_through_the_apex_and_never_more_than_the_arc()
    {
        var desc = Curve.GetTrajectoryDescription(new Vector3(0, 1, 0), new Vector3(0, 1, 12), 0.3f, 0.8f);
        var arc = 0f;
        var previous = desc.Start;
        // The sum of 1000 short pieces passes through the apex at i = 500, so it cannot be shorter
        // than the two chords, apart from rounding.
        for (var i = 1; i <= 1000; i++)
        {
            var p = Curve.GetTrajectoryPos(desc, i / 1000f);
            arc += Vector3.Distance(previous, p);
            previous = p;
        }

        // The bend is 12 * 0.3 * 0.8 = 2.88, which gives 2 * sqrt(6² + 2.88²), about 13.31.
        var length = Curve.GetTrajectoryLength(desc);
        Assert.True(length <= arc, "chords " + length + " longer than the arc " + arc);
        Assert.True(length > arc * 0.95f, "chords " + length + " far below the arc " + arc);
    }
}

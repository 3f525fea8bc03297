/*
 * These tests cover trails, which lay points behind a moving object and drop them with age, and
 * lines, whose points are set by hand. Trail tests move the object a fixed distance before each
 * step, so the number of points follows from distance, step count and lifetime. Drawn segments are
 * collected with RecordingDrawer.DrawAll and compared with the stored points. Point 0 of a trail
 * is its oldest, while drawing starts at the newest end.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Particles;

public sealed class TrailAndLineTests
{
    /// <summary>
    /// The minimum distance of 0.05 is half of the 0.1 the tests move per step, so each move lays a
    /// point unless a test raises it.
    /// </summary>
    private static TrailRenderer NewTrail(float time)
    {
        var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = 0.05f;
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        return trail;
    }

    [Fact]
    public void A_trail_drops_points_older_than_its_time_and_empties_once_the_object_rests()
    {
        using var host = new TestHost(seed: 1234);
        var trail = NewTrail(0.5f);

        for (var i = 0; i < 60; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            host.Step();
        }

        // One point per step at 60 steps a second leaves about 30 within half a second; one either
        // way allows for rounding at the age limit.
        Assert.InRange(trail.PositionCount, 29, 31);
        for (var i = 0; i < trail.PositionCount; i++)
            Assert.True(trail.GetAge(i) <= 0.5f, "point " + i + " is " + trail.GetAge(i) + " s old");
        // The last point is at 5.9 and about 30 steps of 0.1 lie behind it, so the oldest is near
        // 2.9 or 3.0. Points from the start of the walk must be gone.
        Assert.True(trail.GetPosition(0).X > 2.8f);
        Assert.Equal(5.9f, trail.GetPosition(trail.PositionCount - 1).X, 4);

        // The object no longer moves, so no point is added, and 0.55 s is enough for even the
        // newest to pass the 0.5 s limit.
        host.StepSeconds(0.55f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_trail_lays_points_only_past_the_minimum_distance_and_not_while_not_emitting()
    {
        using var host = new TestHost(seed: 1234);
        var trail = NewTrail(10f);
        trail.MinVertexDistance = 1f;

        for (var i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            host.Step();
        }
        // 0 .. 2.9 by 0.1 with a point each whole unit: at 0, 1 and 2.
        Assert.Equal(3, trail.PositionCount);

        // The jump to x = 10 is far beyond the minimum distance, so only the switch can hold back
        // a new point. The 10 s lifetime rules out that an expired point hides an added one.
        trail.Emitting = false;
        trail.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step(5);
        Assert.Equal(3, trail.PositionCount);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_trail_draws_from_the_object_wide_to_its_oldest_point_thin()
    {
        using var host = new TestHost(seed: 1234);
        var trail = NewTrail(1f);
        // Slightly under the 0.1 step, so that float rounding in the positions cannot make a step
        // fall short and skip its point.
        trail.MinVertexDistance = 0.09f;
        trail.StartColor = Color.Red;
        trail.EndColor = Color.Blue;
        for (var i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            host.Step();
        }

        var lines = RecordingDrawer.DrawAll(host.App).Lines;

        Assert.Equal(30, trail.PositionCount);
        // The first segment starts at the object and the last ends at point 0, the oldest.
        Assert.Equal(trail.Transform.Position, lines[0].From);
        Assert.Equal(trail.GetPosition(0), lines[^1].To);
        // Equal segments: width and colour step evenly from the head's values to the tail's.
        Assert.Equal(29, lines.Count);
        // A segment takes the width at its middle. With 29 segments the first middle is 0.5/29 of
        // the way along, giving about 0.393, and the last is as far from the tail, giving about
        // 0.007.
        Assert.Equal(0.4f * (1f - 0.5f / 29f), lines[0].Width, 4);
        Assert.Equal(0.4f * (0.5f / 29f), lines[^1].Width, 4);
        Assert.True(lines[0].Color.R > 0.95f && lines[^1].Color.B > 0.95f);
    }

    [Fact]
    public void A_line_holds_its_positions_and_draws_a_segment_between_each_pair()
    {
        using var host = new TestHost(seed: 1234);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;
        var points = new[] { Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f) };

        line.SetPositions(points);
        host.Step(3);

        Assert.Equal(3, line.PositionCount);
        Assert.Equal(points[2], line.GetPosition(2));
        var lines = RecordingDrawer.DrawAll(host.App).Lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal((points[0], points[1]), (lines[0].From, lines[0].To));
        Assert.Equal((points[1], points[2]), (lines[1].From, lines[1].To));
        // Both segments are one unit long, so their middles lie at 0.25 and 0.75 of the line: 0.2
        // - 0.1 * 0.25 = 0.175 and 0.2 - 0.1 * 0.75 = 0.125.
        Assert.Equal(0.175f, lines[0].Width, 4);
        Assert.Equal(0.125f, lines[1].Width, 4);

        // Looping adds the segment from the last point back to the first, without changing the
        // stored positions.
        line.Loop = true;
        Assert.Equal(3, RecordingDrawer.DrawAll(host.App).Lines.Count);
    }

    [Fact]
    public void A_line_in_local_space_follows_its_object_and_keeps_positions_when_grown()
    {
        using var host = new TestHost(seed: 1234);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        // Only point 1 is set afterwards; point 0 keeps the zero it got here and so draws at the
        // object itself.
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(0f, 0f, 2f));
        line.Transform.Position = new Vector3(3f, 0f, 0f);
        // A quarter turn about Y takes +Z to +X, so local (0, 0, 2) becomes (2, 0, 0), and with
        // the object at x = 3 it lands at x = 5.
        line.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f);

        var segment = Assert.Single(RecordingDrawer.DrawAll(host.App).Lines);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), segment.From) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), segment.To) < 1e-4f, segment.To.ToString());

        // Growing keeps the existing points and fills the new ones with zero. Valid indices are
        // now 0 to 4, so 5 must throw.
        line.PositionCount = 5;
        Assert.Equal(new Vector3(0f, 0f, 2f), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.One));
    }
}

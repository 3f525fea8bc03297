/*
 * Checks how 3D boxes and circles and loose 2D points become flat convex outlines on the ground
 * plane, where a point's X is world X and its Y is world Z. Each test builds one footprint and
 * judges its Points, either by their extremes and count or by asking InsidePolygon from the shared
 * test kit about probe points. The tests hold no state, so they can run in any order.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;
using static Dodgeball.Engine.Tests.Navigation.NavTestKit;

namespace Dodgeball.Engine.Tests.Navigation;

public sealed class ObstacleFootprintTests
{
    [Theory]
    [InlineData(0f, 2f, 0.5f)]
    [InlineData(90f, 0.5f, 2f)]
    [InlineData(-90f, 0.5f, 2f)]
    [InlineData(45f, 1.7677670f, 1.7677670f)]
    public void Box_footprint_turns_its_extents_with_the_yaw(float yaw, float extentX, float extentZ)
    {
        // The size is given in half extents, so at yaw 0 the box reaches 2 to each side in X and
        // 0.5 in Z. At 45 degrees both reaches become (2 + 0.5) * sin 45° = 1.767767.
        var footprint = ObstacleFootprint.FromBox(new Vector3(3, 1, -2), new Vector3(2, 1, 0.5f), yaw);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in footprint.Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Assert.Equal(3 - extentX, min.X, 1e-4f);
        Assert.Equal(3 + extentX, max.X, 1e-4f);
        Assert.Equal(-2 - extentZ, min.Y, 1e-4f);
        Assert.Equal(-2 + extentZ, max.Y, 1e-4f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-50f)]
    public void Positive_yaw_takes_the_forward_axis_towards_plus_x(float yaw)
    {
        // A long thin box along its own Z: its far end follows (sin yaw, cos yaw).
        var footprint = ObstacleFootprint.FromBox(Vector3.Zero, new Vector3(0.1f, 1, 2), yaw);
        var radians = yaw * MathF.PI / 180f;
        // The probe sits at 1.8 of the half length 2, just short of the end. For yaw 30 it is
        // about (0.9, 1.56); its mirror image (-0.9, 1.56) lies far outside a box only 0.1 wide to
        // each side, so a yaw of the wrong sign fails.
        var tip = new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 1.8f;

        Assert.True(InsidePolygon(footprint.Points, tip));
        Assert.False(InsidePolygon(footprint.Points, new Vector2(-tip.X, tip.Y)));
    }

    [Fact]
    public void Box_of_any_rotation_casts_the_shadow_of_its_corners()
    {
        // Standing on end, tipped over about X: its height now runs along Z.
        var footprint = ObstacleFootprint.FromBox(Vector3.Zero, new Vector3(0.5f, 2, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));

        var maxZ = float.MinValue;
        var maxX = float.MinValue;
        foreach (var p in footprint.Points)
        {
            maxZ = MathF.Max(maxZ, MathF.Abs(p.Y));
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
        }
        Assert.Equal(2f, maxZ, 1e-4f);
        Assert.Equal(0.5f, maxX, 1e-4f);
        // The eight corners fall on the ground in coinciding pairs, and duplicates must not
        // survive in the outline.
        Assert.Equal(4, footprint.Points.Count);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(32)]
    public void Circle_footprint_contains_the_circle_and_hugs_it(int segments)
    {
        var center = new Vector3(1, 0, 2);
        var footprint = ObstacleFootprint.FromCircle(center, 1.5f, segments);

        Assert.Equal(segments, footprint.Points.Count);
        for (var k = 0; k < 360; k++)
        {
            var angle = k * MathF.PI / 180f;
            // A hair inside the radius of 1.5, so rounding cannot push a point outside where an
            // edge touches the circle.
            var onCircle = new Vector2(1, 2) + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 1.4999f;
            Assert.True(InsidePolygon(footprint.Points, onCircle), $"Circle point at {k}° is outside.");
        }
        // Edges that touch the circle put the corners at radius / cos(pi / segments): 3 for three
        // segments, about 1.62 for eight.
        var limit = 1.5f / MathF.Cos(MathF.PI / segments) + 1e-4f;
        foreach (var p in footprint.Points)
            Assert.InRange(Vector2.Distance(p, new Vector2(1, 2)), 1.5f, limit);
    }

    [Fact]
    public void Points_become_their_convex_hull_counter_clockwise()
    {
        var footprint = ObstacleFootprint.FromPoints(new[]
        {
            new Vector2(0, 0), new Vector2(2, 2), new Vector2(1, 0.5f), new Vector2(2, 0), new Vector2(1, 0), new Vector2(0, 2),
        });

        // The comparison fixes the starting corner and the order too. (1, 0.5) is dropped as
        // interior and (1, 0) because it lies on an edge.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2) }, footprint.Points);
    }

    public static TheoryData<string> Degenerate() => new() { "zero radius", "two segments", "flat box", "collinear points", "one point" };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Footprint_without_area_is_refused(string which)
    {
        // ThrowsAny also accepts types derived from ArgumentException. The last arm serves "one
        // point".
        Assert.ThrowsAny<ArgumentException>(() => which switch
        {
            "zero radius" => ObstacleFootprint.FromCircle(Vector3.Zero, 0f),
            "two segments" => ObstacleFootprint.FromCircle(Vector3.Zero, 1f, 2),
            "flat box" => ObstacleFootprint.FromBox(Vector3.Zero, new Vector3(1, 1, 0)),
            "collinear points" => ObstacleFootprint.FromPoints(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) }),
            _ => ObstacleFootprint.FromPoints(new[] { new Vector2(0, 0) }),
        });
    }
}

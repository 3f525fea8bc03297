/*
 * Checks NavMesh.CalculatePath end to end on levels built by NavTestKit: status, corners, length
 * and clearance of the path it writes. A typical test builds a mesh, passes a fresh NavMeshPath to
 * the query and then reads the answer from that path, since the return value tells only whether
 * there is one. Theory data feeds the routes, so a new level or route needs just another row.
 * Clearance is judged by the kit's own geometry rather than by the mesh, so an error in the mesh
 * cannot hide itself.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;
using static Dodgeball.Engine.Tests.Navigation.NavTestKit;

namespace Dodgeball.Engine.Tests.Navigation;

public sealed class NavMeshPathQueryTests
{
    /// <summary>
    /// The figures below follow from this 0.4 radius: the "box" level's 4 × 1 footprint blocks the
    /// agent's centre out to x = ±2.4 and z = ±0.9, with rounded corners.
    /// </summary>
    private const float R = NavTestKit.Radius;

    public static TheoryData<string, float, float, float, float> BlockedRoutes() => new()
    {
        // scenario, start x, z, goal x, z: the straight line between them crosses an inflated obstacle.
        { "box", 0, -3, 0, 3 },
        { "box", -1.5f, -0.2f - 0.5f - R, 1.5f, 0.2f + 0.5f + R },
        { "rotated-box", 0, -1, 2, 5 },
        { "cylinder", -1, -1, -1, 7 },
        { "overlapping-boxes", -3.5f, -3.5f, 3.5f, 3.5f },
        { "overlapping-boxes", 0, -5, 0, 5 },
        { "overlapping-box-cylinder", -4, -4, 1.5f, -1 },
        { "touching-wall", 5.5f, -3, 5.5f, 3 },
        { "crossing-wall", -6, -1, -6, 5 },
        { "narrow-gap", -5, -3, 5, 3 },
        { "l-shape", -5, 9, 5, -7 },
        { "l-shape", 5, -5, -3.5f, 5 },
        { "zero-radius", -2.5f, -1, 2.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(BlockedRoutes))]
    public void Path_around_obstacles_is_complete_keeps_clear_and_runs_from_start_to_goal(string scenario, float sx, float sz, float gx, float gz)
    {
        var kit = Scenario(scenario);
        var mesh = kit.Build();
        var path = new NavMeshPath();

        // A partial path also returns true, so the status has to be asserted separately.
        Assert.True(mesh.CalculatePath(At(sx, sz), At(gx, gz), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Start and goal are always two of the corners, so a third is the least that proves a
        // turn.
        Assert.True(path.CornerCount >= 3, $"Expected a bend, got {path.CornerCount} corners.");
        // These points lie on the mesh, so they must come back exactly, with no snapping drift.
        Assert.Equal(At(sx, sz), path.Corners[0]);
        Assert.Equal(At(gx, gz), path.Corners[^1]);
        kit.AssertPathClear(path);
        // A detour, but no wandering: well under twice the straight distance in these levels.
        Assert.InRange(path.GetLength(), Vector3.Distance(At(sx, sz), At(gx, gz)), 2f * Vector3.Distance(At(sx, sz), At(gx, gz)));
    }

    public static TheoryData<string, float, float, float, float> OpenRoutes() => new()
    {
        { "open", -6, -11, 6, 11 },
        { "box", -5, -3, 5, -3 },
        { "box", -3, -5, -3, 5 },
        { "narrow-gap", 0, -5, 0, 5 },
        { "l-shape", -5.5f, -5, 5.5f, -5 },
        { "abutting-regions", -6, -11, 6, 3 },
        { "abutting-regions", -6, -1, -6, 1 },
        { "box", 2, 2, 2, 2 },
    };

    /// <summary>
    /// Exact equality with two corners proves that no corner is left behind where a route crosses
    /// from one polygon or floor region to the next. The last row has the same start and goal,
    /// which still gives two equal corners rather than one or none. The "narrow-gap" row runs
    /// through the 0.2 that a 1-unit gap leaves after 0.4 is taken off each side.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenRoutes))]
    public void Nothing_in_between_gives_a_straight_line(string scenario, float sx, float sz, float gx, float gz)
    {
        var mesh = Scenario(scenario).Build();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(At(sx, sz), At(gx, gz), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(new[] { At(sx, sz), At(gx, gz) }, path.Corners.ToArray());
    }

    [Fact]
    public void Path_round_the_inner_corner_of_an_l_keeps_the_radius_from_it()
    {
        var kit = Scenario("l-shape");
        var mesh = kit.Build();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(At(-5, 9), At(5, -7), NavMesh.AllAreas, path));

        kit.AssertPathClear(path);
        // The reflex corner of the kit's LShape outline, in x and z; the route from the upper arm
        // to the right arm has to bend round it.
        var corner = new Vector2(-1, -4);
        var nearest = float.MaxValue;
        foreach (var c in path.Corners)
            nearest = MathF.Min(nearest, Vector2.Distance(Flat(c), corner));
        // The path turns at the inner corner, at the agent radius from it (the circle's polygon is a little larger).
        Assert.InRange(nearest, R - 1e-3f, R * 1.05f);
    }

    public static TheoryData<string, float, float> UnreachableGoals() => new()
    {
        // Deeper inside an inflated obstacle (or off the floor) than the snap distance.
        { "inside box", 0, 0 },
        { "inside box edge zone", 1.9f, 0.2f },
        { "inside cylinder", 3, 5 },
        { "beyond the wall", 8, 0 },
        { "far outside", 40, 40 },
    };

    /// <summary>
    /// The distance that counts is the one to the nearest mesh point, not to the footprint. The
    /// centre of the box is 0.9 from the mesh (0.5 half depth plus the radius), the centre of the
    /// cylinder 1.4, and x = 8 lies 1.4 past the shrunk wall at 6.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreachableGoals))]
    public void Goal_deeper_than_the_snap_distance_off_the_mesh_fails(string where, float gx, float gz)
    {
        var mesh = Arena(Box(0, 0, 2, 0.5f), Cylinder(3, 5, 1)).Build();
        var path = new NavMeshPath();
        // Without corners from an earlier success, the zero count below would hold even if a
        // failed query left the path untouched.
        Assert.True(mesh.CalculatePath(At(-5, -5), At(5, 5), NavMesh.AllAreas, path), "The reused path is filled first.");

        Assert.False(mesh.CalculatePath(At(-5, -5), At(gx, gz), NavMesh.AllAreas, path), where);

        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // The same holds for the start.
        Assert.False(mesh.CalculatePath(At(gx, gz), At(-5, -5), NavMesh.AllAreas, path), where);
        Assert.Equal(0, path.CornerCount);
    }

    /// <summary>
    /// The last row snaps on both axes at once: from (-6.9, -11.9) to (-6.6, -11.6) is 0.3 · √2 ≈
    /// 0.42, still within reach. The third row goes 0.45 deep into the zone, close to the limit.
    /// </summary>
    public static TheoryData<float, float, float, float> SnappingGoals() => new()
    {
        // goal x, z (inside the inflated zone or past the shrunk wall, within 0.5), expected snapped x, z.
        { 0, 0.5f + R - 0.3f, 0, 0.5f + R },
        { 2 + R - 0.2f, 0, 2 + R, 0 },
        { 0, -0.5f - R + 0.45f, 0, -0.5f - R },
        { 7 - R + 0.3f, 5, 7 - R, 5 },
        { -6.9f, -11.9f, -7 + R, -12 + R },
    };

    [Theory]
    [MemberData(nameof(SnappingGoals))]
    public void Goal_just_inside_the_inflated_zone_snaps_to_its_edge(float gx, float gz, float ex, float ez)
    {
        var kit = Arena(Box(0, 0, 2, 0.5f));
        var mesh = kit.Build();
        var path = new NavMeshPath();
        // Starts on the same side of the box as the expected end point, so the route does not have
        // to go round the box to reach it.
        var start = ez >= 0 ? At(3, 8) : At(3, -8);

        Assert.True(mesh.CalculatePath(start, At(gx, gz), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var end = path.Corners[^1];
        Assert.True(Vector2.Distance(Flat(end), new Vector2(ex, ez)) < 2e-3f, $"Snapped to {end}, expected ({ex}, {ez}).");
        kit.AssertPathClear(path);
    }

    [Fact]
    public void Snap_distance_is_a_parameter_and_the_start_snaps_too()
    {
        var mesh = Arena().Build();
        var path = new NavMeshPath();
        // This is x = -7.4, which is 0.8 beyond the mesh edge at -6.6: too far for the default
        // snap distance, within the 1 passed in the second call.
        var outside = At(-7 + R - 0.8f, 0);

        Assert.False(mesh.CalculatePath(outside, At(0, 0), NavMesh.AllAreas, path));
        Assert.True(mesh.CalculatePath(outside, At(0, 0), NavMesh.AllAreas, path, 1f));

        // The path begins at the snapped point, not at the point asked for, so a caller standing
        // off the mesh must not expect its own position as the first corner.
        Assert.Equal(At(-7 + R, 0), path.Corners[0]);
        Assert.Equal(At(0, 0), path.Corners[^1]);
    }

    public static TheoryData<float, bool> Heights() => new()
    {
        { 0f, true }, { 1f, true }, { -1.5f, true }, { NavMesh.HeightTolerance + 0.1f, false }, { -3f, false },
    };

    /// <summary>
    /// Height decides only whether a point is accepted. The corners come back at floor height 0, as
    /// At builds them, whatever height was asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heights))]
    public void Query_points_may_sit_somewhat_above_or_below_the_floor(float height, bool found)
    {
        var mesh = Arena().Build();
        var path = new NavMeshPath();

        Assert.Equal(found, mesh.CalculatePath(new Vector3(-2, height, -2), new Vector3(2, height, 2), NavMesh.AllAreas, path));

        if (found)
            Assert.Equal(new[] { At(-2, -2), At(2, 2) }, path.Corners.ToArray());
    }

    [Fact]
    public void Goal_on_another_island_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // After shrinking, the first island ends at x = 4.6 and the second begins at 7.4, so
        // nothing joins them. The box, grown to x from 1.6 to 3.4, stands on the straight line to
        // the nearest point (4.6, 0.5) and forces a bend.
        var input = new NavMeshBuildInput { AgentRadius = R };
        input.FloorRegions.Add(new NavMeshFloorRegion(Rect(-5, -5, 5, 5)));
        input.FloorRegions.Add(new NavMeshFloorRegion(Rect(7, -2, 12, 2)));
        input.Obstacles.Add(Box(2.5f, 0, 0.5f, 2));
        var mesh = NavMeshBuilder.Build(input);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(At(0, 0), At(9.5f, 0.5f), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.Equal(At(0, 0), path.Corners[0]);
        Assert.True(Vector2.Distance(Flat(path.Corners[^1]), new Vector2(5 - R, 0.5f)) < 1e-3f, $"Ended at {path.Corners[^1]}.");
        Assert.True(path.CornerCount >= 3, "The way to the nearest point goes round the box.");
    }

    [Fact]
    public void Partial_path_reaches_the_nearest_point_of_a_region_walled_off_by_obstacles()
    {
        // A wall of boxes across the arena cuts it in two; the goal lies beyond it.
        var kit = Arena(Box(-4, 0, 3.2f, 0.5f), Box(3, 0, 4.2f, 0.5f, 0));
        var mesh = kit.Build();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(At(-3, -6), At(2, 6), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(Vector2.Distance(Flat(path.Corners[^1]), new Vector2(2, -0.5f - R)) < 1e-3f, $"Ended at {path.Corners[^1]}.");
        kit.AssertPathClear(path);
    }

    /// <summary>
    /// The second region lies over the first and its area number wins in the overlap. The radius
    /// shrinks the outer floor edge but not the border between two areas, so the strip keeps its
    /// limits at z = ±1 and x = 4.
    /// </summary>
    private static NavMesh StripMesh(bool fullWidth)
    {
        // Area 2 crosses the arena at z in [-1, 1], all the way or leaving a passage at x > 4.
        var input = new NavMeshBuildInput { AgentRadius = R };
        input.FloorRegions.Add(new NavMeshFloorRegion(Rect(-7, -12, 7, 12)));
        input.FloorRegions.Add(new NavMeshFloorRegion(Rect(-7, -1, fullWidth ? 7 : 4, 1), 2));
        return NavMeshBuilder.Build(input);
    }

    public static TheoryData<bool, int, NavMeshPathStatus, int> AreaMaskCases() => new()
    {
        // full-width strip, mask, expected status, expected corner count (0: more than two)
        { false, NavMesh.AllAreas, NavMeshPathStatus.PathComplete, 2 },
        { false, NavMesh.GetAreaMask(0) | NavMesh.GetAreaMask(2), NavMeshPathStatus.PathComplete, 2 },
        { false, NavMesh.GetAreaMask(0), NavMeshPathStatus.PathComplete, 0 },
        { true, NavMesh.AllAreas, NavMeshPathStatus.PathComplete, 2 },
        { true, NavMesh.GetAreaMask(0), NavMeshPathStatus.PathPartial, 2 },
        { true, ~NavMesh.GetAreaMask(2), NavMeshPathStatus.PathPartial, 2 },
    };

    /// <summary>
    /// With the strip excluded, the narrower one is passed at x ≥ 4, while the full-width one stops
    /// the path at its near border, (-2, -1). With both areas accepted, the strip must not bend the
    /// line at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(AreaMaskCases))]
    public void Area_mask_makes_the_path_go_round_an_area_or_stop_before_it(bool fullWidth, int mask, NavMeshPathStatus status, int corners)
    {
        var mesh = StripMesh(fullWidth);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(At(-2, -6), At(-2, 6), mask, path));

        Assert.Equal(status, path.Status);
        if (corners > 0)
            Assert.Equal(corners, path.CornerCount);
        else
            Assert.True(path.CornerCount > 2);
        var excludesStrip = (mask & NavMesh.GetAreaMask(2)) == 0;
        var sampled = path.Corners.ToArray();
        for (var i = 1; i < sampled.Length; i++)
        {
            // Corners alone could all be legal while a segment between them cuts the strip, so 201
            // points are tested on each segment. Points exactly on the border count as outside the
            // strip, because the path runs along it.
            for (var s = 0; s <= 200; s++)
            {
                var p = Vector3.Lerp(sampled[i - 1], sampled[i], s / 200f);
                var polygon = mesh.FindPolygon(p);
                Assert.True(polygon >= 0, $"Off the mesh at {p}.");
                if (excludesStrip)
                    Assert.True(p.Z <= -1f || p.Z >= 1f || p.X >= 4f, $"Crossed the excluded strip at {p}.");
            }
        }
        if (status == NavMeshPathStatus.PathPartial)
            AssertNear(At(-2, -1), path.Corners[^1]);
    }

    /// <summary>
    /// A goal that is on the mesh but in an excluded area still gives a partial path, unlike a goal
    /// off the mesh. The goal (-2, 0) is 1 from both borders of the strip, and the one on the
    /// start's side is expected. A start there has no accepted area closer than 1 and gets no path.
    /// </summary>
    [Fact]
    public void Goal_on_an_excluded_area_is_partial_and_a_start_there_fails()
    {
        var mesh = StripMesh(fullWidth: false);
        var path = new NavMeshPath();
        var walkable = NavMesh.GetAreaMask(NavMesh.WalkableArea);

        Assert.True(mesh.CalculatePath(At(-2, -6), At(-2, 0), walkable, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        AssertNear(At(-2, -1), path.Corners[^1]);

        Assert.False(mesh.CalculatePath(At(-2, 0), At(-2, -6), walkable, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    [Fact]
    public void Path_round_a_box_is_as_short_as_the_taut_string()
    {
        var mesh = Scenario("box").Build();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(At(0, -3), At(0, 3), NavMesh.AllAreas, path));

        // The inflated corner lies between the agent's circle and the circle around its 16-gon, so the
        // shortest way lies between the taut strings round those two.
        var outer = R / MathF.Cos(MathF.PI / NavMeshBuildInput.DefaultCircleSegments);
        Assert.InRange(path.GetLength(), TautLengthRoundBox(R) - 1e-3f, TautLengthRoundBox(outer) + 1e-3f);
    }

    /// <summary>
    /// From (0, −3) to (0, 3) round the 4 × 1 box at the origin grown by a circle of radius rho: a
    /// tangent to the rounded corner at (2, −0.5), an arc up to the box's side, the side, and back.
    /// </summary>
    private static float TautLengthRoundBox(float rho)
    {
        var fromCorner = new Vector2(0, -3) - new Vector2(2, -0.5f);
        var distance = fromCorner.Length();
        var tangent = MathF.Sqrt(distance * distance - rho * rho);
        // Angle, seen from the box corner, at which the tangent meets the circle: the direction to
        // the start, turned by the angle between that direction and the touching radius. For rho =
        // 0.4 it is -2.246 + 1.446 ≈ -0.80.
        var touch = MathF.Atan2(fromCorner.Y, fromCorner.X) + MathF.Acos(rho / distance);
        // The touch angle is negative and the arc ends at angle 0, so subtracting touch · rho adds
        // the arc length. For 0.4 this gives 2 · (3.176 + 0.320) + 1 ≈ 7.993, where the 1 is the
        // side of the box.
        return 2 * (tangent - touch * rho) + 1f;
    }
}

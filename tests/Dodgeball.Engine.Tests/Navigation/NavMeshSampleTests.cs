/*
 * Checks point lookups on a mesh: SamplePosition, which finds the nearest accepted point within a
 * distance, and FindPolygon, which finds the polygon under a point. It also covers area masks, the
 * mesh bounds and the empty hit. The lookup and bounds tests share one static mesh and only read
 * it, so its floor height and areas fix the numbers in their data.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;
using static Dodgeball.Engine.Tests.Navigation.NavTestKit;

namespace Dodgeball.Engine.Tests.Navigation;

public sealed class NavMeshSampleTests
{
    // Arena [-7, 7] × [-12, 12] shrunk to ±6.6 × ±11.6, a 2 × 2 box at the origin grown to ±1.4, and
    // an area-3 patch over x in [3, 6].
    private static readonly NavMesh Mesh = BuildMesh();

    private static NavMesh BuildMesh()
    {
        var input = new NavMeshBuildInput { AgentRadius = Radius, FloorHeight = 0.5f };
        input.FloorRegions.Add(new NavMeshFloorRegion(Rect(-7, -12, 7, 12)));
        // Lies over the arena floor and takes the overlap for area 3. Its borders with area 0 stay
        // at x = 3 and x = 6, since only outer edges are shrunk.
        input.FloorRegions.Add(new NavMeshFloorRegion(Rect(3, -12, 6, 12), 3));
        input.Obstacles.Add(Box(0, 0, 1, 1));
        return NavMeshBuilder.Build(input);
    }

    /// <summary>
    /// Distances are measured in three dimensions. "Past the wall and above" is 0.3 off in x and
    /// 0.4 in y, which makes 0.5 and just fits 0.51. In the excluded patch, x = 4 is 1 from the
    /// border at 3, while x = 4.5 is 1.5 from both borders and finds nothing within 1.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, bool, Vector3, float> Samples() => new()
    {
        // case, point, max distance, mask, found, expected position, expected distance
        { "on the mesh", new(-3, 0.5f, 2), 0.1f, NavMesh.AllAreas, true, new(-3, 0.5f, 2), 0f },
        { "above the mesh", new(-3, 1.5f, 2), 1f, NavMesh.AllAreas, true, new(-3, 0.5f, 2), 1f },
        { "inside the grown box", new(0, 0.5f, 1.1f), 0.5f, NavMesh.AllAreas, true, new(0, 0.5f, 1.4f), 0.3f },
        { "past the wall", new(-7, 0.5f, 0), 0.5f, NavMesh.AllAreas, true, new(-6.6f, 0.5f, 0), 0.4f },
        { "past the wall and above", new(-6.9f, 0.9f, 0), 0.51f, NavMesh.AllAreas, true, new(-6.6f, 0.5f, 0), 0.5f },
        { "too far past the wall", new(-7, 0.5f, 0), 0.39f, NavMesh.AllAreas, false, default, 0f },
        { "too high", new(-3, 3f, 2), 2f, NavMesh.AllAreas, false, default, 0f },
        { "deep in the box", new(0, 0.5f, 0), 1f, NavMesh.AllAreas, false, default, 0f },
        { "in an excluded area", new(4, 0.5f, 5), 1.5f, NavMesh.GetAreaMask(0), true, new(3, 0.5f, 5), 1f },
        { "only the excluded area near", new(4.5f, 0.5f, 5), 1f, NavMesh.GetAreaMask(0), false, default, 0f },
        { "in the accepted area", new(4, 0.5f, 5), 0.1f, NavMesh.GetAreaMask(3), true, new(4, 0.5f, 5), 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sample_position_finds_the_nearest_point_of_an_accepted_area(string which, Vector3 point, float maxDistance, int mask, bool found, Vector3 expected, float distance)
    {
        Assert.Equal(found, Mesh.SamplePosition(point, maxDistance, mask, out var hit));

        Assert.Equal(found, hit.Hit);
        // A miss has no position to compare, so the last two columns of those rows are not read.
        if (!found)
            return;
        AssertNear(expected, hit.Position, 1e-3f);
        Assert.Equal(distance, hit.Distance, 1e-3f);
        Assert.True(NavMesh.AcceptsArea(mask, hit.Area), which);
        // The area in the hit must agree with the polygon it names, as callers may use either.
        Assert.Equal(hit.Area, Mesh.GetPolygonArea(hit.Polygon));
    }

    /// <summary>
    /// Mask 1 accepts area 0 alone, so the same point in the area-3 patch is found with all areas
    /// and missed with that mask. The last two points lie inside the grown box and past the shrunk
    /// wall at 6.6.
    /// </summary>
    [Theory]
    [InlineData(-3f, 2f, NavMesh.AllAreas, 0)]
    [InlineData(4f, -8f, NavMesh.AllAreas, 3)]
    [InlineData(4f, -8f, 1, -1)]
    [InlineData(0f, 0f, NavMesh.AllAreas, -1)]
    [InlineData(6.8f, 0f, NavMesh.AllAreas, -1)]
    public void Find_polygon_answers_the_area_under_a_point(float x, float z, int mask, int area)
    {
        // The floor is at 0.5 and the point at 0, so the lookup must not demand the exact height.
        var polygon = Mesh.FindPolygon(new Vector3(x, 0, z), mask);

        // A negative index means no polygon and must not be passed on to GetPolygonArea.
        Assert.Equal(area, polygon < 0 ? -1 : Mesh.GetPolygonArea(polygon));
    }

    [Fact]
    public void Area_masks_are_one_bit_per_area()
    {
        Assert.Equal(1, NavMesh.GetAreaMask(0));
        Assert.Equal(1 << 5, NavMesh.GetAreaMask(5));
        // Area 31 takes the sign bit, so a valid mask can be negative and must be tested against
        // zero, not with "greater than".
        Assert.Equal(int.MinValue, NavMesh.GetAreaMask(31));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.GetAreaMask(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.GetAreaMask(-1));
        for (var area = 0; area <= NavMesh.MaxArea; area++)
            Assert.True(NavMesh.AcceptsArea(NavMesh.AllAreas, area));
    }

    [Fact]
    public void Bounds_enclose_the_shrunk_floor_at_its_height()
    {
        AssertNear(new Vector3(-6.6f, 0.5f, -11.6f), Mesh.BoundsMin, 1e-4f);
        AssertNear(new Vector3(6.6f, 0.5f, 11.6f), Mesh.BoundsMax, 1e-4f);
    }

    /// <summary>
    /// Polygon indices start at 0, so a default hit that read 0 would point at a real polygon; it
    /// has to read -1.
    /// </summary>
    [Fact]
    public void Default_hit_is_no_hit()
    {
        var hit = default(NavMeshHit);

        Assert.False(hit.Hit);
        Assert.Equal(-1, hit.Polygon);
    }
}

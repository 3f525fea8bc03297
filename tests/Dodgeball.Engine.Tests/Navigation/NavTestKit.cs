/*
 * Supplies test levels and the geometry to judge meshes and paths built from them. Arena, Scenario
 * and RandomArena create a kit from floor outlines, area numbers and obstacle footprints; Build
 * turns these into a mesh through Input. The assertions then walk a finished path or mesh, using
 * the plain distance and inside tests further down. Planar work uses Vector2 with world z stored
 * in Y, and Flat and At convert between the two forms.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Engine.Tests.Navigation;

/// <summary>
/// Levels for navigation tests and independent geometry to judge the meshes and paths with: clearance
/// is measured against the authored footprints and floor outlines, never through the mesh's code.
/// </summary>
internal sealed class NavTestKit
{
    /// <summary>
    /// Agent radius of the levels, apart from "zero-radius"; expected values in the tests are
    /// computed from it.
    /// </summary>
    public const float Radius = 0.4f;

    /// <summary>
    /// Floors and areas are parallel arrays: areas[i] belongs to floors[i], so both need the same
    /// length.
    /// </summary>
    private NavTestKit(string name, float radius, Vector2[][] floors, int[] areas, ObstacleFootprint[] obstacles)
    {
        Name = name;
        AgentRadius = radius;
        Floors = floors;
        Areas = areas;
        Obstacles = obstacles;
        _bounds = new (Vector2, float)[obstacles.Length];
        for (var i = 0; i < obstacles.Length; i++)
        {
            var center = Vector2.Zero;
            foreach (var p in obstacles[i].Points)
                center += p;
            center /= obstacles[i].Points.Count;
            // The circle is centred on the average of the corners and reaches the farthest one, so
            // it encloses the footprint without having to be the smallest such circle.
            var extent = 0f;
            foreach (var p in obstacles[i].Points)
                extent = MathF.Max(extent, Vector2.Distance(center, p));
            _bounds[i] = (center, extent);
        }
    }

    // A circle around each footprint, to skip exact distances for points far from it.
    private readonly (Vector2 Center, float Radius)[] _bounds;

    public string Name { get; }
    public float AgentRadius { get; }
    public Vector2[][] Floors { get; }
    public int[] Areas { get; }
    public ObstacleFootprint[] Obstacles { get; }

    /// <summary>
    /// Each name here needs an arm in Scenario, which throws for a name it does not know.
    /// </summary>
    public static readonly string[] ScenarioNames =
    {
        "open", "box", "rotated-box", "cylinder", "overlapping-boxes", "overlapping-box-cylinder",
        "touching-wall", "crossing-wall", "corner-box", "narrow-gap", "l-shape", "abutting-regions",
        "zero-radius", "strip",
    };

    public static TheoryData<string> Scenarios()
    {
        var data = new TheoryData<string>();
        foreach (var name in ScenarioNames)
            data.Add(name);
        return data;
    }

    /// <summary>
    /// Corners run counter-clockwise in the x-z plane as long as each minimum is below its maximum.
    /// </summary>
    public static Vector2[] Rect(float minX, float minZ, float maxX, float maxZ) =>
        new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(maxX, maxZ), new Vector2(minX, maxZ) };

    /// <summary>
    /// An arm 5 wide along z and one 6 deep along x. The point (-1, -4) is the one reflex corner,
    /// the place where paths between the arms have to turn.
    /// </summary>
    public static readonly Vector2[] LShape =
    {
        new(-6, -10), new(6, -10), new(6, -4), new(-1, -4), new(-1, 10), new(-6, 10),
    };

    /// <summary>
    /// Takes half sizes: Box(0, 0, 2, 0.5f) covers 4 × 1. Centre height and half height are both
    /// 0.5, so the box stands on a floor at 0.
    /// </summary>
    public static ObstacleFootprint Box(float x, float z, float halfX, float halfZ, float yaw = 0f) =>
        ObstacleFootprint.FromBox(new Vector3(x, 0.5f, z), new Vector3(halfX, 0.5f, halfZ), yaw);

    public static ObstacleFootprint Cylinder(float x, float z, float radius) =>
        ObstacleFootprint.FromCircle(new Vector3(x, 0.5f, z), radius);

    public static NavTestKit Arena(params ObstacleFootprint[] obstacles) =>
        new("arena", Radius, new[] { Rect(-7, -12, 7, 12) }, new[] { 0 }, obstacles);

    public static NavTestKit Scenario(string name)
    {
        var arena = new[] { Rect(-7, -12, 7, 12) };
        var walkable = new[] { 0 };
        // Later floor regions may lie over earlier ones to mark an area, as in "strip" and in
        // "abutting-regions", where an area-1 square covers the seam at z = 0. The boxes of
        // "touching-wall" end exactly on the walls, at x = 7 and z = 12.
        return name switch
        {
            "open" => new(name, Radius, arena, walkable, Array.Empty<ObstacleFootprint>()),
            "box" => new(name, Radius, arena, walkable, new[] { Box(0, 0, 2, 0.5f) }),
            "rotated-box" => new(name, Radius, arena, walkable, new[] { Box(1, 2, 2.5f, 0.6f, 35f) }),
            "cylinder" => new(name, Radius, arena, walkable, new[] { Cylinder(-1, 3, 1.2f) }),
            "overlapping-boxes" => new(name, Radius, arena, walkable, new[] { Box(0, 0, 2.5f, 0.5f), Box(0, 0, 0.5f, 2.5f, 10f), Box(1.5f, 1, 1, 1, 45f) }),
            "overlapping-box-cylinder" => new(name, Radius, arena, walkable, new[] { Box(-2, -3, 1.5f, 1), Cylinder(-0.6f, -2.2f, 1.1f) }),
            "touching-wall" => new(name, Radius, arena, walkable, new[] { Box(5.5f, 0, 1.5f, 1), Box(0, 11, 2, 1) }),
            "crossing-wall" => new(name, Radius, arena, walkable, new[] { Box(-7, 2, 1.5f, 1, 20f), Cylinder(7, -6, 1.5f) }),
            "corner-box" => new(name, Radius, arena, walkable, new[] { Box(6, 11, 1.5f, 1.5f, 45f) }),
            // The footprints leave a 1-unit gap: 0.1 more than the agent's diameter plus both margins.
            "narrow-gap" => new(name, Radius, arena, walkable, new[] { Box(-3.5f, 0, 3, 0.5f), Box(3.5f, 0, 3, 0.5f) }),
            "l-shape" => new(name, Radius, new[] { LShape }, walkable, new[] { Box(-3.5f, 0, 1, 1), Cylinder(3, -7, 1) }),
            "abutting-regions" => new(name, Radius, new[] { Rect(-7, -12, 7, 0), Rect(-7, 0, 7, 12), Rect(-2, -2, 2, 2) }, new[] { 0, 0, 1 }, new[] { Box(4, 5, 1, 1) }),
            "zero-radius" => new(name, 0f, arena, walkable, new[] { Box(0, 0, 2, 0.5f), Box(1, 0, 0.5f, 2) }),
            // Area 2 across most of the arena's width, with a box in the passage left at its end.
            "strip" => new(name, Radius, new[] { Rect(-7, -12, 7, 12), Rect(-7, -1, 4, 1) }, new[] { 0, 2 }, new[] { Box(5.5f, 3, 0.6f, 0.6f, 30f) }),
            _ => throw new ArgumentException("No scenario " + name),
        };
    }

    public NavMeshBuildInput Input()
    {
        // A fresh input on every call, so a test can change it without touching the kit.
        var input = new NavMeshBuildInput { AgentRadius = AgentRadius };
        for (var i = 0; i < Floors.Length; i++)
            input.FloorRegions.Add(new NavMeshFloorRegion(Floors[i], Areas[i]));
        input.Obstacles.AddRange(Obstacles);
        return input;
    }

    public NavMesh Build() => NavMeshBuilder.Build(Input());

    public (Vector2 Min, Vector2 Max) FloorBounds()
    {
        // Starts inside out, so the first point sets both limits.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var floor in Floors)
        {
            foreach (var p in floor)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>Every point within distance c of p is on the floor and off every footprint.</summary>
    public bool IsClear(Vector2 p, float c)
    {
        // The reach passed is c itself, so a result below c is exact and the comparison can be
        // relied on.
        if (NearestObstacle(p, c) < c)
            return false;
        if (!OnFloor(p))
            return false;
        // With a single region the outline is the true edge of the floor, and its distance gives
        // an exact answer.
        if (Floors.Length == 1)
            return DistanceToOutline(Floors[0], p) >= c;
        // Several regions: their union has no outline of its own here, so probe rings around p.
        for (var ring = 1; ring <= 2; ring++)
        {
            for (var k = 0; k < 48; k++)
            {
                var angle = k * MathF.PI * 2f / 48f;
                if (!OnFloor(p + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (c * ring / 2f)))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Some point within distance c of p is off the floor or on a footprint; with c below zero, p is
    /// that deep inside a footprint.
    /// </summary>
    public bool IsBlocked(Vector2 p, float c)
    {
        foreach (var obstacle in Obstacles)
        {
            var inside = InsidePolygon(obstacle.Points, p);
            // Signed distance, negative inside. With c = -0.1, a point 0.3 deep gives -0.3 and is
            // blocked, while one 0.05 deep is not.
            var signed = inside ? -DistanceToOutline(obstacle.Points, p) : DistanceToOutline(obstacle.Points, p);
            if (signed < c)
                return true;
        }
        // Zero or negative c asks only about depth inside a footprint, so the floor plays no part.
        if (c <= 0f)
            return false;
        if (!OnFloor(p))
            return true;
        if (Floors.Length == 1)
            return DistanceToOutline(Floors[0], p) < c;
        for (var k = 0; k < 48; k++)
        {
            var angle = k * MathF.PI * 2f / 48f;
            if (!OnFloor(p + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * c))
                return true;
        }
        return false;
    }

    /// <summary>Distance from p to the nearest footprint, exact when it is below the given reach.</summary>
    public float NearestObstacle(Vector2 p, float reach)
    {
        var best = float.MaxValue;
        for (var i = 0; i < Obstacles.Length; i++)
        {
            var (center, radius) = _bounds[i];
            // Lower bound for the true distance, as the footprint lies within its circle. For the
            // 4 × 1 box at the origin and p = (0, 5) it is 5 - 2.06 = 2.94, while the true
            // distance is 4.5; with a reach of 0.4 the exact test is skipped.
            var rough = Vector2.Distance(p, center) - radius;
            if (rough >= reach || rough >= best)
            {
                best = MathF.Min(best, MathF.Max(rough, 0f));
                continue;
            }
            best = MathF.Min(best, DistanceToConvex(Obstacles[i].Points, p));
        }
        return best;
    }

    public bool OnFloor(Vector2 p)
    {
        // Regions count as a union: being inside one of them is enough.
        foreach (var floor in Floors)
        {
            if (InsidePolygon(floor, p))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The path keeps the agent's radius (less a small tolerance) from every footprint and from the
    /// outline of a single-region floor, checked every 2 cm along each segment.
    /// </summary>
    public void AssertPathClear(NavMeshPath path, float tolerance = 2e-3f)
    {
        var corners = path.Corners.ToArray();
        // Works on segments, so a path with fewer than two corners passes unchecked; callers
        // assert that the query succeeded first.
        for (var i = 1; i < corners.Length; i++)
        {
            var a = new Vector2(corners[i - 1].X, corners[i - 1].Z);
            var b = new Vector2(corners[i].X, corners[i].Z);
            // At least one step, so a segment of zero length still has its point checked and the
            // division below stays defined. A length of 0.05 gives 3 steps and 4 points.
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.02f));
            for (var s = 0; s <= steps; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)steps);
                var d = NearestObstacle(p, AgentRadius);
                Assert.True(d >= AgentRadius - tolerance,
                    $"{Name}: segment {i} passes {d:F4} from an obstacle at {p} (radius {AgentRadius}).");
                Assert.True(OnFloor(p), $"{Name}: segment {i} leaves the floor at {p}.");
                // With several regions the outlines include inner seams that a path may cross, so
                // wall distance is measured for a single region only.
                if (Floors.Length == 1)
                {
                    var wall = DistanceToOutline(Floors[0], p);
                    Assert.True(wall >= AgentRadius - tolerance,
                        $"{Name}: segment {i} passes {wall:F4} from a wall at {p}.");
                }
            }
        }
    }

    /// <summary>A 14 × 24 arena with 6 to 10 boxes and cylinders anywhere, walls included.</summary>
    public static NavTestKit RandomArena(int seed)
    {
        var random = new Random(seed);
        // The upper limit is exclusive, so this gives 6 to 10.
        var count = random.Next(6, 11);
        var obstacles = new ObstacleFootprint[count];
        for (var i = 0; i < count; i++)
        {
            // Centres reach 0.5 past the walls at ±7 and ±12, so some obstacles cross them.
            var x = (float)(random.NextDouble() * 15 - 7.5);
            var z = (float)(random.NextDouble() * 25 - 12.5);
            obstacles[i] = random.Next(3) == 0
                ? Cylinder(x, z, (float)(0.3 + random.NextDouble() * 1.2))
                : Box(x, z, (float)(0.2 + random.NextDouble() * 2), (float)(0.2 + random.NextDouble() * 1.5), (float)(random.NextDouble() * 180));
        }
        return new("random-" + seed, Radius, new[] { Rect(-7, -12, 7, 12) }, new[] { 0 }, obstacles);
    }

    /// <summary>
    /// Structure every mesh must have: convex counter-clockwise polygons of positive area, edges linked
    /// both ways with the same two vertices, and no polygon overlapping another.
    /// </summary>
    public void AssertMeshValid(NavMesh mesh)
    {
        Assert.True(mesh.PolygonCount > 0, Name + ": empty mesh.");
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            var count = mesh.GetPolygonVertexCount(p);
            Assert.InRange(count, 3, NavMeshBuilder.MaxPolygonVertices);
            // The area is signed, so one comparison rejects both flat and clockwise polygons.
            Assert.True(PolygonArea(mesh, p) > 0, $"{Name}: polygon {p} has no area or winds clockwise.");
            for (var i = 0; i < count; i++)
            {
                var a = Flat(mesh.GetVertex(mesh.GetPolygonVertex(p, i)));
                var b = Flat(mesh.GetVertex(mesh.GetPolygonVertex(p, (i + 1) % count)));
                var c = Flat(mesh.GetVertex(mesh.GetPolygonVertex(p, (i + 2) % count)));
                // Cross product of two successive edges: positive for a left turn, zero when three
                // vertices lie in line. The small negative limit accepts straight corners and
                // rounding.
                var turn = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
                Assert.True(turn >= -1e-5f, $"{Name}: polygon {p} is concave at corner {(i + 1) % count}.");

                // A negative neighbour marks an edge on the border of the mesh, with nothing to
                // link to.
                var neighbor = mesh.GetPolygonNeighbor(p, i);
                if (neighbor < 0)
                    continue;
                var va = mesh.GetPolygonVertex(p, i);
                var vb = mesh.GetPolygonVertex(p, (i + 1) % count);
                var linked = false;
                var other = mesh.GetPolygonVertexCount(neighbor);
                for (var j = 0; j < other; j++)
                {
                    // Both polygons wind counter-clockwise, so the shared edge appears in the
                    // neighbour with its ends swapped: va to vb here is vb to va there.
                    if (mesh.GetPolygonVertex(neighbor, j) == vb && mesh.GetPolygonVertex(neighbor, (j + 1) % other) == va)
                        linked = mesh.GetPolygonNeighbor(neighbor, j) == p;
                }
                Assert.True(linked, $"{Name}: polygon {p} edge {i} and polygon {neighbor} are not linked both ways.");
            }
        }
        // A polygon's centroid lies inside that polygon only.
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            var centroid = Vector2.Zero;
            var count = mesh.GetPolygonVertexCount(p);
            for (var i = 0; i < count; i++)
                centroid += Flat(mesh.GetVertex(mesh.GetPolygonVertex(p, i)));
            // The average of the vertices lies inside a convex polygon, which the loop above has
            // already established.
            centroid /= count;
            for (var q = 0; q < mesh.PolygonCount; q++)
            {
                if (q != p && StrictlyInside(mesh, q, centroid))
                    Assert.Fail($"{Name}: polygons {p} and {q} overlap at {centroid}.");
            }
        }
    }

    /// <summary>
    /// Needs a convex, counter-clockwise polygon, where an inner point is left of every edge.
    /// Points on an edge or within the margin count as outside, so polygons that merely touch are
    /// not reported as overlapping.
    /// </summary>
    private static bool StrictlyInside(NavMesh mesh, int polygon, Vector2 p)
    {
        var count = mesh.GetPolygonVertexCount(polygon);
        for (var i = 0; i < count; i++)
        {
            var a = Flat(mesh.GetVertex(mesh.GetPolygonVertex(polygon, i)));
            var b = Flat(mesh.GetVertex(mesh.GetPolygonVertex(polygon, (i + 1) % count)));
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) <= 1e-6f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Distance to the filled shape: zero inside, where DistanceToOutline would still give the
    /// distance to the edge.
    /// </summary>
    public static float DistanceToConvex(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        if (InsidePolygon(polygon, p))
            return 0f;
        return DistanceToOutline(polygon, p);
    }

    public static float DistanceToOutline(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var best = float.MaxValue;
        // j trails i and starts at the last vertex, so the closing edge is included.
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            best = MathF.Min(best, DistanceToSegment(p, polygon[j], polygon[i]));
        return best;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Position of the nearest point along the segment, held between its ends. For p = (3, 1)
        // and a segment from (0, 0) to (2, 0) it is 6 / 4 = 1.5, clamped to 1, which gives the
        // distance to (2, 0), about 1.41. The ends must differ, as the squared length is the
        // divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Counts the edges crossed by a ray from p towards positive X; an odd count means inside. It
    /// works for concave outlines and for either winding.
    /// </summary>
    public static bool InsidePolygon(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The first test treats a vertex level with p as belonging to one side, so a ray
            // through a vertex is not counted twice. It also skips horizontal edges, which would
            // make the divisor zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected} ± {tolerance}, got {actual}.");

    public static Vector3 At(float x, float z) => new(x, 0f, z);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Shoelace sum over the x-z plane, positive for counter-clockwise winding. A 2 × 1 rectangle
    /// from the origin sums to 0 + 2 + 2 + 0 = 4 and gives 2. The products are taken in double, so
    /// thin polygons keep their sign more reliably.
    /// </summary>
    public static double PolygonArea(NavMesh mesh, int polygon)
    {
        var count = mesh.GetPolygonVertexCount(polygon);
        var sum = 0.0;
        for (var i = 0; i < count; i++)
        {
            var a = mesh.GetVertex(mesh.GetPolygonVertex(polygon, i));
            var b = mesh.GetVertex(mesh.GetPolygonVertex(polygon, (i + 1) % count));
            sum += (double)a.X * b.Z - (double)a.Z * b.X;
        }
        return sum * 0.5;
    }
}

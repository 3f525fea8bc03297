/*
 * Turns floor regions and obstacles into a packed NavMesh, with Build driving the stages in order.
 * It copies the outlines to doubles, has FindWalls pick the floor edges that need clearance, grows
 * those and the obstacles into blockers, and feeds floors and blockers to one triangulation. Once
 * that is finished, Classify labels its cells with an area or -1, and Assemble joins equal labels
 * through TryMerge and derives the adjacency. Nothing is kept between calls: the lists and arrays
 * are local to a build and passed from method to method.
 */
using System.Numerics;

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// Builds a navigation mesh. Every outline (floor regions, the floor's outer walls grown by the agent
/// radius, obstacles grown by the agent radius) becomes a constraint of one constrained Delaunay
/// triangulation, which splits them at their crossings itself. A cell of that arrangement is walkable
/// when it lies inside some floor region and outside every grown shape, so overlapping obstacles and
/// obstacles against a wall need no polygon clipping. Walkable triangles of the same area are then
/// merged into convex polygons.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Most corners a merged polygon may have; keeps point tests cheap.</summary>
    internal const int MaxPolygonVertices = 12;

    // Distance on either side of a floor outline probed to tell walls from seams between regions.
    private const double WallProbeDistance = 1e-4;

    /// <summary>Builds the mesh of the input; throws for an input without floor regions or with a negative or non-finite agent radius.</summary>
    public static NavMesh Build(NavMeshBuildInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.FloorRegions.Count == 0)
            throw new ArgumentException("A navigation mesh needs at least one floor region.", nameof(input));
        // NaN fails every comparison, so the negated test catches it where AgentRadius < 0f would
        // not; positive infinity passes this half and is stopped by IsFinite.
        if (!(input.AgentRadius >= 0f) || !float.IsFinite(input.AgentRadius))
            throw new ArgumentOutOfRangeException(nameof(input), input.AgentRadius, "The agent radius must be zero or positive.");
        // CirclePolygon divides by cos(π / segments). That is practically zero for two segments,
        // while three give cos 60° = 0.5, so corners at twice the radius.
        if (input.CircleSegments < 3)
            throw new ArgumentOutOfRangeException(nameof(input), input.CircleSegments, "The agent circle needs at least three segments.");
        if (!float.IsFinite(input.FloorHeight))
            throw new ArgumentOutOfRangeException(nameof(input), input.FloorHeight, "The floor height must be finite.");

        var floors = new List<Vec2d[]>(input.FloorRegions.Count);
        var areas = new List<int>(input.FloorRegions.Count);
        foreach (var region in input.FloorRegions)
        {
            ArgumentNullException.ThrowIfNull(region, nameof(input));
            var outline = new Vec2d[region.Outline.Count];
            for (var i = 0; i < outline.Length; i++)
                outline[i] = new Vec2d(region.Outline[i].X, region.Outline[i].Y);
            // A negative signed area means the outline runs clockwise, so it is reversed before
            // use.
            if (NavGeometry.SignedArea(outline) < 0)
                Array.Reverse(outline);
            floors.Add(outline);
            areas.Add(region.Area);
        }

        // These bounds cover the floor alone and decide below which obstacles matter; the
        // triangulation gets its own, wider bounds.
        var floorMin = new Vec2d(double.MaxValue, double.MaxValue);
        var floorMax = new Vec2d(double.MinValue, double.MinValue);
        foreach (var floor in floors)
            Extend(floor, ref floorMin, ref floorMax);

        // With a zero radius there is no circle: no wall blockers are made and obstacles keep
        // their own footprint.
        var circle = input.AgentRadius > 0f ? NavGeometry.CirclePolygon(input.AgentRadius, input.CircleSegments) : null;
        var blockers = new List<Vec2d[]>();
        if (circle != null)
        {
            // Growing a wall piece covers a strip on both sides of it. The outer half lies off the
            // floor anyway; the inner half is what keeps the agent's centre away from the edge.
            foreach (var (a, b) in FindWalls(floors))
                blockers.Add(NavGeometry.MinkowskiSum(new[] { a, b }, circle));
        }
        foreach (var obstacle in input.Obstacles)
        {
            ArgumentNullException.ThrowIfNull(obstacle, nameof(input));
            var shape = obstacle.ToDoubles();
            if (circle != null)
                shape = NavGeometry.MinkowskiSum(shape, circle);
            // Tested after growing, because an obstacle standing just off the floor can still
            // reach onto it once the radius is added.
            if (Overlaps(shape, floorMin, floorMax))
                blockers.Add(shape);
        }

        // Grown walls stick out past the floor, so the triangulation's extent must take in the
        // blockers too, or their points would fall outside it.
        var min = floorMin;
        var max = floorMax;
        foreach (var blocker in blockers)
            Extend(blocker, ref min, ref max);
        var triangulation = new ConstrainedDelaunay(min.X, min.Y, max.X, max.Y);
        var outlines = new List<Vec2d[]>(floors.Count + blockers.Count);
        outlines.AddRange(floors);
        outlines.AddRange(blockers);
        var ids = new List<int[]>(outlines.Count);
        // Points of all outlines go in before the first segment; ids remembers each corner's
        // vertex index, since segments are given by index and not by position.
        foreach (var outline in outlines)
        {
            var vertexIds = new int[outline.Length];
            for (var i = 0; i < outline.Length; i++)
                vertexIds[i] = triangulation.InsertPoint(outline[i]);
            ids.Add(vertexIds);
        }
        foreach (var vertexIds in ids)
        {
            for (var i = 0; i < vertexIds.Length; i++)
                triangulation.InsertSegment(vertexIds[i], vertexIds[(i + 1) % vertexIds.Length]);
        }
        triangulation.Finish();

        // The constraints keep each cell wholly inside or outside every outline, so one sample
        // point per cell is enough to label it.
        var labels = triangulation.ClassifyCells(p => Classify(p, floors, areas, blockers));
        return Assemble(triangulation, labels, input.FloorHeight);
    }

    /// <summary>
    /// Gives the area index of a sample point, or -1 where it is off the floor or blocked. Assemble
    /// treats negative labels as not walkable.
    /// </summary>
    private static int Classify(Vec2d p, List<Vec2d[]> floors, List<int> areas, List<Vec2d[]> blockers)
    {
        var area = -1;
        // Walks backwards so that the last region containing the point wins: with area 0 first and
        // area 3 laid over it, a point in both gets 3.
        for (var i = floors.Count - 1; i >= 0; i--)
        {
            if (NavGeometry.PointInPolygon(floors[i], p))
            {
                area = areas[i];
                break;
            }
        }
        if (area < 0)
            return -1;
        // PointInConvex relies on convex, counter-clockwise shapes. Grown blockers get that from
        // ConvexHull; at radius zero the obstacle's own points must already be in that form.
        foreach (var blocker in blockers)
        {
            if (NavGeometry.PointInConvex(blocker, p))
                return -1;
        }
        return area;
    }

    /// <summary>
    /// Ignores areas and blockers: FindWalls only asks whether there is floor at the point, so two
    /// regions of different areas still count as one floor.
    /// </summary>
    private static bool InsideAnyFloor(List<Vec2d[]> floors, Vec2d p)
    {
        foreach (var floor in floors)
        {
            if (NavGeometry.PointInPolygon(floor, p))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The pieces of floor outlines that bound the union of the floor: outlines are cut where they
    /// meet other outlines, and a piece is a wall when the floor lies on one side of it only (a seam
    /// between two regions is not a wall, so the agent may cross it).
    /// </summary>
    internal static List<(Vec2d A, Vec2d B)> FindWalls(List<Vec2d[]> floors)
    {
        var segments = new List<(Vec2d A, Vec2d B)>();
        foreach (var floor in floors)
        {
            for (var i = 0; i < floor.Length; i++)
            {
                var a = floor[i];
                var b = floor[(i + 1) % floor.Length];
                // Dropping near-zero edges also keeps the later divisions by the segment's length
                // away from zero.
                if (Vec2d.Distance(a, b) > ConstrainedDelaunay.MergeDistance)
                    segments.Add((a, b));
            }
        }

        var walls = new List<(Vec2d A, Vec2d B)>();
        var cuts = new List<double>();
        // Regions that share an edge produce the same piece once each; the set lets only the first
        // through, so a wall is not grown twice.
        var seen = new HashSet<(long, long, long, long)>();
        for (var i = 0; i < segments.Count; i++)
        {
            var (a, b) = segments[i];
            var ab = b - a;
            var length = ab.Length;
            cuts.Clear();
            cuts.Add(0);
            cuts.Add(1);
            for (var j = 0; j < segments.Count; j++)
            {
                if (j != i)
                    AddCuts(a, b, segments[j].A, segments[j].B, cuts);
            }
            cuts.Sort();
            // Unit normal pointing left of a→b, so the probe distance is in world units whatever
            // the segment's length.
            var normal = new Vec2d(-ab.Y / length, ab.X / length);
            for (var k = 0; k + 1 < cuts.Count; k++)
            {
                var p = a + ab * cuts[k];
                var q = a + ab * cuts[k + 1];
                // A touching end can be recorded by both tests in AddCuts, which leaves two nearly
                // equal cuts; the sliver between them is skipped here.
                if (Vec2d.Distance(p, q) <= ConstrainedDelaunay.MergeDistance)
                    continue;
                if (!seen.Add(PieceKey(p, q)))
                    continue;
                var middle = (p + q) * 0.5;
                // Example: unit squares side by side share the edge x = 1. Probes at x = 0.9999
                // and 1.0001 both find floor, so it is a seam; at x = 2 only one does, so it is a
                // wall.
                var leftInside = InsideAnyFloor(floors, middle + normal * WallProbeDistance);
                var rightInside = InsideAnyFloor(floors, middle - normal * WallProbeDistance);
                if (leftInside != rightInside)
                    walls.Add((p, q));
            }
        }
        return walls;
    }

    // Where segment cd meets segment ab, as parameters along ab: crossings, touching ends, overlaps.
    private static void AddCuts(Vec2d a, Vec2d b, Vec2d c, Vec2d d, List<double> cuts)
    {
        var ab = b - a;
        var lengthSq = Vec2d.Dot(ab, ab);
        var tolerance = ConstrainedDelaunay.MergeDistance;
        // Projecting the other segment's ends onto ab handles collinear overlaps, which the
        // crossing formula below cannot, as its denominator is zero for them.
        foreach (var end in new[] { c, d })
        {
            var t = Vec2d.Dot(end - a, ab) / lengthSq;
            if (t > 0 && t < 1 && Vec2d.Distance(a + ab * t, end) < tolerance)
                cuts.Add(t);
        }
        var cd = d - c;
        var denominator = Vec2d.Cross(ab, cd);
        // Scaled by both lengths, so this compares the sine of the angle between the segments with
        // 1e-12, independent of their size.
        if (Math.Abs(denominator) < 1e-12 * Math.Sqrt(lengthSq * Vec2d.Dot(cd, cd)))
            return;
        // Example: a = (0,0), b = (4,0), c = (1,-1), d = (1,1) gives denominator 8, s = 2/8 = 0.25
        // and u = 4/8 = 0.5, so ab is cut at (1,0).
        var s = Vec2d.Cross(c - a, cd) / denominator;
        var u = Vec2d.Cross(c - a, ab) / denominator;
        if (s > 0 && s < 1 && u >= 0 && u <= 1)
            cuts.Add(s);
    }

    /// <summary>
    /// Identifies a piece regardless of direction: ends are rounded to a grid of MergeDistance and
    /// the smaller one, by X and then Y, goes first. Neighbouring regions run along a shared edge
    /// in opposite directions and still get equal keys.
    /// </summary>
    private static (long, long, long, long) PieceKey(Vec2d p, Vec2d q)
    {
        const double Grid = 1.0 / ConstrainedDelaunay.MergeDistance;
        long px = (long)Math.Round(p.X * Grid), py = (long)Math.Round(p.Y * Grid);
        long qx = (long)Math.Round(q.X * Grid), qy = (long)Math.Round(q.Y * Grid);
        return px < qx || (px == qx && py <= qy) ? (px, py, qx, qy) : (qx, qy, px, py);
    }

    /// <summary>
    /// Grows the box to hold the points. Callers start from an inverted box (max value, min value),
    /// which the first point replaces and an empty list leaves inverted.
    /// </summary>
    private static void Extend(Vec2d[] points, ref Vec2d min, ref Vec2d max)
    {
        foreach (var p in points)
        {
            min = new Vec2d(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y));
            max = new Vec2d(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y));
        }
    }

    /// <summary>
    /// Compares bounding boxes only, so it may keep a shape that misses the floor. Comparisons are
    /// strict: a box that merely touches the floor's box does not count.
    /// </summary>
    private static bool Overlaps(Vec2d[] shape, Vec2d min, Vec2d max)
    {
        var shapeMin = new Vec2d(double.MaxValue, double.MaxValue);
        var shapeMax = new Vec2d(double.MinValue, double.MinValue);
        Extend(shape, ref shapeMin, ref shapeMax);
        return shapeMin.X < max.X && shapeMax.X > min.X && shapeMin.Y < max.Y && shapeMax.Y > min.Y;
    }

    /// <summary>Merges walkable triangles into convex polygons and packs the mesh arrays.</summary>
    private static NavMesh Assemble(ConstrainedDelaunay triangulation, int[] labels, float height)
    {
        var triangleCount = triangulation.TriangleCount;
        // Union-find over triangles: owner leads to the group's root, and cycles holds the group's
        // corner loop at the root only. Unwalkable triangles have no loop.
        var owner = new int[triangleCount];
        var cycles = new List<int>?[triangleCount];
        for (var t = 0; t < triangleCount; t++)
        {
            owner[t] = t;
            if (labels[t] >= 0)
                cycles[t] = new List<int>(3) { triangulation.Vertex(t, 0), triangulation.Vertex(t, 1), triangulation.Vertex(t, 2) };
        }

        // Merge across the longest shared edges first: it gives fewer, rounder polygons.
        var candidates = new List<(double LengthSq, int T, int U, int A, int B)>();
        for (var t = 0; t < triangleCount; t++)
        {
            if (labels[t] < 0)
                continue;
            for (var i = 0; i < 3; i++)
            {
                var u = triangulation.Neighbor(t, i);
                // Taking u > t lists each shared edge once and also rules out negative neighbours
                // before labels[u] is read. Only equal labels qualify, so a polygon has a single
                // area.
                if (u > t && labels[u] == labels[t])
                {
                    var a = triangulation.Vertex(t, i);
                    var b = triangulation.Vertex(t, (i + 1) % 3);
                    var lengthSq = Vec2d.Dot(triangulation.Point(b) - triangulation.Point(a), triangulation.Point(b) - triangulation.Point(a));
                    candidates.Add((lengthSq, t, u, a, b));
                }
            }
        }
        candidates.Sort(static (x, y) => y.LengthSq.CompareTo(x.LengthSq));
        foreach (var (_, t, u, a, b) in candidates)
        {
            var first = Root(owner, t);
            var second = Root(owner, u);
            if (first == second)
                continue;
            var merged = TryMerge(triangulation, cycles[first]!, cycles[second]!, a, b);
            if (merged == null)
                continue;
            cycles[first] = merged;
            cycles[second] = null;
            owner[second] = first;
        }

        // Pack: keep only the vertices that walkable polygons use.
        var remap = new Dictionary<int, int>();
        var vertices = new List<Vector2>();
        var polygonStart = new List<int> { 0 };
        var polygonVertices = new List<int>();
        var polygonAreas = new List<int>();
        for (var t = 0; t < triangleCount; t++)
        {
            var cycle = cycles[t];
            // Only roots still hold a loop. The root's label speaks for the whole group because
            // merging never mixes labels.
            if (cycle == null || owner[t] != t)
                continue;
            foreach (var v in cycle)
            {
                if (!remap.TryGetValue(v, out var index))
                {
                    index = vertices.Count;
                    remap.Add(v, index);
                    var p = triangulation.Point(v);
                    vertices.Add(new Vector2((float)p.X, (float)p.Y));
                }
                polygonVertices.Add(index);
            }
            polygonStart.Add(polygonVertices.Count);
            polygonAreas.Add(labels[t]);
        }

        // Keyed by directed edge. Loops all run the same way round, so the polygon across an edge
        // holds it reversed. Merging keeps collinear corners, which is why edges on both sides
        // match end to end.
        var edgeOwner = new Dictionary<(int, int), int>();
        for (var p = 0; p < polygonAreas.Count; p++)
        {
            for (int i = polygonStart[p], end = polygonStart[p + 1]; i < end; i++)
            {
                var next = i + 1 < end ? i + 1 : polygonStart[p];
                edgeOwner[(polygonVertices[i], polygonVertices[next])] = p;
            }
        }
        var neighbors = new int[polygonVertices.Count];
        for (var p = 0; p < polygonAreas.Count; p++)
        {
            for (int i = polygonStart[p], end = polygonStart[p + 1]; i < end; i++)
            {
                var next = i + 1 < end ? i + 1 : polygonStart[p];
                // Neighbours may have a different area; -1 is left for edges with no walkable
                // polygon beyond, which NavMesh reads as its border.
                neighbors[i] = edgeOwner.TryGetValue((polygonVertices[next], polygonVertices[i]), out var other) ? other : -1;
            }
        }
        return new NavMesh(vertices.ToArray(), polygonStart.ToArray(), polygonVertices.ToArray(), neighbors, polygonAreas.ToArray(), height);
    }

    /// <summary>
    /// Finds a group's root and points visited entries at their grandparent on the way, which
    /// shortens later walks without changing any root.
    /// </summary>
    private static int Root(int[] owner, int t)
    {
        while (owner[t] != t)
        {
            owner[t] = owner[owner[t]];
            t = owner[t];
        }
        return t;
    }

    /// <summary>
    /// Joins polygon P (holding edge a→b) and polygon Q (holding b→a) when the result stays convex
    /// and small enough; only the corners at a and b can turn concave.
    /// </summary>
    private static List<int>? TryMerge(ConstrainedDelaunay triangulation, List<int> p, List<int> q, int a, int b)
    {
        // Both loops contain a and b, hence the minus two: 7 and 7 corners give 12 and pass, 8 and
        // 7 give 13 and do not.
        if (p.Count + q.Count - 2 > MaxPolygonVertices)
            return null;
        var ia = IndexOfEdge(p, a, b);
        var ib = IndexOfEdge(q, b, a);
        if (ia < 0 || ib < 0)
            return null;
        // In Q the edge runs b→a, so a sits at ib + 1 and its successor at ib + 2. The new corner
        // at a thus comes from P and leaves into Q, and the one at b the other way round.
        var beforeA = p[(ia + p.Count - 1) % p.Count];
        var afterA = q[(ib + 2) % q.Count];
        var beforeB = q[(ib + q.Count - 1) % q.Count];
        var afterB = p[(ia + 2) % p.Count];
        if (!IsConvexCorner(triangulation, beforeA, a, afterA) || !IsConvexCorner(triangulation, beforeB, b, afterB))
            return null;
        var merged = new List<int>(p.Count + q.Count - 2);
        // Example: p = [0,1,2], q = [2,1,3], a = 1, b = 2 gives ia = 1, ib = 0. This loop adds 2,
        // 0, 1 (from b round to a) and the next adds 3, skipping q's b and a.
        for (var k = 1; k <= p.Count; k++)
            merged.Add(p[(ia + k) % p.Count]);
        for (var k = 2; k < q.Count; k++)
            merged.Add(q[(ib + k) % q.Count]);
        return merged;
    }

    /// <summary>
    /// Direction matters: the reversed edge does not match. The modulo covers the closing edge from
    /// the last corner to the first.
    /// </summary>
    private static int IndexOfEdge(List<int> cycle, int a, int b)
    {
        for (var i = 0; i < cycle.Count; i++)
        {
            if (cycle[i] == a && cycle[(i + 1) % cycle.Count] == b)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Accepts left turns and straight corners. The slack is relative to the two edge lengths, so
    /// rounding on a straight line does not block a merge at any scale.
    /// </summary>
    private static bool IsConvexCorner(ConstrainedDelaunay triangulation, int before, int corner, int after)
    {
        var p = triangulation.Point(before);
        var c = triangulation.Point(corner);
        var n = triangulation.Point(after);
        var scale = Vec2d.Distance(p, c) * Vec2d.Distance(c, n);
        return NavGeometry.Orient(p, c, n) >= -1e-9 * scale;
    }
}

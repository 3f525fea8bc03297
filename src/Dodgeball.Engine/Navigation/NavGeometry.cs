using System.Numerics;

namespace Dodgeball.Engine.Navigation;

/// <summary>Plane geometry shared by the builder (doubles) and the queries (floats, X and Z).</summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of abc: positive when c is left of a→b (counter-clockwise).</summary>
    internal static double Orient(Vec2d a, Vec2d b, Vec2d c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    internal static float Orient(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    internal static double SignedArea(IReadOnlyList<Vec2d> polygon)
    {
        var sum = 0.0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            sum += Vec2d.Cross(polygon[j], polygon[i]);
        return sum * 0.5;
    }

    /// <summary>
    /// Convex hull, counter-clockwise, without duplicate or collinear points (monotone chain).
    /// Fewer than three points come back when the input is degenerate.
    /// </summary>
    public static Vec2d[] ConvexHull(List<Vec2d> points)
    {
        var sorted = new List<Vec2d>(points);
        sorted.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var unique = new List<Vec2d>(sorted.Count);
        foreach (var p in sorted)
        {
            if (unique.Count == 0 || Vec2d.Distance(unique[^1], p) > 1e-9)
                unique.Add(p);
        }
        if (unique.Count < 3)
            return unique.ToArray();

        var hull = new Vec2d[unique.Count * 2];
        var k = 0;
        for (var i = 0; i < unique.Count; i++)
        {
            while (k >= 2 && IsNotLeftTurn(hull[k - 2], hull[k - 1], unique[i]))
                k--;
            hull[k++] = unique[i];
        }
        for (int i = unique.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && IsNotLeftTurn(hull[k - 2], hull[k - 1], unique[i]))
                k--;
            hull[k++] = unique[i];
        }
        Array.Resize(ref hull, k - 1);
        return hull;
    }

    // Relative test so that nearly collinear points (a circle's many vertices) are dropped evenly.
    private static bool IsNotLeftTurn(Vec2d a, Vec2d b, Vec2d c)
    {
        var cross = Orient(a, b, c);
        var scale = (b - a).Length * (c - b).Length;
        return cross <= scale * 1e-9;
    }

    /// <summary>
    /// A regular polygon around the origin that contains the circle of the given radius: its edges
    /// touch the circle, and it has edges facing ±X and ±Z whenever the count is a multiple of 4.
    /// </summary>
    public static Vec2d[] CirclePolygon(double radius, int segments)
    {
        var result = new Vec2d[segments];
        var step = 2 * Math.PI / segments;
        var vertexRadius = radius / Math.Cos(step * 0.5);
        for (var i = 0; i < segments; i++)
        {
            var angle = (i + 0.5) * step;
            result[i] = new Vec2d(Math.Cos(angle) * vertexRadius, Math.Sin(angle) * vertexRadius);
        }
        return result;
    }

    /// <summary>Minkowski sum of two convex point sets, as a convex hull.</summary>
    internal static Vec2d[] MinkowskiSum(IReadOnlyList<Vec2d> a, IReadOnlyList<Vec2d> b)
    {
        var sums = new List<Vec2d>(a.Count * b.Count);
        foreach (var p in a)
        {
            foreach (var q in b)
                sums.Add(p + q);
        }
        return ConvexHull(sums);
    }

    /// <summary>Even-odd test; a point exactly on the outline may go either way.</summary>
    internal static bool PointInPolygon(IReadOnlyList<Vec2d> polygon, Vec2d p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Strictly inside a counter-clockwise convex polygon.</summary>
    internal static bool PointInConvex(IReadOnlyList<Vec2d> polygon, Vec2d p)
    {
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            if (Orient(polygon[j], polygon[i], p) <= 0)
                return false;
        }
        return true;
    }

    internal static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        if (lengthSq <= 0f)
            return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return a + ab * t;
    }
}

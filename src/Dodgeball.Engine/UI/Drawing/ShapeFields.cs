using System.Numerics;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// Signed distance fields of simple shapes, negative inside, for drawing icons: rounded boxes,
/// capsules, polygons and rings, blended with a smooth union. Points are in the shape's own units, y up.
/// </summary>
public static class ShapeFields
{
    /// <summary>A box of half extents <paramref name="half"/> with its corners rounded by <paramref name="radius"/>.</summary>
    public static float RoundBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>The segment from <paramref name="a"/> to <paramref name="b"/>, thickened by <paramref name="radius"/>.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>The exact distance to a triangle given in either turning.</summary>
    public static float Triangle(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        var e0 = p1 - p0;
        var e1 = p2 - p1;
        var e2 = p0 - p2;
        var v0 = p - p0;
        var v1 = p - p1;
        var v2 = p - p2;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        var s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d0 = new Vector2(pq0.LengthSquared(), s * (v0.X * e0.Y - v0.Y * e0.X));
        var d1 = new Vector2(pq1.LengthSquared(), s * (v1.X * e1.Y - v1.Y * e1.X));
        var d2 = new Vector2(pq2.LengthSquared(), s * (v2.X * e2.Y - v2.Y * e2.X));
        var d = Vector2.Min(Vector2.Min(d0, d1), d2);
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>The distance to a convex polygon given counter-clockwise or clockwise.</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A circle's outline, <paramref name="halfWidth"/> thick on each side.</summary>
    public static float Ring(Vector2 p, Vector2 center, float radius, float halfWidth) => MathF.Abs((p - center).Length() - radius) - halfWidth;

    /// <summary>Inside (negative) within a cone around +X of the given half angle (radians), optionally turned.</summary>
    public static float Wedge(Vector2 p, Vector2 center, float halfAngle, float turn = 0f)
    {
        var q = Rotate(p - center, -turn);
        var angle = MathF.Abs(MathF.Atan2(q.Y, q.X));
        return (angle - halfAngle) * q.Length();
    }

    /// <summary>The union of two fields, blended over <paramref name="k"/> so that their seam is rounded.</summary>
    internal static float SmoothMin(float a, float b, float k)
    {
        var h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    /// <summary>Turns a point about the origin, counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 p, float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}

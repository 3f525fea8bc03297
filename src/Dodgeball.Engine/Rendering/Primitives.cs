using System.Numerics;

namespace Dodgeball.Engine.Rendering;

/// <summary>
/// Shared primitive meshes, built once. Sizes follow the usual engine defaults: a unit box, a sphere
/// of diameter 1, a capsule and a cylinder 2 high and 1 wide, a 10 x 10 plane and a unit quad facing -Z.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> _box = new(() => CreateBox(Vector3.One));
    private static readonly Lazy<Mesh> _sphere = new(() => CreateSphere(0.5f, 24, 16));
    private static readonly Lazy<Mesh> _capsule = new(() => CreateCapsule(0.5f, 2f, 24, 8));
    private static readonly Lazy<Mesh> _cylinder = new(() => CreateCylinder(0.5f, 2f, 24));
    private static readonly Lazy<Mesh> _plane = new(() => CreatePlane(10f, 10f));
    private static readonly Lazy<Mesh> _quad = new(() => CreateQuad(1f, 1f));

    /// <summary>A 1 m cube centred on the origin; shared by every caller, so never change its streams.</summary>
    public static Mesh Box => _box.Value;
    /// <summary>A sphere 1 m across (24 segments, 16 rings), shared.</summary>
    public static Mesh Sphere => _sphere.Value;
    /// <summary>A capsule 2 m along Y and 1 m across, shared.</summary>
    public static Mesh Capsule => _capsule.Value;
    /// <summary>A capped cylinder 2 m along Y and 1 m across, shared.</summary>
    public static Mesh Cylinder => _cylinder.Value;
    /// <summary>A 10 x 10 m plane in XZ facing +Y, shared.</summary>
    internal static Mesh Plane => _plane.Value;
    /// <summary>A 1 x 1 m quad in XY facing -Z, shared.</summary>
    public static Mesh Quad => _quad.Value;

    /// <summary>A new box of <paramref name="size"/> metres centred on the origin, flat-shaded, each face mapped 0..1.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face: normal, and two axes spanning it so that (u x v) = normal.
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");
    }

    private static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        var i0 = b.Vertex(c - du - dv, n, new Vector2(0, 0));
        var i1 = b.Vertex(c + du - dv, n, new Vector2(1, 0));
        var i2 = b.Vertex(c + du + dv, n, new Vector2(1, 1));
        var i3 = b.Vertex(c - du + dv, n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
    }

    /// <summary>A new sphere centred on the origin, <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh CreateSphere(float radius, int segments, int rings)
    {
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        Grid(b, rings, segments);
        return b.Build("Sphere");
    }

    /// <summary>A new capped cylinder along Y, centred on the origin, <paramref name="height"/> metres tall, with <paramref name="segments"/> sides.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        var half = height * 0.5f;
        var start = b.Count;
        for (var y = 0; y <= 1; y++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex(n * radius + new Vector3(0, y == 0 ? half : -half, 0), n, new Vector2(s / (float)segments, 1 - y));
            }
        }
        Grid(b, 1, segments, start);
        Cap(b, radius, half, segments, true);
        Cap(b, radius, -half, segments, false);
        return b.Build("Cylinder");
    }

    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2 * MathF.PI * s / segments;
            var p = new Vector3(MathF.Sin(theta) * radius, y, MathF.Cos(theta) * radius);
            b.Vertex(p, n, new Vector2(0.5f + p.X / (2 * radius), 0.5f + p.Z / (2 * radius)));
        }
        for (var s = 0; s < segments; s++)
            b.Triangle(center, first + s, first + s + 1, n);
    }

    internal static Mesh CreateCapsule(float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder();
        var straight = Math.Max(0, height * 0.5f - radius);
        var rings = capRings * 2 + 1;
        for (var r = 0; r <= rings; r++)
        {
            // The upper hemisphere takes rings 0..capRings, the lower capRings+1..rings.
            float phi;
            float offset;
            if (r <= capRings)
            {
                phi = MathF.PI * 0.5f * r / capRings;
                offset = straight;
            }
            else
            {
                phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings;
                offset = -straight;
            }
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        Grid(b, rings, segments);
        return b.Build("Capsule");
    }

    internal static Mesh CreatePlane(float width, float depth)
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitY;
        var i0 = b.Vertex(new Vector3(-width / 2, 0, -depth / 2), n, new Vector2(0, 0));
        var i1 = b.Vertex(new Vector3(width / 2, 0, -depth / 2), n, new Vector2(1, 0));
        var i2 = b.Vertex(new Vector3(width / 2, 0, depth / 2), n, new Vector2(1, 1));
        var i3 = b.Vertex(new Vector3(-width / 2, 0, depth / 2), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build("Plane");
    }

    internal static Mesh CreateQuad(float width, float height)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var i0 = b.Vertex(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(0, 0));
        var i1 = b.Vertex(new Vector3(width / 2, -height / 2, 0), n, new Vector2(1, 0));
        var i2 = b.Vertex(new Vector3(width / 2, height / 2, 0), n, new Vector2(1, 1));
        var i3 = b.Vertex(new Vector3(-width / 2, height / 2, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build("Quad");
    }

    /// <summary>Triangles between consecutive rows of (columns + 1) vertices.</summary>
    private static void Grid(MeshBuilder b, int rows, int columns, int start = 0)
    {
        var stride = columns + 1;
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < columns; s++)
            {
                var a = start + r * stride + s;
                var c = a + stride;
                b.QuadAuto(a, a + 1, c + 1, c);
            }
        }
    }
}

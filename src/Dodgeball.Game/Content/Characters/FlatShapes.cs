using System.Numerics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Content.Characters;

/// <summary>Flat low-poly shapes for markers that lie on the floor or float as icons.</summary>
public static class FlatShapes
{
    /// <summary>A ring in the XZ plane facing up.</summary>
    public static Mesh Ring(string name, float inner, float outer, int segments)
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var v0 = b.Vertex(d0 * inner, up);
            var v1 = b.Vertex(d0 * outer, up);
            var v2 = b.Vertex(d1 * outer, up);
            var v3 = b.Vertex(d1 * inner, up);
            b.Quad(v0, v1, v2, v3, up);
        }
        return b.Build(name);
    }

    /// <summary>A filled disc in the XZ plane facing up.</summary>
    public static Mesh Disc(string name, float radius, int segments)
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        var centre = b.Vertex(Vector3.Zero, up);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var v0 = b.Vertex(new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius, up);
            var v1 = b.Vertex(new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius, up);
            b.Triangle(centre, v0, v1, up);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A chevron arrow in the XY plane pointing along +Y and facing +Z, so that a node turned with
    /// its forward up and its up along a direction lays it flat, pointing that way.
    /// </summary>
    public static Mesh Arrow(string name, float length, float width, float notch)
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitZ;
        var tip = b.Vertex(new Vector3(0f, length * 0.5f, 0f), n);
        var left = b.Vertex(new Vector3(-width * 0.5f, -length * 0.5f, 0f), n);
        var middle = b.Vertex(new Vector3(0f, -length * 0.5f + notch, 0f), n);
        var right = b.Vertex(new Vector3(width * 0.5f, -length * 0.5f, 0f), n);
        b.Triangle(tip, left, middle, n);
        b.Triangle(tip, middle, right, n);
        return b.Build(name);
    }

    /// <summary>A heart in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Heart(string name, float size, int segments)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var centre = b.Vertex(new Vector3(0f, 0.05f * size, 0f), n);
        var outline = new List<int>(segments);
        for (var i = 0; i < segments; i++)
        {
            // The classic parametric heart, scaled to about one unit across.
            var t = i * MathF.Tau / segments;
            var x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            outline.Add(b.Vertex(new Vector3(x, y, 0f) * (size / 34f), n));
        }
        for (var i = 0; i < segments; i++)
            b.Triangle(centre, outline[i], outline[(i + 1) % segments], n);
        return b.Build(name);
    }
}

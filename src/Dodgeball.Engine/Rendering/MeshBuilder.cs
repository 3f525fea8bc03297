using System.Numerics;

namespace Dodgeball.Engine.Rendering;

/// <summary>Collects vertices and triangles; every triangle is wound so that its front faces its normal.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    /// <summary>Vertices added so far.</summary>
    internal int Count => _vertices.Count;

    /// <summary>Adds a vertex and answers its index, for <see cref="Triangle"/> and <see cref="Quad"/>.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle facing <paramref name="facing"/>, swapping the winding if needed.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var cross = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        // In this left-handed world the plain cross product of a front face points inwards.
        if (Vector3.Dot(cross, facing) > 0)
            (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds the quad a-b-c-d (in order around its edge) as two triangles facing <paramref name="facing"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 facing)
    {
        Triangle(a, b, c, facing);
        Triangle(a, c, d, facing);
    }

    /// <summary>A quad facing along the average of its vertex normals.</summary>
    internal void QuadAuto(int a, int b, int c, int d)
    {
        var facing = _normals[a] + _normals[b] + _normals[c] + _normals[d];
        if (Vector3.Distance(_vertices[a], _vertices[b]) < 1e-7f || Vector3.Distance(_vertices[b], _vertices[c]) < 1e-7f)
        {
            // Degenerate at a pole: one real triangle.
            Triangle(a, c, d, facing);
            return;
        }
        if (Vector3.Distance(_vertices[c], _vertices[d]) < 1e-7f)
        {
            Triangle(a, b, c, facing);
            return;
        }
        Quad(a, b, c, d, facing);
    }

    /// <summary>A new mesh of what was added so far; the builder may go on and build more.</summary>
    public Mesh Build(string name) => new(name, _vertices.ToArray(), _normals.ToArray(), _indices.ToArray(), _uvs.ToArray());
}

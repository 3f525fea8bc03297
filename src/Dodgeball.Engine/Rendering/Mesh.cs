using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>
/// Triangles with normals; the plain cross product of a front face points inwards (a left-handed world). A
/// backend uploads a mesh once and again only when <see cref="Version"/> changes. Vertex colours and
/// tangents are optional streams; without colours the material's colour alone paints the mesh.
/// </summary>
public sealed class Mesh
{
    /// <summary>A mesh over the given arrays, which it keeps (no copy); throws when a stream's length does not match the vertices or an index is out of range.</summary>
    /// <param name="name">A name for logs and tools.</param>
    /// <param name="vertices">Positions in the mesh's space.</param>
    /// <param name="normals">One unit normal per vertex.</param>
    /// <param name="indices">Three vertex indices per triangle.</param>
    /// <param name="uvs">One texture coordinate per vertex; null gives zeros.</param>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null)
    {
        Check(vertices, normals, indices, uvs, null, null);
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Uvs = uvs ?? new Vector2[vertices.Length];
        Bounds = ComputeBounds(vertices);
    }

    /// <summary>An empty mesh that is filled later with <see cref="SetStreams"/>.</summary>
    public Mesh(string name) : this(name, Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>())
    {
    }

    /// <summary>A name for logs and tools.</summary>
    public string Name { get; }
    /// <summary>Positions in the mesh's space; the array is the mesh's own, so change it only through <see cref="SetStreams"/>.</summary>
    public Vector3[] Vertices { get; private set; }
    /// <summary>One unit normal per vertex.</summary>
    public Vector3[] Normals { get; private set; }
    /// <summary>One texture coordinate per vertex (zeros when none were given).</summary>
    public Vector2[] Uvs { get; private set; }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; private set; }

    /// <summary>One colour per vertex, multiplied with the material's colour; null when the mesh has none.</summary>
    public Color32[]? Colors { get; private set; }

    /// <summary>One tangent per vertex (w gives the bitangent's sign); null when the mesh has none.</summary>
    public Vector4[]? Tangents { get; private set; }

    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount => Vertices.Length;
    /// <summary>The axis-aligned box around the vertices in the mesh's space (zero for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }
    /// <summary>Counts replacements of the streams; a backend uploads again when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>A slot for the backend's uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>How many triangles the indices make.</summary>
    internal int TriangleCount => Indices.Length / 3;

    internal void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null) =>
        SetStreams(vertices, normals, indices, uvs, null, null);

    /// <summary>
    /// Replaces every stream at once with arrays made elsewhere (the mesh keeps them, it does not copy);
    /// each per-vertex stream must have one entry per vertex. The bounds follow and the backend uploads again.
    /// </summary>
    public void SetStreams(Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs, Color32[]? colors, Vector4[]? tangents)
    {
        Check(vertices, normals, indices, uvs, colors, tangents);
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Uvs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        Tangents = tangents;
        Bounds = ComputeBounds(vertices);
        Version++;
    }

    private static void Check(Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs, Color32[]? colors, Vector4[]? tangents)
    {
        if (vertices.Length != normals.Length)
            throw new ArgumentException("A mesh needs one normal per vertex");
        if (uvs != null && uvs.Length != vertices.Length)
            throw new ArgumentException("A mesh needs one uv per vertex, not " + uvs.Length + " for " + vertices.Length);
        if (colors != null && colors.Length != vertices.Length)
            throw new ArgumentException("A mesh needs one colour per vertex, not " + colors.Length + " for " + vertices.Length);
        if (tangents != null && tangents.Length != vertices.Length)
            throw new ArgumentException("A mesh needs one tangent per vertex, not " + tangents.Length + " for " + vertices.Length);
        if (indices.Length % 3 != 0)
            throw new ArgumentException("Mesh indices must come in threes");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException("Mesh index " + i + " is outside the " + vertices.Length + " vertices");
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}

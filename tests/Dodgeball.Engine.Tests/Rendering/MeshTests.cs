/*
 * Checks how a mesh takes over vertex streams, how it refuses ones that do not fit, and how
 * colours convert to bytes. Accepted streams replace the old ones, recompute the bounds and raise
 * the version by one; refused ones must leave both version and arrays as they were. The tests
 * share one triangle and its normals, which are only read.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The smallest and largest value on each axis give bounds of (-1, 0, 0) to (1, 2, 3).
    /// </summary>
    private static readonly Vector3[] _triangle = { new(0, 0, 0), new(1, 2, 0), new(-1, 0, 3) };
    private static readonly Vector3[] _up = { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };

    [Fact]
    public void Streams_made_elsewhere_replace_the_mesh_with_its_bounds_and_a_new_version()
    {
        var mesh = new Mesh("Made");
        Assert.Equal(0, mesh.VertexCount);
        var colors = new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128) };
        var tangents = new[] { Vector4.UnitX, Vector4.UnitX, Vector4.UnitX };

        mesh.SetStreams(_triangle, _up, new[] { 0, 2, 1 }, null, colors, tangents);

        Assert.Equal(1, mesh.Version);
        // The mesh keeps the very arrays it is given, so a caller that changes them later changes
        // the mesh's data too.
        Assert.Same(colors, mesh.Colors);
        Assert.Same(tangents, mesh.Tangents);
        // Leaving out the UVs still gives one entry per vertex, unlike colours and tangents, which
        // may be null.
        Assert.Equal(3, mesh.Uvs.Length);
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(1, 2, 3)), mesh.Bounds);

        // The plain form drops the optional streams.
        mesh.SetData(_triangle, _up, new[] { 0, 1, 2 });
        Assert.Null(mesh.Colors);
        Assert.Null(mesh.Tangents);
        Assert.Equal(2, mesh.Version);
    }

    [Theory]
    [InlineData(2, 3, 3, 3, 3, "normal")]
    [InlineData(3, 2, 3, 3, 3, "uv")]
    [InlineData(3, 3, 2, 3, 3, "colour")]
    [InlineData(3, 3, 3, 4, 3, "tangent")]
    [InlineData(3, 3, 3, 3, 4, "threes")]
    [InlineData(3, 3, 3, 3, 6, "outside")]
    public void Streams_that_do_not_match_the_vertices_are_refused_and_the_mesh_kept(int normals, int uvs, int colors, int tangents, int indices, string fault)
    {
        var mesh = new Mesh("Kept", _triangle, _up, new[] { 0, 1, 2 });
        // Indices run 0, 1, 2 and on. Four of them do not divide into triangles; six do, but 3 to
        // 5 point past the three vertices.
        var index = new int[indices];
        for (var i = 0; i < indices; i++)
            index[i] = i;
        var e = Assert.Throws<ArgumentException>(() => mesh.SetStreams(_triangle, new Vector3[normals], index, new Vector2[uvs], new Color32[colors], new Vector4[tangents]));
        Assert.Contains(fault, e.Message);
        // Construction with data leaves the version at 0, so any other value would mean the
        // refused call had counted as a change.
        Assert.Equal(0, mesh.Version);
        Assert.Same(_up, mesh.Normals);
    }

    [Fact]
    public void A_colour_goes_to_bytes_and_back_within_a_step()
    {
        var c = new Color(1f, 0.5f, 0.2f, 0.8f);
        var bytes = Color32.From(c);
        // 0.5 × 255 is 127.5, which rounds up to 128; 0.2 gives 51 and 0.8 gives 204.
        Assert.Equal(new Color32(255, 128, 51, 204), bytes);
        Assert.True(Color.Approximately(c, bytes.ToColor(), 1f / 255f));
        // Channels outside 0 to 1 are clamped: -1 becomes 0 and 2 becomes 255 instead of wrapping
        // round.
        Assert.Equal(new Color32(0, 255, 0, 255), Color32.From(new Color(-1f, 2f, 0f, 1f)));
    }
}

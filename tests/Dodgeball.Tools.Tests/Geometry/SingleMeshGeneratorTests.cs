/*
 * Checks SingleMeshGenerator, which gathers triangles, quads, ribbons and extruded quads into
 * vertex streams and turns them into a Mesh in FinalizeMesh. Streams are growing lists by default,
 * or fixed arrays once SetupWithPredictedTriangles has accepted a count. Triangles do not share
 * vertices: each brings three, so a quad takes six, and the stream positions in the assertions
 * follow from that. Misuse is logged to the TestHost with the generator's name, material and
 * ordering, and the messages are compared word for word.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Geometry.Meshes;
using Dodgeball.TestSupport;

namespace Dodgeball.Tools.Tests.Geometry;

public sealed class SingleMeshGeneratorTests : IDisposable
{
    private readonly TestHost _scope = new();
    /// <summary>
    /// Its name appears in the expected error messages as "mat: Road"; a generator without a
    /// material prints noMat.
    /// </summary>
    private readonly Material _material = new("Road", Color.White);

    /// <summary>
    /// Builds a white vertex on the ground plane with its normal up, so a test needs to give only
    /// x, z and, where it matters, the texture coordinates.
    /// </summary>
    private static VertexInfo V(float x, float z, float u = 0f, float v = 0f) =>
        new(new Vector3(x, 0f, z), Vector3.UnitY, Vector3.UnitX, Color.White, new Vector2(u, v));

    /// <summary>In this engine a triangle shows its front where the plain cross product of its indices points away from.</summary>
    private static void AssertEveryTriangleFacesItsNormal(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        Assert.NotEmpty(idx);
        for (var t = 0; t < idx.Length; t += 3)
        {
            // The corners (0, 0), (0, 1), (1, 1) in x and z have a cross product pointing up;
            // stored with the last two indices swapped it points down, and the dot with the up
            // normal is -1. A triangle without area gives 0 and fails as well.
            var cross = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var normal = mesh.Normals[idx[t]];
            Assert.True(Vector3.Dot(cross, normal) < 0f, "triangle " + t / 3 + " faces away from its normal " + normal);
        }
    }

    [Fact]
    public void A_ribbon_shares_the_edges_of_consecutive_quads_and_spreads_its_repeats_over_the_elements()
    {
        var gen = new SingleMeshGenerator("Road", _material, 0);
        var a = new LineElement(new Vector3(0, 0, 0), new Vector3(0, 0, 2), 1f, Color.Red);
        // A gentle bend: the ribbon does not mitre its joints, so a sharp one would fold the quad.
        var b = new LineElement(new Vector3(0, 0, 2), new Vector3(1.2f, 0, 3.6f), 1f, Color.Blue);
        gen.DrawLine(new List<LineElement> { a, b }, 1f);

        // DrawLine joins the elements itself: corners computed from each direction alone would
        // differ at the bend.
        Assert.Equal(b.p1Left, a.p2Left);
        Assert.Equal(b.p1Right, a.p2Right);
        // The second element runs (1.2, 0, 1.6), of length 2, so its unit direction is (0.6, 0,
        // 0.8). The right corner lies half the width of 1 along the perpendicular (-0.8, 0, 0.6),
        // which is (-0.4, 0, 0.3).
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0f, 0.8f), b.dir) < 1e-6f);
        Assert.True(Vector3.Distance(b.p2 + new Vector3(-0.4f, 0f, 0.3f), b.p2Right) < 1e-6f);
        Assert.Equal(4, gen.TriangleCount);
        // Total length 4 and uvScale 1: four repeats, two per element.
        Assert.Equal(new Vector2(0f, 0f), gen.newUV1s[0]);
        Assert.Equal(new Vector2(0f, 2f), gen.newUV1s[2]);
        // Vertices 6 to 11 belong to the second element, so 10 is a corner at its far end, where
        // the repeats have added up to 4, and 6 below is its first vertex.
        Assert.Equal(new Vector2(1f, 4f), gen.newUV1s[10]);
        Assert.Equal(Color32.From(Color.Blue), gen.newColors[6]);
        Assert.Equal(new Vector4(b.dir, 0f), gen.newTangents[6]);

        gen.FinalizeMesh(null, true);
        AssertEveryTriangleFacesItsNormal(gen.mesh!);
        Assert.True(gen.IsStatic);
    }

    /// <summary>
    /// Length times uvScale is cut down to a whole number, not rounded: 2.6 gives 2. Products below
    /// 1, such as 0.4 and 0.04, are raised to 1 so the texture still spans the ribbon.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f, 1f)]
    [InlineData(0.4f, 0.1f, 1f)]
    [InlineData(2.6f, 1f, 2f)]
    public void A_ribbon_gets_at_least_one_repeat_and_whole_repeats_otherwise(float length, float uvScale, float repeats)
    {
        var gen = new SingleMeshGenerator("Road", _material, 0);
        gen.DrawLine(new List<LineElement> { new(Vector3.Zero, new Vector3(0, 0, length), 1f, Color.White) }, uvScale);
        // Vertices 2 and 4 both lie at the far end, one in each triangle of the quad, and must
        // agree or the texture would shear.
        Assert.Equal(repeats, gen.newUV1s[2].Y);
        Assert.Equal(repeats, gen.newUV1s[4].Y);
    }

    [Fact]
    public void The_predicted_mode_writes_in_place_and_refuses_a_triangle_beyond_its_count()
    {
        var gen = new SingleMeshGenerator("Fixed", _material, 3);
        // Two triangles reserve six vertices, which the one quad below fills exactly.
        gen.SetupWithPredictedTriangles(2);
        var arrays = gen.newVerticesFixed;
        gen.addQuad(V(0, 0), V(0, 1), V(1, 1), V(1, 0));
        Assert.Empty(_scope.Errors);

        gen.addTriangle(V(0, 0), V(0, 1), V(1, 1));

        // The idxTri in the message counts vertex slots, not triangles: 6 means two triangles are
        // in. The refused third one leaves that position and the arrays unchanged.
        Assert.Equal("[SingleMeshGen] WRONG PREDICTION Predicted 2 and idxTri: 6 me: [SingleMeshGenerator] Fixed mat: Road ordering: 3", Assert.Single(_scope.Errors));
        Assert.Equal(6, gen.idxTriangleCurrent);
        Assert.Empty(gen.newVertices);
        // The second and third index of each triangle are swapped while the vertices stay in the
        // order given; this turns the front to the side of the normal.
        Assert.Equal(new[] { 0, 2, 1, 3, 5, 4 }, gen.newTrianglesFixed);
        Assert.Equal(new Vector3(1, 0, 0), gen.newVerticesFixed[5]);

        // The same count again keeps the arrays; a finish hands them to the mesh as they are.
        gen.SetupWithPredictedTriangles(2);
        Assert.Same(arrays, gen.newVerticesFixed);
        gen.FinalizeMesh(null, false);
        Assert.Same(arrays, gen.mesh!.Vertices);
        // Finishing rewinds the write position, so the next triangle would start at slot 0.
        Assert.Equal(0, gen.idxTriangleCurrent);
    }

    /// <summary>
    /// A refused count leaves the generator as it was: not in predicted mode and with empty fixed
    /// arrays. The message is matched exactly, including the missing space after the method name.
    /// </summary>
    [Theory]
    [InlineData(65001)]
    [InlineData(-1)]
    public void A_prediction_out_of_range_is_refused_and_the_mode_stays_off(int count)
    {
        var gen = new SingleMeshGenerator("Big", null, 0);
        gen.SetupWithPredictedTriangles(count);
        Assert.Equal("[SingleMeshGenerator] SetupWithPredictedTrianglesnbTrianglesPredicted_: " + count + " me: [SingleMeshGenerator] Big mat: noMat ordering: 0", Assert.Single(_scope.Errors));
        Assert.False(gen.IsPredicted);
        Assert.Empty(gen.newVerticesFixed);
    }

    [Fact]
    public void A_second_finish_with_another_vertex_count_keeps_the_first_mesh()
    {
        var parent = new GameObject("Parent").Transform;
        var gen = new SingleMeshGenerator("Steps", _material, 0);
        gen.addQuad(V(0, 0), V(0, 1), V(1, 1), V(1, 0));
        gen.FinalizeMesh(parent, false);
        var mesh = gen.mesh!;
        Assert.Equal(6, mesh.VertexCount);
        Assert.Same(parent, gen.objMesh!.Transform.Parent);
        Assert.Same(mesh, gen.meshRenderer!.Mesh);

        // Three vertices against the six of the finished mesh: the counts differ, so the finish
        // below logs an error and leaves the mesh and its contents alone.
        gen.addTriangle(V(0, 0), V(0, 1), V(1, 1));
        gen.FinalizeMesh(parent, false);

        Assert.Equal("[SingleMeshGenerator] mesh PROBLEM #Vertices: 3 mesh.vertices.Length: 6 me: [SingleMeshGenerator] Steps mat: Road ordering: 0", Assert.Single(_scope.Errors));
        Assert.Same(mesh, gen.mesh);
        Assert.Equal(6, mesh.VertexCount);

        // The same count is taken, and a clear starts over with a new object.
        gen.Clear();
        Assert.Null(gen.objMesh);
        gen.addQuad(V(0, 0), V(0, 1), V(1, 1), V(1, 0));
        gen.FinalizeMesh(parent, false);
        Assert.NotSame(mesh, gen.mesh);
        // Still the one error from before: after Clear there is no earlier mesh to compare with,
        // so the last finish passes.
        Assert.Single(_scope.Errors);
    }

    [Fact]
    public void Vertex_colours_reach_the_mesh_only_when_asked_for()
    {
        var gen = new SingleMeshGenerator("Plain", _material, 0);
        gen.addTriangle(V(0, 0), V(0, 1), V(1, 1));
        gen.FinalizeMesh(null, false);
        Assert.Null(gen.mesh!.Colors);
        Assert.NotNull(gen.mesh.Tangents);

        // Without this flag the colours are gathered but left out of the mesh, as the first half
        // shows; tangents are passed on either way.
        var coloured = new SingleMeshGenerator("Coloured", _material, 0) { IsUsingVertexColor = true };
        coloured.addTriangle(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), Vector3.UnitY,
            Color.Red, Color.Green, Color.Blue, Vector3.UnitX, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        coloured.FinalizeMesh(null, false);
        // The colours come in the order the corners were given, since only the indices are swapped
        // for the facing.
        Assert.Equal(new[] { Color32.From(Color.Red), Color32.From(Color.Green), Color32.From(Color.Blue) }, coloured.mesh!.Colors);
        // The lists give their memory back after a finish.
        Assert.Equal(0, coloured.newVertices.Capacity);
    }

    [Fact]
    public void A_list_past_the_vertex_limit_adds_nothing_more()
    {
        var gen = new SingleMeshGenerator("Huge", null, 0);
        var v = V(0, 0);
        // The generator accepts a triangle as long as the count has not passed MaxVertices, so the
        // loop ends slightly above that limit without an error and the next triangle is the first
        // to be refused.
        while (gen.newVertices.Count <= SingleMeshGenerator.MaxVertices)
            gen.addTriangle(v, v, v);
        var count = gen.newVertices.Count;
        gen.addTriangle(v, v, v);
        Assert.Equal(count, gen.newVertices.Count);
        Assert.Equal("[SingleMeshGen] addTriangle but newVertices.Count exceeding max number allowed!", Assert.Single(_scope.Errors));
        // The most the generator lets in still makes a mesh.
        gen.FinalizeMesh(null, false);
        Assert.Equal(count, gen.mesh!.VertexCount);

        // Streams filled past the mesh limit by hand are refused whole.
        var filled = new SingleMeshGenerator("Filled", null, 0);
        // The five streams get equal lengths so that size is the only thing wrong. Exactly
        // MaxMeshVertices entries are added, so reaching that number is already too many.
        for (var i = 0; i < SingleMeshGenerator.MaxMeshVertices; i++)
        {
            filled.newVertices.Add(Vector3.Zero);
            filled.newNormals.Add(Vector3.UnitY);
            filled.newUV1s.Add(Vector2.Zero);
            filled.newTangents.Add(Vector4.Zero);
            filled.newColors.Add(default);
        }
        filled.FinalizeMesh(null, false);
        // Entry 0 is the refused triangle from the first generator; both generators log to the
        // same list.
        Assert.Equal("[SingleMeshGenerator] mesh too big #Vertices: 65011 me: [SingleMeshGenerator] Filled mat: noMat ordering: 0", _scope.Errors[1]);
        Assert.Null(filled.mesh);
    }

    [Fact]
    public void An_extruded_quad_has_a_top_and_four_outward_sides_reaching_down_by_its_depth()
    {
        var gen = new SingleMeshGenerator("Step", _material, 0);
        // Corner order whose cross product points up, as a ribbon's.
        gen.addQuadWithDepth(V(1, 0, 1, 0), V(-1, 0, 0, 0), V(-1, 2, 0, 1), V(1, 2, 1, 1), 0.5f, 2f);
        // Two triangles for the top and two for each of the four sides; there is no underside.
        Assert.Equal(10, gen.TriangleCount);
        gen.FinalizeMesh(null, false);
        var mesh = gen.mesh!;
        AssertEveryTriangleFacesItsNormal(mesh);

        var normals = new HashSet<Vector3>(mesh.Normals);
        Assert.Equal(new HashSet<Vector3> { Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX }, normals);
        Assert.Equal((new Vector3(-1f, -0.5f, 0f), new Vector3(1f, 0f, 2f)), mesh.Bounds);
        // A side's lower corners sit depth / uvDist further down the texture than its top corners.
        for (var i = 6; i < mesh.VertexCount; i++)
        {
            if (mesh.Vertices[i].Y < 0f)
                Assert.Contains(mesh.Uvs[i].Y, new[] { -0.25f, 0.75f });
        }
    }

    public void Dispose() => _scope.Dispose();
}

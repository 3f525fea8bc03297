/*
 * Collects triangles into vertex streams, which FinalizeMesh passes to a mesh object that it
 * creates or refills. The quad, side and ribbon methods all end in the longest addTriangle
 * overload, which appends to lists or, after SetupWithPredictedTriangles, writes into arrays of
 * the predicted size. Both paths share the cursor idxTriangleCurrent, which returns to zero on
 * finishing, on Clear and on a new prediction. To refill a mesh, add the same number of triangles
 * and finish again; a different number needs ClearObjMesh or Clear first.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Geometry.Meshes;

/// <summary>
/// Builds one mesh from triangles added one at a time (loose triangles, quads, extruded quads and
/// ribbons) and hands the streams to a mesh object under a parent. Every triangle owns its three
/// vertices. A caller that knows its triangle count switches to fixed arrays written in place.
/// </summary>
public sealed class SingleMeshGenerator
{
    public const int MaxVertices = 65000;
    public const int MaxMeshVertices = 65011;
    /// <summary>
    /// Counted in triangles, not vertices: 65000 of them size the arrays for 195000 vertices.
    /// </summary>
    public const int MaxPredictedTriangles = 65000;

    /// <summary>
    /// Offsets of a triangle's three indices. The engine's front faces wind the other way from the
    /// corner order callers give (the plain cross product of a front face points inwards), so the last
    /// two are swapped to show each triangle from the side its normal faces.
    /// </summary>
    public static readonly int[] windingOrder = { 0, 2, 1 };

    public string nameMesh;
    public Material? matToUse;
    public GameObject? objMesh;
    public Mesh? mesh;
    public MeshRenderer? meshRenderer;

    public bool ReceiveShadow;

    /// <summary>On: the mesh object leaves the engine's soft shadow under it.</summary>
    public bool CastShadowMode;

    /// <summary>
    /// Colours are collected either way but reach the mesh only when this is on. It must not change
    /// between two fills of one mesh, or FinalizeMesh refuses the second for its colour count.
    /// </summary>
    public bool IsUsingVertexColor;
    /// <summary>
    /// Copied when the mesh object is created, as CastShadowMode is, so a later change waits for
    /// the next object.
    /// </summary>
    public int Layer;

    /// <summary>
    /// The growing streams, used without a prediction. One position in the vertex lists describes
    /// one vertex throughout; newTriangles holds indices into them.
    /// </summary>
    public List<Vector3> newVertices = new();
    public List<int> newTriangles = new();
    public List<Color32> newColors = new();
    public List<Vector3> newNormals = new();
    public List<Vector4> newTangents = new();
    public List<Vector2> newUV1s = new();

    /// <summary>
    /// The streams used with a prediction, three slots for each predicted triangle.
    /// </summary>
    public Vector3[] newVerticesFixed = Array.Empty<Vector3>();
    public int[] newTrianglesFixed = Array.Empty<int>();
    public Color32[] newColorsFixed = Array.Empty<Color32>();
    public Vector3[] newNormalsFixed = Array.Empty<Vector3>();
    public Vector4[] newTangentsFixed = Array.Empty<Vector4>();
    public Vector2[] newUV1sFixed = Array.Empty<Vector2>();

    /// <summary>
    /// The next free vertex slot, and the base of the next triangle's indices. It moves in threes.
    /// </summary>
    public int idxTriangleCurrent;

    private readonly int _sortingOrder;
    private bool _isStatic;
    /// <summary>
    /// Clear and FinalizeMesh leave this on, so after one prediction the generator keeps writing to
    /// its fixed arrays.
    /// </summary>
    private bool _usePredictedNbTriangles;
    private int _nbPredictedTriangles;

    public SingleMeshGenerator(string nameMesh, Material? material, int sortingOrder)
    {
        this.nameMesh = nameMesh;
        matToUse = material;
        _sortingOrder = sortingOrder;
    }

    public bool IsPredicted => _usePredictedNbTriangles;
    public int PredictedTriangles => _nbPredictedTriangles;
    public bool IsStatic => _isStatic;

    /// <summary>Triangles written since the last finish or clear.</summary>
    public int TriangleCount => idxTriangleCurrent / 3;

    public void SetupWithPredictedTriangles(int count)
    {
        // The same count keeps the arrays, their contents and the cursor, so a refill allocates
        // nothing.
        if (_usePredictedNbTriangles && _nbPredictedTriangles == count)
            return;
        // A refused count leaves the earlier mode and arrays as they were.
        if (count > MaxPredictedTriangles)
        {
            Log.Error("[SingleMeshGenerator] SetupWithPredictedTrianglesnbTrianglesPredicted_: " + count + " me: " + this);
            return;
        }
        if (count < 0)
        {
            // A negative count cannot size arrays; refused like one too large.
            Log.Error("[SingleMeshGenerator] SetupWithPredictedTrianglesnbTrianglesPredicted_: " + count + " me: " + this);
            return;
        }
        var n = count * 3;
        newVerticesFixed = new Vector3[n];
        newTrianglesFixed = new int[n];
        newColorsFixed = new Color32[n];
        newNormalsFixed = new Vector3[n];
        newTangentsFixed = new Vector4[n];
        newUV1sFixed = new Vector2[n];
        _nbPredictedTriangles = count;
        _usePredictedNbTriangles = true;
        idxTriangleCurrent = 0;
    }

    public void addTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color, Vector3 tangent, Vector2 uv1, Vector2 uv2, Vector2 uv3) =>
        addTriangle(p1, p2, p3, normal, normal, normal, color, color, color, tangent, tangent, tangent, uv1, uv2, uv3);

    public void addTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color c1, Color c2, Color c3, Vector3 tangent, Vector2 uv1, Vector2 uv2, Vector2 uv3) =>
        addTriangle(p1, p2, p3, normal, normal, normal, c1, c2, c3, tangent, tangent, tangent, uv1, uv2, uv3);

    public void addTriangle(in VertexInfo v1, in VertexInfo v2, in VertexInfo v3) =>
        addTriangle(v1.position, v2.position, v3.position, v1.normal, v2.normal, v3.normal, v1.color, v2.color, v3.color,
            v1.tangent, v2.tangent, v3.tangent, v1.uv, v2.uv, v3.uv);

    /// <summary>
    /// The overload that the others end in. A refused triangle is logged and dropped without moving
    /// the cursor, so the streams stay in whole threes.
    /// </summary>
    public void addTriangle(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n1, Vector3 n2, Vector3 n3, Color c1, Color c2, Color c3,
        Vector3 t1, Vector3 t2, Vector3 t3, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        // Bounds the list path, whose count grows in threes: 64998 still passes and 65001 is
        // refused, so lists filled here stay below MaxMeshVertices.
        if (newVertices.Count > MaxVertices)
        {
            Log.Error("[SingleMeshGen] addTriangle but newVertices.Count exceeding max number allowed!");
            return;
        }
        var i = idxTriangleCurrent;
        if (_usePredictedNbTriangles)
        {
            // i + 2 is the last slot this triangle needs. With 2 predicted there are 6 slots: i =
            // 3 needs slot 5 and fits, i = 6 needs slot 8 and is refused.
            if (i + 2 >= 3 * _nbPredictedTriangles)
            {
                Log.Error("[SingleMeshGen] WRONG PREDICTION Predicted " + _nbPredictedTriangles + " and idxTri: " + i + " me: " + this);
                return;
            }
            Write(newVerticesFixed, i, p1, p2, p3);
            Write(newNormalsFixed, i, n1, n2, n3);
            Write(newTangentsFixed, i, new Vector4(t1, 0f), new Vector4(t2, 0f), new Vector4(t3, 0f));
            Write(newColorsFixed, i, Color32.From(c1), Color32.From(c2), Color32.From(c3));
            Write(newUV1sFixed, i, uv1, uv2, uv3);
            // For i = 3 the indices are 3, 5, 4; the vertices themselves stay in the caller's
            // order.
            Write(newTrianglesFixed, i, i + windingOrder[0], i + windingOrder[1], i + windingOrder[2]);
        }
        else
        {
            Append(newVertices, p1, p2, p3);
            Append(newNormals, n1, n2, n3);
            Append(newTangents, new Vector4(t1, 0f), new Vector4(t2, 0f), new Vector4(t3, 0f));
            Append(newColors, Color32.From(c1), Color32.From(c2), Color32.From(c3));
            Append(newUV1s, uv1, uv2, uv3);
            // Indices come from the cursor, not from the list's length, so the two have to be
            // reset together, as FinalizeMesh and Clear do.
            Append(newTriangles, i + windingOrder[0], i + windingOrder[1], i + windingOrder[2]);
        }
        idxTriangleCurrent += 3;
    }

    /// <summary>
    /// Corners go round the edge and the split runs from v1 to v3. It uses two triangles, so six
    /// vertices, of a prediction.
    /// </summary>
    public void addQuad(in VertexInfo v1, in VertexInfo v2, in VertexInfo v3, in VertexInfo v4)
    {
        addTriangle(v1, v2, v3);
        addTriangle(v1, v3, v4);
    }

    public void addQuadWithOverride(VertexInfo v1, VertexInfo v2, VertexInfo v3, VertexInfo v4, Vector3 normal, Vector3 tangent, Vector2 uvOffset)
    {
        Override(ref v1, normal, tangent, uvOffset);
        Override(ref v2, normal, tangent, uvOffset);
        Override(ref v3, normal, tangent, uvOffset);
        Override(ref v4, normal, tangent, uvOffset);
        addQuad(v1, v2, v3, v4);
    }

    /// <summary>
    /// The quad as a top face and four side faces reaching <paramref name="depth"/> below it, for a
    /// quad lying flat. Each side's normal is the horizontal direction (back, forward, left, right) away
    /// from the quad's centre; its uvs run down the side by depth over <paramref name="uvDist"/>.
    /// </summary>
    public void addQuadWithDepth(VertexInfo v1, VertexInfo v2, VertexInfo v3, VertexInfo v4, float depth, float uvDist)
    {
        addQuadWithOverride(v1, v2, v3, v4, Vector3.UnitY, Vector3.UnitX, Vector2.Zero);
        var center = (v1.position + v2.position + v3.position + v4.position) * 0.25f;
        var down = new Vector3(0f, -depth, 0f);
        // The guard avoids dividing by zero; with uvDist 0 the texture does not advance down the
        // side. Depth 2 over uvDist 4 moves v by -0.5.
        var uvDown = new Vector2(0f, uvDist != 0f ? -depth / uvDist : 0f);
        // Sides in the order back (-Z), forward (+Z), left (-X), right (+X).
        AddSide(v1, v2, v3, v4, center, -Vector3.UnitZ, down, uvDown);
        AddSide(v1, v2, v3, v4, center, Vector3.UnitZ, down, uvDown);
        AddSide(v1, v2, v3, v4, center, -Vector3.UnitX, down, uvDown);
        AddSide(v1, v2, v3, v4, center, Vector3.UnitX, down, uvDown);
    }

    /// <summary>A ribbon along the polyline of the elements: consecutive quads share their edge.</summary>
    public void DrawLine(List<LineElement> elements, float uvScale)
    {
        // Adds two triangles for each element, so a prediction for 5 elements has to allow 10.
        var n = elements.Count;
        if (n == 0)
            return;
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var e = elements[i];
            var delta = e.p2 - e.p1;
            total += delta.Length();
            // Normalising a zero-length segment would give NaN, so its direction is zero; half is
            // then zero too, and both end corners fall on p2.
            e.dir = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
            // Sideways and level: a segment along +X with size 2 gives (0, 0, 1), one unit to each
            // side of the line.
            var half = Vector3.Cross(e.dir, Vector3.UnitY) * (0.5f * e.size);
            if (i == 0)
            {
                e.p1Left = e.p1 - half;
                e.p1Right = e.p1 + half;
            }
            else
            {
                // Starting from the previous end corners closes the ribbon at bends; e.p1 then
                // affects only this segment's direction and length.
                e.p1Left = elements[i - 1].p2Left;
                e.p1Right = elements[i - 1].p2Right;
            }
            e.p2Right = e.p2 + half;
            e.p2Left = e.p2 - half;
        }
        // A whole number of repeats, at least one, ends the ribbon on a full tile: length 7.5 at
        // scale 0.5 gives 3.75, cut to 3.
        var repeats = MathF.Max(1f, MathF.Floor(total * uvScale));
        for (var i = 0; i < n; i++)
        {
            var e = elements[i];
            // Texture is shared out by element, not by length: with 4 elements and 3 repeats,
            // element 1 runs from 0.75 to 1.5. The cast prevents integer division, which would
            // give 0.
            var vStart = (float)i / n * repeats;
            var vEnd = (float)(i + 1) / n * repeats;
            e.idxTriangle = idxTriangleCurrent;
            addTriangle(e.p1Left, e.p1Right, e.p2Left, Vector3.UnitY, e.c, e.dir, new Vector2(0f, vStart), new Vector2(1f, vStart), new Vector2(0f, vEnd));
            addTriangle(e.p1Right, e.p2Right, e.p2Left, Vector3.UnitY, e.c, e.dir, new Vector2(1f, vStart), new Vector2(1f, vEnd), new Vector2(0f, vEnd));
        }
    }

    /// <summary>Writes the triangles into the mesh object under <paramref name="parent"/>, creating it on first use.</summary>
    public void FinalizeMesh(Transform? parent, bool isStatic)
    {
        // With a prediction the whole array size counts, even if fewer triangles were added;
        // unwritten slots hold zeros or values from an earlier round.
        var count = _usePredictedNbTriangles ? _nbPredictedTriangles * 3 : newVertices.Count;
        if (count == 0)
            return;
        var colorCount = IsUsingVertexColor ? count : 0;
        if (!_usePredictedNbTriangles && count >= MaxMeshVertices)
        {
            Log.Error("[SingleMeshGenerator] mesh too big #Vertices: " + count + " me: " + this);
            return;
        }
        // A mesh that was never filled takes any count.
        if (mesh != null && mesh.VertexCount > 0)
        {
            // A filled mesh accepts only its own vertex count: 36 followed by 30 is refused. The
            // return comes before the lists are released, so the collected triangles remain.
            if (mesh.VertexCount != count)
            {
                Log.Error("[SingleMeshGenerator] mesh PROBLEM #Vertices: " + count + " mesh.vertices.Length: " + mesh.VertexCount + " me: " + this);
                return;
            }
            var oldColors = mesh.Colors?.Length ?? 0;
            if (oldColors != colorCount)
            {
                Log.Error("[SingleMeshGenerator] colors PROBLEM #newColors: " + colorCount + " mesh.colors32.Length: " + oldColors + " me: " + this);
                return;
            }
        }
        _isStatic = isStatic;
        // The parent matters only when an object is created here; passing another one on a refill
        // does not move the object.
        if (objMesh == null || objMesh.IsDestroyed)
            createMeshObject(parent);
        if (_usePredictedNbTriangles)
        {
            mesh!.SetStreams(newVerticesFixed, newNormalsFixed, newTrianglesFixed, newUV1sFixed,
                IsUsingVertexColor ? newColorsFixed : null, newTangentsFixed);
        }
        else
        {
            mesh!.SetStreams(newVertices.ToArray(), newNormals.ToArray(), newTriangles.ToArray(), newUV1s.ToArray(),
                IsUsingVertexColor ? newColors.ToArray() : null, newTangents.ToArray());
            // The lists give up their memory after a finish, while the fixed arrays stay for the
            // next round.
            Release(newVertices);
            Release(newTriangles);
            Release(newColors);
            Release(newNormals);
            Release(newTangents);
            Release(newUV1s);
        }
        idxTriangleCurrent = 0;
    }

    /// <summary>
    /// Overwrites the three object fields without destroying what they held, so call it only when
    /// no live object is held, as FinalizeMesh does.
    /// </summary>
    public void createMeshObject(Transform? parent)
    {
        objMesh = new GameObject(nameMesh) { Layer = Layer };
        // Passing false keeps the local transform instead of the world one, so the vertices are
        // placed in the parent's space.
        if (parent != null)
            objMesh.Transform.SetParent(parent, false);
        objMesh.Transform.LocalPosition = Vector3.Zero;
        mesh = new Mesh(nameMesh);
        meshRenderer = objMesh.AddComponent<MeshRenderer>();
        meshRenderer.Mesh = mesh;
        meshRenderer.SharedMaterial = matToUse;
        meshRenderer.SortingOrder = _sortingOrder;
        meshRenderer.CastsBlobShadow = CastShadowMode;
    }

    /// <summary>
    /// The stored material serves objects created later; a renderer that already exists changes at
    /// once.
    /// </summary>
    public void SwitchToMaterial(Material material)
    {
        matToUse = material;
        if (meshRenderer != null)
            meshRenderer.SharedMaterial = material;
    }

    /// <summary>
    /// Drops the collected triangles and the object, but keeps the prediction and its arrays.
    /// </summary>
    public void Clear()
    {
        newVertices.Clear();
        newTriangles.Clear();
        newColors.Clear();
        newNormals.Clear();
        newTangents.Clear();
        newUV1s.Clear();
        idxTriangleCurrent = 0;
        ClearObjMesh();
    }

    /// <summary>
    /// Collected triangles stay. With mesh null, the next FinalizeMesh builds a new object and
    /// accepts any vertex count.
    /// </summary>
    public void ClearObjMesh()
    {
        if (objMesh != null)
            GameObject.Destroy(objMesh);
        objMesh = null;
        mesh = null;
        meshRenderer = null;
    }

    public void ToggleVisibility(bool visible)
    {
        // The field can still hold an object destroyed elsewhere, so both checks are needed.
        if (objMesh != null && !objMesh.IsDestroyed)
            objMesh.SetActive(visible);
    }

    public override string ToString() =>
        "[SingleMeshGenerator] " + nameMesh + " mat: " + (matToUse?.Name ?? "noMat") + " ordering: " + _sortingOrder;

    private void AddSide(in VertexInfo v1, in VertexInfo v2, in VertexInfo v3, in VertexInfo v4, Vector3 center, Vector3 outward, Vector3 down, Vector2 uvDown)
    {
        // The side is the edge of the quad whose midpoint lies furthest along the outward direction.
        VertexInfo a = v1, b = v2;
        // The edge v1 to v2 is the first candidate. For a flat unit square facing +X, the edge at
        // x = 0.5 scores 0.5, the opposite one -0.5 and the other two 0.
        var best = Vector3.Dot((v1.position + v2.position) * 0.5f - center, outward);
        Pick(v2, v3, center, outward, ref best, ref a, ref b);
        Pick(v3, v4, center, outward, ref best, ref a, ref b);
        Pick(v4, v1, center, outward, ref best, ref a, ref b);
        // Level and along the side: outward +Z gives +X.
        var tangent = Vector3.Cross(Vector3.UnitY, outward);
        // These become the lower corners, c under a and d under b.
        var c = a;
        var d = b;
        c.position += down;
        c.uv += uvDown;
        d.position += down;
        d.uv += uvDown;
        // Corners a, b, d, c go round the side; a caller's corner order faces where its cross product
        // points, so turn them round when that is inwards.
        var cross = Vector3.Cross(b.position - a.position, d.position - a.position);
        // Testing the real cross product also covers a negative depth, which reverses it.
        if (Vector3.Dot(cross, outward) > 0f)
            addQuadWithOverride(a, b, d, c, outward, tangent, Vector2.Zero);
        else
            addQuadWithOverride(b, a, c, d, outward, tangent, Vector2.Zero);
    }

    private static void Pick(in VertexInfo p, in VertexInfo q, Vector3 center, Vector3 outward, ref float best, ref VertexInfo a, ref VertexInfo b)
    {
        var score = Vector3.Dot((p.position + q.position) * 0.5f - center, outward);
        // A tie keeps the earlier edge, so the choice depends on the corner order.
        if (score <= best)
            return;
        best = score;
        a = p;
        b = q;
    }

    private static void Override(ref VertexInfo v, Vector3 normal, Vector3 tangent, Vector2 uvOffset)
    {
        // Normal and tangent are replaced but the uv is only shifted, so the corner keeps its own
        // place in the texture.
        v.normal = normal;
        v.tangent = tangent;
        v.uv += uvOffset;
    }

    /// <summary>
    /// Needs at + 2 to be inside the array; addTriangle checks that against the prediction first.
    /// </summary>
    private static void Write<T>(T[] into, int at, T a, T b, T c)
    {
        into[at] = a;
        into[at + 1] = b;
        into[at + 2] = c;
    }

    private static void Append<T>(List<T> into, T a, T b, T c)
    {
        into.Add(a);
        into.Add(b);
        into.Add(c);
    }

    private static void Release<T>(List<T> list)
    {
        // Clearing alone would keep the backing array. It has to come first, because a capacity
        // below the count throws.
        list.Clear();
        list.Capacity = 0;
    }
}

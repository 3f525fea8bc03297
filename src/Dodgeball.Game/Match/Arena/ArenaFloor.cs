using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Manager;

namespace Dodgeball.Match.Arena;

/// <summary>
/// A rectangular court centred on its object: the floor (tagged "Ground"), court lines and low
/// walls around it (tagged "Wall", on the obstacle layer). Built when the object first wakes, so a
/// level file sets the size with field overrides.
/// </summary>
public sealed class ArenaFloor : Component
{
    public const string GroundTag = "Ground";
    public const string WallTag = "Wall";

    public float Width = 10f;
    public float Depth = 16f;
    public float WallHeight = 0.7f;
    public float WallThickness = 0.4f;

    /// <summary>How many bands of the second floor colour cross the court.</summary>
    public const int Bands = 4;

    /// <summary>How far the lawn reaches out from the court's edges.</summary>
    public const float LawnMargin = 20f;

    /// <summary>How far the lawn reaches in under the floor from its edges.</summary>
    public const float LawnTuck = 0.5f;

    /// <summary>How far each floor strip reaches in under a neighbouring band.</summary>
    public const float BandTuck = 0.02f;

    [ThreadStatic] private static Mesh? _openBox;
    [ThreadStatic] private static Mesh? _topQuad;

    [NonSerialized] private bool _built;

    public Vector2 HalfSize => new(Width / 2f, Depth / 2f);

    protected override void Awake() => Build();

    public void Build()
    {
        if (_built)
            return;
        _built = true;
        var materials = ArenaMaterials.Current;
        // The collider keeps the whole slab; the drawn slab has no top, which the strips between the bands draw.
        var floor = Piece("Floor", new Vector3(0f, -0.25f, 0f), new Vector3(Width, 0.5f, Depth), materials.Floor, GroundTag, 0);
        floor.AddComponent<BoxCollider>().Size = Vector3.One;
        floor.GetComponent<MeshRenderer>()!.Mesh = OpenBox;

        // Alternating bands give the court some depth cues without a texture. The floor shows between
        // them rather than under them, so no spot of the court is drawn twice.
        var bandDepth = Depth / (Bands * 2);
        for (var i = 0; i < Bands; i++)
        {
            var z = -Depth / 2f + bandDepth * (2 * i + 1.5f);
            Piece("Band", new Vector3(0f, 0.002f, z), new Vector3(Width, 0.004f, bandDepth), materials.FloorAlt, null, 0);
            // Each strip reaches a little under its neighbouring bands, so that no rounding opens a seam.
            var south = i == 0 ? -Depth / 2f : -Depth / 2f + bandDepth * 2 * i - BandTuck;
            var north = -Depth / 2f + bandDepth * (2 * i + 1) + BandTuck;
            var top = Piece("Floor top", new Vector3(0f, 0f, (south + north) / 2f), new Vector3(Width, 1f, north - south), materials.Floor, null, 0);
            top.GetComponent<MeshRenderer>()!.Mesh = TopQuad;
        }

        const float line = 0.12f;
        Piece("Centre line", new Vector3(0f, 0.01f, 0f), new Vector3(Width, 0.01f, line), materials.Lines, null, 0);
        Piece("Side line L", new Vector3(-Width / 2f + line, 0.01f, 0f), new Vector3(line, 0.01f, Depth), materials.Lines, null, 0);
        Piece("Side line R", new Vector3(Width / 2f - line, 0.01f, 0f), new Vector3(line, 0.01f, Depth), materials.Lines, null, 0);
        Piece("End line N", new Vector3(0f, 0.01f, Depth / 2f - line), new Vector3(Width, 0.01f, line), materials.Lines, null, 0);
        Piece("End line S", new Vector3(0f, 0.01f, -Depth / 2f + line), new Vector3(Width, 0.01f, line), materials.Lines, null, 0);

        var h = WallHeight;
        var t = WallThickness;
        Wall("Wall W", new Vector3(-(Width + t) / 2f, h / 2f, 0f), new Vector3(t, h, Depth + 2 * t), materials.Wall);
        Wall("Wall E", new Vector3((Width + t) / 2f, h / 2f, 0f), new Vector3(t, h, Depth + 2 * t), materials.Wall);
        Wall("Wall N", new Vector3(0f, h / 2f, (Depth + t) / 2f), new Vector3(Width, h, t), materials.Wall);
        Wall("Wall S", new Vector3(0f, h / 2f, -(Depth + t) / 2f), new Vector3(Width, h, t), materials.Wall);

        // Lawn around the court so the view never ends in the clear colour: four strips round a hole
        // under the floor, whose hidden part is not drawn. The hole stops short of the floor's edges, so
        // the slit between the lawn and the floor's underside never shows through to the clear colour.
        var m = LawnMargin;
        var holeX = Width / 2f - LawnTuck;
        var holeZ = Depth / 2f - LawnTuck;
        var outerX = Width / 2f + m;
        var outerZ = Depth / 2f + m;
        Lawn("Ground S", -outerX, outerX, -outerZ, -holeZ, materials.Ground);
        Lawn("Ground N", -outerX, outerX, holeZ, outerZ, materials.Ground);
        Lawn("Ground W", -outerX, -holeX, -holeZ, holeZ, materials.Ground);
        Lawn("Ground E", holeX, outerX, -holeZ, holeZ, materials.Ground);
    }

    private void Lawn(string name, float minX, float maxX, float minZ, float maxZ, Material material) =>
        Piece(name, new Vector3((minX + maxX) / 2f, -0.52f, (minZ + maxZ) / 2f), new Vector3(maxX - minX, 0.02f, maxZ - minZ), material, null, 0);

    /// <summary>The unit box without its top face.</summary>
    private static Mesh OpenBox => _openBox ??= WithoutFacesTowards(Primitives.Box, Vector3.UnitY, "Open box");

    /// <summary>A unit square at y = 0 facing up.</summary>
    private static Mesh TopQuad => _topQuad ??= OnlyFacesTowards(Primitives.Box, Vector3.UnitY, new Vector3(0f, -0.5f, 0f), "Top quad");

    private static Mesh WithoutFacesTowards(Mesh source, Vector3 normal, string name) => Faces(source, normal, keep: false, Vector3.Zero, name);

    private static Mesh OnlyFacesTowards(Mesh source, Vector3 normal, Vector3 offset, string name) => Faces(source, normal, keep: true, offset, name);

    // The box's own vertices, so that the drawn faces are exactly those of the slab they replace.
    private static Mesh Faces(Mesh source, Vector3 normal, bool keep, Vector3 offset, string name)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var remap = new Dictionary<int, int>();
        var src = source.Indices;
        for (var i = 0; i < src.Length; i += 3)
        {
            var facing = source.Normals[src[i]] == normal;
            if (facing != keep)
                continue;
            for (var k = 0; k < 3; k++)
            {
                var v = src[i + k];
                if (!remap.TryGetValue(v, out var mapped))
                {
                    mapped = vertices.Count;
                    remap[v] = mapped;
                    vertices.Add(source.Vertices[v] + offset);
                    normals.Add(source.Normals[v]);
                    uvs.Add(source.Uvs[v]);
                }
                indices.Add(mapped);
            }
        }
        return new Mesh(name, vertices.ToArray(), normals.ToArray(), indices.ToArray(), uvs.ToArray());
    }

    private void Wall(string name, Vector3 position, Vector3 size, Material material)
    {
        var wall = Piece(name, position, size, material, WallTag, GameManager.LAYER_OBSTACLES);
        wall.AddComponent<BoxCollider>().Size = Vector3.One;
        wall.GetComponent<MeshRenderer>()!.CastsBlobShadow = false;
    }

    private GameObject Piece(string name, Vector3 localPosition, Vector3 size, Material material, string? tag, int layer)
    {
        var piece = new GameObject(name);
        piece.Transform.SetParent(Transform, false);
        piece.Transform.LocalPosition = localPosition;
        piece.Transform.LocalScale = size;
        if (tag != null)
            piece.Tag = tag;
        piece.Layer = layer;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Box;
        renderer.SharedMaterial = material;
        return piece;
    }
}

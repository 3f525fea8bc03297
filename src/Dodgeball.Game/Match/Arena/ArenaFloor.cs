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

    [NonSerialized] private bool _built;

    public Vector2 HalfSize => new(Width / 2f, Depth / 2f);

    protected override void Awake() => Build();

    public void Build()
    {
        if (_built)
            return;
        _built = true;
        var materials = ArenaMaterials.Current;
        var floor = Piece("Floor", new Vector3(0f, -0.25f, 0f), new Vector3(Width, 0.5f, Depth), materials.Floor, GroundTag, 0);
        floor.AddComponent<BoxCollider>().Size = Vector3.One;

        // Alternating bands give the court some depth cues without a texture.
        const int bands = 4;
        var bandDepth = Depth / (bands * 2);
        for (var i = 0; i < bands; i++)
        {
            var z = -Depth / 2f + bandDepth * (2 * i + 1.5f);
            Piece("Band", new Vector3(0f, 0.002f, z), new Vector3(Width, 0.004f, bandDepth), materials.FloorAlt, null, 0);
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

        // Lawn around the court so the view never ends in the clear colour.
        Piece("Ground", new Vector3(0f, -0.52f, 0f), new Vector3(Width + 40f, 0.02f, Depth + 40f), materials.Ground, null, 0);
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

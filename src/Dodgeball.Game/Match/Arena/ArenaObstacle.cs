using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Manager;

namespace Dodgeball.Match.Arena;

/// <summary>
/// A block or pillar that stops balls and shapes paths: a collider on the obstacle layer tagged
/// "Wall", drawn with the arena's obstacle material. Its size is the object's scale.
/// </summary>
public sealed class ArenaObstacle : Component
{
    public bool Round;

    /// <summary>How dark an obstacle's foot is, as if the floor shaded it.</summary>
    public const float FootShade = 0.62f;

    /// <summary>Its top, a little under full so that a sunlit top keeps its colour instead of washing out.</summary>
    public const float TopShade = 0.9f;

    [ThreadStatic] private static Mesh? _shadedBox;
    [ThreadStatic] private static Mesh? _shadedCylinder;

    [NonSerialized] private bool _built;

    protected override void Awake() => Build();

    public void Build()
    {
        if (_built)
            return;
        _built = true;
        GameObject.Tag = ArenaFloor.WallTag;
        GameObject.Layer = GameManager.LAYER_OBSTACLES;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = Round ? _shadedCylinder ??= Shaded(Primitives.Cylinder) : _shadedBox ??= Shaded(Primitives.Box);
        renderer.SharedMaterial ??= ArenaMaterials.Current.Obstacle;
        // A round blob fits a pillar's foot; a block's would spill past its corners.
        renderer.CastsBlobShadow = Round;
        if (GetComponent<Collider>() != null)
            return;
        if (Round)
        {
            var capsule = GameObject.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
        }
        else
        {
            GameObject.AddComponent<BoxCollider>().Size = Vector3.One;
        }
    }

    /// <summary>
    /// The unit mesh with its sides darkening towards the floor, so that blocks and pillars are
    /// modelled by the light like the characters rather than reading as flat cut-outs.
    /// </summary>
    public static Mesh Shaded(Mesh unit)
    {
        var vertices = unit.Vertices;
        var colors = new Color32[vertices.Length];
        var (min, max) = unit.Bounds;
        var height = MathF.Max(1e-6f, max.Y - min.Y);
        for (var i = 0; i < vertices.Length; i++)
        {
            var up = (vertices[i].Y - min.Y) / height;
            var shade = (byte)MathF.Round(255f * (FootShade + (TopShade - FootShade) * up));
            colors[i] = new Color32(shade, shade, shade, 255);
        }
        var mesh = new Mesh("Shaded " + unit.Name);
        mesh.SetStreams((Vector3[])vertices.Clone(), (Vector3[])unit.Normals.Clone(), (int[])unit.Indices.Clone(), (Vector2[])unit.Uvs.Clone(), colors, null);
        return mesh;
    }

    /// <summary>The footprint on the floor, in world units.</summary>
    public ObstacleFootprint Footprint()
    {
        var scale = Transform.LossyScale;
        var position = Transform.Position;
        return Round
            ? ObstacleFootprint.FromCircle(position, MathF.Max(scale.X, scale.Z) / 2f)
            : ObstacleFootprint.FromBox(position, scale / 2f, Transform.Rotation);
    }
}

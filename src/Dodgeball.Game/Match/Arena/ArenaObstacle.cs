using System.Numerics;
using Dodgeball.Engine.Core;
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
        renderer.Mesh = Round ? Primitives.Cylinder : Primitives.Box;
        renderer.SharedMaterial ??= ArenaMaterials.Current.Obstacle;
        renderer.CastsBlobShadow = false;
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

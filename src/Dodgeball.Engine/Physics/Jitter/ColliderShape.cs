using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>A collider's shape placed in its body's frame; it knows the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, ShapeSize size, Vector3 offset, Quaternion rotation, Vector3 scale)
        : base(Create(size), offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner;
        Offset = offset;
        Rotation = rotation;
        Scale = scale;
        Kind = size.Kind;
        Radius = size.Radius;
        HalfLength = size.Length * 0.5f;
        HalfSize = size.Size * 0.5f;
    }

    public Collider Owner { get; }

    /// <summary>Placement in the body's frame, and the object's world scale, as the shape was built.</summary>
    public Vector3 Offset { get; }

    public Quaternion Rotation { get; }

    public Vector3 Scale { get; }

    /// <summary>What the cheap overlap test knows of the shape: a sphere, a capsule along its Y axis, a box, or something else.</summary>
    public ShapeKind Kind { get; }

    public float Radius { get; }

    /// <summary>Half the straight part of a capsule.</summary>
    public float HalfLength { get; }

    public Vector3 HalfSize { get; }

    /// <summary>Where the shape's body stands now.</summary>
    public Vector3 BodyPosition => RigidBody.Position;

    public Quaternion BodyOrientation => RigidBody.Orientation;

    public bool SharesBodyWith(ColliderShape other) => RigidBody == other.RigidBody;

    /// <summary>The world bounding box as the broad phase holds it.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var box = WorldBoundingBox;
        min = box.Min;
        max = box.Max;
    }

    private static RigidBodyShape Create(ShapeSize size) => size.Kind switch
    {
        ShapeKind.Sphere => new SphereShape(size.Radius),
        ShapeKind.Capsule => new CapsuleShape(size.Radius, size.Length),
        _ => new BoxShape(size.Size.X, size.Size.Y, size.Size.Z),
    };
}

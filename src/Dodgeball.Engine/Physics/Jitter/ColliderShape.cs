using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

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

    /// <summary>Made ahead of its first use and not numbered yet: its ids are still to be taken, and it must not join a body before.</summary>
    public bool Unnumbered { get; private set; }

    /// <summary>
    /// A shape made ahead, for a collider that is switched off until play (a parked ball): its first use
    /// then allocates nothing. Jitter numbers every shape from one counter, and the numbers order its
    /// contacts, so the shape takes new numbers at <see cref="Number"/>, when it would have been made; the
    /// ones it got now are left unused. Null where the pinned Jitter version hides the number.
    /// </summary>
    public static ColliderShape? Ahead(Collider owner, ShapeSize size, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (!_numbering)
            return null;
        var shape = new ColliderShape(owner, size, offset, rotation, scale) { Unnumbered = true };
        try
        {
            _ = ShapeIdOf(shape);
            return shape;
        }
        catch (MissingFieldException)
        {
            _numbering = false;
            return null;
        }
    }

    /// <summary>
    /// Takes the numbers and the placement the shape would have had if made now, at its first use: the
    /// inner shape's number first, as its constructor runs first, and the placement worked out now to
    /// the last bit, which the one worked out ahead matches only within rounding.
    /// </summary>
    public void Number(Vector3 offset, Quaternion rotation)
    {
        if (!Unnumbered)
            return;
        Offset = offset;
        Rotation = rotation;
        Translation = offset;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
        ShapeIdOf(OriginalShape) = JWorld.RequestId();
        ShapeIdOf(this) = JWorld.RequestId();
        Unnumbered = false;
    }

    /// <summary>Placement in the body's frame, and the object's world scale, as the shape was built.</summary>
    public Vector3 Offset { get; private set; }

    public Quaternion Rotation { get; private set; }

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

    private static bool _numbering = true;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeIdOf(Shape shape);

    private static RigidBodyShape Create(ShapeSize size) => size.Kind switch
    {
        ShapeKind.Sphere => new SphereShape(size.Radius),
        ShapeKind.Capsule => new CapsuleShape(size.Radius, size.Length),
        _ => new BoxShape(size.Size.X, size.Size.Y, size.Size.Z),
    };
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dodgeball.Engine.Physics;

/// <summary>A collider's shape placed in its body's frame; it knows the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 offset, Quaternion rotation, Vector3 scale)
        : base(shape, offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner;
        Offset = offset;
        Rotation = rotation;
        Scale = scale;
        switch (shape)
        {
            case SphereShape sphere:
                Kind = ShapeKind.Sphere;
                Radius = sphere.Radius;
                break;
            case CapsuleShape capsule:
                Kind = ShapeKind.Capsule;
                Radius = capsule.Radius;
                HalfLength = capsule.Length * 0.5f;
                break;
            case BoxShape box:
                Kind = ShapeKind.Box;
                HalfSize = (Vector3)box.Size * 0.5f;
                break;
        }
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
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>Jitter's exact tests on two placed shapes, where they stand now.</summary>
internal static class JitterNarrowPhase
{
    private static readonly BoxShape _probeBox = new(1f);
    private static readonly CapsuleShape _probeCapsule = new(0.3f, 1f);

    /// <summary>
    /// Jitter makes its contact solver's work space (about 35 KB) for each thread at that thread's first
    /// contact test: one test of two overlapping shapes on the thread that steps the world, before play,
    /// makes it there rather than at the first contact of play.
    /// </summary>
    public static void PrepareThisThread()
    {
        var identity = JQuaternion.Identity;
        var origin = JVector.Zero;
        var beside = new JVector(0.5f, 0.2f, 0f);
        _ = NarrowPhase.Collision(_probeBox, _probeCapsule, in identity, in identity, in origin, in beside, out _, out _, out _, out _);
    }

    /// <summary>The contact of two shapes touching or within the contact offset, its normal pointing towards <paramref name="shapeA"/>.</summary>
    public static bool Contact(ColliderShape shapeA, ColliderShape shapeB, out Vector3 point, out Vector3 normalTowardsA, out float separation)
    {
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        point = default;
        normalTowardsA = default;
        separation = 0f;
        if (!NarrowPhase.Collision(in shapeA, in shapeB, in orientationA, in orientationB, in positionA, in positionB,
                out var pointA, out var pointB, out var normal, out var penetration))
            return false;
        if (penetration < -PhysicsWorld.ContactOffset)
            return false;
        // Jitter's normal here points from A towards B.
        point = ((Vector3)pointA + pointB) * 0.5f;
        normalTowardsA = -(Vector3)normal;
        separation = -penetration;
        return true;
    }

    public static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    public static bool OverlapsSphere(ColliderShape shape, Vector3 center, float radius)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector jCenter = center;
        var identity = JQuaternion.Identity;
        var body = shape.RigidBody;
        var position = body.Position;
        var orientation = body.Orientation;
        return NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in jCenter, in position);
    }

    /// <summary>
    /// When <paramref name="shape"/>, moving at <paramref name="velocity"/>, first meets <paramref name="other"/>
    /// standing still; false when they already touch (time 0) or never meet.
    /// </summary>
    public static bool Sweep(ColliderShape shape, Vector3 velocity, ColliderShape other, out Vector3 normal, out float time)
    {
        var body = shape.RigidBody;
        var position = body.Position;
        var orientation = body.Orientation;
        var otherBody = other.RigidBody;
        var otherPosition = otherBody.Position;
        var otherOrientation = otherBody.Orientation;
        JVector jVelocity = velocity;
        var still = JVector.Zero;
        var hit = NarrowPhase.Sweep(in shape, in other, in orientation, in otherOrientation, in position, in otherPosition,
            in jVelocity, in still, out _, out _, out var hitNormal, out time);
        normal = hitNormal;
        return hit && time > 0f;
    }

    /// <summary>A ray against one shape in world space; a ray starting inside reports no normal.</summary>
    public static bool RayCast(ColliderShape shape, Vector3 origin, Vector3 direction, out Vector3 normal, out float distance)
    {
        JVector jOrigin = origin;
        JVector jDirection = direction;
        var hit = shape.RayCast(in jOrigin, in jDirection, out var jNormal, out distance);
        normal = jNormal;
        return hit;
    }

    public static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;
}

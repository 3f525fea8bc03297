using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>Jitter's broad phase asks this before it tests two shapes: triggers never collide, and our rules apply.</summary>
internal sealed class JitterPairFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _physics;

    public JitterPairFilter(PhysicsWorld physics) => _physics = physics;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            return false;
        // Jitter keeps no contact unless one side moves by itself, and a crowd of animated characters
        // brings it thousands of such pairs a step; their contacts are our own search's.
        if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic)
            return false;
        var colliderA = a.Owner;
        var colliderB = b.Owner;
        return !colliderA.IsTrigger && !colliderB.IsTrigger && _physics.ShouldCollide(colliderA, colliderB);
    }
}

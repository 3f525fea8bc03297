using Jitter2.Collision;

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
        var colliderA = a.Owner;
        var colliderB = b.Owner;
        return !colliderA.IsTrigger && !colliderB.IsTrigger && _physics.ShouldCollide(colliderA, colliderB);
    }
}

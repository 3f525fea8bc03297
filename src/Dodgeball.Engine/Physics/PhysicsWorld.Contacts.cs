using System.Numerics;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>The contacts and overlaps the simulation does not make itself: kinematic bodies and triggers.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kinematic colliders against static and kinematic ones, which Jitter does not test. These contacts
    /// only make calls, so a pair is tested only when a component on either side would take one; an
    /// animated bone (a kinematic body held by a joint) follows its puppet and reports nothing here.
    /// The candidates come from the pair cache, which searches the tree only for colliders that moved
    /// out of their grown boxes.
    /// </summary>
    private void CollectKinematicContacts()
    {
        _pairCache.BeginStep();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rigidbody = _bodies[i];
            if (!IsSearched(rigidbody))
                continue;
            var colliders = rigidbody.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                if (collider.IsTrigger || collider.Shape == null || IsLeaving(collider))
                    continue;
                _pairCache.AddSearcher(collider, collider.Shape);
            }
        }
        _pairCache.Prepare(_simulation);

        var searcher = 0;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rigidbody = _bodies[i];
            if (!IsSearched(rigidbody))
                continue;
            var colliders = rigidbody.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                var shape = collider.Shape;
                if (collider.IsTrigger || shape == null || IsLeaving(collider))
                    continue;
                var hears = collider.HearsContacts();
                _pairCache.Candidates(searcher++, _candidates);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    var otherShape = _candidates[k];
                    var other = otherShape.Owner;
                    if (other == collider || other.IsTrigger)
                        continue;
                    var otherBody = other.Owner;
                    // Dynamic partners are Jitter's; a pair of kinematic bodies is tested from the lower id.
                    if (otherBody == rigidbody || (otherBody != null && (!IsSearched(otherBody) || otherBody.Id < rigidbody.Id)))
                        continue;
                    if ((!hears && !other.HearsContacts()) || IsLeaving(other) || !ShouldCollide(collider, other))
                        continue;
                    if (!ShapeOverlap.MayTouch(shape, otherShape, 2f * ContactOffset))
                        continue;
                    AddOverlapContact(collider, shape, other, otherShape);
                }
            }
        }
        _candidates.Clear();
    }

    /// <summary>Kinematic bodies search for their contacts themselves, unless a joint ties them to a puppet.</summary>
    private static bool IsSearched(Rigidbody rigidbody) => rigidbody.IsKinematic && rigidbody.JointCount == 0;

    private void AddOverlapContact(Collider a, ColliderShape shapeA, Collider b, ColliderShape shapeB)
    {
        if (!ShapeOverlap.TryDirectContact(shapeA, shapeB, out var point, out var normalTowardsA, out var separation)
            && !JitterNarrowPhase.Contact(shapeA, shapeB, out point, out normalTowardsA, out separation))
            return;
        if (separation > ContactOffset)
            return;
        var start = _tracker.PointCount;
        _tracker.AddPoint(point, normalTowardsA, separation);
        _tracker.Touch(a, b, false, start, VelocityOf(b) - VelocityOf(a));
    }

    /// <summary>Triggers against every collider they overlap, when at least one side has a body.</summary>
    private void CollectTriggerOverlaps()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            var shape = trigger.Shape;
            if (!trigger.IsTrigger || shape == null || IsLeaving(trigger))
                continue;
            shape.GetWorldBounds(out var min, out var max);
            _simulation.Query(min, max, _candidates);
            for (var k = 0; k < _candidates.Count; k++)
            {
                var otherShape = _candidates[k];
                var other = otherShape.Owner;
                // Two triggers are tested once, from the lower id.
                if (other == trigger || (other.IsTrigger && other.Id < trigger.Id) || IsLeaving(other))
                    continue;
                if (trigger.Owner == null ? other.Owner == null : trigger.Owner == other.Owner)
                    continue;
                if (!ShouldCollide(trigger, other) || !JitterNarrowPhase.Overlap(shape, otherShape))
                    continue;
                _tracker.Touch(trigger, other, true, _tracker.PointCount, VelocityOf(other) - VelocityOf(trigger));
            }
        }
        _candidates.Clear();
    }
}

using System.Numerics;
using Dodgeball.Engine.Physics.Jitter;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Physics;

/// <summary>One physics step, and what it does before the simulation takes over.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Advances the simulation by one physics step and then makes the contact and trigger calls; called by the application in its fixed steps (a benchmark may call it directly). Does nothing for a step of 0 or less or once disposed.</summary>
    /// <param name="stepSeconds">Length of the step in seconds of game time.</param>
    public void FixedStep(float stepSeconds)
    {
        if (_disposed || stepSeconds <= 0f)
            return;
        SyncStaticColliders();
        Refresh();
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].BeforeStep(stepSeconds);
        BuildPendingJoints();
        PurgeFilteredContacts();
        SweepContinuousBodies(stepSeconds);

        _tracker.BeginStep();
        _simulation.Step(stepSeconds);
        StepCount++;

        // Parents first, so that a child body's world placement is written last.
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].AfterStep();
        CollectKinematicContacts();
        CollectTriggerOverlaps();
        _tracker.EndStep();
        _tracker.Dispatch(_app?.CatchComponentExceptions ?? false);
    }

    private void PurgeFilteredContacts()
    {
        if (!_filterChanged)
            return;
        _filterChanged = false;
        _simulation.RemoveFilteredContacts();
    }

    /// <summary>
    /// Continuous bodies are swept along their velocity against what is still and, when they would meet
    /// something within the step, moved to just inside it first. The step then starts with an ordinary
    /// contact, which rebounds by the bounciness and is reported like any other; Jitter's own sweeping
    /// stops a body short of the surface instead, which loses the rebound.
    /// </summary>
    private void SweepContinuousBodies(float step)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rigidbody = _bodies[i];
            var body = rigidbody.Body!;
            if (!rigidbody.ContinuousCollision || rigidbody.IsKinematic || !body.IsActive)
                continue;
            var velocity = body.Velocity;
            var travel = velocity * step;
            if (LengthSquared(travel) < ContactOffset * ContactOffset)
                continue;
            var earliest = step;
            var normal = Vector3.Zero;
            var colliders = rigidbody.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                var shape = collider.Shape;
                if (collider.IsTrigger || shape == null)
                    continue;
                shape.GetWorldBounds(out var min, out var max);
                _simulation.Query(Vector3.Min(min, min + travel), Vector3.Max(max, max + travel), _candidates);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    var otherShape = _candidates[k];
                    if (otherShape.SharesBodyWith(shape))
                        continue;
                    var other = otherShape.Owner;
                    if (other.IsTrigger || !ShouldCollide(collider, other))
                        continue;
                    // Already touching (time 0) is the narrow phase's to handle.
                    if (JitterNarrowPhase.Sweep(shape, velocity, otherShape, out var hitNormal, out var time) && time < earliest)
                    {
                        earliest = time;
                        normal = hitNormal;
                    }
                }
            }
            _candidates.Clear();
            if (normal != Vector3.Zero)
                body.Position = body.Position + velocity * earliest + normal * (ContactOffset * 0.5f);
        }
    }

    // Summed in this order, as the simulation's own vectors do, so that the threshold falls the same way.
    private static float LengthSquared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;
}

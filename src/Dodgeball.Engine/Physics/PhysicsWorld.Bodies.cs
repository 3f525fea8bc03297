/*
 * Keeps the simulation's bodies and shapes matched to the components that describe them. Adding,
 * removing or changing a component mostly just updates lists and sets flags; Refresh later does
 * the work, detaching and attaching colliders first, then recomputing masses, then sorting bodies.
 * A collider's shape goes on the body found for it, or on a static body of its own when there is
 * none. Joints wait in the same way for BuildPendingJoints. Whatever adds, removes or moves a
 * registered shape here also invalidates the pair cache, whose kept candidates would otherwise be
 * out of date.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>Bodies, colliders and joints coming and going, and their shapes kept in line with the components.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rigidbody)
    {
        if (_disposed)
            return;
        // The id is given once, so a body removed and added again keeps it, and pair keys made
        // from it stay valid.
        if (rigidbody.Id == 0)
            rigidbody.Id = ++_lastBodyId;
        rigidbody.Attach(_simulation.CreateBody(rigidbody));
        UpdateMass(rigidbody);
        _bodies.Add(rigidbody);
        _orderChanged = true;
        // Colliders already present may now belong to this body, so Refresh must look up their
        // owners again; a joint that could not be built without it gets another try too.
        _attachmentsChanged = true;
        _jointsPending = true;
    }

    /// <summary>
    /// Joints go first, while the simulation body they hold still exists, then the shapes, then the
    /// body. The colliders stay in the world's list without shape or owner, so the next Refresh
    /// attaches them to another body or makes them static. A second call finds no body and does
    /// nothing.
    /// </summary>
    internal void RemoveBody(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        if (_disposed || body == null)
            return;
        for (var i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].Uses(rigidbody))
            {
                // The joint stays listed and pending, so it is built again if its body comes back.
                _joints[i].Release(this, _simulation, true);
                _jointsPending = true;
            }
        }
        var colliders = rigidbody.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.Shape != null)
                _simulation.Unregister(collider.Shape);
                _pairCache.Invalidate();
            collider.Shape = null;
            collider.Owner = null;
        }
        rigidbody.Detach();
        _simulation.Remove(body);
        ListRemoval.RemoveNewest(_bodies, rigidbody);
        ListRemoval.RemoveNewest(_massChanged, rigidbody);
        _attachmentsChanged = true;
    }

    internal void AddCollider(Collider collider)
    {
        if (_disposed)
            return;
        EnsureId(collider);
        _colliders.Add(collider);
        _attachmentsChanged = true;
    }

    internal void RemoveCollider(Collider collider)
    {
        if (_disposed)
            return;
        // A shape that is still up to date is kept as the spare, which Attach can take if the
        // collider is switched on again.
        Detach(collider, keepSpare: !collider.NeedsRebuild);
        ListRemoval.RemoveNewest(_colliders, collider);
    }

    /// <summary>
    /// The shape a switched-off collider that has none will take when switched on at <paramref name="scale"/>,
    /// made now (while its level loads) and kept as its spare.
    /// </summary>
    internal void PrepareSpare(Collider collider, Vector3 scale)
    {
        if (_disposed || collider.Shape != null || collider.SpareShape != null)
            return;
        // Measured against the body the collider would join, because Attach compares the spare's
        // offset and rotation in that same frame.
        Placement(collider, collider.FindBody(), out _, out _, out var offset, out var rotation, out _);
        collider.SpareShape = ColliderShape.Ahead(collider, collider.CreateShape(scale), offset, rotation, scale);
        // Made from the collider as it is now, the spare is what a rebuild would make.
        if (collider.SpareShape != null)
            collider.NeedsRebuild = false;
        // A parked collider is switched on in play: the list of those switched on has room for it now.
        _colliders.EnsureCapacity(_colliders.Count + ++_sparesWaiting);
    }

    /// <summary>
    /// Only marks the collider: the shape is replaced at the next Refresh, so several changes
    /// before then cost one rebuild.
    /// </summary>
    internal void MarkColliderChanged(Collider collider)
    {
        collider.NeedsRebuild = true;
        _attachmentsChanged = true;
    }

    /// <summary>
    /// A static collider has its body to itself and can write its values straight to it. A moving
    /// body blends the materials of all its solid colliders, so the blend is worked out again.
    /// </summary>
    internal void MaterialChanged(Collider collider)
    {
        if (collider.StaticBody != null)
        {
            collider.StaticBody.Restitution = collider.Bounciness;
            collider.StaticBody.Friction = collider.Friction;
        }
        else if (collider.Owner?.Body != null)
        {
            UpdateMass(collider.Owner);
        }
    }

    internal void AddJoint(Joint joint)
    {
        if (_disposed)
            return;
        _joints.Add(joint);
        _jointsPending = true;
    }

    internal void RemoveJoint(Joint joint)
    {
        if (_disposed)
            return;
        joint.Release(this, _simulation, true);
        ListRemoval.RemoveNewest(_joints, joint);
    }

    internal void RebuildJoint(Joint joint)
    {
        joint.Release(this, _simulation, true);
        _jointsPending = true;
    }

    /// <summary>
    /// Counts requests per pair, so that one caller's restore does not undo another's. Two ignores
    /// give 2, one restore leaves 1 and the pair stays ignored; the second restore reaches 0 and
    /// removes the entry.
    /// </summary>
    internal void IgnoreBodyPair(Rigidbody a, Rigidbody b, bool ignore)
    {
        var key = PairKey(a.Id, b.Id);
        _ignoredBodies.TryGetValue(key, out var count);
        count += ignore ? 1 : -1;
        if (count > 0)
            _ignoredBodies[key] = count;
        else
            _ignoredBodies.Remove(key);
        _filterChanged = true;
    }

    /// <summary>Brings shapes in line with the components: new, changed and moved colliders, body masses, body order.</summary>
    internal void Refresh()
    {
        if (_disposed)
            return;
        if (_attachmentsChanged)
        {
            // Cleared before the loop, so that a change marked while it runs is kept for the next
            // Refresh.
            _attachmentsChanged = false;
            for (var i = 0; i < _colliders.Count; i++)
            {
                var collider = _colliders[i];
                var owner = collider.FindBody();
                if (collider.NeedsRebuild || collider.Shape == null || owner != collider.Owner)
                {
                    // For a collider without a shape this returns at once and leaves any prepared
                    // spare in place for Attach.
                    Detach(collider, keepSpare: !collider.NeedsRebuild);
                    Attach(collider, owner);
                }
            }
        }
        // Runs after the attachments, since Attach and Detach queue the bodies whose colliders
        // they changed.
        for (var i = 0; i < _massChanged.Count; i++)
            UpdateMass(_massChanged[i]);
        _massChanged.Clear();
        if (_orderChanged)
        {
            _orderChanged = false;
            SortBodiesByDepth();
        }
    }

    /// <summary>Mass, inertia and material of a body from its solid colliders (triggers weigh nothing).</summary>
    internal void UpdateMass(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        if (body == null)
            return;
        // The bounciest solid collider decides for the whole body, while friction is averaged:
        // colliders with bounciness 0.1 and 0.8 and friction 0.3 and 0.7 give 0.8 and 0.5. With no
        // solid collider the body gets bounciness 0 and friction 0.4.
        var bounciness = 0f;
        var friction = 0f;
        var solid = 0;
        var colliders = rigidbody.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsTrigger || collider.Shape == null)
                continue;
            bounciness = MathF.Max(bounciness, collider.Bounciness);
            friction += collider.Friction;
            solid++;
        }
        body.SetMass(rigidbody.Mass, colliders);
        body.Restitution = bounciness;
        body.Friction = solid > 0 ? friction / solid : 0.4f;
    }

    /// <summary>Where a collider's shape sits: in its body's frame, or in its own as a still collider.</summary>
    private static void Placement(Collider collider, Rigidbody? owner, out Vector3 framePosition, out Quaternion frameRotation,
        out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var transform = collider.Transform;
        scale = transform.LossyScale;
        // Without an owner the collider's own transform is the frame, so the rotation comes out as
        // identity and the offset is just the scaled centre. That is why a still collider can
        // later be moved by moving its body alone.
        var frame = owner != null ? owner.Transform : transform;
        framePosition = frame.Position;
        frameRotation = frame.Rotation;
        var toFrame = Quaternion.Inverse(frameRotation);
        // The world centre is taken relative to the frame and turned back by its rotation: with an
        // unturned body at (1, 0, 0) and a centre at (3, 0, 0), the offset is (2, 0, 0).
        offset = Vector3.Transform(transform.TransformPoint(collider.Center) - framePosition, toFrame);
        rotation = Quaternion.Normalize(toFrame * transform.Rotation);
    }

    private void Attach(Collider collider, Rigidbody? owner)
    {
        var transform = collider.Transform;
        Placement(collider, owner, out var framePosition, out var frameRotation, out var offset, out var rotation, out var scale);
        // A collider switched off and on again in the same place keeps its shape instead of making a new one.
        var spare = collider.SpareShape;
        collider.SpareShape = null;
        if (spare != null && _sparesWaiting > 0)
            _sparesWaiting--;
        // The spare is taken only if nothing asked for a rebuild, the scale is exactly equal and
        // the placement agrees to within about 1e-5 metres; otherwise a new shape is made and the
        // spare is dropped.
        var shape = spare != null && !collider.NeedsRebuild && spare.Scale == scale && SamePlacement(spare, offset, rotation)
            ? spare
            : new ColliderShape(collider, collider.CreateShape(scale), offset, rotation, scale);
        shape.Number(offset, rotation);

        if (owner != null)
        {
            owner.Body!.AddShape(shape);
            owner.Colliders.Add(collider);
            // Queued once however many colliders join, so Refresh computes the mass a single time.
            if (!_massChanged.Contains(owner))
                _massChanged.Add(owner);
        }
        else
        {
            var body = _simulation.CreateBody(collider);
            body.IsStatic = true;
            body.Position = framePosition;
            body.Orientation = frameRotation;
            body.AddShape(shape);
            body.Restitution = collider.Bounciness;
            body.Friction = collider.Friction;
            collider.StaticBody = body;
        }
        // Records the pose just used, so that SyncStaticColliders sees a difference only when the
        // transform changes afterwards.
        collider.SyncedPosition = transform.Position;
        collider.SyncedRotation = transform.Rotation;
        collider.SyncedScale = scale;
        _simulation.Register(shape);
        // A query may answer every registered shape: room for that is made as shapes come, at load.
        _candidates.EnsureCapacity(_simulation.ShapeCount);
        _pairCache.Invalidate();
        collider.Shape = shape;
        collider.Owner = owner;
        collider.NeedsRebuild = false;
    }

    /// <summary>Within rounding: the placement is worked out again from transforms that may have turned in between.</summary>
    private static bool SamePlacement(ColliderShape shape, Vector3 offset, Quaternion rotation) =>
        Vector3.DistanceSquared(shape.Offset, offset) < 1e-10f && MathF.Abs(Quaternion.Dot(shape.Rotation, rotation)) > 1f - 1e-7f;

    private void Detach(Collider collider, bool keepSpare = false)
    {
        var shape = collider.Shape;
        if (shape == null)
            return;
        _simulation.Unregister(shape);
        _pairCache.Invalidate();
        if (collider.StaticBody != null)
        {
            // Taken off its body first, so that the shape is free to join another.
            collider.StaticBody.RemoveShape(shape);
            _simulation.Remove(collider.StaticBody);
            collider.StaticBody = null;
        }
        else if (collider.Owner?.Body != null)
        {
            var owner = collider.Owner;
            owner.Body.RemoveShape(shape);
            ListRemoval.RemoveNewest(owner.Colliders, collider);
            if (!_massChanged.Contains(owner))
                _massChanged.Add(owner);
        }
        // Without keepSpare an older spare is cleared as well, so no outdated shape is left for
        // Attach.
        collider.SpareShape = keepSpare ? shape : null;
        collider.Shape = null;
        collider.Owner = null;
    }

    /// <summary>Static colliders follow their transforms; a new scale makes a new shape.</summary>
    private void SyncStaticColliders()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            var body = collider.StaticBody;
            if (body == null)
                continue;
            var transform = collider.Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            // Compared exactly, so a still collider costs no write and leaves the pair cache
            // valid, while the smallest move is followed.
            if (position != collider.SyncedPosition || rotation != collider.SyncedRotation)
            {
                body.Position = position;
                body.Orientation = rotation;
                collider.SyncedPosition = position;
                collider.SyncedRotation = rotation;
                _pairCache.Invalidate();
            }
            // Scale is built into the shape and cannot be followed by moving the body, so the
            // collider is handed to the next Refresh.
            if (transform.LossyScale != collider.SyncedScale)
                MarkColliderChanged(collider);
        }
    }

    /// <summary>
    /// Puts bodies higher in the transform hierarchy before those below them. Depth counts all
    /// ancestors, with or without a body: a root has 0, its grandchild 2.
    /// </summary>
    private void SortBodiesByDepth()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var depth = 0;
            for (var t = _bodies[i].Transform.Parent; t != null; t = t.Parent)
                depth++;
            _bodies[i].Depth = depth;
        }
        // Insertion sort: stable, and the list is nearly sorted already.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var j = i - 1;
            // Strictly greater, so bodies of equal depth keep their order. Depths 0, 2, 1 become
            // 0, 1, 2: the last body is lifted out, the 2 moves up one place, and the body drops
            // into the gap.
            while (j >= 0 && _bodies[j].Depth > body.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = body;
        }
    }

    private void BuildPendingJoints()
    {
        if (!_jointsPending)
            return;
        var pending = false;
        // Every joint is asked, even after one fails, so that one waiting joint does not hold up
        // the others. A single failure keeps the flag set, and the next call tries again.
        for (var i = 0; i < _joints.Count; i++)
            if (!_joints[i].TryBuild(this, _simulation))
                pending = true;
        _jointsPending = pending;
    }
}

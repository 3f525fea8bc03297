using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// The simulation of one application, on Jitter2. Each physics step it takes the placements that code
/// gave to transforms, steps the world on the calling thread, writes dynamic bodies back to their
/// transforms, then makes the contact and trigger calls. Jitter's contacts are read as its narrow phase
/// leaves them, before the solver, because a contact that bounces the bodies apart is gone by the end of
/// the step. Jitter only makes contacts that involve a dynamic body, so triggers and kinematic bodies
/// touching static or kinematic ones come from overlap tests of our own after the step.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem, IDisposable
{
    /// <summary>Contact points closer than this (metres) count as touching.</summary>
    internal const float ContactOffset = 0.01f;

    private const int LayerCount = 32;

    /// <summary>Contact pairs Jitter can hold at once before it has to allocate (an arena's worth, with room).</summary>
    private const int PooledContactPairs = 256;

    private readonly JWorld _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Rigidbody> _massChanged = new();
    private readonly Dictionary<ulong, ColliderShape> _shapes = new();
    private readonly uint[] _layerMasks = new uint[LayerCount];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();
    private readonly ContactTracker _tracker = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<ArbiterKey> _staleContacts = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.RayCastFilterPost _rayHitFilter;
    private bool _readContactsInSubstep;
    private int _queryMask;
    private bool _queryTriggers;
    private int _lastColliderId;
    private int _lastBodyId;
    private bool _attachmentsChanged;
    private bool _orderChanged;
    private bool _jointsPending;
    private bool _filterChanged;
    private bool _disposed;

    // The application that installed the world: its policy decides whether a failing contact call is caught.
    private Application? _app;

    public PhysicsWorld()
    {
        _world = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.PreSubStep += ReadSolverContacts;
        FillContactPool();
        Array.Fill(_layerMasks, uint.MaxValue);
        _rayFilter = AcceptForQuery;
        _rayHitFilter = AcceptRayHit;
    }

    /// <summary>Creates the physics world of <paramref name="app"/> and adds it as a system (once).</summary>
    public static PhysicsWorld Install(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var existing = app.GetSystem<PhysicsWorld>();
        if (existing != null)
            return existing;
        var world = new PhysicsWorld { _app = app };
        app.AddSystem(world);
        return world;
    }

    /// <summary>The physics world of the application running on this thread, if one was installed: the facade's, for game code.</summary>
    public static PhysicsWorld? Current => Application.CurrentOrNull?.GetSystem<PhysicsWorld>();

    /// <summary>The physics world of an application, which bodies, colliders and joints join when enabled.</summary>
    internal static PhysicsWorld Require(Application? app) =>
        app?.GetSystem<PhysicsWorld>() ?? throw new InvalidOperationException("No physics world: call PhysicsWorld.Install(app) when building the application");

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            _world.Gravity = value;
            for (var i = 0; i < _bodies.Count; i++)
                _bodies[i].Body?.SetActivationState(true);
        }
    }

    /// <summary>Sub-steps per physics step; more make joints and stacks stiffer at a proportional cost.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>Constraint solver iterations per sub-step.</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (value, _world.SolverIterations.relaxation);
    }

    /// <summary>Whether bodies that have come to rest stop being simulated until something touches them.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>Collider pairs touching or overlapping after the last step.</summary>
    public int TouchingPairCount => _tracker.PairCount;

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
        _readContactsInSubstep = true;
        _world.Step(stepSeconds, false);
        _readContactsInSubstep = false;
        StepCount++;

        // Parents first, so that a child body's world placement is written last.
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].AfterStep();
        CollectKinematicContacts();
        CollectTriggerOverlaps();
        _tracker.EndStep();
        _tracker.Dispatch(_app?.CatchComponentExceptions ?? false);
    }

    /// <summary>Makes the colliders <paramref name="a"/> and <paramref name="b"/> pass through each other (or not any more).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(EnsureId(a), EnsureId(b));
        if (ignore ? _ignoredColliders.Add(key) : _ignoredColliders.Remove(key))
            _filterChanged = true;
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.Id != 0 && b.Id != 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id));

    /// <summary>Stops (or restores) contacts and trigger overlaps between objects of two layers; ray casts go by their own mask.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        _filterChanged = true;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. Colliders that contain the origin are not seen; triggers only when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
            return false;
        Refresh();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        if (!_world.DynamicTree.RayCast(origin, direction, maxDistance, _rayFilter, _rayHitFilter, out var proxy, out var normal, out var lambda))
            return false;
        hit = new RaycastHit(origin + direction * lambda, normal, lambda, ((ColliderShape)proxy!).Owner);
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/>; answers how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareRay(ref direction, maxDistance))
            return 0;
        Refresh();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        JVector jOrigin = origin;
        JVector jDirection = direction;
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in jOrigin, in jDirection);
        var count = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (!AcceptForQuery(_candidates[i]))
                continue;
            var shape = (ColliderShape)_candidates[i];
            if (!shape.RayCast(in jOrigin, in jDirection, out var normal, out var lambda) || lambda > maxDistance || IsZero(normal))
                continue;
            var candidate = new RaycastHit(origin + direction * lambda, normal, lambda, shape.Owner);
            count = InsertByDistance(results, count, candidate);
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>The colliders that overlap a sphere, into <paramref name="results"/>; answers how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0f) || results.Length == 0)
            return 0;
        Refresh();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector jCenter = center;
        var identity = JQuaternion.Identity;
        var box = new JBoundingBox(jCenter - new JVector(radius), jCenter + new JVector(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var count = 0;
        for (var i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (!AcceptForQuery(_candidates[i]))
                continue;
            var shape = (ColliderShape)_candidates[i];
            var body = shape.RigidBody;
            var position = body.Position;
            var orientation = body.Orientation;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in jCenter, in position))
                results[count++] = shape.Owner;
        }
        _candidates.Clear();
        return count;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _tracker.Clear();
        _world.Dispose();
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void AddBody(Rigidbody rigidbody)
    {
        if (_disposed)
            return;
        if (rigidbody.Id == 0)
            rigidbody.Id = ++_lastBodyId;
        rigidbody.Attach(_world.CreateRigidBody());
        UpdateMass(rigidbody);
        _bodies.Add(rigidbody);
        _orderChanged = true;
        _attachmentsChanged = true;
        _jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        if (_disposed || body == null)
            return;
        for (var i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].Uses(rigidbody))
            {
                _joints[i].Release(this, _world, true);
                _jointsPending = true;
            }
        }
        var colliders = rigidbody.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.Shape != null)
                _shapes.Remove(collider.Shape.ShapeId);
            collider.Shape = null;
            collider.Owner = null;
        }
        rigidbody.Detach();
        _world.Remove(body);
        _bodies.Remove(rigidbody);
        _massChanged.Remove(rigidbody);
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
        Detach(collider, keepSpare: !collider.NeedsRebuild);
        _colliders.Remove(collider);
    }

    internal void MarkColliderChanged(Collider collider)
    {
        collider.NeedsRebuild = true;
        _attachmentsChanged = true;
    }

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
        joint.Release(this, _world, true);
        _joints.Remove(joint);
    }

    internal void RebuildJoint(Joint joint)
    {
        joint.Release(this, _world, true);
        _jointsPending = true;
    }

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

    /// <summary>Whether two solid colliders may touch: layers, ignored pairs, bodies tied by a joint.</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        int layerA = a.GameObject.Layer, layerB = b.GameObject.Layer;
        if ((uint)layerA < LayerCount && (uint)layerB < LayerCount && (_layerMasks[layerA] & (1u << layerB)) == 0)
            return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id)))
            return false;
        if (_ignoredBodies.Count > 0 && a.Owner != null && b.Owner != null && _ignoredBodies.ContainsKey(PairKey(a.Owner.Id, b.Owner.Id)))
            return false;
        return true;
    }

    /// <summary>Brings shapes in line with the components: new, changed and moved colliders, body masses, body order.</summary>
    internal void Refresh()
    {
        if (_disposed)
            return;
        if (_attachmentsChanged)
        {
            _attachmentsChanged = false;
            for (var i = 0; i < _colliders.Count; i++)
            {
                var collider = _colliders[i];
                var owner = collider.FindBody();
                if (collider.NeedsRebuild || collider.Shape == null || owner != collider.Owner)
                {
                    Detach(collider, keepSpare: !collider.NeedsRebuild);
                    Attach(collider, owner);
                }
            }
        }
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
        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        var bounciness = 0f;
        var friction = 0f;
        var solid = 0;
        var colliders = rigidbody.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsTrigger || collider.Shape == null)
                continue;
            // About the body's origin: the shapes' offsets are in their inertia already.
            collider.Shape.CalculateMassInertia(out var shapeInertia, out _, out var mass);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            shapeMass += mass;
            bounciness = MathF.Max(bounciness, collider.Bounciness);
            friction += collider.Friction;
            solid++;
        }
        inertia = shapeMass > 0f
            ? JSymmetricMatrix.Multiply(inertia, rigidbody.Mass / shapeMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rigidbody.Mass);
        body.SetMassInertia(inertia, rigidbody.Mass, false);
        body.Restitution = bounciness;
        body.Friction = solid > 0 ? friction / solid : 0.4f;
    }

    /// <summary>
    /// Jitter makes a contact pair object for each new pair and pools it once the pair parts, so a busier
    /// moment than any before allocates in the middle of play. Pairs made and removed at once fill the pool.
    /// </summary>
    private void FillContactPool()
    {
        var a = _world.CreateRigidBody();
        var b = _world.CreateRigidBody();
        var pairs = new Arbiter[PooledContactPairs];
        // Ids from the top of the range, which shapes never reach, so that no pair can match a real one.
        for (var i = 0; i < pairs.Length; i++)
            _world.GetOrCreateArbiter(ulong.MaxValue, ulong.MaxValue - 1 - (ulong)i, a, b, out pairs[i]);
        for (var i = pairs.Length - 1; i >= 0; i--)
            _world.Remove(pairs[i]);
        _world.Remove(a);
        _world.Remove(b);
    }

    private int EnsureId(Collider collider)
    {
        if (collider.Id == 0)
            collider.Id = ++_lastColliderId;
        return collider.Id;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, "Layers go from 0 to 31");
    }

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f))
            return false;
        direction /= length;
        return true;
    }

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    private static int InsertByDistance(RaycastHit[] results, int count, RaycastHit hit)
    {
        var at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance)
            at--;
        if (at >= results.Length)
            return count;
        var last = Math.Min(count, results.Length - 1);
        for (var i = last; i > at; i--)
            results[i] = results[i - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape)
            return false;
        var collider = shape.Owner;
        if (collider.IsTrigger && !_queryTriggers)
            return false;
        var layer = collider.GameObject.Layer;
        return (uint)layer >= LayerCount || (_queryMask & (1 << layer)) != 0;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal: those are left out.
    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => !IsZero(result.Normal);

    private void Attach(Collider collider, Rigidbody? owner)
    {
        var transform = collider.Transform;
        var scale = transform.LossyScale;
        var frame = owner != null ? owner.Transform : transform;
        var framePosition = frame.Position;
        var frameRotation = frame.Rotation;
        var toFrame = Quaternion.Inverse(frameRotation);
        var offset = Vector3.Transform(transform.TransformPoint(collider.Center) - framePosition, toFrame);
        var rotation = Quaternion.Normalize(toFrame * transform.Rotation);
        // A collider switched off and on again in the same place keeps its shape instead of making a new one.
        var spare = collider.SpareShape;
        collider.SpareShape = null;
        var shape = spare != null && !collider.NeedsRebuild && spare.Scale == scale && SamePlacement(spare, offset, rotation)
            ? spare
            : new ColliderShape(collider, collider.CreateShape(scale), offset, rotation, scale);

        if (owner != null)
        {
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(collider);
            if (!_massChanged.Contains(owner))
                _massChanged.Add(owner);
        }
        else
        {
            var body = _world.CreateRigidBody();
            body.Tag = collider;
            body.MotionType = MotionType.Static;
            body.Position = framePosition;
            body.Orientation = frameRotation;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Restitution = collider.Bounciness;
            body.Friction = collider.Friction;
            collider.StaticBody = body;
        }
        collider.SyncedPosition = transform.Position;
        collider.SyncedRotation = transform.Rotation;
        collider.SyncedScale = scale;
        _shapes.Add(shape.ShapeId, shape);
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
        _shapes.Remove(shape.ShapeId);
        if (collider.StaticBody != null)
        {
            // Taken off its body first, so that the shape is free to join another.
            collider.StaticBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _world.Remove(collider.StaticBody);
            collider.StaticBody = null;
        }
        else if (collider.Owner?.Body != null)
        {
            var owner = collider.Owner;
            owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(collider);
            if (!_massChanged.Contains(owner))
                _massChanged.Add(owner);
        }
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
            if (position != collider.SyncedPosition || rotation != collider.SyncedRotation)
            {
                body.Position = position;
                body.Orientation = rotation;
                collider.SyncedPosition = position;
                collider.SyncedRotation = rotation;
            }
            if (transform.LossyScale != collider.SyncedScale)
                MarkColliderChanged(collider);
        }
    }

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
        for (var i = 0; i < _joints.Count; i++)
            if (!_joints[i].TryBuild(this, _world))
                pending = true;
        _jointsPending = pending;
    }

    /// <summary>Jitter keeps a contact it made until the shapes part, whatever the filter says later: drop those now filtered out.</summary>
    private void PurgeFilteredContacts()
    {
        if (!_filterChanged)
            return;
        _filterChanged = false;
        _staleContacts.Clear();
        var contacts = _world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            if (_shapes.TryGetValue(data.Key.Key1, out var a) && _shapes.TryGetValue(data.Key.Key2, out var b) && !ShouldCollide(a.Owner, b.Owner))
                _staleContacts.Add(data.Key);
        }
        for (var i = 0; i < _staleContacts.Count; i++)
        {
            var key = _staleContacts[i];
            if (!_world.GetArbiter(key.Key1, key.Key2, out var arbiter))
                continue;
            // Bodies asleep on the dropped contact would otherwise stay where it held them.
            WakeIfMoving(arbiter.Body1);
            WakeIfMoving(arbiter.Body2);
            _world.Remove(arbiter);
        }
        _staleContacts.Clear();
    }

    private static void WakeIfMoving(JBody body)
    {
        if (body.MotionType != MotionType.Static)
            body.SetActivationState(true);
    }

    /// <summary>
    /// Before the first sub-step the contacts are those the narrow phase found at the start of the step,
    /// with the bodies still where it found them; the solver has not yet pushed anything apart.
    /// </summary>
    private void ReadSolverContacts(Jitter2.TimeStep timeStep)
    {
        if (!_readContactsInSubstep)
            return;
        _readContactsInSubstep = false;
        CollectSolverContacts();
    }

    /// <summary>Contacts Jitter made (one side dynamic). Its normal points from body 1 towards body 2.</summary>
    private void CollectSolverContacts()
    {
        var contacts = _world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            if (!_shapes.TryGetValue(data.Key.Key1, out var first) || !_shapes.TryGetValue(data.Key.Key2, out var second))
                continue;
            if (IsLeaving(first.Owner) || IsLeaving(second.Owner))
                continue;
            if (first.RigidBody.Handle != data.Body1)
                (first, second) = (second, first);
            Vector3 position1 = data.Body1.Data.Position;
            Vector3 position2 = data.Body2.Data.Position;
            var start = _tracker.PointCount;
            var mask = data.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0)
                AddSolverPoint(ref data.Contact0, position1, position2);
            if ((mask & ContactData.MaskContact1) != 0)
                AddSolverPoint(ref data.Contact1, position1, position2);
            if ((mask & ContactData.MaskContact2) != 0)
                AddSolverPoint(ref data.Contact2, position1, position2);
            if ((mask & ContactData.MaskContact3) != 0)
                AddSolverPoint(ref data.Contact3, position1, position2);
            if (_tracker.PointCount == start)
                continue;
            var a = first.Owner;
            var b = second.Owner;
            _tracker.Touch(a, b, false, start, VelocityOf(b) - VelocityOf(a));
        }
    }

    private void AddSolverPoint(ref ContactData.Contact contact, Vector3 position1, Vector3 position2)
    {
        var point1 = position1 + (Vector3)contact.RelativePosition1;
        var point2 = position2 + (Vector3)contact.RelativePosition2;
        Vector3 normal = contact.Normal;
        var separation = Vector3.Dot(point2 - point1, normal);
        if (separation > ContactOffset)
            return;
        _tracker.AddPoint((point1 + point2) * 0.5f, -normal, separation);
    }

    /// <summary>
    /// Kinematic colliders against static and kinematic ones, which Jitter does not test. These contacts
    /// only make calls, so a pair is searched only when a component on either side would take one; an
    /// animated bone (a kinematic body held by a joint) follows its puppet and reports nothing here.
    /// </summary>
    private void CollectKinematicContacts()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rigidbody = _bodies[i];
            if (!rigidbody.IsKinematic || rigidbody.JointCount > 0)
                continue;
            var colliders = rigidbody.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                var shape = collider.Shape;
                if (collider.IsTrigger || shape == null || IsLeaving(collider))
                    continue;
                var hears = collider.HearsContacts();
                // Grown by the contact offset: shapes that just touch have boxes that may miss by a rounding.
                var box = shape.WorldBoundingBox;
                box.Min -= new JVector(ContactOffset);
                box.Max += new JVector(ContactOffset);
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not ColliderShape otherShape)
                        continue;
                    var other = otherShape.Owner;
                    if (other == collider || other.IsTrigger)
                        continue;
                    var otherBody = other.Owner;
                    // Dynamic partners are Jitter's; a pair of kinematic bodies is tested from the lower id.
                    if (otherBody == rigidbody || (otherBody != null && (!otherBody.IsKinematic || otherBody.JointCount > 0 || otherBody.Id < rigidbody.Id)))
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

    private void AddOverlapContact(Collider a, ColliderShape shapeA, Collider b, ColliderShape shapeB)
    {
        Vector3 point, normalTowardsA;
        float separation;
        // A round shape over a box's face (the floor under a character) is worked out directly.
        if (!ShapeOverlap.TryFaceContact(shapeA, shapeB, out point, out normalTowardsA, out separation))
        {
            if (ShapeOverlap.TryFaceContact(shapeB, shapeA, out point, out var normalTowardsB, out separation))
                normalTowardsA = -normalTowardsB;
            else if (!NarrowPhaseContact(shapeA, shapeB, out point, out normalTowardsA, out separation))
                return;
        }
        if (separation > ContactOffset)
            return;
        var start = _tracker.PointCount;
        _tracker.AddPoint(point, normalTowardsA, separation);
        _tracker.Touch(a, b, false, start, VelocityOf(b) - VelocityOf(a));
    }

    /// <summary>The full contact test of two placed shapes: touching or within the contact offset.</summary>
    internal static bool NarrowPhaseContact(ColliderShape shapeA, ColliderShape shapeB, out Vector3 point, out Vector3 normalTowardsA, out float separation)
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
        if (penetration < -ContactOffset)
            return false;
        // Jitter's normal here points from A towards B.
        point = ((Vector3)pointA + pointB) * 0.5f;
        normalTowardsA = -(Vector3)normal;
        separation = -penetration;
        return true;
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
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape otherShape)
                    continue;
                var other = otherShape.Owner;
                // Two triggers are tested once, from the lower id.
                if (other == trigger || (other.IsTrigger && other.Id < trigger.Id) || IsLeaving(other))
                    continue;
                if (trigger.Owner == null ? other.Owner == null : trigger.Owner == other.Owner)
                    continue;
                if (!ShouldCollide(trigger, other) || !Overlap(shape, otherShape))
                    continue;
                _tracker.Touch(trigger, other, true, _tracker.PointCount, VelocityOf(other) - VelocityOf(trigger));
            }
        }
        _candidates.Clear();
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    private static Vector3 VelocityOf(Collider collider) => collider.Owner?.PreStepVelocity ?? Vector3.Zero;

    /// <summary>
    /// A collider whose component or object (or an object above it) is to be destroyed at the end of the
    /// frame touches nothing any more: a ball destroyed on its first hit must not hit again in a later step
    /// of the same frame.
    /// </summary>
    internal static bool IsLeaving(Collider collider) => collider.IsDestroyPending || IsLeaving(collider.GameObject);

    internal static bool IsLeaving(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsDestroyPending || t.GameObject.IsDestroyed)
                return true;
        return false;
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
            if (travel.LengthSquared() < ContactOffset * ContactOffset)
                continue;
            var earliest = step;
            var normal = JVector.Zero;
            var colliders = rigidbody.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                var shape = collider.Shape;
                if (collider.IsTrigger || shape == null)
                    continue;
                var box = shape.WorldBoundingBox;
                var swept = box;
                swept.Min += travel;
                swept.Max += travel;
                JBoundingBox.CreateMerged(in box, in swept, out swept);
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in swept);
                var position = body.Position;
                var orientation = body.Orientation;
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not ColliderShape otherShape || otherShape.RigidBody == body)
                        continue;
                    var other = otherShape.Owner;
                    if (other.IsTrigger || !ShouldCollide(collider, other))
                        continue;
                    var otherBody = otherShape.RigidBody;
                    var otherPosition = otherBody.Position;
                    var otherOrientation = otherBody.Orientation;
                    var still = JVector.Zero;
                    // Already touching (time 0) is the narrow phase's to handle.
                    if (NarrowPhase.Sweep(in shape, in otherShape, in orientation, in otherOrientation, in position, in otherPosition,
                            in velocity, in still, out _, out _, out var hitNormal, out var time) && time > 0f && time < earliest)
                    {
                        earliest = time;
                        normal = hitNormal;
                    }
                }
            }
            _candidates.Clear();
            if (normal != JVector.Zero)
                body.Position = body.Position + velocity * earliest + normal * (ContactOffset * 0.5f);
        }
    }

    /// <summary>Jitter's broad phase asks this before it tests two shapes: triggers never collide, and our rules apply.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _physics;

        public PairFilter(PhysicsWorld physics) => _physics = physics;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
                return false;
            var colliderA = a.Owner;
            var colliderB = b.Owner;
            return !colliderA.IsTrigger && !colliderB.IsTrigger && _physics.ShouldCollide(colliderA, colliderB);
        }
    }
}

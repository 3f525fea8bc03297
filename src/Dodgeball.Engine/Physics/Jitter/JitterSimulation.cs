using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>
/// The Jitter world under a <see cref="PhysicsWorld"/>: bodies, the step, the broad phase's queries and
/// the contacts Jitter's narrow phase made. Jitter's contacts are read as its narrow phase leaves them,
/// before the solver, because a contact that bounces the bodies apart is gone by the end of the step.
/// </summary>
internal sealed class JitterSimulation : IDisposable
{
    /// <summary>Contact pairs Jitter can hold at once before it has to allocate (an arena's worth, with room).</summary>
    private const int PooledContactPairs = 256;

    private readonly JWorld _world;
    private readonly PhysicsWorld _physics;
    private readonly ContactTracker _tracker;
    private readonly Dictionary<ulong, ColliderShape> _shapes = new();
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<ArbiterKey> _staleContacts = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.RayCastFilterPost _rayHitFilter;
    private bool _readContactsInSubstep;
    private int _steppingThread = -1;
    private int _bodiesMade;
    private int _sizedBodiesMade;
    private int _sizedJoints;
    private int _queryMask;
    private bool _queryTriggers;

    public JitterSimulation(PhysicsWorld physics, ContactTracker tracker)
    {
        _physics = physics;
        _tracker = tracker;
        JitterWarmUp.StartOnce();
        _world = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new JitterPairFilter(physics);
        _world.PreSubStep += ReadSolverContacts;
        FillContactPool();
        _rayFilter = AcceptForQuery;
        _rayHitFilter = AcceptRayHit;
    }

    internal JWorld Native => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (value, _world.SolverIterations.relaxation);
    }

    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>A new dynamic body standing for <paramref name="owner"/>.</summary>
    public JitterBody CreateBody(object owner)
    {
        _bodiesMade++;
        return new JitterBody(JitterTables.CreateBody(_world), owner);
    }

    /// <summary>Takes the body out of the world, with its constraints and contacts.</summary>
    public void Remove(JitterBody body) => _world.Remove(body.Native);

    /// <summary>Shapes that stand for colliders, so that contacts can be read back to them.</summary>
    public void Register(ColliderShape shape)
    {
        _shapes.Add(shape.ShapeId, shape);
        _proxies.EnsureCapacity(_shapes.Count);
    }

    /// <summary>Shapes registered now.</summary>
    public int ShapeCount => _shapes.Count;

    public void Unregister(ColliderShape shape) => _shapes.Remove(shape.ShapeId);

    /// <summary>Steps the world on the calling thread; the solver's contacts go to the tracker before the first sub-step.</summary>
    public void Step(float stepSeconds)
    {
        if (Environment.CurrentManagedThreadId != _steppingThread)
        {
            JitterNarrowPhase.PrepareThisThread();
            _steppingThread = Environment.CurrentManagedThreadId;
        }
        SizeIfGrown();
        _readContactsInSubstep = true;
        _world.Step(stepSeconds, false);
        _readContactsInSubstep = false;
    }

    /// <summary>The collider shapes whose boxes overlap the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<ColliderShape> into)
    {
        var box = new JBoundingBox(min, max);
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, in box);
        CopyShapes(into);
    }

    /// <summary>The collider shapes whose boxes the ray from <paramref name="origin"/> along <paramref name="direction"/> passes.</summary>
    public void QueryRay(Vector3 origin, Vector3 direction, List<ColliderShape> into)
    {
        JVector jOrigin = origin;
        JVector jDirection = direction;
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, in jOrigin, in jDirection);
        CopyShapes(into);
    }

    /// <summary>The nearest shape along a ray that a query with this layer mask and trigger choice takes.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers,
        out ColliderShape? shape, out Vector3 normal, out float distance)
    {
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var hit = _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayFilter, _rayHitFilter, out var proxy, out var jNormal, out distance);
        shape = proxy as ColliderShape;
        normal = jNormal;
        return hit && shape != null;
    }

    /// <summary>Jitter keeps a contact it made until the shapes part, whatever the filter says later: drop those now filtered out.</summary>
    public void RemoveFilteredContacts()
    {
        _staleContacts.Clear();
        var contacts = _world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            if (_shapes.TryGetValue(data.Key.Key1, out var a) && _shapes.TryGetValue(data.Key.Key2, out var b) && !_physics.ShouldCollide(a.Owner, b.Owner))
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

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The world's working lists and its bodies' tables are sized before the first step after bodies were
    /// made or joints added (a level loading), once their kinds are set, so that no step in play grows them.
    /// </summary>
    private void SizeIfGrown()
    {
        var raw = _world.RawData;
        var joints = raw.Constraints.Length + raw.SmallConstraints.Length;
        if (_bodiesMade == _sizedBodiesMade && joints <= _sizedJoints)
            return;
        _sizedBodiesMade = _bodiesMade;
        _sizedJoints = Math.Max(joints, _sizedJoints);
        JitterTables.SizeWorld(_world);
    }

    private void CopyShapes(List<ColliderShape> into)
    {
        into.Clear();
        for (var i = 0; i < _proxies.Count; i++)
            if (_proxies[i] is ColliderShape shape)
                into.Add(shape);
        _proxies.Clear();
    }

    private static void WakeIfMoving(RigidBody body)
    {
        if (body.MotionType != MotionType.Static)
            body.SetActivationState(true);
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
            if (PhysicsWorld.IsLeaving(first.Owner) || PhysicsWorld.IsLeaving(second.Owner))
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
            _tracker.Touch(a, b, false, start, PhysicsWorld.VelocityOf(b) - PhysicsWorld.VelocityOf(a));
        }
    }

    private void AddSolverPoint(ref ContactData.Contact contact, Vector3 position1, Vector3 position2)
    {
        var point1 = position1 + (Vector3)contact.RelativePosition1;
        var point2 = position2 + (Vector3)contact.RelativePosition2;
        Vector3 normal = contact.Normal;
        var separation = Vector3.Dot(point2 - point1, normal);
        if (separation > PhysicsWorld.ContactOffset)
            return;
        _tracker.AddPoint((point1 + point2) * 0.5f, -normal, separation);
    }

    private bool AcceptForQuery(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && PhysicsWorld.AcceptsForQuery(shape.Owner, _queryMask, _queryTriggers);

    // A ray that starts inside a shape reports it at distance 0 with no normal: those are left out.
    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => !JitterNarrowPhase.IsZero(result.Normal);
}

using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics.Jitter;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// The simulation of one application, through the physics adapter (Physics/Jitter). Each physics step it takes the
/// placements that code gave to transforms, steps the world on the calling thread, writes dynamic bodies
/// back to their transforms, then makes the contact and trigger calls. Jitter only makes contacts that
/// involve a dynamic body, so triggers and kinematic bodies touching static or kinematic ones come from
/// overlap tests of our own after the step. Its stages live in their own files: bodies, step, contacts, queries.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    /// <summary>Contact points closer than this (metres) count as touching.</summary>
    internal const float ContactOffset = 0.01f;

    private const int LayerCount = 32;

    private readonly JitterSimulation _simulation;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private int _sparesWaiting;
    private readonly List<Joint> _joints = new();
    private readonly List<Rigidbody> _massChanged = new();
    private readonly uint[] _layerMasks = new uint[LayerCount];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();
    private readonly ContactTracker _tracker = new();
    private readonly List<ColliderShape> _candidates = new(64);
    private readonly KinematicPairCache _pairCache = new();
    private int _lastColliderId;
    private int _lastBodyId;
    private bool _attachmentsChanged;
    private bool _orderChanged;
    private bool _jointsPending;
    private bool _filterChanged;
    private bool _disposed;

    // The application that installed the world: its policy decides whether a failing contact call is caught.
    private Application? _app;

    internal PhysicsWorld()
    {
        _simulation = new JitterSimulation(this, _tracker);
        Array.Fill(_layerMasks, uint.MaxValue);
    }

    /// <summary>Creates the physics world of <paramref name="app"/> and adds it as a system (once).</summary>
    public static PhysicsWorld Install(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.GetSystem<PhysicsWorld>() ?? Install(app, new PhysicsWorld());
    }

    /// <summary>
    /// A physics world that belongs to no application yet, for <see cref="Install(Application, PhysicsWorld)"/>:
    /// it can be made on any thread, so a worker can set up its large tables while the rest of the
    /// application is built.
    /// </summary>
    public static PhysicsWorld CreateUninstalled() => new();

    /// <summary>
    /// Adds <paramref name="world"/>, made beforehand and not yet used (a worker can make it while the
    /// rest of the application is built), as the physics world of <paramref name="app"/>.
    /// </summary>
    public static PhysicsWorld Install(Application app, PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(world);
        if (app.GetSystem<PhysicsWorld>() != null)
            throw new InvalidOperationException("The application already has a physics world");
        if (world._app != null)
            throw new InvalidOperationException("The physics world already belongs to an application");
        world._app = app;
        app.AddSystem(world);
        return world;
    }

    /// <summary>The physics world of the application running on this thread, if one was installed: the facade's, for game code.</summary>
    public static PhysicsWorld? Current => Application.CurrentOrNull?.GetSystem<PhysicsWorld>();

    /// <summary>The physics world of an application, which bodies, colliders and joints join when enabled.</summary>
    internal static PhysicsWorld Require(Application? app) =>
        app?.GetSystem<PhysicsWorld>() ?? throw new InvalidOperationException("No physics world: call PhysicsWorld.Install(app) when building the application");

    /// <summary>World gravity in m/s² (by default 9.81 down, as the adapter sets it); changing it wakes every body.</summary>
    internal Vector3 Gravity
    {
        get => _simulation.Gravity;
        set
        {
            _simulation.Gravity = value;
            for (var i = 0; i < _bodies.Count; i++)
                _bodies[i].Body?.SetActive(true);
        }
    }

    /// <summary>Sub-steps per physics step; more make joints and stacks stiffer at a proportional cost.</summary>
    internal int SubstepCount
    {
        get => _simulation.SubstepCount;
        set => _simulation.SubstepCount = value;
    }

    /// <summary>Constraint solver iterations per sub-step.</summary>
    internal int SolverIterations
    {
        get => _simulation.SolverIterations;
        set => _simulation.SolverIterations = value;
    }

    /// <summary>Whether bodies that have come to rest stop being simulated until something touches them.</summary>
    internal bool AllowSleeping
    {
        get => _simulation.AllowSleeping;
        set => _simulation.AllowSleeping = value;
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world: enabled rigidbodies on active objects.</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Whether the kinematic contact search keeps its candidates between steps; off, it searches the tree every step.</summary>
    internal bool CacheKinematicPairs
    {
        get => _pairCache.Enabled;
        set => _pairCache.Enabled = value;
    }

    /// <summary>Tree searches the kinematic contact search has made.</summary>
    internal long KinematicSearches => _pairCache.Searches;

    /// <summary>Collider pairs touching or overlapping after the last step.</summary>
    public int TouchingPairCount => _tracker.PairCount;

    /// <summary>Makes the colliders <paramref name="a"/> and <paramref name="b"/> pass through each other (or not any more).</summary>
    internal void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(EnsureId(a), EnsureId(b));
        if (ignore ? _ignoredColliders.Add(key) : _ignoredColliders.Remove(key))
            _filterChanged = true;
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) =>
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

    internal bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Frees the simulation; later steps do nothing. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _tracker.Clear();
        _pairCache.Clear();
        _simulation.Dispose();
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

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

    internal static Vector3 VelocityOf(Collider collider) => collider.Owner?.PreStepVelocity ?? Vector3.Zero;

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
}

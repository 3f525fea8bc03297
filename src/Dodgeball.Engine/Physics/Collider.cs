using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> at or above its object;
/// without one it is static, and moving its transform moves it. A trigger reports overlaps instead of
/// colliding. Contacts and trigger calls go to the components of the collider's object and, when the
/// collider sits below its body's object, to those of the body's object too.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest size a shape is given, so that a zero size cannot break the solver.</summary>
    private protected const float MinimumExtent = 1e-4f;

    private Vector3 _center;
    private bool _isTrigger;
    private float _bounciness;
    private float _friction = 0.4f;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal int Id;
    [NonSerialized] internal ColliderShape? Shape;

    /// <summary>The shape taken out when the collider was last switched off, put back as it was when nothing about it changed.</summary>
    [NonSerialized] internal ColliderShape? SpareShape;
    [NonSerialized] internal Rigidbody? Owner;
    [NonSerialized] internal JitterBody? StaticBody;
    [NonSerialized] internal bool NeedsRebuild;
    [NonSerialized] internal Vector3 SyncedPosition;
    [NonSerialized] internal Quaternion SyncedRotation;
    [NonSerialized] internal Vector3 SyncedScale;

    // The last physics step in which the kinematic contact search searched from this collider.
    [NonSerialized] internal int SearchStamp;
    [NonSerialized] private bool _heardValid;
    [NonSerialized] private bool _hears;
    [NonSerialized] private GameObject? _heardBodyObject;
    [NonSerialized] private int _heardOwnVersion;
    [NonSerialized] private int _heardBodyVersion;

    private protected Collider()
    {
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports overlaps (<see cref="ITriggerHandler"/>) and pushes nothing; off by default.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>0 (no rebound) to 1 (no energy lost). Two touching bodies rebound with the larger of theirs.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), "Bounciness goes from 0 to 1");
            _bounciness = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Coefficient of friction, 0 or more.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Friction must be 0 or more");
            _friction = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider moves with; null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => World != null ? (Shape != null ? Owner : FindBody()) : GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box of the shape as the physics world holds it (empty until it is placed).</summary>
    internal Bounds Bounds
    {
        get
        {
            World?.Refresh();
            if (Shape == null)
                return new Bounds(Transform.TransformPoint(_center), Vector3.Zero);
            Shape.GetWorldBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Require(App);
        World.AddCollider(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this);
        World = null;
    }

    /// <summary>
    /// Makes now the shape this switched-off collider will take when switched on at the world scale
    /// <paramref name="worldScale"/> (a ball parked while its level loads), so that switching it on in
    /// play makes nothing. A collider changed or placed otherwise by then gets a new shape as before.
    /// </summary>
    public void PrepareShape(Vector3 worldScale)
    {
        if (!IsActiveAndEnabled && App != null && !PhysicsWorld.IsLeaving(this))
            App.GetSystem<PhysicsWorld>()?.PrepareSpare(this, worldScale);
    }

    /// <summary>The body a shape of this collider should join now: the nearest body above, if it is in the world.</summary>
    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var body = t.GameObject.GetComponent<Rigidbody>();
            if (body != null)
                return body.Body != null ? body : null;
        }
        return null;
    }

    /// <summary>
    /// Whether a component takes contact calls where this collider's contacts go (its object, and its
    /// body's object); remembered until a component comes or goes on either.
    /// </summary>
    internal bool HearsContacts()
    {
        var own = GameObject;
        var bodyObject = Owner?.GameObject;
        var bodyVersion = bodyObject?.ComponentVersion ?? 0;
        if (_heardValid && own.ComponentVersion == _heardOwnVersion && ReferenceEquals(bodyObject, _heardBodyObject) && bodyVersion == _heardBodyVersion)
            return _hears;
        _hears = HasContactListener(own) || (bodyObject != null && bodyObject != own && HasContactListener(bodyObject));
        _heardValid = true;
        _heardOwnVersion = own.ComponentVersion;
        _heardBodyObject = bodyObject;
        _heardBodyVersion = bodyVersion;
        return _hears;
    }

    private static bool HasContactListener(GameObject obj)
    {
        for (var i = 0; i < obj.ComponentCount; i++)
            if (obj.GetComponentAt(i) is ICollisionEnter or ICollisionStay or ICollisionExit)
                return true;
        return false;
    }

    /// <summary>The shape in the collider's own frame, sized by the object's world scale.</summary>
    internal abstract ShapeSize CreateShape(Vector3 scale);

    private protected void ShapeChanged()
    {
        SpareShape = null;
        World?.MarkColliderChanged(this);
    }

    private protected static float Extent(float value) => MathF.Max(MinimumExtent, MathF.Abs(value));
}

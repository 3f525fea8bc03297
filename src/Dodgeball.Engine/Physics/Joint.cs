using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> of this object to <see cref="ConnectedBody"/> (or to the world when it
/// is null) at <see cref="Anchor"/>. The joint is made in the first physics step where both bodies are in
/// the world, from their placement then; that placement is the joint's rest pose, from which its limits
/// are measured. The two bodies do not collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;
    private float _friction;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] private protected readonly JointConstraints Constraints = new();
    [NonSerialized] private Rigidbody? _builtBody;
    [NonSerialized] private Rigidbody? _builtConnected;
    [NonSerialized] private bool _ignoresPair;

    private protected Joint()
    {
    }

    /// <summary>The body held to this object's; null ties it to a fixed point in the world. Changing it remakes the joint.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Rebuild(); }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Rebuild(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Rebuild(); }
    }

    /// <summary>
    /// Torque in N·m that the joint's turning has to overcome, like dry friction in a real joint (0: turns freely).
    /// A little keeps a limp body from rocking for ever against its limits.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Friction must be 0 or more");
            _friction = value;
            Rebuild();
        }
    }

    /// <summary>Whether the joint is in the simulation now.</summary>
    internal bool IsBuilt => _builtBody != null;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Require(App);
        World.AddJoint(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        World?.RemoveJoint(this);
        World = null;
    }

    /// <summary>Makes the constraints if both bodies are in the world; answers whether the joint is built.</summary>
    internal bool TryBuild(PhysicsWorld physics, JitterSimulation simulation)
    {
        if (_builtBody != null)
            return true;
        var own = GetComponent<Rigidbody>();
        if (own?.Body == null)
            return false;
        var other = _connectedBody;
        if (other != null && (other.Body == null || other == own))
            return false;
        var anchor = Transform.TransformPoint(_anchor);
        // The connected body comes first, so that angles read as this body's turn relative to it.
        Constraints.Begin(simulation, other?.Body, own.Body);
        CreateConstraints(anchor);
        _builtBody = own;
        _builtConnected = other;
        own.JointCount++;
        if (other != null)
            other.JointCount++;
        if (!_enableCollision && other != null)
        {
            physics.IgnoreBodyPair(own, other, true);
            _ignoresPair = true;
        }
        return true;
    }

    /// <summary>Takes the constraints out; <paramref name="removeFromWorld"/> is false when a body removal already took them.</summary>
    internal void Release(PhysicsWorld physics, JitterSimulation simulation, bool removeFromWorld)
    {
        Constraints.Release(simulation, removeFromWorld);
        if (_ignoresPair && _builtBody != null && _builtConnected != null)
            physics.IgnoreBodyPair(_builtBody, _builtConnected, false);
        _ignoresPair = false;
        if (_builtBody != null)
            _builtBody.JointCount--;
        if (_builtConnected != null)
            _builtConnected.JointCount--;
        _builtBody = null;
        _builtConnected = null;
    }

    internal bool Uses(Rigidbody body) => _builtBody == body || _builtConnected == body;

    /// <summary>Friction about one world axis: a motor that holds the relative spin at 0 with at most <see cref="Friction"/>.</summary>
    private protected void AddFriction(Vector3 axis)
    {
        if (_friction > 0f)
            Constraints.AddFriction(axis, _friction);
    }

    /// <summary>Adds this kind of joint's constraints to <see cref="Constraints"/>, at <paramref name="anchor"/> in world space.</summary>
    private protected abstract void CreateConstraints(Vector3 anchor);

    /// <summary>Changing a built joint remakes it from the bodies' placement at the next step.</summary>
    private protected void Rebuild() => World?.RebuildJoint(this);
}

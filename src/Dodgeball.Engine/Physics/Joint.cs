using System.Numerics;
using Dodgeball.Engine.Core;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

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
    [NonSerialized] private readonly List<Constraint> _constraints = new();
    [NonSerialized] private Rigidbody? _builtBody;
    [NonSerialized] private Rigidbody? _builtConnected;
    [NonSerialized] private bool _ignoresPair;

    private protected Joint()
    {
    }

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
    public bool IsBuilt => _builtBody != null;

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Require(App);
        World.AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveJoint(this);
        World = null;
    }

    /// <summary>Makes the constraints if both bodies are in the world; answers whether the joint is built.</summary>
    internal bool TryBuild(PhysicsWorld physics, JWorld world)
    {
        if (_builtBody != null)
            return true;
        var own = GetComponent<Rigidbody>();
        if (own?.Body == null)
            return false;
        var other = _connectedBody;
        if (other != null && (other.Body == null || other == own))
            return false;
        var body1 = other?.Body ?? world.NullBody;
        var anchor = Transform.TransformPoint(_anchor);
        // The connected body comes first, so that angles read as this body's turn relative to it.
        CreateConstraints(world, body1, own.Body, anchor, _constraints);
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
    internal void Release(PhysicsWorld physics, JWorld world, bool removeFromWorld)
    {
        if (removeFromWorld)
        {
            for (var i = 0; i < _constraints.Count; i++)
                if (_constraints[i].IsValid)
                    world.Remove(_constraints[i]);
        }
        _constraints.Clear();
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
    private protected void AddFriction(JWorld world, JBody body1, JBody body2, Vector3 axis, List<Constraint> into)
    {
        if (_friction <= 0f)
            return;
        var motor = world.CreateConstraint<AngularMotor>(body1, body2);
        motor.Initialize(axis);
        motor.TargetVelocity = 0f;
        motor.MaximumTorque = _friction;
        into.Add(motor);
    }

    private protected abstract void CreateConstraints(JWorld world, JBody body1, JBody body2, Vector3 anchor, List<Constraint> into);

    /// <summary>Changing a built joint remakes it from the bodies' placement at the next step.</summary>
    private protected void Rebuild() => World?.RebuildJoint(this);
}

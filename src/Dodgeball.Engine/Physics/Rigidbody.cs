using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// Puts its object under physics. A dynamic body is moved by the simulation and writes its placement
/// to the transform after each step; moving the transform from code teleports it. A kinematic body is
/// moved only by code (<see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform): it is
/// driven there at the speed the move needs, so it pushes dynamic bodies on its way, and it is never
/// pushed back. The colliders at and below the object (down to another body) make its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private bool _continuousCollision;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal JitterBody? Body;
    [NonSerialized] internal int Id;
    [NonSerialized] internal int Depth;

    /// <summary>Built joints that use this body; a kinematic body held by one is a puppet's animated bone.</summary>
    [NonSerialized] internal int JointCount;
    // Room for its colliders from the start: a parked ball's first one joins in the middle of play.
    [NonSerialized] internal readonly List<Collider> Colliders = new(2);
    [NonSerialized] internal Vector3 PreStepVelocity;
    [NonSerialized] private Vector3 _syncedPosition;
    [NonSerialized] private Quaternion _syncedRotation;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _angularVelocity;
    [NonSerialized] private Vector3 _pendingForce;
    [NonSerialized] private Vector3 _pendingAcceleration;
    [NonSerialized] private Vector3 _pendingTorque;
    [NonSerialized] private Vector3 _pendingAngularAcceleration;
    [NonSerialized] private bool _hasMovePosition;
    [NonSerialized] private bool _hasMoveRotation;
    [NonSerialized] private Vector3 _movePosition;
    [NonSerialized] private Quaternion _moveRotation;
    [NonSerialized] private bool _kinematicMoving;
    [NonSerialized] private float _dampingStep;

    /// <summary>Mass in kilograms (more than 0).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be more than 0");
            _mass = value;
            if (Body != null)
                World!.UpdateMass(this);
        }
    }

    /// <summary>Whether code alone moves the body (off by default); switching stops it and wakes it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (Body == null)
                return;
            Body.IsKinematic = value;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
            _kinematicMoving = false;
            _hasMovePosition = _hasMoveRotation = false;
            Body.SetActive(true);
        }
    }

    /// <summary>Whether world gravity pulls the body (on by default).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
                Body.SetActive(true);
            }
        }
    }

    /// <summary>Linear drag per second (0: none): each second the speed is divided by about 1 + drag.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "Drag must be 0 or more");
            _drag = value;
            _dampingStep = 0f;
        }
    }

    /// <summary>Angular drag per second, 0 or more (0.05 by default), like <see cref="Drag"/> for turning.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "Angular drag must be 0 or more");
            _angularDrag = value;
            _dampingStep = 0f;
        }
    }

    /// <summary>Keeps the body from turning under contacts and joints (code can still rotate it).</summary>
    internal bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null)
                Body.RotationLocked = value;
        }
    }

    /// <summary>
    /// Sweeps the body along its velocity before each step so that, fast, it cannot pass through thin
    /// colliders and still rebounds from them (costs more). Other dynamic bodies are swept against as they
    /// stand at the start of the step.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set => _continuousCollision = value;
    }

    /// <summary>
    /// Velocity in m/s (0 while asleep). A kinematic body answers the speed of its last move; setting it has no effect.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body == null ? _velocity : Body.IsActive ? Body.Velocity : Vector3.Zero;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic)
                Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? _angularVelocity : Body.IsActive ? Body.AngularVelocity : Vector3.Zero;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic)
                Body.AngularVelocity = value;
        }
    }

    /// <summary>Where the body is in the simulation; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            _hasMovePosition = false;
            if (Body == null)
                return;
            Body.Position = value;
            RecordPose();
        }
    }

    /// <summary>Where the body is turned in the simulation; setting it teleports the body and its transform.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            _hasMoveRotation = false;
            if (Body == null)
                return;
            Body.Orientation = Quaternion.Normalize(value);
            RecordPose();
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next step (a kinematic body pushes what it meets).</summary>
    internal void MovePosition(Vector3 position)
    {
        _movePosition = position;
        _hasMovePosition = true;
    }

    internal void MoveRotation(Quaternion rotation)
    {
        _moveRotation = Quaternion.Normalize(rotation);
        _hasMoveRotation = true;
    }

    /// <summary>Adds a force, acceleration, impulse or velocity change at the centre of mass (not on kinematic bodies).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
        Body?.SetActive(true);
    }

    /// <summary>An impulse or velocity change at a world point, which also spins the body.</summary>
    internal void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Impulse)
    {
        if (_isKinematic)
            return;
        if (Body == null || mode is ForceMode.Force or ForceMode.Acceleration)
        {
            // Spread over a step, the turning part is small enough to leave to the linear part.
            AddForce(force, mode);
            return;
        }
        Body.ApplyImpulse(mode == ForceMode.VelocityChange ? force * _mass : force, position);
    }

    /// <summary>A torque (spread over the next step) or an angular impulse (at once), about the world axes.</summary>
    internal void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                _pendingAngularAcceleration += torque;
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
        }
        Body?.SetActive(true);
    }

    /// <summary>Takes the body out of the simulation until something touches or wakes it.</summary>
    internal void Sleep() => Body?.SetActive(false);

    /// <summary>Puts a sleeping body back into the simulation.</summary>
    public void WakeUp() => Body?.SetActive(true);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Require(App);
        World.AddBody(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        World?.RemoveBody(this);
        World = null;
    }

    /// <summary>Takes a new simulated body to the transform's placement with this component's settings.</summary>
    internal void Attach(JitterBody body)
    {
        Body = body;
        body.IsKinematic = _isKinematic;
        body.AffectedByGravity = _useGravity;
        if (_freezeRotation)
            body.RotationLocked = true;
        body.Position = Transform.Position;
        body.Orientation = Transform.Rotation;
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
        _dampingStep = 0f;
        _kinematicMoving = false;
        RecordPose();
    }

    internal void Detach()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        Body = null;
        Colliders.Clear();
    }

    /// <summary>Before a step: follows code that moved the transform, drives kinematic moves, applies pending forces.</summary>
    internal void BeforeStep(float step)
    {
        var body = Body!;
        var transform = Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var moved = position != _syncedPosition || rotation != _syncedRotation;

        if (_dampingStep != step)
        {
            _dampingStep = step;
            body.SetDamping(DampingPerStep(_drag, step), DampingPerStep(_angularDrag, step));
        }

        if (_isKinematic)
        {
            var targetPosition = _hasMovePosition ? _movePosition : position;
            var targetRotation = _hasMoveRotation ? _moveRotation : rotation;
            if (_hasMovePosition || _hasMoveRotation || moved)
            {
                var velocity = (targetPosition - body.Position) / step;
                var spin = AngularVelocityBetween(body.Orientation, targetRotation, step);
                body.Velocity = velocity;
                body.AngularVelocity = spin;
                _kinematicMoving = true;
                PreStepVelocity = velocity;
            }
            else
            {
                if (_kinematicMoving)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                    _kinematicMoving = false;
                }
                PreStepVelocity = Vector3.Zero;
            }
            return;
        }

        if (_hasMovePosition || _hasMoveRotation || moved)
        {
            body.Position = _hasMovePosition ? _movePosition : position;
            body.Orientation = _hasMoveRotation ? _moveRotation : rotation;
            _hasMovePosition = _hasMoveRotation = false;
        }
        if (_pendingForce != Vector3.Zero || _pendingAcceleration != Vector3.Zero)
        {
            body.Velocity = body.Velocity + (_pendingForce / _mass + _pendingAcceleration) * step;
            _pendingForce = _pendingAcceleration = Vector3.Zero;
        }
        if (_pendingTorque != Vector3.Zero || _pendingAngularAcceleration != Vector3.Zero)
        {
            body.AngularVelocity = body.AngularVelocity + (ApplyInverseInertia(_pendingTorque) + _pendingAngularAcceleration) * step;
            _pendingTorque = _pendingAngularAcceleration = Vector3.Zero;
        }
        PreStepVelocity = body.Velocity;
    }

    /// <summary>After a step: the transform takes the simulated placement (or the kinematic move's target).</summary>
    internal void AfterStep()
    {
        var body = Body!;
        var transform = Transform;
        if (_isKinematic)
        {
            if (_hasMovePosition || _hasMoveRotation)
            {
                transform.SetPositionAndRotation(
                    _hasMovePosition ? _movePosition : transform.Position,
                    _hasMoveRotation ? _moveRotation : transform.Rotation);
                _hasMovePosition = _hasMoveRotation = false;
            }
        }
        else if (body.IsActive)
        {
            transform.SetPositionAndRotation(body.Position, body.Orientation);
        }
        RecordPose();
    }

    /// <summary>Remembers the transform as last synced, read back so that rounding in a parent's space is not a move.</summary>
    private void RecordPose()
    {
        var transform = Transform;
        _syncedPosition = transform.Position;
        _syncedRotation = transform.Rotation;
    }

    private Vector3 ApplyInverseInertia(Vector3 angular)
    {
        return Body == null ? angular / _mass : Body.ApplyInverseInertia(angular);
    }

    private static float DampingPerStep(float perSecond, float step) => perSecond * step / (1f + perSecond * step);

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step.</summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float step)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
            delta = Quaternion.Negate(delta);
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / step);
    }
}

/*
 * Copies the live colliders, rigidbodies and joints of the engine into a separate Jitter2 world
 * and steps that world under the same schedule of throws. The constructor works in a fixed order:
 * colliders create the bodies, masses are set once the shapes are complete, and joints then link
 * bodies that already exist. The map from engine rigidbody to Jitter body ties these stages
 * together and also yields the ball and ragdoll arrays in the source's order. StepOnce afterwards
 * uses only the copies, the shared throw table and its own counters.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Dodgeball.Bench.Physics;

/// <summary>
/// The same court as a <see cref="PhysicsArena"/>, rebuilt in a bare Jitter2 world from the arena's
/// own objects: the same shapes, masses, materials, damping and joints (ball-socket, cone and twist,
/// hinges, joint friction), joined bodies kept apart, the same throws on the same steps. Nothing of
/// the engine runs around it: no transforms, no contact reading, no calls. Where the engine sweeps
/// fast balls itself, the bare world uses Jitter's own continuous collision, or none when told.
/// </summary>
internal sealed class RawJitterArena : IDisposable
{
    private readonly JWorld _world;
    /// <summary>
    /// Holds only bodies that mirror a Rigidbody; static bodies are left out, so BodyCount does not
    /// include the floor and walls.
    /// </summary>
    private readonly Dictionary<Rigidbody, JBody> _bodies = new();
    /// <summary>
    /// Each jointed pair is stored in both orders. The filter keeps a reference to this same set,
    /// so pairs added after the filter is made still count.
    /// </summary>
    private readonly HashSet<(JBody, JBody)> _apart = new();
    private readonly JBody[] _balls;
    private readonly JBody[][] _ragdolls;
    private readonly IReadOnlyList<Vector3> _throws;
    private readonly bool _continuous;
    private int _throwCount;

    /// <summary>
    /// The source must still be alive here, since positions, velocities and joint anchors are read
    /// from its objects as they stand at this moment.
    /// </summary>
    public RawJitterArena(PhysicsArena source, bool continuous)
    {
        _continuous = continuous;
        _world = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new ApartFilter(_apart);
        var colliders = new List<Collider>();
        // The search is not given the source arena, so the colliders it finds are mirrored
        // whichever arena made them.
        GameObject.FindObjectsOfType(colliders);
        foreach (var collider in colliders)
            AddCollider(collider);
        // This waits until the colliders are all added, because a body's inertia is summed over
        // its complete set of shapes.
        foreach (var (owner, body) in _bodies)
            SetMass(owner, body);
        var joints = new List<Dodgeball.Engine.Physics.Joint>();
        GameObject.FindObjectsOfType(joints);
        foreach (var joint in joints)
            AddJoint(joint);
        // Keeping the source's order means that index i names the same ball in both worlds, so a
        // throw goes to its counterpart.
        _balls = new JBody[source.Balls.Count];
        for (var i = 0; i < _balls.Length; i++)
            _balls[i] = _bodies[source.Balls[i]];
        _ragdolls = new JBody[source.Ragdolls.Count][];
        for (var i = 0; i < _ragdolls.Length; i++)
        {
            var bones = source.Ragdolls[i].Bodies;
            _ragdolls[i] = new JBody[bones.Count];
            for (var b = 0; b < bones.Count; b++)
                _ragdolls[i][b] = _bodies[bones[b]];
        }
        _throws = source.Throws;
    }

    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    /// <summary>One step with the throws of <see cref="PhysicsArena.StepOnce"/>.</summary>
    public void StepOnce()
    {
        var step = StepCount;
        if (step % 20 == 0)
        {
            var ball = _balls[_throwCount % _balls.Length];
            var p = (Vector3)ball.Position;
            // The limits 7 and 9 are the arena's half width and half length plus 1, and must
            // follow them if the court changes size.
            if (p.Y < -2f || MathF.Abs(p.X) > 7f || MathF.Abs(p.Z) > 9f)
                ball.Position = new JVector(0f, 1f, 0f);
            ball.Velocity = _throws[_throwCount % _throws.Count];
            // A ball at rest may have been put to sleep, and the step would not move it until it
            // is woken.
            ball.SetActivationState(true);
            _throwCount++;
        }
        if (step % 300 == 150)
        {
            var bones = _ragdolls[(int)(step / 300 % _ragdolls.Length)];
            var push = _throws[(int)(step / 300 % _throws.Count)] * 0.3f;
            JVector change = new Vector3(push.X, 2f, push.Z);
            // Giving each bone the same change of velocity moves the ragdoll as a whole without
            // pulling at its joints. It equals the arena's impulse divided by the total mass.
            for (var i = 0; i < bones.Length; i++)
            {
                bones[i].Velocity += change;
                bones[i].SetActivationState(true);
            }
        }
        // The false argument keeps Jitter's step on the calling thread.
        _world.Step(PhysicsArena.Step, false);
        StepCount++;
    }

    public void Dispose() => _world.Dispose();

    private void AddCollider(Collider collider)
    {
        var owner = collider.AttachedRigidbody;
        var transform = collider.Transform;
        // Shapes are placed relative to the body that owns them: the rigidbody's transform if
        // there is one, otherwise the collider's own.
        var frame = owner != null ? owner.Transform : transform;
        var toFrame = Quaternion.Inverse(frame.Rotation);
        // The world-space distance from the body to the collider's centre is turned back into the
        // body's axes. For an unrotated body at (0, 1, 0) and a centre at (0, 1.5, 0) the offset
        // is (0, 0.5, 0).
        var offset = Vector3.Transform(transform.TransformPoint(collider.Center) - frame.Position, toFrame);
        var rotation = Quaternion.Normalize(toFrame * transform.Rotation);
        var shape = new TransformedShape(ShapeOf(collider, transform.LossyScale), offset, JMatrix.CreateFromQuaternion(rotation));
        JBody body;
        // A collider without a rigidbody gets a static body to itself and takes its material
        // straight from the collider, as SetMass never visits it.
        if (owner == null)
        {
            body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Restitution = collider.Bounciness;
            body.Friction = collider.Friction;
        }
        else if (!_bodies.TryGetValue(owner, out body!))
        {
            // The first collider of a rigidbody creates the body; later ones find it in the map
            // and only add their shapes.
            body = _world.CreateRigidBody();
            _bodies.Add(owner, body);
            body.Velocity = owner.Velocity;
            // Turns a drag rate into the fraction of velocity lost in one step, d·dt / (1 + d·dt).
            // A drag of 6 at 1/60 s gives 0.1 / 1.1, about 0.091, and the result stays below 1
            // however large the drag.
            var drag = (owner.Drag * PhysicsArena.Step / (1f + owner.Drag * PhysicsArena.Step),
                owner.AngularDrag * PhysicsArena.Step / (1f + owner.AngularDrag * PhysicsArena.Step));
            body.Damping = drag;
            body.EnableCcd = owner.ContinuousCollision && _continuous;
        }
        body.Position = frame.Position;
        body.Orientation = frame.Rotation;
        // Preserve leaves mass and inertia untouched as shapes arrive; SetMass fills them in
        // afterwards for bodies with a rigidbody.
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    private static RigidBodyShape ShapeOf(Collider collider, Vector3 scale)
    {
        switch (collider)
        {
            case SphereCollider sphere:
                // A sphere cannot be stretched, so the largest axis scale wins: radius 0.25 under
                // scale (1, 2, 1) becomes 0.5.
                return new SphereShape(sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
            case CapsuleCollider capsule:
                var radius = capsule.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                // Height includes both round ends while Jitter wants only the straight part:
                // height 2 with radius 0.5 leaves 1. With nothing left between the ends the shape
                // becomes a sphere.
                var straight = MathF.Abs(capsule.Height * scale.Y) - 2f * radius;
                return straight > 1e-4f ? new CapsuleShape(radius, straight) : new SphereShape(radius);
            case BoxCollider box:
                return new BoxShape(box.Size.X * scale.X, box.Size.Y * scale.Y, box.Size.Z * scale.Z);
            default:
                throw new NotSupportedException(collider.GetType().Name);
        }
    }

    private static void SetMass(Rigidbody owner, JBody body)
    {
        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        var bounciness = 0f;
        var friction = 0f;
        foreach (var shape in body.Shapes)
        {
            // The inertia is calculated from the shape at its offset in the body, so the parts can
            // simply be added. The centre of mass is dropped and the body's origin stays where the
            // transform is.
            shape.CalculateMassInertia(out var shapeInertia, out _, out var mass);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            shapeMass += mass;
        }
        var colliders = new List<Collider>();
        owner.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            // The search through children can also reach colliders that belong to another
            // rigidbody further down.
            if (c.AttachedRigidbody != owner)
                continue;
            bounciness = MathF.Max(bounciness, c.Bounciness);
            friction += c.Friction;
        }
        // The shapes decide how mass is spread and the owner decides how much there is: shapes
        // weighing 2 for an owner of 0.5 have their inertia scaled by 0.25. The false argument
        // says the matrix is not already inverted.
        body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, owner.Mass / shapeMass), owner.Mass, false);
        body.Restitution = bounciness;
        body.Friction = colliders.Count > 0 ? friction / colliders.Count : 0.4f;
    }

    private void AddJoint(Dodgeball.Engine.Physics.Joint joint)
    {
        // Bodies come only from AddCollider, so both jointed rigidbodies need a collider or the
        // lookup throws. A joint with no connected body is tied to the world's fixed NullBody.
        var own = _bodies[joint.GetComponent<Rigidbody>()!];
        var other = joint.ConnectedBody != null ? _bodies[joint.ConnectedBody] : _world.NullBody;
        JVector anchor = joint.Transform.TransformPoint(joint.Anchor);
        if (!joint.EnableCollision && other != _world.NullBody)
        {
            _apart.Add((own, other));
            _apart.Add((other, own));
        }
        switch (joint)
        {
            case CharacterJoint character:
            {
                // A zero axis cannot be normalized, so the Y axis stands in for it.
                JVector axis = Vector3.Normalize(joint.Transform.TransformDirection(character.TwistAxis.LengthSquared() > 0f ? character.TwistAxis : Vector3.UnitY));
                _world.CreateConstraint<BallSocket>(other, own).Initialize(anchor);
                _world.CreateConstraint<ConeLimit>(other, own).Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(character.SwingLimit, 1f, 179f)));
                // Sorting the two limits lets them be given in either order: 20 and -20 become the
                // range -20 to 20.
                _world.CreateConstraint<TwistAngle>(other, own).Initialize(axis, axis,
                    AngularLimit.FromDegree(MathF.Min(character.LowTwistLimit, character.HighTwistLimit), MathF.Max(character.LowTwistLimit, character.HighTwistLimit)));
                // Three motors on perpendicular axes resist turning in any direction, as this
                // joint is free to swing and twist.
                Friction(other, own, Vector3.UnitX, joint.Friction);
                Friction(other, own, Vector3.UnitY, joint.Friction);
                Friction(other, own, Vector3.UnitZ, joint.Friction);
                break;
            }
            case Dodgeball.Engine.Physics.HingeJoint hinge:
            {
                var axis = Vector3.Normalize(joint.Transform.TransformDirection(hinge.Axis.LengthSquared() > 0f ? hinge.Axis : Vector3.UnitX));
                var limit = hinge.UseLimits
                    ? AngularLimit.FromDegree(MathF.Min(hinge.MinAngle, hinge.MaxAngle), MathF.Max(hinge.MinAngle, hinge.MaxAngle))
                    : AngularLimit.Full;
                // The constructor adds its constraints to the world itself, so the object need not
                // be kept.
                _ = new JHinge(_world, other, own, anchor, axis, limit, JointDrive.None);
                Friction(other, own, axis, joint.Friction);
                break;
            }
        }
    }

    private void Friction(JBody a, JBody b, Vector3 axis, float friction)
    {
        if (friction <= 0f)
            return;
        // A motor aiming for zero relative speed with a capped torque acts as friction: it holds
        // the joint against weaker torques and gives way to stronger ones.
        var motor = _world.CreateConstraint<AngularMotor>(a, b);
        motor.Initialize(axis);
        motor.TargetVelocity = 0f;
        motor.MaximumTorque = friction;
    }

    /// <summary>Bodies held together by a joint do not collide, as in the engine.</summary>
    private sealed class ApartFilter : IBroadPhaseFilter
    {
        private readonly HashSet<(JBody, JBody)> _apart;

        public ApartFilter(HashSet<(JBody, JBody)> apart) => _apart = apart;

        /// <summary>
        /// True lets the pair go on to collision. Only two rigid body shapes whose bodies are in
        /// the set are turned away, and the lookup depends on order, which is why both orders are
        /// stored.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || !_apart.Contains((a.RigidBody, b.RigidBody));
    }
}

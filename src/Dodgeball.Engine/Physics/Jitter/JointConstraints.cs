using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>
/// The Jitter constraints a joint is made of, between the connected body (or the world) and the joint's
/// own body. Made in the order they are added, which the solver's results depend on.
/// </summary>
internal sealed class JointConstraints
{
    private readonly List<Constraint> _constraints = new();
    private JWorld? _world;
    private JBody? _body1;
    private JBody? _body2;
    private HingeAngle? _hingeAngle;

    /// <summary>The hinge's angle from the rest pose in degrees, 0 when none is built.</summary>
    public float HingeDegrees => _hingeAngle != null && _hingeAngle.IsValid ? _hingeAngle.Angle.Degree : 0f;

    /// <summary>Starts a new set between <paramref name="body1"/> (null: the world) and <paramref name="body2"/>.</summary>
    public void Begin(JitterSimulation simulation, JitterBody? body1, JitterBody body2)
    {
        _world = simulation.Native;
        _body1 = body1?.Native ?? _world.NullBody;
        _body2 = body2.Native;
    }

    public void AddBallSocket(Vector3 anchor)
    {
        var socket = Create<BallSocket>();
        socket.Initialize(anchor);
    }

    /// <summary>The axis may swing within a cone of <paramref name="swingDegrees"/> from where it is now.</summary>
    public void AddConeLimit(Vector3 axis, float swingDegrees)
    {
        var cone = Create<ConeLimit>();
        cone.Initialize(axis, AngularLimit.FromDegree(0f, swingDegrees));
    }

    public void AddTwistLimit(Vector3 axis, float lowDegrees, float highDegrees)
    {
        JVector jAxis = axis;
        var twist = Create<TwistAngle>();
        twist.Initialize(jAxis, jAxis, AngularLimit.FromDegree(lowDegrees, highDegrees));
    }

    /// <summary>A hinge about <paramref name="axis"/>; without limits it turns all the way round.</summary>
    public void AddHinge(Vector3 anchor, Vector3 axis, bool limited, float minDegrees, float maxDegrees)
    {
        var limit = limited ? AngularLimit.FromDegree(minDegrees, maxDegrees) : AngularLimit.Full;
        var hinge = new JHinge(_world!, _body1!, _body2!, anchor, axis, limit, JointDrive.None);
        for (var i = 0; i < hinge.Constraints.Count; i++)
            _constraints.Add(hinge.Constraints[i]);
        _hingeAngle = hinge.HingeAngle;
    }

    /// <summary>A motor that holds the relative spin about <paramref name="axis"/> at 0 with at most <paramref name="maximumTorque"/>.</summary>
    public void AddFriction(Vector3 axis, float maximumTorque)
    {
        var motor = Create<AngularMotor>();
        motor.Initialize(axis);
        motor.TargetVelocity = 0f;
        motor.MaximumTorque = maximumTorque;
    }

    /// <summary>Forgets the constraints; <paramref name="removeFromWorld"/> is false when a body removal already took them.</summary>
    public void Release(JitterSimulation simulation, bool removeFromWorld)
    {
        if (removeFromWorld)
        {
            for (var i = 0; i < _constraints.Count; i++)
                if (_constraints[i].IsValid)
                    simulation.Native.Remove(_constraints[i]);
        }
        _constraints.Clear();
        _hingeAngle = null;
        _world = null;
        _body1 = _body2 = null;
    }

    private T Create<T>() where T : Constraint, new()
    {
        var constraint = _world!.CreateConstraint<T>(_body1!, _body2!);
        _constraints.Add(constraint);
        return constraint;
    }
}

using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for limbs: the twist axis may swing within a cone of <see cref="SwingLimit"/>
/// degrees and turn about itself between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/>
/// degrees, both measured from the rest pose.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _twistAxis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _lowTwistLimit = -30f;
    private float _highTwistLimit = 30f;

    /// <summary>The axis the limb twists about, in this object's local space.</summary>
    public Vector3 TwistAxis
    {
        get => _twistAxis;
        set { _twistAxis = value; Rebuild(); }
    }

    /// <summary>Half-angle of the swing cone in degrees (1 to 179).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set { _swingLimit = value; Rebuild(); }
    }

    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set { _lowTwistLimit = value; Rebuild(); }
    }

    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set { _highTwistLimit = value; Rebuild(); }
    }

    private protected override void CreateConstraints(JWorld world, JBody body1, JBody body2, Vector3 anchor, List<Constraint> into)
    {
        var axis = Vector3.Normalize(Transform.TransformDirection(_twistAxis.LengthSquared() > 0f ? _twistAxis : Vector3.UnitY));
        JVector jAxis = axis;

        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        into.Add(socket);

        // A cone of exactly 0 or 180 degrees is a fixed tilt, which the cone limit does not take.
        var swing = Math.Clamp(_swingLimit, 1f, 179f);
        var cone = world.CreateConstraint<ConeLimit>(body1, body2);
        cone.Initialize(jAxis, AngularLimit.FromDegree(0f, swing));
        into.Add(cone);

        var twist = world.CreateConstraint<TwistAngle>(body1, body2);
        twist.Initialize(jAxis, jAxis, AngularLimit.FromDegree(MathF.Min(_lowTwistLimit, _highTwistLimit), MathF.Max(_lowTwistLimit, _highTwistLimit)));
        into.Add(twist);
        AddFriction(world, body1, body2, Vector3.UnitX, into);
        AddFriction(world, body1, body2, Vector3.UnitY, into);
        AddFriction(world, body1, body2, Vector3.UnitZ, into);
    }
}

using System.Numerics;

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

    /// <summary>Lowest twist in degrees from the rest pose (-30 by default), below <see cref="HighTwistLimit"/>.</summary>
    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set { _lowTwistLimit = value; Rebuild(); }
    }

    /// <summary>Highest twist in degrees from the rest pose (30 by default).</summary>
    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set { _highTwistLimit = value; Rebuild(); }
    }

    private protected override void CreateConstraints(Vector3 anchor)
    {
        var axis = Vector3.Normalize(Transform.TransformDirection(_twistAxis.LengthSquared() > 0f ? _twistAxis : Vector3.UnitY));
        Constraints.AddBallSocket(anchor);
        // A cone of exactly 0 or 180 degrees is a fixed tilt, which the cone limit does not take.
        Constraints.AddConeLimit(axis, Math.Clamp(_swingLimit, 1f, 179f));
        Constraints.AddTwistLimit(axis, MathF.Min(_lowTwistLimit, _highTwistLimit), MathF.Max(_lowTwistLimit, _highTwistLimit));
        AddFriction(Vector3.UnitX);
        AddFriction(Vector3.UnitY);
        AddFriction(Vector3.UnitZ);
    }
}

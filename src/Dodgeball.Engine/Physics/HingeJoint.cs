using System.Numerics;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// A hinge (elbow, knee, door): the body turns about <see cref="Axis"/> only, between
/// <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees from the rest pose when <see cref="UseLimits"/>
/// is set. A positive angle is a turn about the axis by the right-hand rule.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits = true;
    private float _minAngle = -90f;
    private float _maxAngle = 90f;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Rebuild(); }
    }

    /// <summary>Whether the turn is held between <see cref="MinAngle"/> and <see cref="MaxAngle"/> (on by default); off, it turns freely.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Rebuild(); }
    }

    /// <summary>Lowest turn in degrees from the rest pose (-90 by default).</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { _minAngle = value; Rebuild(); }
    }

    /// <summary>Highest turn in degrees from the rest pose (90 by default).</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set { _maxAngle = value; Rebuild(); }
    }

    /// <summary>The current angle in degrees from the rest pose (0 when the joint is not built).</summary>
    internal float Angle => IsBuilt ? Constraints.HingeDegrees : 0f;

    private protected override void CreateConstraints(Vector3 anchor)
    {
        var axis = Vector3.Normalize(Transform.TransformDirection(_axis.LengthSquared() > 0f ? _axis : Vector3.UnitX));
        Constraints.AddHinge(anchor, axis, _useLimits, MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle));
        AddFriction(axis);
    }
}

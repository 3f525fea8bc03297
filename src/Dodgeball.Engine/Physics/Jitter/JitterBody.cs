using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>A Jitter body as the engine's components use it, in engine math.</summary>
internal sealed class JitterBody
{
    internal JitterBody(JBody body, object owner)
    {
        Native = body;
        body.Tag = owner;
    }

    internal JBody Native { get; }

    public bool IsKinematic
    {
        set => Native.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
    }

    public bool IsStatic
    {
        get => Native.MotionType == MotionType.Static;
        set => Native.MotionType = value ? MotionType.Static : MotionType.Dynamic;
    }

    public bool AffectedByGravity
    {
        set => Native.AffectedByGravity = value;
    }

    /// <summary>Turning is left out of the solver (code can still rotate the body).</summary>
    public bool RotationLocked
    {
        set => Native.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
    }

    public Vector3 Position
    {
        get => Native.Position;
        set => Native.Position = value;
    }

    public Quaternion Orientation
    {
        get => Native.Orientation;
        set => Native.Orientation = value;
    }

    public Vector3 Velocity
    {
        get => Native.Velocity;
        set => Native.Velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => Native.AngularVelocity;
        set => Native.AngularVelocity = value;
    }

    public bool IsActive => Native.IsActive;

    public float Restitution
    {
        set => Native.Restitution = value;
    }

    public float Friction
    {
        set => Native.Friction = value;
    }

    public void SetActive(bool active) => Native.SetActivationState(active);

    /// <summary>Velocity lost per step, linear and angular, as fractions.</summary>
    public void SetDamping(float linear, float angular) => Native.Damping = (linear, angular);

    public void ApplyImpulse(Vector3 impulse, Vector3 at)
    {
        JVector j = impulse;
        JVector p = at;
        Native.ApplyImpulse(j, p, true);
    }

    public Vector3 ApplyInverseInertia(Vector3 angular)
    {
        JVector v = angular;
        return JVector.Transform(v, Native.Data.InverseInertiaWorld);
    }

    public void AddShape(ColliderShape shape) => Native.AddShape(shape, MassInertiaUpdateMode.Preserve);

    public void RemoveShape(ColliderShape shape) => Native.RemoveShape(shape, MassInertiaUpdateMode.Preserve);

    /// <summary>
    /// Mass <paramref name="mass"/> with the inertia of the solid shapes among <paramref name="colliders"/>
    /// scaled to it (about the body's origin: the shapes' offsets are in their inertia already); without
    /// one, the inertia of a unit body of that mass.
    /// </summary>
    public void SetMass(float mass, List<Collider> colliders)
    {
        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsTrigger || collider.Shape == null)
                continue;
            collider.Shape.CalculateMassInertia(out var shapeInertia, out _, out var m);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            shapeMass += m;
        }
        inertia = shapeMass > 0f
            ? JSymmetricMatrix.Multiply(inertia, mass / shapeMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass);
        Native.SetMassInertia(inertia, mass, false);
    }
}

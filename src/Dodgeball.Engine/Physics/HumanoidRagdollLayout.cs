using System.Numerics;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// Sizes of a standing humanoid ragdoll in metres, from which <see cref="RagdollBuilder"/> places the
/// bodies: feet on the root's origin, facing +Z, arms hanging at the sides. Limbs are capsules whose
/// lengths include their caps; hips and chest are boxes; the head is a sphere.
/// </summary>
public sealed class HumanoidRagdollLayout
{
    /// <summary>Proportions of a figure of the given height (1.8 m by default).</summary>
    public static HumanoidRagdollLayout ForHeight(float height = 1.8f)
    {
        if (!(height > 0f))
            throw new ArgumentOutOfRangeException(nameof(height), "Height must be more than 0");
        var s = height / 1.8f;
        return new HumanoidRagdollLayout
        {
            TotalMass = 60f * s * s * s,
            Gap = 0.02f * s,
            HipsSize = new Vector3(0.30f, 0.22f, 0.20f) * s,
            ChestSize = new Vector3(0.34f, 0.40f, 0.22f) * s,
            HeadRadius = 0.11f * s,
            ArmRadius = 0.05f * s,
            UpperArmLength = 0.30f * s,
            LowerArmLength = 0.28f * s,
            LegRadius = 0.075f * s,
            LegSpacing = 0.10f * s,
            UpperLegLength = 0.44f * s,
            LowerLegLength = 0.44f * s,
            JointFriction = 1f * s * s * s * s,
            KneeBend = 10f,
        };
    }

    /// <summary>Kilograms of the whole ragdoll, shared among the bodies in fixed proportions (60 by default).</summary>
    internal float TotalMass { get; set; } = 60f;

    /// <summary>Space left between neighbouring bodies, so that nothing starts in contact.</summary>
    internal float Gap { get; set; } = 0.02f;

    internal Vector3 HipsSize { get; set; } = new(0.30f, 0.22f, 0.20f);
    internal Vector3 ChestSize { get; set; } = new(0.34f, 0.40f, 0.22f);
    internal float HeadRadius { get; set; } = 0.11f;
    internal float ArmRadius { get; set; } = 0.05f;
    internal float UpperArmLength { get; set; } = 0.30f;
    internal float LowerArmLength { get; set; } = 0.28f;
    internal float LegRadius { get; set; } = 0.075f;

    /// <summary>Sideways distance from the middle to each leg's axis.</summary>
    internal float LegSpacing { get; set; } = 0.10f;

    /// <summary>Thigh capsule length in metres, caps included.</summary>
    internal float UpperLegLength { get; set; } = 0.44f;
    /// <summary>Shin capsule length in metres, caps included.</summary>
    internal float LowerLegLength { get; set; } = 0.44f;

    /// <summary>Friction torque of every joint in N·m (see <see cref="Joint.Friction"/>).</summary>
    internal float JointFriction { get; set; } = 1f;

    /// <summary>How far each knee is bent in the standing pose, in degrees (0: straight legs).</summary>
    internal float KneeBend { get; set; } = 10f;
}

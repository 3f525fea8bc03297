namespace Dodgeball.Engine.Physics;

/// <summary>The eleven bodies of a humanoid ragdoll, in the order <see cref="Ragdoll.Bodies"/> holds them.</summary>
public enum HumanoidBone
{
    /// <summary>The pelvis box, root of the ragdoll.</summary>
    Hips,
    /// <summary>The torso box, on the hips.</summary>
    Chest,
    /// <summary>The head sphere, on the chest.</summary>
    Head,
    /// <summary>Left upper arm capsule, on the chest.</summary>
    UpperArmLeft,
    /// <summary>Left forearm capsule, hinged at the elbow.</summary>
    LowerArmLeft,
    /// <summary>Right upper arm capsule, on the chest.</summary>
    UpperArmRight,
    /// <summary>Right forearm capsule, hinged at the elbow.</summary>
    LowerArmRight,
    /// <summary>Left thigh capsule, on the hips.</summary>
    UpperLegLeft,
    /// <summary>Left shin capsule, hinged at the knee.</summary>
    LowerLegLeft,
    /// <summary>Right thigh capsule, on the hips.</summary>
    UpperLegRight,
    /// <summary>Right shin capsule, hinged at the knee.</summary>
    LowerLegRight,
}

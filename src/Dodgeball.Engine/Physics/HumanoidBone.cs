namespace Dodgeball.Engine.Physics;

/// <summary>The eleven bodies of a humanoid ragdoll, in the order <see cref="Ragdoll.Bodies"/> holds them.</summary>
public enum HumanoidBone
{
    Hips,
    Chest,
    Head,
    UpperArmLeft,
    LowerArmLeft,
    UpperArmRight,
    LowerArmRight,
    UpperLegLeft,
    LowerLegLeft,
    UpperLegRight,
    LowerLegRight,
}

namespace Dodgeball.Match.Characters;

/// <summary>The strengths of haptic pulse the match uses.</summary>
public enum HapticImpact
{
    Soft = 0,
    Medium = 1,
    Heavy = 2,
    Rigid = 3,
}

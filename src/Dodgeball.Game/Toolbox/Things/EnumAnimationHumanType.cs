namespace Dodgeball.Toolbox.Things;

/// <summary>The human animations; row i of the core data's animation table describes value i.</summary>
public enum EnumAnimationHumanType
{
    None = 0,
    Idle = 1,
    Walk = 2,
    Run = 3,
    Dance1 = 4,
    Dance2 = 5,
    Dance3 = 6,
    Death = 7,
    Fail = 8,
    ActiveIdle = 9,
    HitBack = 10,
    HitFront = 11,
    Shoot = 12,
    Catch = 13,
}

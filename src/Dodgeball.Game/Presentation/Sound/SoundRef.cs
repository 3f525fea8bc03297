namespace Dodgeball.Presentation.Sound;

/// <summary>The standard sounds; each value is also the index of its row in the sound table.</summary>
public enum SoundRef
{
    None = 0,
    Core_Achievement = 1,
    Core_BigSuccess = 2,
    Core_Buy = 3,
    Core_CraftFeedback = 4,
    Core_CraftSuccess = 5,
    Core_Death = 6,
    Core_DeathEnemy = 7,
    Core_Equip = 8,
    Core_Failure = 9,
    Core_GatherHealth = 10,
    Core_GatherRuby1 = 11,
    Core_GatherRuby10 = 12,
    Core_HumanHurt = 13,
    Core_MoonFeedback = 14,
    Core_MoonFeedbackB = 15,
    Core_Sell = 16,
    Core_SoftClick = 17,
    Core_Spin = 18,
    Core_SunFeedback = 19,
    Core_WarningLowLife = 20,
    Core_WindFeedback = 21,
}

namespace Dodgeball.Progress.Gamestats;

/// <summary>The standard statistics; each value is also the index of its record in the gamestat table.</summary>
public enum EnumGamestatTypeStd
{
    None = 0,
    Score = 1,
    TimePlayedSecs = 2,
    Distance = 3,
    Death = 4,
    Level = 5,
    LevelProgress = 6,
    TimeSinceAppLaunchSecs = 7,
    Obstacle = 8,
    Bonus = 9,
    NbGames = 10,
    SoftCurrency = 11,
    HardCurrency = 12,
}

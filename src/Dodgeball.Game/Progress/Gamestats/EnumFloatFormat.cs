namespace Dodgeball.Progress.Gamestats;

/// <summary>How a statistic's value is written for display.</summary>
public enum EnumFloatFormat
{
    None = 0,
    Int = 1,
    DurationSecs = 2,
    Distance = 3,
    Float_F2 = 4,
}

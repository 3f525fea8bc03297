namespace Dodgeball.Progress.Gamestats;

/// <summary>Which single value a statistic element shows.</summary>
public enum EnumGameStatOneValueType
{
    None = 0,
    Best = 1,
    Cumulated = 2,
}

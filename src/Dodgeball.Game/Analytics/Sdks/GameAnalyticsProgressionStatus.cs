namespace Dodgeball.Analytics.Sdks;

/// <summary>The status of a progression event reported to the GameAnalytics SDK.</summary>
public enum GameAnalyticsProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

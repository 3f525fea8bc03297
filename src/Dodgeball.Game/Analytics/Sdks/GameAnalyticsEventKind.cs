namespace Dodgeball.Analytics.Sdks;

/// <summary>The kinds of event the game reports to the GameAnalytics SDK.</summary>
public enum GameAnalyticsEventKind
{
    Progression = 0,
    Design = 1,
    Resource = 2,
}

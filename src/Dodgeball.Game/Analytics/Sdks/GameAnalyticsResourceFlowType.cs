namespace Dodgeball.Analytics.Sdks;

/// <summary>Whether a resource event of the GameAnalytics SDK gains (Source) or spends (Sink) a currency.</summary>
public enum GameAnalyticsResourceFlowType
{
    Undefined = 0,
    Source = 1,
    Sink = 2,
}

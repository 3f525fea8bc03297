namespace Dodgeball.Analytics.Sdks;

/// <summary>The set-up values the game gives the GameAnalytics SDK before initialising it.</summary>
public sealed class GameAnalyticsSettings
{
    /// <summary>The build number, taken from the application's version.</summary>
    public string Build = "";

    public bool SubmitErrors;
    public bool SubmitFpsAverage;
    public bool SubmitFpsCritical;

    /// <summary>Frame rates below this count as critical for the SDK's own frame-rate report.</summary>
    public int FpsCriticalThreshold = 20;
}

namespace Dodgeball.Analytics.Metrics.AdEvents;

/// <summary>Decides when an ad could be shown and marks each opportunity with an event.</summary>
public interface AdsEventStrategy
{
    void SendAdEventIfAppropriate(AdType adType);

    void UpdateTime(float timeInSec);
}

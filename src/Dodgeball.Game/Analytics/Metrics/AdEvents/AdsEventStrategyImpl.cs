using Dodgeball.Analytics.Events;

namespace Dodgeball.Analytics.Metrics.AdEvents;

/// <summary>
/// A rewarded ad is always an opportunity; an interstitial one only after 30 seconds of game time
/// since the last opportunity of either kind.
/// </summary>
public sealed class AdsEventStrategyImpl : AdsEventStrategy
{
    public const float MIN_TIME_BEFORE_DISPLAYING_ADS = 30f;

    private readonly EventManager _eventManager;
    private float _currentAccumulatedTime;

    public AdsEventStrategyImpl(EventManager eventManager) => _eventManager = Precondition.CheckNotNull(eventManager);

    public float CurrentAccumulatedTime => _currentAccumulatedTime;

    public void SendAdEventIfAppropriate(AdType adType)
    {
        if (adType == AdType.Rewarded
            || (adType == AdType.Interstitial && _currentAccumulatedTime >= MIN_TIME_BEFORE_DISPLAYING_ADS))
        {
            _currentAccumulatedTime = 0f;
            _eventManager.SendAdCouldBeDisplayedEvent();
        }
    }

    public void UpdateTime(float timeInSec) => _currentAccumulatedTime += timeInSec;
}

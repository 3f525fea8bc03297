/*
 * Separates the ad kinds that AdsEventStrategyImpl holds to different waiting rules.
 */
namespace Dodgeball.Analytics.Metrics.AdEvents;

public enum AdType
{
    Interstitial = 0,
    Rewarded = 1,
}

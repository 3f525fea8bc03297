/*
 * Checks when AdsEventStrategyImpl tells the event manager that an ad could be shown. Tests
 * advance the clock by hand with UpdateTime, and RecordingEventManager lists the resulting calls.
 */
using Dodgeball.Analytics.Metrics.AdEvents;

namespace Dodgeball.Game.Tests.Analytics.Metrics;

public sealed class AdEventsTests
{
    [Fact]
    public void Interstitials_need_thirty_seconds_since_the_last_opportunity()
    {
        var events = new RecordingEventManager();
        var ads = new AdsEventStrategyImpl(events);
        ads.UpdateTime(40f);

        ads.SendAdEventIfAppropriate(AdType.Interstitial);
        // The send at 40 set the clock to 0, so it now stands at 10; the second request is refused
        // and leaves it there.
        ads.UpdateTime(10f);
        ads.SendAdEventIfAppropriate(AdType.Interstitial);

        Assert.Equal(new[] { "AdCouldBeDisplayed" }, events.Calls);
        Assert.Equal(10f, ads.CurrentAccumulatedTime);
    }

    [Fact]
    public void A_rewarded_request_always_sends_and_restarts_the_clock()
    {
        var events = new RecordingEventManager();
        var ads = new AdsEventStrategyImpl(events);
        ads.UpdateTime(35f);
        ads.SendAdEventIfAppropriate(AdType.Interstitial);
        ads.UpdateTime(5f);

        ads.SendAdEventIfAppropriate(AdType.Rewarded);
        // Without the restart the clock would read 5 + 29 = 34 and the interstitial would go out.
        // With it, 29 is below 30.
        ads.UpdateTime(29f);
        ads.SendAdEventIfAppropriate(AdType.Interstitial);

        Assert.Equal(new[] { "AdCouldBeDisplayed", "AdCouldBeDisplayed" }, events.Calls);
        Assert.Equal(29f, ads.CurrentAccumulatedTime);
    }

    /// <summary>
    /// The limit is inclusive: exactly 30 sends and resets to 0, while a refused request keeps the
    /// elapsed time.
    /// </summary>
    [Theory]
    [InlineData(29.99f, false)]
    [InlineData(30f, true)]
    [InlineData(0f, false)]
    public void The_interstitial_limit_is_at_least_thirty_seconds(float elapsed, bool sent)
    {
        var events = new RecordingEventManager();
        var ads = new AdsEventStrategyImpl(events);
        ads.UpdateTime(elapsed);

        ads.SendAdEventIfAppropriate(AdType.Interstitial);

        Assert.Equal(sent ? 1 : 0, events.Calls.Count);
        Assert.Equal(sent ? 0f : elapsed, ads.CurrentAccumulatedTime);
    }
}

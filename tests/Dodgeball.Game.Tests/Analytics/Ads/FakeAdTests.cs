/*
 * Runs the fake rewarded ad from request to close in a headless scene with a fixed frame time. The
 * compose callback adds the manager and a video player to the scene's root, and Init then connects
 * the manager to the scene's event manager. Tests call ShowAd, step the scene while the window
 * counts down, and tap or close it. They check the window's state, the requester's callback
 * through _watched, and the events the recording sender received.
 */
using System.Numerics;
using Dodgeball.Analytics.Ads;
using Dodgeball.Analytics.Metrics.AdEvents;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Game.Tests.Analytics.Events;

namespace Dodgeball.Game.Tests.Analytics.Ads;

public sealed class FakeAdTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so adding up frames brings no rounding error of
    /// its own.
    /// </summary>
    private const float FrameTime = 0.0625f;
    /// <summary>
    /// The payload is compared as text, so the order of the keys and the form of the numbers (-1
    /// but -1.0) count too.
    /// </summary>
    private const string Request = "{\"app_key\":\"" + RecordingEventSender.PrototypeKey + "\",\"levelId\":-1,\"action\":\"rewarded_ad_request\",\"level_time\":-1.0,\"value\":null}";
    private const string Seen = "{\"app_key\":\"" + RecordingEventSender.PrototypeKey + "\",\"levelId\":-1,\"action\":\"rewarded_ad_seen\",\"level_time\":-1.0,\"value\":null}";

    private readonly AnalyticsScene _scene;
    private FakeAdManager _manager = null!;
    private AdVideoPlayer _player = null!;
    private int _watched;

    public FakeAdTests()
    {
        // The callback has run by the time the constructor returns, which is why Init can use
        // _manager on the next statement. Init has to wait until then because it needs the scene's
        // event manager.
        _scene = new AnalyticsScene(frameTime: FrameTime, compose: root =>
        {
            _manager = root.AddComponent<FakeAdManager>();
            _player = root.AddComponent<AdVideoPlayer>();
            _player.clip = new AdVideoClip { Length = 4.7f };
            _manager.player = _player;
        });
        _manager.Init(_scene.EventManager, new AdsEventStrategyImpl(_scene.EventManager));
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_video_of_four_point_seven_seconds_counts_down_from_four_and_may_be_closed_a_second_after_zero()
    {
        _manager.ShowAd(() => _watched++);
        var window = _manager.CurrentWindow!;
        Assert.Equal(4, window.Countdown);
        Assert.Equal("4", window.timerText!.Content);
        Assert.True(window.IsCountdownShown);
        Assert.False(window.IsCloseButtonShown);
        Assert.True(_manager.IsWatching);

        // A number is added only when it changes, so the final comparison catches a skipped,
        // repeated or rising count.
        var shown = new List<int> { window.Countdown };
        float? zeroAtPosition = null;
        float? zeroAtTime = null;
        _scene.StepUntil(() =>
        {
            if (window.Countdown != shown[^1])
                shown.Add(window.Countdown);
            if (window.Countdown == 0 && zeroAtTime == null)
            {
                zeroAtPosition = _player.PlayPosition;
                zeroAtTime = Time.TimeSinceStart;
            }

            // Checked on every step, so a button that appears too early fails at that moment; the
            // 1e-4 absorbs float error in the time difference.
            if (window.IsCloseButtonShown)
                Assert.True(zeroAtTime != null && Time.TimeSinceStart - zeroAtTime >= 1f - 1e-4f, "the close button showed before a second had passed at 0");
            return window.IsCloseButtonShown;
        }, 200);

        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, shown);
        // 0 shows once less than a second is left: the first position past 3.7.
        Assert.InRange(zeroAtPosition!.Value, 3.7f, 3.7f + FrameTime);
        // The wait is seen only at frame ends, hence up to two frames, 0.125 seconds, of slack
        // above the full second.
        Assert.InRange(Time.TimeSinceStart - zeroAtTime!.Value, 1f, 1f + 2 * FrameTime);
        Assert.False(window.IsCountdownShown);
        // Watching to the end is not enough: the callback waits for the window to be closed.
        Assert.Equal(0, _watched);
    }

    [Fact]
    public void The_close_button_ends_the_ad_with_its_events_and_calls_the_requester_back()
    {
        _manager.ShowAd(() => _watched++);
        var window = _manager.CurrentWindow!;
        // The request event goes out with ShowAd itself, before any step.
        Assert.Equal(new[] { ("generic_action", Request) }, Sent());

        _scene.StepUntil(() => window.IsCloseButtonShown, 200);
        Tap(window.closeButton!);

        Assert.Equal(1, _watched);
        Assert.False(_manager.IsWatching);
        Assert.Null(_manager.CurrentWindow);
        Assert.False(_player.IsPlaying);
        Assert.Equal(new[] { ("generic_action", Request), ("simulate_ad_display", ""), ("generic_action", Seen) }, Sent());
        // The manager lets go of the window at once, but its destruction is checked only after a
        // further step.
        _scene.Step();
        Assert.True(window.IsDestroyed);

        // Another ad can follow.
        _manager.ShowAd(() => _watched += 10);
        Assert.NotNull(_manager.CurrentWindow);
        Assert.NotSame(window, _manager.CurrentWindow);
    }

    [Fact]
    public void Taps_where_the_close_button_will_be_do_nothing_while_the_video_plays()
    {
        _manager.ShowAd(() => _watched++);
        var window = _manager.CurrentWindow!;
        // The position is taken while the button is still hidden, since its rectangle exists
        // regardless.
        var closeAt = Centre(window.closeButton!);
        _scene.Step(8);

        // 8 steps and then 5 x 3 more come to 23 frames, about 1.44 seconds, so the video is still
        // playing at the last tap.
        for (var i = 0; i < 5; i++)
        {
            Platform.Input.Tap(closeAt);
            _scene.Step(3);
        }

        Assert.Equal(0, _watched);
        Assert.True(_manager.IsWatching);
        Assert.Single(Sent());
    }

    [Fact]
    public void A_second_request_during_an_ad_neither_makes_a_window_nor_replaces_the_callback()
    {
        var calls = new List<string>();
        _manager.ShowAd(() => calls.Add("first"));
        var window = _manager.CurrentWindow!;

        _manager.ShowAd(() => calls.Add("second"));
        _scene.Step();

        Assert.Same(window, _manager.CurrentWindow);
        var windows = new List<FakeAdWindow>();
        GameObject.FindObjectsOfType(windows);
        Assert.Single(windows);
        Assert.Single(Sent());
        // Closing is what reveals which callback was kept; the refused request must not have
        // replaced the first.
        window.Close();
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void A_window_closes_once()
    {
        _manager.ShowAd(() => _watched++);
        var window = _manager.CurrentWindow!;

        window.Close();
        window.Close();

        Assert.Equal(1, _watched);
        // The three are the request, the display and the seen event; a second close that did its
        // work again would add more.
        Assert.Equal(3, Sent().Length);
        Assert.True(window.IsClosed);
    }

    [Fact]
    public void The_install_button_opens_the_games_store_page()
    {
        _manager.ShowAd(() => _watched++);
        var window = _manager.CurrentWindow!;
        // The window pops in first; its buttons listen once it has.
        _scene.Step();
        Assert.True(window.TweenPlaying);
        // The tap has to wait for the tween to end, or the button would not hear it.
        _scene.StepUntil(() => !window.TweenPlaying, 20);

        Tap(window.redirectionButton!);

        Assert.Contains(FakeAdWindow.StoreLogPrefix + FakeAdManager.StoreLinkPrefix + "com.studio.dodgeball", _scene.Log.Messages(Dodgeball.Engine.Logging.LogLevel.Info));
        Assert.True(_manager.IsWatching);
    }

    [Fact]
    public void An_ad_needs_the_managers_services()
    {
        // This second manager never gets Init, so ShowAd must throw. Adding it must not take over
        // Instance either, which stays with the first one.
        var manager = _scene.Root.AddComponent<FakeAdManager>();

        var error = Assert.Throws<InvalidOperationException>(() => manager.ShowAd(null));

        Assert.Equal("You need to call init before showing an ad", error.Message);
        Assert.Same(_manager, FakeAdManager.Instance);
    }

    /// <summary>
    /// The cast holds only while the scene runs on the headless platform, whose input can be driven
    /// from code.
    /// </summary>
    private NullPlatform Platform => (NullPlatform)_scene.App.Platform;

    /// <summary>
    /// Copies the sent events into tuples, which compare by value, so tests can match whole
    /// sequences.
    /// </summary>
    private (string Type, string Value)[] Sent() => _scene.Sender.Sent.Select(e => (e.Type, e.Value)).ToArray();

    private static Vector2 Centre(Component control) => control.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Taps the control's centre on screen, then steps twice so that the input has been handled
    /// before the caller checks the outcome.
    /// </summary>
    private void Tap(Component control)
    {
        Platform.Input.Tap(Centre(control));
        _scene.Step(2);
    }
}

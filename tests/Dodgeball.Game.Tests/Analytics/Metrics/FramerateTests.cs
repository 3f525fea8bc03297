/*
 * Checks the frame-rate average of FpsManagerBehavior and the low-rate events of
 * CriticalFramerateEventSenderImpl. The averaging tests feed frames by stepping the scene's clock
 * or directly through AddFrame, and collect what FpsEvent announces. The event tests go through
 * Critical, which joins a sender with a limit of 30 to a TestFpsManager, so Raise decides exactly
 * which rates the sender hears. Time.TimeScale matters to both: it changes the measured rate,
 * decides whether a low rate counts, and sets the pace of the sender's cooldown.
 */
using Dodgeball.Analytics.Metrics.Framerate;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Timing;
using Dodgeball.Game.Tests.Analytics.Events;

namespace Dodgeball.Game.Tests.Analytics.Metrics;

public sealed class FramerateTests
{
    [Fact]
    public void The_first_average_comes_on_the_twentieth_frame_of_the_game_clock()
    {
        // Filled in by the compose callback while the scene is being built, so it is set before
        // the first use below.
        FpsManagerBehavior fps = null!;
        using var scene = new AnalyticsScene(frameTime: 0.03125f, compose: root => fps = root.AddComponent<FpsManagerBehavior>());
        var heard = new List<int>();
        fps.FpsEvent += heard.Add;
        // Frames before Init must not count. If they did, the first average would come after 15
        // more frames instead of 20.
        scene.Step(5);
        Assert.Empty(heard);
        fps.Init();

        scene.Step(19);
        Assert.Empty(heard);
        Assert.Equal(0, fps.GetFps());
        scene.Step();
        Assert.Equal(new[] { 32 }, heard);
        // Once the window is full, each further frame announces again: frame 20 gives the first 32
        // (1 / 0.03125) and frame 21 the second.
        scene.Step();

        Assert.Equal(new[] { 32, 32 }, heard);
        Assert.Equal(32, fps.GetFps());
    }

    /// <summary>
    /// Each row holds the frame times and the averages they must announce. Twenty measured frames
    /// give one average and 21 give two. In the last row the 30 zero frames are skipped, so 10 + 10
    /// frames still make exactly one.
    /// </summary>
    public static TheoryData<float[], int[]> Frames => new()
    {
        // The oldest of 20 leaves before the average: a slow first frame is not in it.
        { Concat(new[] { 0.1f }, Repeat(0.03125f, 19)), new[] { 32 } },
        // 18 frames at 32 and one at 16: 592 / 19, cut to 31.
        { Concat(Repeat(0.03125f, 19), new[] { 0.0625f }), new[] { 31 } },
        // 1/0.03 is 33.33..: the float sum of 19 is cut before the integer division.
        { Repeat(0.03f, 21), new[] { 33, 33 } },
        // Frames of no game time measure nothing.
        { Concat(Repeat(0.03125f, 10), Repeat(0f, 30), Repeat(0.03125f, 10)), new[] { 32 } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_average_is_the_cut_sum_of_the_last_nineteen_rates_divided_by_nineteen(float[] frameTimes, int[] expected)
    {
        using var scene = new AnalyticsScene();
        var fps = scene.Root.AddComponent<FpsManagerBehavior>();
        var heard = new List<int>();
        fps.FpsEvent += heard.Add;
        fps.Init();

        foreach (var dt in frameTimes)
            fps.AddFrame(dt);

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void A_doubled_time_scale_halves_the_measured_rate()
    {
        FpsManagerBehavior fps = null!;
        using var scene = new AnalyticsScene(frameTime: 0.03125f, compose: root => fps = root.AddComponent<FpsManagerBehavior>());
        fps.Init();
        // Each step now covers 0.0625 seconds of game time, and 1 / 0.0625 is 16. All 20 frames
        // run after the change, so no rate of 32 is mixed in.
        Time.TimeScale = 2f;

        scene.Step(20);

        Assert.Equal(16, fps.GetFps());
    }

    [Fact]
    public void One_event_for_a_run_of_low_rates_and_the_next_only_after_five_seconds_of_game_time()
    {
        using var scene = new AnalyticsScene(frameTime: 0.25f);
        var (fps, sender) = Critical(scene, release: false);

        // Only the first low rate is sent, so the event carries 25. The cooldown it starts
        // swallows 24 and 23.
        fps.Raise(25);
        fps.Raise(24);
        fps.Raise(23);
        Assert.Equal(new[] { "{\"app_key\":\"" + RecordingEventSender.PrototypeKey + "\",\"levelId\":-1,\"level_time\":-1.0,\"fps\":25}" },
            scene.Sender.Sent.Select(e => e.Value));
        Assert.Equal(new[] { CriticalFramerateEventSenderImpl.WarningPrefix + "25" }, scene.Log.Messages(LogLevel.Warning));

        // 19 steps of 0.25 are 4.75 seconds, just short of the five, so the 22 is still swallowed.
        scene.Step(19);
        fps.Raise(22);
        Assert.Single(scene.Sender.Sent);
        Assert.False(sender.CanSendCriticalFpsEvent);

        // Time alone ends the cooldown, within three more steps. The next event still needs a new
        // low rate, which the 21 supplies.
        scene.StepUntil(() => sender.CanSendCriticalFpsEvent, 3);
        fps.Raise(21);
        Assert.Equal(2, scene.Sender.Sent.Count);
        Assert.Contains("\"fps\":21}", scene.Sender.Sent[1].Value);
    }

    /// <summary>
    /// The limit itself is not critical: 30 sends nothing and 29 does. A time scale above one, even
    /// 1.01, silences a rate of 10, while slow motion at 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, false)]
    [InlineData(31, 1f, false)]
    [InlineData(29, 1f, true)]
    [InlineData(10, 2f, false)]
    [InlineData(10, 1.01f, false)]
    [InlineData(10, 0.5f, true)]
    public void Only_rates_below_the_limit_at_a_time_scale_of_at_most_one_are_critical(int rate, float timeScale, bool sent)
    {
        using var scene = new AnalyticsScene();
        var (fps, _) = Critical(scene, release: true);
        Time.TimeScale = timeScale;

        fps.Raise(rate);

        Assert.Equal(sent ? 1 : 0, scene.Sender.Sent.Count);
        // With release set no warning is logged, even in the rows that send an event.
        Assert.Equal(0, scene.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void With_the_clock_stopped_the_cooldown_never_ends()
    {
        using var scene = new AnalyticsScene(frameTime: 0.25f);
        var (fps, sender) = Critical(scene, release: true);
        fps.Raise(5);
        Time.TimeScale = 0f;

        // At normal speed 40 steps would be 10 seconds, twice the cooldown, but at a time scale of
        // 0 no game time passes.
        scene.Step(40);

        Assert.False(sender.CanSendCriticalFpsEvent);
        Time.TimeScale = 1f;
        // The full wait is still to come: 5 seconds at 0.25 a step is 20 steps, give or take one.
        // Fewer would mean that the stopped steps had counted.
        Assert.InRange(scene.StepUntil(() => sender.CanSendCriticalFpsEvent, 25), 19, 21);
    }

    [Fact]
    public void Missing_references_fail_init()
    {
        using var scene = new AnalyticsScene();
        var sender = new CriticalFramerateEventSenderImpl();
        var fps = new TestFpsManager();

        Assert.Equal("Object is null", Assert.Throws<ArgumentNullException>(() => sender.Init(null!, scene.Launcher, fps, 30, true)).Message);
        Assert.Equal("Object is null", Assert.Throws<ArgumentNullException>(() => sender.Init(scene.EventManager, null!, fps, 30, true)).Message);
        Assert.Equal("Object is null", Assert.Throws<ArgumentNullException>(() => sender.Init(scene.EventManager, scene.Launcher, null!, 30, true)).Message);
    }

    /// <summary>
    /// The limit is 30 in each test that uses this. The release flag decides whether a sent event
    /// also logs a warning: with false it does.
    /// </summary>
    private static (TestFpsManager Fps, CriticalFramerateEventSenderImpl Sender) Critical(AnalyticsScene scene, bool release)
    {
        var fps = new TestFpsManager();
        var sender = new CriticalFramerateEventSenderImpl();
        sender.Init(scene.EventManager, scene.Launcher, fps, 30, release);
        return (fps, sender);
    }

    private static float[] Repeat(float value, int count) => Enumerable.Repeat(value, count).ToArray();

    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A frame-rate source whose announcements the test makes.</summary>
    private sealed class TestFpsManager : FpsManager
    {
        public event Action<int>? FpsEvent;

        public void Init()
        {
        }

        /// <summary>
        /// The sender takes its rate from the event and not from here: the events sent carry the
        /// raised number, never this 0.
        /// </summary>
        public int GetFps() => 0;

        public void Raise(int fps) => FpsEvent?.Invoke(fps);
    }
}

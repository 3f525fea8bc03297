/*
 * Checks the ping loop against a loopback server, counting in game time when each ping leaves.
 * Game time advances only when a test steps a frame, while the network takes real time, so the
 * helpers either step frames or spin with the game clock standing still. Step and Start note
 * departures by comparing the requests under way with the count they last saw, and the tests
 * compare those times with the ten-second pause. Remaining tests cover the request's headers,
 * argument checks and device information.
 */
using System.Diagnostics;
using Dodgeball.Analytics.Sending;
using Dodgeball.Analytics.Sessions;
using Dodgeball.Engine.Logging;
using Dodgeball.Game.Tests.Analytics.Sending;

namespace Dodgeball.Game.Tests.Analytics.Sessions;

public sealed class SessionPingerTests : IDisposable
{
    private const string InstallationId = "0b6f2d8e-5c1a-4f3e-9a7d-2e4c6b8a0f1d";

    private readonly PingServer _server = PingServer.Start();
    private readonly SenderApp _run = new(init: false, catchExceptions: true);
    private readonly RoutineHost _launcher;
    /// <summary>
    /// Game time of each departure, in order; two entries can be equal when the loop is started
    /// twice in the same frame.
    /// </summary>
    private readonly List<double> _pingsLeftAt = new();
    /// <summary>
    /// Requests under way after the last Step or Start. Both must update it, or a ping would be
    /// counted twice or missed.
    /// </summary>
    private int _underWayBefore;

    public SessionPingerTests() => _launcher = _run.Root.AddComponent<RoutineHost>();

    public void Dispose()
    {
        _run.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Without a url the pinger talks to the local server; the pause is the default, which the
    /// timings below take as ten seconds.
    /// </summary>
    private SessionPingerImpl NewPinger(string? url = null, DeviceTarget target = DeviceTarget.Android) =>
        new(_launcher, InstallationId, url ?? _server.Url, "arena_clientpool", target, SessionPingerImpl.DefaultPingDelay);

    /// <summary>One frame; notes the game time when a ping leaves (the requests under way go up).</summary>
    private void Step()
    {
        Thread.Sleep(1);
        _run.Step();
        // Only a net rise is seen. That is enough, because a loop sends its next ping a pause
        // after the previous answer, not in the same frame.
        var underWay = _run.Net.UnderWayCount;
        for (var i = _underWayBefore; i < underWay; i++)
            _pingsLeftAt.Add(_run.GameTime);
        _underWayBefore = underWay;
    }

    /// <summary>Starts the loop; its first ping leaves at once.</summary>
    private void Start(SessionPingerImpl pinger)
    {
        // The first ping leaves inside StartPing, before any frame, so it is noted here; the next
        // Step would date it one frame late.
        pinger.StartPing();
        var underWay = _run.Net.UnderWayCount;
        for (var i = _underWayBefore; i < underWay; i++)
            _pingsLeftAt.Add(_run.GameTime);
        _underWayBefore = underWay;
    }

    private void StepUntilGameTime(double time)
    {
        // The tolerance absorbs rounding in the summed frame times: at 34.9999999 a target of 35
        // counts as reached and no extra frame runs.
        while (_run.GameTime < time - 1e-6)
            Step();
    }

    /// <summary>
    /// Steps to <paramref name="time"/> with every answer back before the next frame: game frames must
    /// not race past an answer that takes real milliseconds, or a busy machine would see the 10 s wait
    /// start late and fewer pings leave.
    /// </summary>
    private void StepUntilGameTimeWithPromptAnswers(double time)
    {
        while (_run.GameTime < time - 1e-6)
        {
            // More requests under way than arrived means an answer is still on its way. Waiting
            // here costs no game time, and the next frame can then take the answer.
            if (_run.Net.UnderWayCount > _run.Net.ArrivedCount)
                SpinUntil(() => _run.Net.UnderWayCount <= _run.Net.ArrivedCount, "a ping's answer to come back");
            Step();
        }
    }

    /// <summary>
    /// Waits in real time, for at most 20 seconds, without running a frame.
    /// </summary>
    private static void SpinUntil(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "Still waiting for " + what);

    [Fact]
    public void With_a_server_that_answers_in_one_second_pings_leave_about_every_eleven_seconds_of_game_time()
    {
        _server.HoldAnswers = true;
        var pinger = NewPinger();
        _run.Step();
        Start(pinger);

        while (_pingsLeftAt.Count < 4)
        {
            Assert.True(_run.GameTime < 60, "Pings stopped leaving");
            var n = _pingsLeftAt.Count;
            // The ping has to be at the server before game time moves on, so that the one-second
            // answer time is the server's and not the network's.
            SpinUntil(() => _server.Received.Count == n, "ping " + n + " to reach the server");
            // The server takes one second of game time to answer.
            StepUntilGameTime(_pingsLeftAt[^1] + 1.0);
            _server.ReleaseOne();
            // Holds the game clock until the released answer is back; frames run meanwhile would
            // stretch the measured gap.
            SpinUntil(() => _run.Net.ArrivedCount == 1, "the answer to ping " + n);
            while (_pingsLeftAt.Count == n)
                Step();
        }

        // One second of answer and ten of pause make 11. Four frames of slack at 0.05 seconds each
        // allow up to 11.2.
        for (var i = 1; i < _pingsLeftAt.Count; i++)
            Assert.InRange(_pingsLeftAt[i] - _pingsLeftAt[i - 1], 11.0, 11.0 + 4 * SenderApp.FrameTime);
    }

    [Fact]
    public void While_the_time_scale_is_zero_no_ping_leaves_after_the_one_in_flight()
    {
        _server.HoldAnswers = true;
        var pinger = NewPinger();
        Start(pinger);
        SpinUntil(() => _server.Received.Count == 1, "the first ping");
        // Time is frozen before the answer is released, so the pause that follows it begins in
        // frozen time and cannot run down.
        _run.App.Clock.TimeScale = 0f;
        _server.ReleaseOne();

        // A minute of real time frozen in game time: the ping in flight ends, no other leaves.
        var frames = (int)(60 / SenderApp.FrameTime);
        for (var i = 0; i < frames; i++)
            Step();
        Assert.Equal(0, _run.Net.UnderWayCount);
        Assert.Single(_server.Received);
        Assert.Single(_pingsLeftAt);
        // The loop is still waiting, not ended, which is why it can go on once time runs again.
        Assert.True(pinger.IsPinging);

        _run.App.Clock.TimeScale = 1f;
        _server.HoldAnswers = false;
        var resumedAt = _run.GameTime;
        // Stops well before a third ping could be due, so exactly one more must have left.
        StepUntilGameTime(resumedAt + 10.5);
        Assert.Equal(2, _pingsLeftAt.Count);
        // The whole pause still lay ahead when time resumed, so the second ping comes 10.0 to 10.1
        // seconds later.
        Assert.InRange(_pingsLeftAt[1] - resumedAt, 10.0, 10.0 + 2 * SenderApp.FrameTime);
    }

    [Fact]
    public void Starting_twice_leaves_one_loop_and_stopping_ends_it()
    {
        var pinger = NewPinger();
        // Stopping before any start must do no harm: the loop has to start normally afterwards.
        pinger.StopPing();
        Start(pinger);
        Start(pinger);
        Assert.True(pinger.IsPinging);

        // Each start pings at once; afterwards one loop pings every ten seconds or so.
        StepUntilGameTimeWithPromptAnswers(35);
        // Two pings at time 0, one from each start, then one near 10, 20 and 30. A surviving first
        // loop would add three more.
        Assert.Equal(2 + 3, _pingsLeftAt.Count);
        Assert.Equal(3, _pingsLeftAt.Count(t => t > 5));
        SpinUntil(() => _server.Received.Count == 5, "the pings to reach the server");

        pinger.StopPing();
        Assert.False(pinger.IsPinging);
        var before = _pingsLeftAt.Count;
        // Another 35 seconds would hold three pings if the loop were still running.
        StepUntilGameTime(70);
        Assert.Equal(before, _pingsLeftAt.Count);
    }

    [Fact]
    public void Failed_pings_are_ignored_and_the_loop_goes_on()
    {
        // Nothing listens at this address, so each ping fails to connect instead of getting an
        // answer.
        var pinger = NewPinger(TestCollector.UnusedUrl() + TransportSettings.PingPath);
        Start(pinger);

        StepUntilGameTimeWithPromptAnswers(32);

        // Pings leave near 0, 10, 20 and 30, so a failure is followed by the same pause as an
        // answer.
        Assert.Equal(4, _pingsLeftAt.Count);
        Assert.True(pinger.IsPinging);
        Assert.Empty(_run.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_ping_is_an_empty_post_with_the_five_headers_in_order()
    {
        var pinger = NewPinger();

        var request = pinger.CreatePingRequest();
        Assert.Equal("POST", request.Method);
        Assert.Null(request.Body);
        var expected = new[]
        {
            new KeyValuePair<string, string>("X-Installation-Id", InstallationId),
            new("X-Server-App-Key", "arena_clientpool"),
            new("X-Device-Type", "android"),
            new("X-App-Version", TransportSettings.For(_run.App).AppVersion),
            new("X-Sdk-Version", "desktop-1.00.00"),
        };
        // Compares the order as well as the values. Over the wire only presence is checked, as the
        // HTTP client adds headers of its own.
        Assert.Equal(expected, request.Headers);

        pinger.StartPing();
        // No frame is stepped here, so this also shows that StartPing itself sends the ping.
        SpinUntil(() => _server.Received.Count == 1, "the ping");
        Assert.True(_server.Received.TryPeek(out var got));
        Assert.Equal("POST", got.Method);
        Assert.Equal(0, got.BodyLength);
        foreach (var header in expected)
            Assert.Contains(header, got.Headers);
    }

    [Theory]
    [InlineData(DeviceTarget.Android, "android")]
    [InlineData(DeviceTarget.Ios, "ios")]
    [InlineData(DeviceTarget.NotSupported, null)]
    public void The_device_target_names_the_device_type_or_stops_the_loop(DeviceTarget target, string? type)
    {
        var pinger = NewPinger(target: target);
        // A null type marks the target for which no name exists and an exception is expected.
        if (type != null)
        {
            Assert.Equal(type, pinger.GetDeviceType());
            return;
        }

        Assert.Throws<ArgumentOutOfRangeException>(pinger.GetDeviceType);
        // The same exception arises inside the loop: it reaches the log as the only error,
        // StartPing returns normally, and no request is made.
        pinger.StartPing();
        Assert.False(pinger.IsPinging);
        Assert.Contains("ArgumentOutOfRangeException", Assert.Single(_run.Log.Messages(LogLevel.Error)));
        _run.Step(10);
        Assert.Equal(0, _run.Net.UnderWayCount);
    }

    [Theory]
    [InlineData("launcher")]
    [InlineData("installation id")]
    [InlineData("endpoint")]
    [InlineData("key")]
    public void Missing_arguments_are_refused(string missing)
    {
        var e = Assert.Throws<ArgumentNullException>(() => new SessionPingerImpl(
            missing == "launcher" ? null! : _launcher,
            missing == "installation id" ? null! : InstallationId,
            missing == "endpoint" ? null! : _server.Url,
            missing == "key" ? null! : "arena_clientpool",
            DeviceTarget.Android,
            10));
        // The exact match also rules out a parameter name, which ArgumentNullException would
        // append to its message.
        Assert.Equal("Object is null", e.Message);
    }

    [Theory]
    [InlineData("fr-CA", "CA")]
    [InlineData("en-us", "US")]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("fr", "")]
    [InlineData("es-419", "")]
    [InlineData("", "")]
    public void The_device_country_is_the_locales_country_in_upper_case(string culture, string country)
    {
        // Only a two-letter region counts: the script in zh-Hant-TW is passed over, and the
        // numeric region of es-419 gives an empty string, as does a missing one.
        Assert.Equal(country, DeviceModule.CountryOf(culture));
    }

    [Fact]
    public void The_device_manager_presents_an_android_device()
    {
        var device = DeviceModule.ProvideDeviceManager();
        Assert.Equal(DeviceTarget.Android, device.GetDeviceTarget());
        Assert.Equal(RuntimeType.Android, device.GetRuntimeType());
        Assert.False(string.IsNullOrWhiteSpace(device.GetDeviceType()));
        // Without a locale (this build runs culture-invariant) there is no country.
        Assert.Equal("", device.GetDeviceCountry());
    }
}

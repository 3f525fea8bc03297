/*
 * Drives a whole sender inside a simulated app and checks when events leave, in what order, and
 * where they wait when they cannot. A typical test builds a SenderApp, sends events, steps frames
 * to move the game clock, then compares what reached a local collector with what the storage file
 * holds. A start that runs Init sends two events of its own, so expected lists go through
 * StartEventsAnd and counts are two higher than what the test sends. Tests spanning two runs share
 * one folder and dispose the first run before opening the second. AttributionSdk is static, so it
 * holds whatever the latest start or reset left there.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Dodgeball.Analytics;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Storage;

namespace Dodgeball.Game.Tests.Analytics.Sending;

public sealed class GameEventSenderTests
{
    /// <summary>
    /// What a start sends by itself, in sending order: in a fresh run's file the advertising id
    /// stands at index 0 and the app ids at index 1.
    /// </summary>
    private static readonly string[] _startEvents = { "advertising_id", "app_ids" };

    /// <summary>
    /// Keeps the order of the events, so comparing the result checks order and count as well as
    /// content.
    /// </summary>
    private static string[] Types(IEnumerable<Event> events) => events.Select(SenderApp.TypeOf).ToArray();

    /// <summary>
    /// StartEventsAnd("kept") gives advertising_id, app_ids, kept: a test that sends one event in a
    /// fresh run therefore expects three.
    /// </summary>
    private static string[] StartEventsAnd(params string[] types) => _startEvents.Concat(types).ToArray();

    /// <summary>Runs frames until the game clock has moved on by <paramref name="seconds"/>.</summary>
    private static void StepGameSeconds(SenderApp run, double seconds)
    {
        // The millionth of a second taken off absorbs rounding in the summed frame times; a clock
        // landing a hair short of the target would otherwise cost one more frame.
        var until = run.GameTime + seconds - 1e-6;
        while (run.GameTime < until)
            run.Step();
    }

    /// <summary>Runs frames until the send job has taken the pending events, then until the post has come back.</summary>
    private static void SendAndWait(SenderApp run)
    {
        // The order matters: a post starts only when the job takes the pending events, so waiting
        // for posts first could find none under way and return too early.
        run.StepUntil(() => run.Sender.PendingEventCount == 0, "the send job");
        run.StepUntilPostsReturn();
    }

    /// <summary>
    /// The delay counts from the latest event. The start events and "first" go out at 0 s and
    /// "third" at about 1 s; a timer running from the first event would fire 0.5 s after the third,
    /// not 1.5 s, and a timer per event would give several batches.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Three_events_half_a_second_apart_leave_in_one_batch_one_and_a_half_game_seconds_after_the_third(float timeScale)
    {
        using var collector = TestCollector.Start();
        using var run = new SenderApp(collectorUrl: collector.BaseUrl);
        run.App.Clock.TimeScale = timeScale;

        var startReal = run.App.Clock.UnscaledTime;
        run.Sender.SendEvent("first", "1");
        StepGameSeconds(run, 0.5);
        run.Sender.SendEvent("second", "2");
        StepGameSeconds(run, 0.5);
        run.Sender.SendEvent("third", "3");
        var thirdAt = run.GameTime;
        var thirdReal = run.App.Clock.UnscaledTime;
        // Each of the two waits stops at the first frame past its mark and may run nearly one
        // frame over, hence two frames of slack. At half speed the one game second between first
        // and third takes two real seconds.
        Assert.InRange(thirdReal - startReal, 1.0 / timeScale - 1e-3, 1.0 / timeScale + 2 * SenderApp.FrameTime + 1e-3);

        // Stepped by hand so that game time is looked at after each frame: a batch that has not
        // left within 3 s, twice the expected delay, fails here instead of looping forever.
        while (run.Sender.PendingEventCount > 0)
        {
            run.Step();
            Assert.True(run.GameTime < thirdAt + 3, "The batch never left");
        }

        // The job ran in the first frame at or after 1.5 s of game time (3 s of real time at half speed).
        Assert.InRange(run.GameTime - thirdAt, 1.5 - 1e-4, 1.5 + SenderApp.FrameTime * timeScale + 1e-4);
        // A frame moves the real clock by a full FrameTime but the game clock by FrameTime times
        // the scale, so the slack here is not scaled as it is in the check above.
        Assert.InRange(run.App.Clock.UnscaledTime - thirdReal, 1.5 / timeScale - 1e-3, 1.5 / timeScale + SenderApp.FrameTime + 1e-3);
        Assert.Equal(1, run.Log.Entries.Count(e => e.Message == "[GameEventSender] send batch of: 5 events."));
        run.StepUntilPostsReturn();
        Assert.Equal(StartEventsAnd("first", "second", "third"), collector.EventTypes());
        Assert.Equal(new long[] { 5 }, collector.BatchSizes());
        Assert.Empty(run.StoredEvents());
    }

    /// <summary>
    /// The start's two events count against the limit: 499 + 2 = 501 is one over 500, and 520 + 2 =
    /// 522 is 22 over. The oldest go first, so with 499 only advertising_id is lost, and with 520
    /// both start events and offline_0 to offline_19.
    /// </summary>
    [Theory]
    [InlineData(499, 1)]
    [InlineData(520, 22)]
    public void Offline_events_go_to_the_file_which_keeps_the_newest_500(int sent, int dropped)
    {
        using var run = new SenderApp(offline: true);
        for (var i = 0; i < sent; i++)
            run.Sender.SendEvent("offline_" + i, "{}");
        // Frames pass after the last event, so that a post wrongly begun while offline would show
        // in UnderWayCount below.
        run.Step(60);

        var all = StartEventsAnd(Enumerable.Range(0, sent).Select(i => "offline_" + i).ToArray());
        var stored = run.StoredEvents();
        Assert.Equal(GameEventSender.MaximumNumberOfEventsPersisted, stored.Count);
        Assert.Equal(all.Skip(dropped).ToArray(), Types(stored));
        Assert.Equal(500, run.Sender.PersistedEventCount);
        // The only boolean field is the online flag, and it must say the device was offline when
        // the event was sent.
        Assert.All(stored, e => Assert.Equal(new KeyValuePair<string, bool>("online", false), Assert.Single(e.BooleanFields)));
        Assert.Equal(0, run.Net.UnderWayCount);
        // Each drop is told, naming the event that went, so that the log counts them.
        var drops = run.Log.Entries.Where(e => e.Message.StartsWith(GameEventSender.DroppedLogPrefix, StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal(dropped, drops.Count);
        Assert.Equal(dropped, run.Sender.DroppedEventCount);
        // Drops are logged oldest first, so the first line names all[0], the start's
        // advertising_id event, with its id and a running count that stands at 1.
        Assert.Matches("^" + Regex.Escape(GameEventSender.DroppedLogPrefix + all[0]) + @" \(id [0-9a-f]{8}(-[0-9a-f]{4}){3}-[0-9a-f]{12}, 1 in this run\)$", drops[0]);
    }

    /// <summary>
    /// Two runs over one folder: the first stores three events offline, the second sends three new
    /// ones and must post six, its own ahead of the older stored ones.
    /// </summary>
    [Fact]
    public void The_next_online_run_posts_its_new_events_first_then_the_stored_ones_and_empties_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dodgeball-sender-" + Guid.NewGuid().ToString("N"));
        try
        {
            string installationId;
            // The block disposes the offline run before the folder is read again, as a closed app
            // would leave it.
            using (var offline = new SenderApp(dir, offline: true))
            {
                offline.Sender.SendEvent("stored_event", "{\"n\":1}");
                installationId = offline.Sender.InstallationId;
            }

            // A storage made afresh reads from disk, so this holds without anything the closed
            // sender kept in memory.
            Assert.Equal(StartEventsAnd("stored_event"), Types(new GameEventStorage(dir).GetSavedEvents()));

            using var collector = TestCollector.Start();
            using var online = new SenderApp(dir, collectorUrl: collector.BaseUrl);
            // The count is loaded from the file at Init. The new run's two start events are still
            // pending for the job and are not part of it.
            Assert.Equal(3, online.Sender.PersistedEventCount);
            online.Sender.SendEvent("new_event", "{}");
            SendAndWait(online);

            Assert.Equal(StartEventsAnd("new_event").Concat(StartEventsAnd("stored_event")), collector.EventTypes());
            var json = collector.EventJson();
            // The online flag is fixed when an event is sent, not when it is posted: stored events
            // still say false although they leave while online.
            Assert.All(json.Take(3), j => Assert.Contains("\"online\":true", j));
            Assert.All(json.Skip(3), j => Assert.Contains("\"online\":false", j));
            Assert.All(json, j => Assert.Contains("\"installation_id\":\"" + installationId + "\"", j));
            // Once the post has succeeded the file is emptied but stays in place.
            Assert.True(File.Exists(online.StoragePath));
            Assert.Empty(online.StoredEvents());
        }
        finally
        {
            SenderApp.TryDelete(dir);
        }
    }

    /// <summary>
    /// Covers the two ways a post can fail: an answer with an error status, and no connection at
    /// all. In both the events must go back to the file, and the sender must go on working with the
    /// next event.
    /// </summary>
    [Theory]
    [InlineData("the server refuses the key", "HTTP/1.1 401 Unauthorized")]
    [InlineData("nothing listens", "Connection refused")]
    public void A_batch_whose_post_fails_returns_to_the_file_and_leaves_with_a_later_one(string fault, string error)
    {
        using var good = TestCollector.Start();
        // A collector started with another key answers 401 to the game's posts. Null stands for
        // the other case, where the sender gets the address of a port nobody listens on.
        using var refusing = fault == "the server refuses the key" ? TestCollector.Start("not-the-game-key") : null;
        using var run = new SenderApp(collectorUrl: refusing?.BaseUrl ?? TestCollector.UnusedUrl());

        run.Sender.SendEvent("kept", "{}");
        SendAndWait(run);

        Assert.Equal(StartEventsAnd("kept"), Types(run.StoredEvents()));
        Assert.Equal(3, run.Sender.PersistedEventCount);
        // One failed post gives one warning. It names the full address of the refusing collector;
        // for the unused port only the start of the address is compared, as the test does not keep
        // the port.
        var warning = Assert.Single(run.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("[GameEventSender] The collector at " + (refusing?.BaseUrl ?? "http://127.0.0.1:") , warning);
        Assert.Contains(" cannot take events (", warning);
        Assert.Contains(error, warning);
        if (refusing != null)
            Assert.Empty(refusing.EventTypes());

        // The address is changed while the sender runs, so the next post must read it from the
        // settings again and not from a copy taken at Init.
        TransportSettings.For(run.App).CollectorBaseUrl = good.BaseUrl;
        run.Sender.SendEvent("later", "{}");
        SendAndWait(run);

        // The start events come back from the file and are not sent anew, so they follow "later"
        // exactly once.
        Assert.Equal(new[] { "later" }.Concat(StartEventsAnd("kept")), good.EventTypes());
        Assert.Empty(run.StoredEvents());
        Assert.Equal(0, run.Sender.PersistedEventCount);
    }

    /// <summary>
    /// The failed events are newer than what the file holds, so they go behind it and the limit is
    /// applied from the front. Simply adding them before the stored ones, or dropping the newest,
    /// would break the order.
    /// </summary>
    [Fact]
    public void A_failed_batch_returning_to_a_full_file_drops_the_oldest_stored_events()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dodgeball-sender-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var offline = new SenderApp(dir, offline: true))
            {
                // 498 events and the start's two fill the file to exactly 500, so each event that
                // comes back later pushes one out.
                for (var i = 0; i < 498; i++)
                    offline.Sender.SendEvent("stored_" + i, "{}");
            }

            using var refusing = TestCollector.Start("not-the-game-key");
            using var run = new SenderApp(dir, collectorUrl: refusing.BaseUrl);
            run.Sender.SendEvent("new", "{}");
            SendAndWait(run);

            // 503 came back: the 500 stored ones (older) before the three new ones, and the three oldest went.
            var stored = Types(run.StoredEvents());
            // The three that go are the first run's advertising_id and app_ids and then stored_0.
            // The file now begins with stored_1 and ends with the second run's three: 497 + 3 =
            // 500.
            var expected = StartEventsAnd(Enumerable.Range(0, 498).Select(i => "stored_" + i).ToArray()).Skip(3).Concat(StartEventsAnd("new"));
            Assert.Equal(expected, stored);
            Assert.Equal(500, run.Sender.PersistedEventCount);
        }
        finally
        {
            SenderApp.TryDelete(dir);
        }
    }

    /// <summary>
    /// The device is online when the events are sent and offline when the job runs, so it is the
    /// job, not SendEvent, that has to divert them to the file.
    /// </summary>
    [Fact]
    public void Events_pending_when_the_job_finds_the_device_offline_are_stored_and_leave_after_the_next_online_event()
    {
        using var collector = TestCollector.Start();
        using var run = new SenderApp(collectorUrl: collector.BaseUrl);
        run.Sender.SendEvent("before_offline", "{}");
        run.Net.Reachability.IsSwitchedOff = true;
        // Two game seconds are more than the 1.5 s delay, so the job is sure to have run.
        StepGameSeconds(run, 2);

        Assert.Equal(0, run.Sender.PendingEventCount);
        Assert.Equal(StartEventsAnd("before_offline"), Types(run.StoredEvents()));
        Assert.Equal(0, run.Net.UnderWayCount);

        // The test sends a further event after switching back on; the stored ones then travel
        // behind it in the same wait.
        run.Net.Reachability.IsSwitchedOff = false;
        run.Sender.SendEvent("back_online", "{}");
        SendAndWait(run);

        Assert.Equal(new[] { "back_online" }.Concat(StartEventsAnd("before_offline")), collector.EventTypes());
        Assert.Empty(run.StoredEvents());
    }

    /// <summary>
    /// Without a post under way the unsent events are all still pending; with one, three are in the
    /// post and "second" is pending. Closing must save both groups.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_is_unsent_at_exit_is_stored_for_the_next_run(bool postUnderWay)
    {
        // A server that takes the connection and never answers keeps a post under way.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Nobody has to accept: the system completes
        // connections to a listening socket by itself, and the post then waits for an answer.
        silent.Start();
        var dir = Path.Combine(Path.GetTempPath(), "dodgeball-sender-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new SenderApp(dir, collectorUrl: "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port))
            {
                run.Sender.SendEvent("first", "{}");
                if (postUnderWay)
                {
                    run.StepUntil(() => run.Sender.PendingEventCount == 0, "the send job");
                    // Shows that the case is really set up: the first batch is out and unanswered
                    // before "second" is sent.
                    Assert.Equal(1, run.Sender.PostsUnderWayCount);
                    run.Sender.SendEvent("second", "{}");
                }

                run.Step(2);
            }

            // Events of the unanswered post come before the pending one, so the order of sending
            // survives the exit.
            var expected = postUnderWay ? StartEventsAnd("first", "second") : StartEventsAnd("first");
            Assert.Equal(expected, Types(new GameEventStorage(dir).GetSavedEvents()));
        }
        finally
        {
            silent.Stop();
            SenderApp.TryDelete(dir);
        }
    }

    /// <summary>
    /// The id must be the same wherever it is read: from the sender, the preferences, a new
    /// provider, the attribution SDK and a second run over the same folder.
    /// </summary>
    [Fact]
    public void The_installation_id_is_made_once_and_shared_by_every_provider_and_later_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dodgeball-sender-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            string appsFlyerId;
            using (var first = new SenderApp(dir, offline: true))
            {
                id = first.Sender.InstallationId;
                Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
                Assert.Equal(id, PlayerPrefs.GetString(InstallationIdProvider.InstallationIdKey));
                // With no change waiting in the store, the id does not depend on a later save to
                // survive a kill.
                Assert.False(first.App.Store.HasPendingChanges);
                Assert.Equal(id, new InstallationIdProvider().GetInstallationId());
                Assert.Equal(id, AttributionSdk.CustomerUserId);
                Assert.Equal(first.App.Options.DataDirectory + "/" + GameEventStorage.FileName, first.Sender.EventStorage.EventStorageFilePath);
                appsFlyerId = AttributionSdk.GetAppsFlyerId();
                Assert.Matches("^[0-9]{13}-[0-9]{19}$", appsFlyerId);
                Assert.True(AttributionSdk.IsStarted);
                Assert.False(AttributionSdk.IsDebug);
                Assert.Equal("Tq7wRzLm2PxVb9KdNc3HsY", AttributionSdk.DevKey);
                Assert.Equal("", AttributionSdk.AppId);
            }

            using var second = new SenderApp(dir, offline: true);
            Assert.Equal(id, second.Sender.InstallationId);
            // The attribution id, too, is kept between runs of one folder and not drawn again at
            // each start.
            Assert.Equal(appsFlyerId, AttributionSdk.GetAppsFlyerId());
            // Index 2 is installation_id, after event_type and value. The list holds events of
            // both runs, so this checks old and new ones together.
            Assert.All(second.StoredEvents(), e => Assert.Equal(id, e.StringFields[2].Value));
        }
        finally
        {
            SenderApp.TryDelete(dir);
        }
    }

    /// <summary>
    /// Pins the exact JSON: type and value first, then the other text fields, then booleans, then
    /// numbers, whatever order they were put in.
    /// </summary>
    [Fact]
    public void An_event_carries_the_sender_fields_after_its_type_and_value_grouped_by_kind()
    {
        using var run = new SenderApp(offline: true);
        // Taken on both sides of the call, as the event's own timestamp cannot be known beforehand
        // but must lie between the two.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        run.Sender.SendEvent("enter_menu", "{\"app_key\":\"dodgeball\",\"menu_name\":\"settings\"}");
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var stored = run.StoredEvents();
        var json = Event.ToJson(stored[^1]);
        // Everything but the timestamp is escaped and matched literally. The value is itself JSON
        // held as text, so its quotes appear with a backslash.
        var form = new Regex("^" + Regex.Escape(
            "{\"event_type\":\"enter_menu\",\"value\":\"{\\\"app_key\\\":\\\"dodgeball\\\",\\\"menu_name\\\":\\\"settings\\\"}\","
            + "\"installation_id\":\"" + run.Sender.InstallationId + "\",\"vendor_id\":\"android-vendor-id\","
            + "\"apps_flyer_id\":\"" + AttributionSdk.GetAppsFlyerId() + "\",\"online\":false,\"local_ts_millis\":") + "([0-9]+)}$");
        var match = form.Match(json);
        Assert.True(match.Success, json);
        Assert.InRange(long.Parse(match.Groups[1].Value), before, after);

        Assert.Equal("{\"app_key\":\"dodgeball\",\"bundle\":\"com.studio.dodgeball\",\"event_sdk_version\":\"0.04.00\"}", SenderApp.ValueOf(stored[1]));
        Assert.Equal(AdvertisingIdUtils.NoAdvertisingId, SenderApp.ValueOf(stored[0]));
        Assert.Equal("dodgeball", run.Sender.GetPrototypeKey());
    }

    /// <summary>
    /// Leaves two traces: its name in a shared list, which shows call order and count, and a
    /// boolean field of that name, which shows that changes to the builder reach the stored event.
    /// </summary>
    private sealed class Stamp : EventInterceptor
    {
        private readonly string _name;
        private readonly List<string> _calls;

        public Stamp(string name, List<string> calls)
        {
            _name = name;
            _calls = calls;
        }

        public void Intercept(Event.Builder builder)
        {
            _calls.Add(_name);
            builder.Put(_name, true);
        }
    }

    /// <summary>
    /// Adding the same instance again must not run it twice: a, b, a gives the calls a, b.
    /// </summary>
    [Fact]
    public void Interceptors_see_every_builder_once_in_the_order_they_came()
    {
        using var run = new SenderApp(offline: true);
        var calls = new List<string>();
        var a = new Stamp("a", calls);
        run.Sender.AddInterceptor(a);
        run.Sender.AddInterceptor(new Stamp("b", calls));
        run.Sender.AddInterceptor(a);

        run.Sender.SendEvent(new Event.Builder("built_by_caller", "v").Put("level", 3L));

        Assert.Equal(new[] { "a", "b" }, calls);
        var json = Event.ToJson(run.StoredEvents()[^1]);
        // The sender puts "online" before the interceptors run, so a and b follow it among the
        // booleans. "level" was put by the caller before sending, so it precedes the sender's
        // timestamp among the numbers.
        Assert.Contains("\"apps_flyer_id\":\"" + AttributionSdk.GetAppsFlyerId() + "\",\"online\":false,\"a\":true,\"b\":true,\"level\":3,\"local_ts_millis\":", json);
        // An event handed over as a builder leaves no log entry with its type, unlike one sent as
        // two texts.
        Assert.DoesNotContain(run.Log.Entries, e => e.Message.Contains("built_by_caller"));
    }

    /// <summary>
    /// Changes nothing; its presence alone makes the sender take the builder path.
    /// </summary>
    private sealed class Nothing : EventInterceptor
    {
        public void Intercept(Event.Builder builder)
        {
        }
    }

    // Without interceptors the sender writes an event straight from its texts; with one, from the builder.
    [Theory]
    [InlineData("plain", "{\"menu_name\":\"shop\"}")]
    [InlineData("esc\"aped", "a\\\"b\\ \n\t\u0001 end\\")]
    [InlineData("accents", "é ü 😀 ✓")]
    [InlineData("lone", "x\uD800y\uDC00")]
    [InlineData("", "")]
    [InlineData("controls", "\u0000\u0001\u0007\u0008\u000b\u000c\u000e\u001b\u001f\u007f\u0085\u2028\u2029/<>&'+")]
    [InlineData("pairs at the escapes", "\"😀\\😀\n😀\u0001")]
    [InlineData("long", "a rather long value, longer than any buffer the writer keeps on its stack: 😀 é \" \\ \n, "
        + "a rather long value, longer than any buffer the writer keeps on its stack: 😀 é \" \\ \n, "
        + "a rather long value, longer than any buffer the writer keeps on its stack: 😀 é \" \\ \n, "
        + "a rather long value, longer than any buffer the writer keeps on its stack: 😀 é \" \\ \n.")]
    public void An_event_is_written_the_same_with_or_without_a_builder(string eventType, string value)
    {
        // A new run for each pass, so that the interceptor added in the second cannot affect the
        // first.
        foreach (var withInterceptor in new[] { false, true })
        {
            using var run = new SenderApp(offline: true);
            if (withInterceptor)
                run.Sender.AddInterceptor(new Nothing());
            run.Sender.SendEvent(eventType, value);
            var kept = run.Sender.EventStorage.LoadStoredEvents()[^1];

            // The expected event, built by hand. The kinds are put in mixed order since the JSON
            // groups them anyway, but the text fields among themselves must keep the sender's
            // order.
            var built = new Event.Builder(eventType, value)
                .Put("installation_id", run.Sender.InstallationId)
                .Put("local_ts_millis", 0L)
                .Put("online", false)
                .Put("vendor_id", GameEventSender.VendorId)
                .Put("apps_flyer_id", AttributionSdk.GetAppsFlyerId())
                .Build();
            // The bytes kept (and posted), to the character, as the event's own JSON.
            var json = System.Text.Encoding.UTF8.GetString(kept.Json);
            // The timestamp differs from one send to the next, so it is replaced by the 0 the
            // expected event was built with; all else must match to the character.
            Assert.Equal(Event.ToJson(built), Regex.Replace(json, "\"local_ts_millis\":[0-9]+", "\"local_ts_millis\":0"));
            // The type is also held beside the JSON bytes and must come back unescaped, for
            // instance with a plain quote in the second case.
            Assert.Equal(SenderApp.TypeOf(built), kept.EventType);
        }
    }

    [Theory]
    [InlineData(EnumLogLevel.disabled, null)]
    [InlineData(EnumLogLevel.low, "..::Event Send::..enter_menu")]
    [InlineData(EnumLogLevel.high, "..::Event Send::..enter_menu\n{\"menu_name\":\"shop\"}")]
    public void The_log_shows_as_much_of_each_event_as_its_level_says(EnumLogLevel level, string? line)
    {
        using var run = new SenderApp(offline: true, tune: s => s.logLevel = level);
        // Removes the lines of the start's two events, so that only the event sent next can match
        // the prefix.
        run.Log.Clear();
        run.Sender.SendEvent("enter_menu", "{\"menu_name\":\"shop\"}");

        var lines = run.Log.Entries.Where(e => e.Message.StartsWith(GameEventSender.EventLogPrefix, StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, lines);
    }

    /// <summary>
    /// Without an attribution id a release build refuses the event, while a development build sends
    /// it with an empty one. Before Init both sending and asking for the prototype key throw.
    /// </summary>
    [Fact]
    public void A_release_build_needs_the_attribution_id_and_any_build_needs_init()
    {
        using var release = new SenderApp(offline: true, isRelease: true);
        release.Sender.SendEvent("while_ready", "{}");
        AttributionSdk.ResetForTests();

        var e = Assert.Throws<InvalidOperationException>(() => release.Sender.SendEvent("not_ready", "{}"));
        Assert.Equal("AppsFlyer seem to be not initialized, game event required an AppsFlyer id to send event", e.Message);
        // The refused event left no trace: the exception comes before anything is stored.
        Assert.Equal(StartEventsAnd("while_ready"), Types(release.StoredEvents()));

        using var development = new SenderApp(offline: true);
        // Needed again because starting the second app started the static SDK anew.
        AttributionSdk.ResetForTests();
        development.Sender.SendEvent("no_id_needed", "{}");
        Assert.Equal(StartEventsAnd("no_id_needed"), Types(development.StoredEvents()));
        Assert.Contains("\"apps_flyer_id\":\"\"", Event.ToJson(development.StoredEvents()[^1]));

        using var uninitialised = new SenderApp(offline: true, init: false);
        Assert.Equal("The GameEventSender needs Init before sending events", Assert.Throws<InvalidOperationException>(() => uninitialised.Sender.SendEvent("t", "v")).Message);
        Assert.Equal("The GameEventSender needs Init before sending events", Assert.Throws<InvalidOperationException>(() => uninitialised.Sender.GetPrototypeKey()).Message);
    }

    /// <summary>
    /// Init is held back so that its exception reaches the test and not the constructor of the app.
    /// </summary>
    [Fact]
    public void Init_without_the_attribution_dev_key_says_which_key_is_missing()
    {
        using var run = new SenderApp(offline: true, init: false, tune: s =>
        {
            var config = OrvoPublishingConfig.Load(Path.Combine(AppContext.BaseDirectory, "content", "publishing", PublishingConfig.AssetName + ".json"));
            config.Properties!.Remove(PropertiesEnum.AppsFlyerDevKey);
            s.publishingConfig!.ConfigObject = config;
        });

        var e = Assert.Throws<KeyNotFoundException>(() => run.Sender.Init(false));
        Assert.Equal("Key not found, check config object : AppsFlyerDevKey", e.Message);
    }

    /// <summary>
    /// The four known values run from 0 to 3; 4 and -1 lie just outside either end. A null text
    /// marks the cases that must throw rather than give some default text.
    /// </summary>
    [Theory]
    [InlineData(0, "not_determined")]
    [InlineData(1, "restricted")]
    [InlineData(2, "denied")]
    [InlineData(3, "authorized")]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void Tracking_statuses_have_their_texts(int status, string? text)
    {
        if (text != null)
        {
            Assert.Equal(text, GameEventSender.FormatATTStatus((AuthorizationStatus)status));
            return;
        }

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => GameEventSender.FormatATTStatus((AuthorizationStatus)status));
        Assert.StartsWith("Unknown ATT status " + status, e.Message);
    }

    /// <summary>
    /// Either setting gives exactly one warning, each with its own text, and in neither case is the
    /// game told to wait for an answer from the player.
    /// </summary>
    [Theory]
    [InlineData(true, "ATT is currently only supported on iOs")]
    [InlineData(false, "App Tracking Transparency isn't desired, make sure this is normal")]
    public void Tracking_transparency_only_warns_on_this_platform(bool enabled, string warning)
    {
        using var run = new SenderApp(offline: true);
        run.Sender.EnableTrackingTransparency(enabled);
        Assert.Equal(new[] { warning }, run.Log.Messages(LogLevel.Warning));
        Assert.False(AppTrackingTransparency.ShouldWaitForATTAuthorization());
    }
}

/*
 * Follows events from SendEvent to the collector while the answers in between go wrong. Most tests
 * put a ScriptedCollector in the middle, whose answer is chosen per post and can forward the post
 * to the real TestCollector. SenderApp steps game frames until a condition on the sender's
 * counters holds: KeptEventCount for events not yet settled and PostsUnderWayCount for posts
 * without an answer. The tests then compare what the collector stored, what is still on disk and
 * what was logged.
 */
using System.Text.Json;
using Dodgeball.Analytics.Sending;
using Dodgeball.Analytics.Sessions;
using Dodgeball.Engine.Logging;
using Dodgeball.Game.Tests.Analytics.Sessions;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>
/// What reaches the collector when answers go wrong: texts that need escaping, a refused event among
/// good ones, redirects, passing faults, an answer lost after the post was stored, and a kill.
/// </summary>
public sealed class DeliveryTests
{
    /// <summary>
    /// Each run sends these two by itself before any event of the test. Totals written as plain
    /// numbers below, such as 3 events or 498 + 2, also count them.
    /// </summary>
    private static readonly string[] _startEvents = { "advertising_id", "app_ids" };

    /// <summary>
    /// Refused and dropped events leave the kept count too, so reaching zero does not prove that
    /// everything was stored. Tests must still look at the collector.
    /// </summary>
    private static void StepUntilKeptEmpty(SenderApp run) =>
        run.StepUntil(() => run.Sender.KeptEventCount == 0 && run.Sender.PostsUnderWayCount == 0, "every kept event to be delivered");

    private static List<string> Warnings(SenderApp run) => run.Log.Messages(LogLevel.Warning).ToList();

    [Fact]
    public void Texts_with_backslashes_quotes_and_control_characters_arrive_unchanged()
    {
        using var collector = TestCollector.Start();
        using var run = new SenderApp(collectorUrl: collector.BaseUrl);
        var awkward = "ends in a backslash \\";
        var mixed = "a \"quote\", C:\\path\\, bell \u0001, tab \t, line\nfeed, é ✓ 😀";
        // Half of a surrogate pair has no UTF-8 form, so this one character cannot arrive as sent.
        // It becomes U+FFFD, and the text around it must survive.
        var lone = "lone " + '\ud800' + " surrogate";
        run.Sender.SendEvent("menu\\" , awkward);
        run.Sender.SendEvent("mixed", mixed);
        run.Sender.SendEvent("lone", lone);
        StepUntilKeptEmpty(run);

        // Keyed by event type, which has a trailing backslash of its own in one case. The start
        // events land here as well and are ignored.
        var values = new Dictionary<string, string>();
        foreach (var json in collector.EventJson())
        {
            using var document = JsonDocument.Parse(json);
            values[document.RootElement.GetProperty("event_type").GetString()!] = document.RootElement.GetProperty("value").GetString()!;
        }

        Assert.Equal(awkward, values["menu\\"]);
        Assert.Equal(mixed, values["mixed"]);
        Assert.Equal("lone \ufffd surrogate", values["lone"]);
        Assert.Empty(run.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    [InlineData(422)]
    public void A_refused_event_is_dropped_with_one_error_and_does_not_hold_back_the_others(int refusal)
    {
        using var collector = TestCollector.Start();
        // The whole post is refused if poison is anywhere in it, good events included. The sender
        // has to separate them for the good ones to get through.
        using var scripted = ScriptedCollector.Start(post =>
            post.EventTypes.Contains("poison") ? new ScriptedAnswer(refusal) : new ScriptedAnswer(200, ForwardTo: collector));
        using var run = new SenderApp(collectorUrl: scripted.BaseUrl);
        run.Sender.SendEvent("good_1", "{}");
        run.Sender.SendEvent("poison", "{}");
        run.Sender.SendEvent("good_2", "{}");
        StepUntilKeptEmpty(run);

        // Both sides are sorted, because sending a refused batch again in parts may change the
        // order of arrival.
        Assert.Equal(_startEvents.Concat(new[] { "good_1", "good_2" }).Order(), collector.EventTypes().Order());
        var error = Assert.Single(run.Log.Messages(LogLevel.Error));
        Assert.StartsWith("[GameEventSender] The collector refused an event of type \"poison\" (HTTP/1.1 " + refusal, error);
        // The refused event must be gone from disk too, or the next start would load it and meet
        // the same refusal.
        Assert.Empty(run.StoredEvents());
        // Later events are not poisoned by the refused one.
        run.Sender.SendEvent("good_3", "{}");
        StepUntilKeptEmpty(run);
        Assert.Contains("good_3", collector.EventTypes());
        Assert.Single(run.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(503)]
    [InlineData(429)]
    public void Redirects_and_passing_faults_keep_the_events_post_nothing_elsewhere_and_deliver_them_later(int status)
    {
        using var collector = TestCollector.Start();
        using var elsewhere = ScriptedCollector.Start(_ => new ScriptedAnswer(200));
        // Only the 3xx answers carry a target address. The elsewhere server accepts everything, so
        // a followed redirect would show up in its Received list.
        using var scripted = ScriptedCollector.Start(_ => new ScriptedAnswer(status, status < 400 ? elsewhere.BaseUrl + "/ev" : null));
        using var run = new SenderApp(collectorUrl: scripted.BaseUrl);
        run.Sender.SendEvent("kept", "{}");
        // The post is received before its answer gets back, so the second condition is needed:
        // only then has the sender dealt with the status.
        run.StepUntil(() => !scripted.Received.IsEmpty && run.Sender.PostsUnderWayCount == 0, "the first answer");

        Assert.Empty(elsewhere.Received);
        Assert.Equal(_startEvents.Length + 1, run.Sender.KeptEventCount);
        Assert.Equal(_startEvents.Concat(new[] { "kept" }).Order(), run.StoredEvents().Select(SenderApp.TypeOf).Order());
        var away = Assert.Single(Warnings(run));
        Assert.Contains(" " + status + " ", away);

        // Tried again after a pause, and again, with one warning for the whole outage.
        var posts = scripted.Received.Count;
        run.StepUntil(() => scripted.Received.Count > posts && run.Sender.PostsUnderWayCount == 0, "a second try");
        Assert.Single(Warnings(run));
        // Swaps the answer on the running server, so the sender's next try succeeds at the same
        // address without a restart.
        scripted.Answer = _ => new ScriptedAnswer(200, ForwardTo: collector);
        StepUntilKeptEmpty(run);

        Assert.Empty(elsewhere.Received);
        Assert.Equal(_startEvents.Concat(new[] { "kept" }).Order(), collector.EventTypes().Order());
        // One warning when the outage began and one when it ended; the failed tries in between add
        // none.
        Assert.Equal(2, Warnings(run).Count);
        Assert.StartsWith("[GameEventSender] The collector at " + scripted.BaseUrl + "/ev takes events again", Warnings(run)[1]);
        Assert.Empty(run.StoredEvents());
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public void A_ping_answered_with_a_redirect_goes_nowhere_else(int status)
    {
        using var elsewhere = ScriptedCollector.Start(_ => new ScriptedAnswer(204));
        using var scripted = ScriptedCollector.Start(_ => new ScriptedAnswer(status, elsewhere.BaseUrl + "/ping"));
        using var run = new SenderApp(offline: true);
        var pinger = new SessionPingerImpl(run.Root.AddComponent<RoutineHost>(), "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90",
            scripted.BaseUrl + "/ping", "arena_clientpool", DeviceTarget.Android, 24 * 3600);
        // The run starts offline and the network is switched on just before the ping, which can
        // then go out.
        run.Net.Reachability.IsSwitchedOff = false;
        pinger.StartPing();
        run.StepUntil(() => !scripted.Received.IsEmpty && run.Net.UnderWayCount == 0, "the ping's answer");
        // Extra frames give a followed redirect time to show itself before the lists are checked.
        run.Step(5);

        Assert.Equal("POST", Assert.Single(scripted.Received).Method);
        Assert.Empty(elsewhere.Received);
    }

    [Fact]
    public void A_batch_whose_answer_is_lost_is_sent_again_with_the_same_ids_and_stored_once()
    {
        using var collector = TestCollector.Start();
        using var scripted = ScriptedCollector.Start(post => new ScriptedAnswer(200, Delay: TimeSpan.FromSeconds(2), ForwardTo: collector));
        // The post is forwarded, but its answer takes 2 seconds and the sender gives up after 0.3.
        // It cannot know whether the events were stored, so it must keep them.
        using var run = new SenderApp(collectorUrl: scripted.BaseUrl, tune: sender => sender.postTimeoutSeconds = 0.3f);
        run.Sender.SendEvent("once", "{}");
        run.StepUntil(() => !scripted.Received.IsEmpty && run.Sender.PostsUnderWayCount == 0, "the lost answer");
        Assert.Equal(_startEvents.Length + 1, run.Sender.KeptEventCount);
        Assert.Contains("(" + Dodgeball.Engine.Net.HttpRequest.TimeoutError + ")", Assert.Single(Warnings(run)));

        scripted.Answer = _ => new ScriptedAnswer(200, ForwardTo: collector);
        // The resend's answer must not be lost as well on a busy machine: only the first post times out.
        run.Sender.postTimeoutSeconds = 30f;
        StepUntilKeptEmpty(run);

        var posts = scripted.Received.ToArray();
        Assert.Equal(2, posts.Length);
        // Equal ids in both posts are what lets the collector recognise the second copy of an
        // event.
        Assert.Equal(posts[0].EventIds, posts[1].EventIds);
        Assert.All(posts[0].EventIds, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-7[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id));
        // Time-ordered: each id starts with the millisecond it was taken, so ids grow in the order taken.
        var taken = posts[0].EventIds.Select(id => Convert.ToInt64(id[..8] + id[9..13], 16)).ToArray();
        Assert.Equal(taken.Order(), taken);
        Assert.InRange(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - taken[0], 0, 60_000);
        Assert.Equal(posts[0].EventIds.Count, posts[0].EventIds.Distinct().Count());
        // Both posts carried the same three events. The total equals the distinct count, so no
        // event was stored twice.
        var rows = collector.Rows("SELECT COUNT(*), COUNT(DISTINCT event_id) FROM events").Single();
        Assert.Equal(new object?[] { 3L, 3L }, rows);
        Assert.Equal(_startEvents.Concat(new[] { "once" }).Order(), collector.EventTypes().Order());
    }

    [Fact]
    public void A_full_store_drops_only_events_no_post_can_still_deliver_so_drops_are_losses()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dodgeball-sender-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first app before the second opens the same folder. Its
            // 498 events and two start events leave 500 on disk.
            using (var offline = new SenderApp(dir, offline: true))
            {
                for (var i = 0; i < 498; i++)
                    offline.Sender.SendEvent("stored_" + i, "{}");
            }

            using var collector = TestCollector.Start();
            using var slow = ScriptedCollector.Start(_ => new ScriptedAnswer(200, Delay: TimeSpan.FromMilliseconds(500), ForwardTo: collector));
            using var run = new SenderApp(dir, collectorUrl: slow.BaseUrl);
            // From here the first batch is out and unanswered for about half a second. The 150
            // events below are taken while its events may still be delivered.
            run.StepUntil(() => run.Sender.PostsUnderWayCount == 1, "the first batch to leave");
            for (var i = 0; i < 150; i++)
                run.Sender.SendEvent("while_posting_" + i, "{}");
            StepUntilKeptEmpty(run);

            var first = slow.Received.First();
            Assert.Equal(GameEventSender.MaxBatchEvents, first.EventIds.Count);
            var received = collector.Rows("SELECT event_id FROM events").Select(r => (string)r[0]!).ToList();
            Assert.Equal(received.Count, received.Distinct().Count());
            // Everything in the first batch arrived. Had the full store dropped one of these, it
            // would count as lost although the collector has it.
            Assert.Subset(received.ToHashSet(), first.EventIds.ToHashSet());
            // Taken: 500 stored, the two start events and 150 more; each drop is one event that never arrives.
            Assert.Equal(152, run.Sender.DroppedEventCount);
            // 500 + 2 + 150 makes 652 taken; less 152 drops, 500 must arrive. A drop that was
            // delivered anyway would break the sum.
            Assert.Equal(500 + 2 + 150 - 152, received.Count);
        }
        finally
        {
            SenderApp.TryDelete(dir);
        }
    }

    [Fact]
    public void An_event_is_on_disk_moments_after_it_is_taken_with_the_id_it_is_posted_with()
    {
        using var collector = TestCollector.Start();
        using var scripted = ScriptedCollector.Start(_ => new ScriptedAnswer(200, ForwardTo: collector));
        using var run = new SenderApp(collectorUrl: scripted.BaseUrl);
        run.Sender.SendEvent("taken", "{}");
        // No frame runs and nothing is flushed: the files are what a kill now would leave.
        var copy = Path.Combine(Path.GetTempPath(), "dodgeball-killed-" + Guid.NewGuid().ToString("N"));
        try
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            List<StoredEvent> left;
            do
            {
                Thread.Sleep(5);
                // Reads a copy, so that loading the store cannot disturb the files the running
                // sender is using. A copy taken mid-write may lack events, hence the loop until
                // three are found or two seconds pass.
                CopyFolder(run.DataDirectory, copy);
                left = new GameEventStorage(copy).LoadStoredEvents();
            }
            while (left.Count < 3 && wall.Elapsed < TimeSpan.FromSeconds(2));

            Assert.Equal(_startEvents.Concat(new[] { "taken" }).Order(), left.Select(e => e.EventType).Order());
            StepUntilKeptEmpty(run);
            // Single also requires that all three went out in one post, and the ids must be those
            // found on disk before any frame ran.
            Assert.Equal(left.Select(e => e.Id.ToString()).Order(), scripted.Received.Single().EventIds.Order());
        }
        finally
        {
            SenderApp.TryDelete(copy);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Clears the last copy first; otherwise a file since removed from the source would linger
        // and be loaded as if it still existed.
        SenderApp.TryDelete(to);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            try
            {
                File.WriteAllBytes(Path.Combine(to, Path.GetFileName(file)), File.ReadAllBytes(file));
            }
            catch (IOException)
            {
                // Renamed or removed meanwhile: the next look copies again.
            }
        }
    }
}

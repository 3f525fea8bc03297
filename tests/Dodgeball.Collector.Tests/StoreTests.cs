/*
 * Checks what the collector stores and reports by feeding it small, hand-counted histories and
 * comparing exact results. Most tests start a RunningCollector on the named store, move its clock
 * through collector.Time.Now while posting batches and pings, then read /api/summary and flatten
 * the JSON with Days, Retention and Funnel into one line per row. Two tests bypass the server:
 * they hand a group of PendingWrite objects to a store opened by EventStores.Open and read the
 * rows back with SQL. Expected totals are absolute, so each test relies on starting with an empty
 * store.
 */
using System.Net;
using System.Text.Json;
using Dodgeball.Collector.Dashboard;
using Dodgeball.Collector.Ingest;
using Dodgeball.Collector.Storage;

namespace Dodgeball.Collector.Tests;

/// <summary>What both stores must do alike, through the real server: the same fixture, the same numbers.</summary>
public class StoreTests
{
    /// <summary>
    /// The query is appended as it stands, so it must bring its own leading question mark. Clone
    /// detaches the element from the document, which is disposed on return; without it the callers
    /// would read from a disposed document and throw.
    /// </summary>
    private static async Task<JsonElement> SummaryAsync(RunningCollector collector, string query = "")
    {
        using var document = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/summary" + query));
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Each row becomes "day users newUsers", so "2026-03-15 3 1" is three active installations of
    /// which one was new. Comparing whole arrays also pins the order of the days and the absence of
    /// extra ones.
    /// </summary>
    private static string[] Days(JsonElement summary) =>
        [.. summary.GetProperty("days").EnumerateArray().Select(d =>
            $"{d.GetProperty("day").GetString()} {d.GetProperty("users").GetInt64()} {d.GetProperty("newUsers").GetInt64()}")];

    /// <summary>
    /// The due flag is printed beside each count because a zero alone is ambiguous: "d7 0 False"
    /// means the seventh day has not come yet, while "d1 0 True" means nobody came back.
    /// </summary>
    private static string[] Retention(JsonElement summary) =>
        [.. summary.GetProperty("retention").EnumerateArray().Select(c =>
            $"{c.GetProperty("day").GetString()} {c.GetProperty("users").GetInt64()} d1 {c.GetProperty("day1").GetInt64()} {c.GetProperty("day1Due").GetBoolean()} "
            + $"d7 {c.GetProperty("day7").GetInt64()} {c.GetProperty("day7Due").GetBoolean()}")];

    /// <summary>
    /// The event triple reads starts/wins/losses and counts events, while the figures before it
    /// count distinct players. A null dropOff, which the expected rows show on the highest level
    /// played, is printed as "-" because GetDouble would throw on it.
    /// </summary>
    private static string[] Funnel(JsonElement summary) =>
        [.. summary.GetProperty("funnel").EnumerateArray().Select(r =>
            $"{r.GetProperty("level").GetInt64()}: players {r.GetProperty("players").GetInt64()} won {r.GetProperty("playersWon").GetInt64()} "
            + $"lost {r.GetProperty("playersLost").GetInt64()} drop {(r.GetProperty("dropOff").ValueKind == JsonValueKind.Null ? "-" : r.GetProperty("dropOff").GetDouble().ToString("0.00"))} "
            + $"events {r.GetProperty("starts").GetInt64()}/{r.GetProperty("wins").GetInt64()}/{r.GetProperty("losses").GetInt64()}")];

    /// <summary>
    /// The expected rows follow from the fixture. On day 2 a and d post and b only pings, giving 3
    /// users and 1 new, so a ping counts as use. Of the first cohort a and b return the next day,
    /// hence "d1 2"; d returns on day 3. Level 2 has 4 starts but 2 players, because a and c each
    /// start it twice.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Daily_users_retention_and_funnel_of_three_players_over_three_days(string store)
    {
        await using var collector = await RunningCollector.StartOnAsync(store);
        await ThreeDayFixture.PostAsync(collector);

        var summary = await SummaryAsync(collector);

        Assert.Equal(["2026-03-14 3 3", "2026-03-15 3 1", "2026-03-16 2 0"], Days(summary));
        Assert.Equal(["2026-03-14 3 d1 2 True d7 0 False", "2026-03-15 1 d1 1 True d7 0 False"], Retention(summary));
        Assert.Equal(
            [
                "1: players 4 won 2 lost 1 drop 0.50 events 4/2/1",
                "2: players 2 won 1 lost 1 drop 0.50 events 4/1/1",
                "3: players 1 won 0 lost 0 drop - events 1/0/0",
            ],
            Funnel(summary));
        Assert.Equal(4, summary.GetProperty("newUsers").GetInt64());
        // Batches hold 9, 4 and 1 events on the three days; the two pings are not events and stay
        // out of this total.
        Assert.Equal(14, summary.GetProperty("events").GetInt64());
        Assert.Equal(["android", "ios"], summary.GetProperty("devices").EnumerateArray().Select(d => d.GetString()));
        Assert.Equal(["1.2.0", "1.3.0"], summary.GetProperty("versions").EnumerateArray().Select(d => d.GetString()));
    }

    /// <summary>
    /// A day without matching users has no row, as 2026-03-15 under device=ios shows. The date
    /// range picks cohorts but does not cut off their returns: with both ends at 2026-03-14, a and
    /// b still count as day-one returns from the 15th. Under version=1.3.0 the 16th shows one user,
    /// yet d's return that day still counts for its cohort.
    /// </summary>
    [Theory]
    [InlineData("sqlite", "?device=ios", new[] { "2026-03-14 1 1", "2026-03-16 1 0" }, new[] { "2026-03-14 1 d1 0 True d7 0 False" }, 1)]
    [InlineData("sqlite", "?version=1.3.0", new[] { "2026-03-14 1 1", "2026-03-15 1 1", "2026-03-16 1 0" },
        new[] { "2026-03-14 1 d1 0 True d7 0 False", "2026-03-15 1 d1 1 True d7 0 False" }, 2)]
    [InlineData("sqlite", "?from=2026-03-15", new[] { "2026-03-15 3 1", "2026-03-16 2 0" }, new[] { "2026-03-15 1 d1 1 True d7 0 False" }, 1)]
    [InlineData("sqlite", "?from=2026-03-14&to=2026-03-14&device=android", new[] { "2026-03-14 2 2" }, new[] { "2026-03-14 2 d1 2 True d7 0 False" }, 2)]
    public async Task FiltersNarrowEveryTotal(string store, string query, string[] days, string[] retention, long levelOnePlayers)
    {
        await using var collector = await RunningCollector.StartOnAsync(store);
        await ThreeDayFixture.PostAsync(collector);

        var summary = await SummaryAsync(collector, query);

        Assert.Equal(days, Days(summary));
        Assert.Equal(retention, Retention(summary));
        Assert.Equal(levelOnePlayers, summary.GetProperty("funnel")[0].GetProperty("players").GetInt64());
    }

    /// <summary>
    /// Day 8 is 2026-03-21, exactly seven days after e's first ping, so the first cohort's day 7 is
    /// already due on that very day. The last ping leaves the clock there, which is why the cohort
    /// of f has neither return due.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_day_one_and_a_day_seven_return_are_counted_on_their_cohort(string store)
    {
        await using var collector = await RunningCollector.StartOnAsync(store);
        await ThreeDayFixture.PingAsync(collector, 1, "e");
        await ThreeDayFixture.PingAsync(collector, 2, "e");
        await ThreeDayFixture.PingAsync(collector, 8, "e");
        await ThreeDayFixture.PingAsync(collector, 8, "f");

        var summary = await SummaryAsync(collector);

        Assert.Equal(["2026-03-14 1 d1 1 True d7 1 True", "2026-03-21 1 d1 0 False d7 0 False"], Retention(summary));
        Assert.Equal(["2026-03-14 1 1", "2026-03-15 1 0", "2026-03-21 2 1"], Days(summary));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Resent_batch_is_stored_once_and_counted_once(string store)
    {
        await using var collector = await RunningCollector.StartOnAsync(store);
        // Level draws a new event id on each call, so the batch must be built once, outside the
        // loop; building it again would send different events and no duplicates.
        var batch = ThreeDayFixture.Batch(ThreeDayFixture.Level("a", "start_level", 1), ThreeDayFixture.Level("a", "end_level", 1, true));

        // In the second answer "stored" still covers both events of the batch and "duplicates"
        // tells how many were already there, so a client that resends sees its batch accepted in
        // full.
        foreach (var answer in new[] { "{\"stored\":2}", "{\"stored\":2,\"duplicates\":2}" })
        {
            var response = await collector.PostBatchAsync(batch);
            Assert.Equal(answer, await response.Content.ReadAsStringAsync());
        }

        var summary = await SummaryAsync(collector);
        // The resent batch adds to the requests but not to the events; the direct row count below
        // shows the duplicates are absent from the table, not merely left out of the summary.
        Assert.Equal(2, summary.GetProperty("events").GetInt64());
        Assert.Equal(2, summary.GetProperty("requests").GetInt64());
        Assert.Equal(["1: players 1 won 1 lost 0 drop - events 1/1/0"], Funnel(summary));
        Assert.Equal(2L, Convert.ToInt64(collector.Rows("SELECT COUNT(*) FROM events")[0][0]));
    }

    // Requests that arrive together are written in one group: an id in two of them, or a batch sent twice at once,
    // must still be one row, and each answer must count only what its own batch added.
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void A_group_holding_one_id_in_several_batches_stores_it_once_and_answers_each_batch_for_its_own(string store)
    {
        const string IdA = "018f0000-0000-7000-8000-00000000000a", IdB = "018f0000-0000-7000-8000-00000000000b", IdC = "018f0000-0000-7000-8000-00000000000c";
        // Stays null for SQLite; the null then selects the database file in the temporary folder,
        // both when opening the store and when reading rows back.
        using var postgres = store == "postgres" ? PostgresDatabase.Create() : null;
        var folder = Directory.CreateTempSubdirectory("collector-group-").FullName;
        try
        {
            var first = Batch(("start_level", IdA), ("end_level", IdB));
            var second = Batch(("end_level", IdB), ("level_up", IdC), ("no_id", null));
            // The group repeats an id in three ways: IdB is in both batches, and the first batch
            // comes again at the end as a separate PendingWrite. The ping between them checks that
            // answers stay matched to their own entries.
            var group = new[] { Write(first), Write(second), PendingWrite.ForPing(new PingHeaders("p", null, "android", "1.2.0", null), Now), Write(first) };
            using (var events = EventStores.Open(postgres?.ConnectionString ?? Path.Combine(folder, "events.db")))
            {
                events.Write(group);

                // The second batch adds only IdC and the event without an id, since IdB came with
                // the first. The ping stores no events, and the repeated first batch adds nothing.
                Assert.Equal([2, 2, 0, 0], group.Select(w => w.Stored));
                var summary = events.ReadSummary(DashboardFilter.All, Now);
                // Three batches count as requests even though the last added no rows; the ping is
                // counted apart from them.
                Assert.Equal((3L, 4L, 1L), (summary.Requests, summary.Events, summary.Pings));
            }

            var rows = postgres?.Rows("SELECT event_type, position, event_id::text FROM events ORDER BY id")
                ?? RunningCollector.SqliteRows(Path.Combine(folder, "events.db"), "SELECT event_type, position, event_id FROM events ORDER BY id");
            // The position is the event's index in its own batch and is not closed up when a
            // duplicate is dropped: level_up keeps 1 although IdB before it was skipped. The
            // integers are converted because the two databases may return different integer types.
            Assert.Equal([["start_level", 0, IdA], ["end_level", 1, IdB], ["level_up", 1, IdC], ["no_id", 2, null]],
                rows.Select(r => new object?[] { r[0], Convert.ToInt32(r[1]), r[2] }));
        }
        finally
        {
            // Pooled connections can keep the database file open after the store is disposed, and
            // on Windows an open file would make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        static PendingWrite Write(List<ReceivedEvent> events) => PendingWrite.ForBatch(new IncomingBatch(Now, "{}", "android", "1.2.0", events));

        // Goes through BatchParser rather than building ReceivedEvent objects, so the stored
        // events have the form real requests give them. A null id leaves the event_id field out
        // altogether.
        static List<ReceivedEvent> Batch(params (string Type, string? Id)[] events)
        {
            var body = "{\"events\":[" + string.Join(",", events.Select(e =>
                $"{{\"event_type\":\"{e.Type}\",\"value\":\"\",\"installation_id\":\"i\"{(e.Id is null ? "" : $",\"event_id\":\"{e.Id}\"")}}}")) + "]}";
            return BatchParser.Parse(System.Text.Encoding.UTF8.GetBytes(body), out var reason) ?? throw new InvalidOperationException(reason);
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void A_long_batch_with_known_ids_scattered_through_it_stores_each_new_event_once_in_order(string store)
    {
        // Longer than one insert statement takes, with known ids in its first, middle and last part, and one id twice.
        var count = (2 * SqliteEventStore.RowsPerInsert) + 5;
        // Puts the index in the last twelve hex digits, so index 10 ends in 00000000000a and each
        // index has exactly one id.
        string Id(int i) => $"018f0000-0000-7000-8000-{i:x12}";
        var known = new[] { 0, 3, SqliteEventStore.RowsPerInsert, SqliteEventStore.RowsPerInsert + 7, count - 1 };
        // Position RowsPerInsert + 2 carries the id of position 5. The two lie more than one
        // statement's worth of rows apart, so the repeat cannot be caught by looking at a single
        // statement's rows.
        var repeated = (Of: 5, At: SqliteEventStore.RowsPerInsert + 2);
        using var postgres = store == "postgres" ? PostgresDatabase.Create() : null;
        var folder = Directory.CreateTempSubdirectory("collector-long-").FullName;
        try
        {
            var before = Batch(known.Select(i => (i, Id(i))).ToArray());
            var events = new List<(int Position, string Id)>();
            for (var i = 0; i < count; i++)
            {
                events.Add((i, Id(i == repeated.At ? repeated.Of : i)));
            }

            // The small batch comes first in the same group, so its ids become known during this
            // very write and not from an earlier one.
            var group = new[] { Write(before), Write(Batch([.. events])) };
            using (var stores = EventStores.Open(postgres?.ConnectionString ?? Path.Combine(folder, "events.db")))
            {
                stores.Write(group);
                // The long batch loses the five known ids and the one repeat. The sum holds only
                // while the known indexes are distinct and do not include repeated.At.
                Assert.Equal([known.Length, count - known.Length - 1], group.Select(w => w.Stored));

                var expected = Enumerable.Range(0, count).Where(i => !known.Contains(i) && i != repeated.At).ToList();
                var rows = postgres?.Rows("SELECT position, event_id::text, event_type FROM events ORDER BY id")
                    ?? RunningCollector.SqliteRows(Path.Combine(folder, "events.db"), "SELECT position, event_id, event_type FROM events ORDER BY id");
                // Known events carry their position in the small batch, 0 to 4, whereas the new
                // events keep their index in the long batch, with gaps where others were dropped.
                // Ordering by id proves they were inserted in batch order.
                Assert.Equal(
                    known.Select((i, p) => (p, Id(i))).Concat(expected.Select(i => (i, Id(i)))),
                    rows.Select(r => (Convert.ToInt32(r[0]), (string)r[1]!)));

                // Each type's events of the long batch, newest first, through the explorer's paging.
                foreach (var type in new[] { "even", "odd" })
                {
                    // The opening quote and closing brace make the suffix exact: "p":5} does not
                    // match an event ending in "p":15}. This needs p to be the last field, as
                    // Batch writes it, and the stored JSON to keep the order it was sent in.
                    var wanted = expected.Where(i => (i % 2 == 0) == (type == "even")).Reverse().Select(i => $"\"p\":{i}}}").ToList();
                    var seen = new List<string>();
                    long? beforeId = null;
                    // The last id of a page is the exclusive upper bound of the next, so an event
                    // is neither repeated nor skipped; an empty page ends the loop. Page size 7
                    // forces many pages.
                    while (stores.ReadEvents(type, beforeId, 7) is { Count: > 0 } page)
                    {
                        seen.AddRange(page.Select(e => e.Json));
                        beforeId = page[^1].Id;
                    }

                    // Newest first puts the long batch ahead of the small one, so the first
                    // wanted.Count events are its own and the remainder must be the known events
                    // of this type.
                    var fromLongBatch = seen.Take(wanted.Count).ToList();
                    Assert.Equal(wanted.Count, fromLongBatch.Count);
                    Assert.All(wanted.Zip(fromLongBatch), pair => Assert.EndsWith(pair.First, pair.Second));
                    Assert.Equal(known.Count(i => (i % 2 == 0) == (type == "even")), seen.Count - wanted.Count);
                }
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        static PendingWrite Write(List<ReceivedEvent> events) => PendingWrite.ForBatch(new IncomingBatch(Now, "{}", "android", "1.2.0", events));

        static List<ReceivedEvent> Batch((int Position, string Id)[] events)
        {
            var body = "{\"events\":[" + string.Join(",", events.Select(e =>
                $"{{\"event_type\":\"{(e.Position % 2 == 0 ? "even" : "odd")}\",\"value\":\"\",\"installation_id\":\"i\",\"event_id\":\"{e.Id}\",\"p\":{e.Position}}}")) + "]}";
            return BatchParser.Parse(System.Text.Encoding.UTF8.GetBytes(body), out var reason) ?? throw new InvalidOperationException(reason);
        }
    }

    /// <summary>
    /// A fixed time serves both as the time of receipt and as the present for ReadSummary, so the
    /// results do not depend on the day the tests run.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 14, 9, 26, 53, TimeSpan.Zero);

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Sessions_grow_with_their_pings_and_move_between_length_buckets(string store)
    {
        await using var collector = await RunningCollector.StartOnAsync(store);
        var start = collector.Time.Now;
        // a: one session of 0 to 150 s in steps under the gap, then a second one after a long silence; b: one ping.
        foreach (var (id, seconds) in new[] { ("a", 0), ("a", 50), ("a", 100), ("a", 150), ("b", 160), ("a", 400) })
        {
            // Each ping is dated by the collector's clock, so moving it replaces real waiting.
            collector.Time.Now = start.AddSeconds(seconds);
            Assert.Equal(HttpStatusCode.NoContent, (await collector.PingAsync(id)).StatusCode);
        }

        // Ten seconds after a's last ping and 250 after b's, so only a's second session counts as
        // active.
        collector.Time.Now = start.AddSeconds(410);
        var summary = await SummaryAsync(collector);

        Assert.Equal(3, summary.GetProperty("sessionCount").GetInt64());
        Assert.Equal(1, summary.GetProperty("activeSessions").GetInt32());
        // The three sessions last 150, 0 and 0 seconds, and 150 / 3 = 50. A session with a single
        // ping has length zero and falls in the first bucket.
        Assert.Equal(50.0, summary.GetProperty("meanSessionSeconds").GetDouble(), 3);
        Assert.Equal(
            ["< 1 min 2", "1-5 min 1", "5-15 min 0", "15-30 min 0", "30-60 min 0", "60+ min 0"],
            summary.GetProperty("sessionLengths").EnumerateArray().Select(b => $"{b.GetProperty("label").GetString()} {b.GetProperty("sessions").GetInt64()}"));
        // Sessions are listed by last ping, newest first, as "installation lastPing duration
        // pings". The silence of 250 seconds gives a a second session instead of stretching the
        // first to 400.
        Assert.Equal(
            ["a 400 0 1", "b 160 0 1", "a 150 150 4"],
            summary.GetProperty("sessions").EnumerateArray().Select(s =>
                $"{s.GetProperty("installationId").GetString()} {(s.GetProperty("lastPing").GetDateTimeOffset() - start).TotalSeconds:0} "
                + $"{s.GetProperty("durationSeconds").GetDouble():0} {s.GetProperty("pings").GetInt32()}"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Explorer_pages_through_the_latest_events_of_a_type(string store)
    {
        await using var collector = await RunningCollector.StartOnAsync(store);
        for (var i = 0; i < 5; i++)
        {
            // Each batch puts an end_level event between two start_level events, so a page that
            // applied its limit before the type would come back short.
            await collector.PostBatchAsync(ThreeDayFixture.Batch(ThreeDayFixture.Level("a", "start_level", i + 1), ThreeDayFixture.Level("a", "end_level", i + 1, true)));
        }

        var seen = new List<int>();
        string? next = null;
        do
        {
            using var page = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/events?type=start_level&limit=2" + (next is null ? "" : "&before=" + next)));
            foreach (var e in page.RootElement.GetProperty("events").EnumerateArray())
            {
                // The json field holds the event as text, and the event's value is itself JSON
                // inside a string, so reaching levelId takes one more parse at each level.
                using var json = JsonDocument.Parse(e.GetProperty("json").GetString()!);
                Assert.Equal("start_level", json.RootElement.GetProperty("event_type").GetString());
                using var value = JsonDocument.Parse(json.RootElement.GetProperty("value").GetString()!);
                seen.Add(value.RootElement.GetProperty("levelId").GetInt32());
                Assert.Equal(collector.Time.Now, e.GetProperty("receivedAt").GetDateTimeOffset());
            }

            // Five events at two a page give 5 4, 3 2 and 1, after which next is null. The cap of
            // ten in the loop condition keeps a cursor that never ends from hanging the test.
            var cursor = page.RootElement.GetProperty("next");
            next = cursor.ValueKind == JsonValueKind.Null ? null : cursor.GetInt64().ToString();
        }
        while (next is not null && seen.Count < 10);

        Assert.Equal([5, 4, 3, 2, 1], seen);
    }

    /// <summary>
    /// A date that does not parse, a month 13, a negative cursor and limits just outside 1 to 200
    /// must all be refused rather than replaced by defaults.
    /// </summary>
    [Theory]
    [InlineData("/api/summary?from=yesterday")]
    [InlineData("/api/summary?to=2026-13-01")]
    [InlineData("/api/events?type=t&before=-1")]
    [InlineData("/api/events?type=t&limit=0")]
    [InlineData("/api/events?type=t&limit=201")]
    public async Task Bad_dashboard_queries_get_400(string url)
    {
        await using var collector = await RunningCollector.StartAsync();

        Assert.Equal(HttpStatusCode.BadRequest, (await collector.Client.GetAsync(url)).StatusCode);
    }
}

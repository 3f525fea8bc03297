/*
 * Posts event batches to a collector started for each test and checks what its answers and its
 * database say about repeated event ids. The event and batch builders make the JSON bodies, and
 * the tests then compare the reply's counts with rows read straight from the store. Two tests
 * first write a database in an earlier layout with plain SQL, start the collector on that file and
 * check that the old rows survive beside newly posted ones. Those two own a temporary folder, and
 * they clear SQLite's connection pools before handing the file over and before deleting it.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Collector.Tests;

public class EventIdTests
{
    private const string IdA = "0b6f1c7e-2d3a-4f5b-8c9d-0e1f2a3b4c5d";
    private const string IdB = "9a8b7c6d-5e4f-4a3b-9c2d-1e0f9a8b7c6d";

    /// <summary>
    /// A null id leaves the event_id property out altogether instead of sending a JSON null. Type
    /// and id go in unescaped, so they must not hold quotes or backslashes.
    /// </summary>
    private static string Event(string type, string? id) =>
        id is null
            ? $"{{\"event_type\":\"{type}\",\"value\":\"\"}}"
            : $"{{\"event_type\":\"{type}\",\"value\":\"\",\"event_id\":\"{id}\"}}";

    /// <summary>
    /// With no arguments this gives an empty events array, which is still well-formed JSON.
    /// </summary>
    private static string Batch(params string[] events) => "{\"events\":[" + string.Join(",", events) + "]}";

    [Fact]
    public async Task Batch_sent_again_is_stored_once_and_still_answered_with_success()
    {
        await using var collector = await RunningCollector.StartAsync();
        var batch = Batch(Event("start_level", IdA), Event("end_level", IdB));

        var first = await collector.PostBatchAsync(batch);
        var second = await collector.PostBatchAsync(batch);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        // A reply names duplicates only when there are some. The first answer has just the stored
        // count, while the second still says 2 stored, because that number covers each event the
        // sender may now forget, not rows added.
        Assert.Equal("{\"stored\":2}", await first.Content.ReadAsStringAsync());
        Assert.Equal("{\"stored\":2,\"duplicates\":2}", await second.Content.ReadAsStringAsync());

        // Four events were posted in all, yet only the two rows of the first batch exist, in the
        // order they were sent.
        Assert.Equal([[IdA, "start_level"], [IdB, "end_level"]], collector.Rows("SELECT event_id, event_type FROM events ORDER BY id"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Overlapping_batches_store_only_the_new_events_and_the_summary_counts_distinct_ones(string store)
    {
        await using var collector = await RunningCollector.StartOnAsync(store);

        await collector.PostBatchAsync(Batch(Event("a", IdA)));
        // The same id in upper case, twice in one batch, beside one new event.
        var response = await collector.PostBatchAsync(Batch(Event("a", IdA.ToUpperInvariant()), Event("b", IdB), Event("b", IdB)));

        // All three events of the batch count as stored, and two of them as duplicates: the
        // upper-case id matches the row from the first post, and the second IdB matches the one
        // just before it. Only one row is added.
        Assert.Equal("{\"stored\":3,\"duplicates\":2}", await response.Content.ReadAsStringAsync());

        // The cast makes the id come back as text from either store, so one expected list serves
        // both. The lower-case spelling of the first post is what remains.
        Assert.Equal([[IdA], [IdB]], collector.Rows("SELECT CAST(event_id AS TEXT) FROM events ORDER BY id"));
        using var summary = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/summary"));
        // The summary has to agree with the rows, not with the posts: four events were sent, two
        // are distinct.
        Assert.Equal(2, summary.RootElement.GetProperty("events").GetInt64());
    }

    [Fact]
    public async Task Events_without_an_id_from_older_senders_are_all_kept()
    {
        await using var collector = await RunningCollector.StartAsync();
        var batch = Batch(Event("a", null), Event("a", null));

        await collector.PostBatchAsync(batch);
        await collector.PostBatchAsync(batch);

        // Two posts of two identical events give four rows. Without an id there is nothing to
        // recognise a repeat by, so a missing id must not count as equal to another missing id.
        Assert.Equal([[null], [null], [null], [null]], collector.Rows("SELECT event_id FROM events"));
    }

    /// <summary>
    /// Run both on the old file and after the collector has opened it, so it may name only columns
    /// that can be read in both layouts. The expected new row further down lists its values in this
    /// column order.
    /// </summary>
    private const string OldEventRows = "SELECT id, request_id, position, event_type, event_id, json, level_id, win, level_time FROM events ORDER BY id";

    // The two earlier forms of the id index: over the text itself, and over the text's bytes.
    [Theory]
    [InlineData("CREATE UNIQUE INDEX events_by_id ON events(event_id) WHERE event_id IS NOT NULL")]
    [InlineData("CREATE UNIQUE INDEX events_by_id_bytes ON events(unhex(replace(event_id, '-', ''))) WHERE event_id IS NOT NULL")]
    public async Task Ids_stored_as_text_move_to_bytes_keeping_every_row_and_still_count_as_duplicates(string oldIndex)
    {
        // The random suffix keeps the two cases of this theory, and runs side by side, out of each
        // other's files.
        var folder = Path.Combine(Path.GetTempPath(), "collector-old-ids-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "old.db");
        try
        {
            List<object?[]> before;
            using (var connection = new SqliteConnection($"Data Source={path}"))
            {
                connection.Open();
                // The text below starts with two dollar signs, so only doubled braces are filled
                // in. Single braces stay as they are, which lets the JSON values be written
                // plainly.
                using var command = connection.CreateCommand();
                // Row ids with a gap, an event without an id, level fields, and JSON that is not in any canonical form.
                command.CommandText = $$"""
                    CREATE TABLE requests (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, headers TEXT NOT NULL, event_count INTEGER NOT NULL);
                    CREATE TABLE events (id INTEGER PRIMARY KEY, request_id INTEGER NOT NULL REFERENCES requests(id), position INTEGER NOT NULL,
                        event_type TEXT NOT NULL, event_id TEXT, json TEXT NOT NULL, level_id INTEGER, win INTEGER, level_time REAL);
                    CREATE INDEX events_by_type ON events(event_type);
                    {{oldIndex}};
                    CREATE TABLE pings (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, installation_id TEXT NOT NULL, server_app_key TEXT,
                        device_type TEXT, app_version TEXT, sdk_version TEXT);
                    INSERT INTO requests VALUES (1, '2026-01-01T00:00:00.000Z', '{}', 2), (2, '2026-01-01T00:00:01.000Z', '{}', 2);
                    INSERT INTO events VALUES (1, 1, 0, 'a', '{{IdA}}', '{ "x" : 1 }', NULL, NULL, NULL);
                    INSERT INTO events VALUES (2, 1, 1, 'end_level', NULL, '{}', 4, 1, 12.5);
                    INSERT INTO events VALUES (7, 2, 0, 'start_level', 'ffffffff-0000-7000-8000-00000000000a', '{"levelId":2}', 2, NULL, NULL);
                    INSERT INTO events VALUES (8, 2, 1, 'a', '00000000-0000-0000-0000-000000000000', '{}', NULL, 0, NULL);
                    """;
                command.ExecuteNonQuery();
            }

            // Taken before the collector touches the file, this is the reference that the rows are
            // compared with after the move.
            before = RunningCollector.SqliteRows(path, OldEventRows);
            // Disposing a pooled SQLite connection keeps its file handle open for reuse. Clearing
            // the pools really closes the file before the collector takes it over.
            SqliteConnection.ClearAllPools();
            await using (var collector = await RunningCollector.StartAsync(path))
            {
                var response = await collector.PostBatchAsync(Batch(Event("a", IdA.ToUpperInvariant()), Event("b", IdB)));

                // The upper-case IdA has to match row 1, which was written as lower-case text by
                // the old layout. IdB is new, so one of the two is a duplicate.
                Assert.Equal("{\"stored\":2,\"duplicates\":1}", await response.Content.ReadAsStringAsync());
                // The old rows must come back value for value, including the gap between ids 2 and
                // 7 and the odd spacing in the JSON. The new row takes id 9, belongs to request 3
                // and has position 1, since the duplicate ahead of it still used up position 0.
                Assert.Equal([.. before, [9L, 3L, 1L, "b", IdB, "{\"event_type\":\"b\",\"value\":\"\",\"event_id\":\"" + IdB + "\"}", null, null, null]],
                    collector.Rows(OldEventRows));
                // An id takes 16 bytes as a key, where its text form takes 36 characters. Row 2
                // was stored without an id, so its key stays null.
                Assert.Equal([[16L], [null], [16L], [16L], [16L]], collector.Rows("SELECT length(event_key) FROM events ORDER BY id"));
                // The explorer still finds the old rows of a type, newest first, page by page.
                Assert.Equal("8 next 8", await ExplorerPageAsync(collector, "type=a&limit=1"));
                // A full page carries a cursor even if nothing is left behind it. Row 1 is the
                // last of type a, and only the next request, before=1, comes back empty and
                // without a cursor.
                Assert.Equal("1 next 1", await ExplorerPageAsync(collector, "type=a&limit=1&before=8"));
                Assert.Equal("", await ExplorerPageAsync(collector, "type=a&limit=1&before=1"));
                // Row 9 was written after the move and row 7 before it, so both kinds can be found
                // by type. Neither page is full, so no cursor follows the id.
                Assert.Equal("9,7", await ExplorerPageAsync(collector, "type=b") + "," + await ExplorerPageAsync(collector, "type=start_level"));
            }

            // Opened again it is already in the new form: nothing moves, and the ids still hold.
            SqliteConnection.ClearAllPools();
            await using (var again = await RunningCollector.StartAsync(path))
            {
                var response = await again.PostBatchAsync(Batch(Event("a", "00000000-0000-0000-0000-000000000000"), Event("b", IdB)));

                // The first id is that of old row 8 and the second was added during the previous
                // opening, so both are known and the row count below stays at five: four old rows
                // and one new.
                Assert.Equal("{\"stored\":2,\"duplicates\":2}", await response.Content.ReadAsStringAsync());
                Assert.Equal(5L, again.Rows("SELECT COUNT(*) FROM events")[0][0]);
                Assert.Equal(before[..2], again.Rows(OldEventRows)[..2]);
            }
        }
        finally
        {
            // Pooled connections may still hold the file, and on Windows an open file can't be
            // deleted. This runs in the finally block so that a failed assertion leaves no folder
            // behind either.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // The row ids of one explorer page, and its cursor when there may be more.
    private static async Task<string> ExplorerPageAsync(RunningCollector collector, string query)
    {
        using var page = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/events?" + query));
        var ids = string.Join(",", page.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetInt64()));
        // The cursor is a JSON null when the page wasn't full. Rows 8 and 1 on a full page would
        // read "8,1 next 1", a last page just "8,1".
        var next = page.RootElement.GetProperty("next");
        return next.ValueKind == JsonValueKind.Null ? ids : $"{ids} next {next.GetInt64()}";
    }

    [Fact]
    public async Task Database_from_before_ids_and_totals_gets_the_column_keeps_its_rows_and_counts_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "collector-old-db-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "old.db");
        try
        {
            using (var connection = new SqliteConnection($"Data Source={path}"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // This layout has no event_id column and no index on ids. One installation appears
                // in an event of 1 January and in two pings of 2 January, ten seconds apart, which
                // is what the summary figures below are worked out from.
                command.CommandText = """
                    CREATE TABLE requests (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, headers TEXT NOT NULL, event_count INTEGER NOT NULL);
                    CREATE TABLE events (id INTEGER PRIMARY KEY, request_id INTEGER NOT NULL REFERENCES requests(id), position INTEGER NOT NULL,
                        event_type TEXT NOT NULL, json TEXT NOT NULL, level_id INTEGER, win INTEGER, level_time REAL);
                    CREATE TABLE pings (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, installation_id TEXT NOT NULL, server_app_key TEXT,
                        device_type TEXT, app_version TEXT, sdk_version TEXT);
                    INSERT INTO requests VALUES (1, '2026-01-01T00:00:00.000Z', '{"X-Device-Type":"ios","X-App-Version":"1.0.0"}', 2);
                    INSERT INTO events VALUES (1, 1, 0, 'start_level', '{"event_type":"start_level","installation_id":"old-a"}', 3, NULL, NULL);
                    INSERT INTO events VALUES (2, 1, 1, 'old', '{}', NULL, NULL, NULL);
                    INSERT INTO pings VALUES (1, '2026-01-02T00:00:05.000Z', 'old-a', 'k', 'ios', '1.0.0', 's');
                    INSERT INTO pings VALUES (2, '2026-01-02T00:00:15.000Z', 'old-a', 'k', 'ios', '1.0.0', 's');
                    """;
                command.ExecuteNonQuery();
            }

            SqliteConnection.ClearAllPools();
            await using var collector = await RunningCollector.StartAsync(path);

            await collector.PostBatchAsync(Batch(Event("new", IdA)));
            // The same id again, to show that an old database not only gains the column but also
            // refuses repeats from then on.
            await collector.PostBatchAsync(Batch(Event("new", IdA)));

            Assert.Equal([["start_level", null], ["old", null], ["new", IdA]], collector.Rows("SELECT event_type, event_id FROM events ORDER BY id"));
            using var summary = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/summary"));
            var root = summary.RootElement;
            // Three requests are one old and two posted, and three events are two old and one new,
            // as the repeat adds no row. Two pings so close together make a single session of a
            // single new user.
            Assert.Equal((3, 3, 2, 1, 1), (root.GetProperty("requests").GetInt64(), root.GetProperty("events").GetInt64(), root.GetProperty("pings").GetInt64(),
                root.GetProperty("newUsers").GetInt64(), root.GetProperty("sessionCount").GetInt64()));
            // The user is first seen on 1 January through the old event and returns on 2 January
            // through the pings, so that day's group has one user and one who came back after a
            // day.
            Assert.Equal("2026-01-01 1 d1 1", string.Join(",", root.GetProperty("retention").EnumerateArray().Select(c =>
                $"{c.GetProperty("day").GetString()} {c.GetProperty("users").GetInt64()} d1 {c.GetProperty("day1").GetInt64()}")));
            Assert.Equal(["android", "ios"], root.GetProperty("devices").EnumerateArray().Select(d => d.GetString()));
            // The old start_level row is enough to put its player into the first funnel step, so
            // rows from before the totals existed are counted too.
            Assert.Equal(1, root.GetProperty("funnel")[0].GetProperty("players").GetInt64());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

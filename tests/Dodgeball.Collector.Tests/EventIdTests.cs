using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Collector.Tests;

public class EventIdTests
{
    private const string IdA = "0b6f1c7e-2d3a-4f5b-8c9d-0e1f2a3b4c5d";
    private const string IdB = "9a8b7c6d-5e4f-4a3b-9c2d-1e0f9a8b7c6d";

    private static string Event(string type, string? id) =>
        id is null
            ? $"{{\"event_type\":\"{type}\",\"value\":\"\"}}"
            : $"{{\"event_type\":\"{type}\",\"value\":\"\",\"event_id\":\"{id}\"}}";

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
        Assert.Equal("{\"stored\":2}", await first.Content.ReadAsStringAsync());
        Assert.Equal("{\"stored\":2,\"duplicates\":2}", await second.Content.ReadAsStringAsync());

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

        Assert.Equal("{\"stored\":3,\"duplicates\":2}", await response.Content.ReadAsStringAsync());

        Assert.Equal([[IdA], [IdB]], collector.Rows("SELECT CAST(event_id AS TEXT) FROM events ORDER BY id"));
        using var summary = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/summary"));
        Assert.Equal(2, summary.RootElement.GetProperty("events").GetInt64());
    }

    [Fact]
    public async Task Events_without_an_id_from_older_senders_are_all_kept()
    {
        await using var collector = await RunningCollector.StartAsync();
        var batch = Batch(Event("a", null), Event("a", null));

        await collector.PostBatchAsync(batch);
        await collector.PostBatchAsync(batch);

        Assert.Equal([[null], [null], [null], [null]], collector.Rows("SELECT event_id FROM events"));
    }

    [Fact]
    public async Task Ids_stored_under_the_older_text_index_still_count_as_duplicates()
    {
        var folder = Path.Combine(Path.GetTempPath(), "collector-old-ids-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "old.db");
        try
        {
            using (var connection = new SqliteConnection($"Data Source={path}"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = $"""
                    CREATE TABLE requests (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, headers TEXT NOT NULL, event_count INTEGER NOT NULL);
                    CREATE TABLE events (id INTEGER PRIMARY KEY, request_id INTEGER NOT NULL REFERENCES requests(id), position INTEGER NOT NULL,
                        event_type TEXT NOT NULL, event_id TEXT, json TEXT NOT NULL, level_id INTEGER, win INTEGER, level_time REAL);
                    CREATE UNIQUE INDEX events_by_id ON events(event_id) WHERE event_id IS NOT NULL;
                    CREATE TABLE pings (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, installation_id TEXT NOT NULL, server_app_key TEXT,
                        device_type TEXT, app_version TEXT, sdk_version TEXT);
                    INSERT INTO requests VALUES (1, '2026-01-01T00:00:00.000Z', '{"{}"}', 1);
                    INSERT INTO events VALUES (1, 1, 0, 'a', '{IdA}', '{"{}"}', NULL, NULL, NULL);
                    """;
                command.ExecuteNonQuery();
            }

            SqliteConnection.ClearAllPools();
            await using var collector = await RunningCollector.StartAsync(path);

            var response = await collector.PostBatchAsync(Batch(Event("a", IdA.ToUpperInvariant()), Event("b", IdB)));

            Assert.Equal("{\"stored\":2,\"duplicates\":1}", await response.Content.ReadAsStringAsync());
            Assert.Equal([[IdA, "a"], [IdB, "b"]], collector.Rows("SELECT event_id, event_type FROM events ORDER BY id"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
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
            await collector.PostBatchAsync(Batch(Event("new", IdA)));

            Assert.Equal([["start_level", null], ["old", null], ["new", IdA]], collector.Rows("SELECT event_type, event_id FROM events ORDER BY id"));
            using var summary = JsonDocument.Parse(await collector.Client.GetStringAsync("/api/summary"));
            var root = summary.RootElement;
            Assert.Equal((3, 3, 2, 1, 1), (root.GetProperty("requests").GetInt64(), root.GetProperty("events").GetInt64(), root.GetProperty("pings").GetInt64(),
                root.GetProperty("newUsers").GetInt64(), root.GetProperty("sessionCount").GetInt64()));
            Assert.Equal("2026-01-01 1 d1 1", string.Join(",", root.GetProperty("retention").EnumerateArray().Select(c =>
                $"{c.GetProperty("day").GetString()} {c.GetProperty("users").GetInt64()} d1 {c.GetProperty("day1").GetInt64()}")));
            Assert.Equal(["android", "ios"], root.GetProperty("devices").EnumerateArray().Select(d => d.GetString()));
            Assert.Equal(1, root.GetProperty("funnel")[0].GetProperty("players").GetInt64());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Keeps received event batches and session pings in an SQLite database and works out the
 * dashboard's figures from them. On a new database Initialize has to run first, because it creates
 * the tables the other methods use. StoreBatch and StorePing write; ReadSummary opens one
 * connection and hands it to the private readers, so that they share its transaction. Sessions are
 * not stored: ReadSessions cuts them out of the sorted pings at each read. That sorting relies on
 * FormatTime, which writes times as UTC text whose alphabetical order is also their order in time.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Collector;

/// <summary>The SQLite store of received batches, their events and session pings.</summary>
internal sealed class CollectorStore
{
    /// <summary>Pings come every ten seconds or so; a longer silence than this ends a session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromSeconds(60);

    /// <summary>A session whose last ping is this recent counts as running.</summary>
    public static readonly TimeSpan ActiveWindow = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Caps only the list in the summary; the session and active counts still cover the sessions
    /// beyond it.
    /// </summary>
    public const int ListedSessions = 20;

    /// <summary>
    /// Fixed width with the largest unit first, so SQL can sort times as plain text:
    /// "09:07:01.250Z" comes before "10:00:00.000Z". The Z is a quoted literal and converts
    /// nothing, so a value must already be in UTC when it is formatted.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>
    /// Can run against an existing database, as the statements skip what is already there. For the
    /// same reason a column added to a CREATE TABLE here does not reach an old table and needs its
    /// own step in Initialize. StoreBatch relies on the unique index events_by_id to recognise a
    /// repeated event; events without an id are outside that index, so repeats of them are stored
    /// again.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS requests (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            headers TEXT NOT NULL,
            event_count INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY,
            request_id INTEGER NOT NULL REFERENCES requests(id),
            position INTEGER NOT NULL,
            event_type TEXT NOT NULL,
            event_id TEXT,
            json TEXT NOT NULL,
            level_id INTEGER,
            win INTEGER,
            level_time REAL);
        CREATE INDEX IF NOT EXISTS events_by_type ON events(event_type);
        CREATE UNIQUE INDEX IF NOT EXISTS events_by_id ON events(event_id) WHERE event_id IS NOT NULL;
        CREATE INDEX IF NOT EXISTS events_by_level ON events(level_id) WHERE level_id IS NOT NULL;
        CREATE TABLE IF NOT EXISTS pings (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            installation_id TEXT NOT NULL,
            server_app_key TEXT,
            device_type TEXT,
            app_version TEXT,
            sdk_version TEXT);
        CREATE INDEX IF NOT EXISTS pings_by_installation ON pings(installation_id, received_at);
        """;

    private readonly string _connectionString;

    public CollectorStore(string databasePath)
    {
        // SQLite creates a missing database file on first open, but not a missing directory.
        // Foreign keys are a setting of each connection, so it belongs in the string they are all
        // opened with. Pooling keeps it cheap to open a connection for each call.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();
    }

    /// <summary>
    /// Converts to UTC before formatting, so 14:30 at +02:00 is stored as 12:30:00.000Z. Anything
    /// finer than a millisecond is cut off, not rounded.
    /// </summary>
    public static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reverses FormatTime. The literal Z tells the parser nothing about the offset, so without
    /// AssumeUniversal the text would be read as local time. Text in another shape throws a
    /// FormatException.
    /// </summary>
    public static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// The column check has to come before the schema: on an old events table CREATE TABLE does
    /// nothing, and creating events_by_id would then fail for want of the event_id column.
    /// </summary>
    public void Initialize()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // A database from before event ids gets the column; its old rows keep no id.
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('events') WHERE name = 'event_id'";
        var hasIds = (long)command.ExecuteScalar()! > 0;
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
        if ((long)command.ExecuteScalar()! > 0 && !hasIds)
        {
            command.CommandText = "ALTER TABLE events ADD COLUMN event_id TEXT";
            command.ExecuteNonQuery();
        }

        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Stores one accepted batch and its events in one transaction; an event whose id is already stored is
    /// skipped, so a batch sent again after a lost answer counts once. Returns how many events were new.
    /// </summary>
    public int StoreBatch(DateTimeOffset receivedAt, string headersJson, IReadOnlyList<ReceivedEvent> events)
    {
        using var connection = Open();
        // Leaving the method without reaching Commit rolls everything back, so a failure halfway
        // keeps neither the request row nor some of its events. The commands are created after
        // this line because CreateCommand attaches the connection's current transaction.
        using var transaction = connection.BeginTransaction();

        using var request = connection.CreateCommand();
        // Writes a row for each call, with the number of events sent rather than stored. A
        // repeated batch of five known events adds a second request with event_count 5, although
        // StoreBatch returns 0. The returned id links the events to this row.
        request.CommandText = "INSERT INTO requests (received_at, headers, event_count) VALUES ($received_at, $headers, $count) RETURNING id";
        request.Parameters.AddWithValue("$received_at", FormatTime(receivedAt));
        request.Parameters.AddWithValue("$headers", headersJson);
        request.Parameters.AddWithValue("$count", events.Count);
        var requestId = (long)request.ExecuteScalar()!;

        // One command serves the whole batch: the request id is bound once, and the loop only
        // replaces the other values.
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT OR IGNORE INTO events (request_id, position, event_type, event_id, json, level_id, win, level_time)
            VALUES ($request_id, $position, $event_type, $event_id, $json, $level_id, $win, $level_time)
            """;
        insert.Parameters.AddWithValue("$request_id", requestId);
        var position = insert.Parameters.Add("$position", SqliteType.Integer);
        var type = insert.Parameters.Add("$event_type", SqliteType.Text);
        var eventId = insert.Parameters.Add("$event_id", SqliteType.Text);
        var json = insert.Parameters.Add("$json", SqliteType.Text);
        var levelId = insert.Parameters.Add("$level_id", SqliteType.Integer);
        var win = insert.Parameters.Add("$win", SqliteType.Integer);
        var levelTime = insert.Parameters.Add("$level_time", SqliteType.Real);
        var stored = 0;
        for (var i = 0; i < events.Count; i++)
        {
            var received = events[i];
            // The index in the batch as sent, so a skipped event leaves a gap in the stored
            // positions.
            position.Value = i;
            type.Value = received.Type;
            // A missing value must be passed as DBNull, because the SQLite provider refuses to run
            // with a parameter whose value is null.
            eventId.Value = (object?)received.EventId ?? DBNull.Value;
            json.Value = received.Json;
            levelId.Value = received.LevelId is { } id ? id : DBNull.Value;
            win.Value = received.Win is { } won ? (won ? 1 : 0) : DBNull.Value;
            levelTime.Value = received.LevelTime is { } time ? time : DBNull.Value;
            // Adds 1 for an inserted row and 0 for an ignored one: three events of which the
            // second is already known give 1 + 0 + 1 = 2.
            stored += insert.ExecuteNonQuery();
        }

        transaction.Commit();
        return stored;
    }

    /// <summary>
    /// Pings have no id to compare, so each call adds a row, even for a repeated ping. A single
    /// INSERT needs no explicit transaction.
    /// </summary>
    public void StorePing(DateTimeOffset receivedAt, PingHeaders ping)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO pings (received_at, installation_id, server_app_key, device_type, app_version, sdk_version)
            VALUES ($received_at, $installation_id, $server_app_key, $device_type, $app_version, $sdk_version)
            """;
        command.Parameters.AddWithValue("$received_at", FormatTime(receivedAt));
        command.Parameters.AddWithValue("$installation_id", ping.InstallationId);
        command.Parameters.AddWithValue("$server_app_key", (object?)ping.ServerAppKey ?? DBNull.Value);
        command.Parameters.AddWithValue("$device_type", (object?)ping.DeviceType ?? DBNull.Value);
        command.Parameters.AddWithValue("$app_version", (object?)ping.AppVersion ?? DBNull.Value);
        command.Parameters.AddWithValue("$sdk_version", (object?)ping.SdkVersion ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The given time is both the summary's timestamp and the moment against which sessions count
    /// as active, so the two agree. The transaction is deferred so that reading does not start by
    /// taking the write lock.
    /// </summary>
    public CollectorSummary ReadSummary(DateTimeOffset now)
    {
        using var connection = Open();
        // One read transaction: the counts, lists and funnel describe the same moment.
        using var transaction = connection.BeginTransaction(deferred: true);
        // Reads the full ping history, because the totals need every session and not just the
        // listed ones. With 25 sessions the summary reports 25 but lists the newest 20.
        var sessions = ReadSessions(connection, now);
        var active = 0;
        foreach (var session in sessions)
        {
            active += session.Active ? 1 : 0;
        }

        return new CollectorSummary(
            now,
            Count(connection, "SELECT COUNT(*) FROM requests"),
            Count(connection, "SELECT COUNT(*) FROM events"),
            Count(connection, "SELECT COUNT(*) FROM pings"),
            sessions.Count,
            active,
            sessions.Count > ListedSessions ? sessions.GetRange(0, ListedSessions) : sessions,
            ReadEventsByType(connection),
            ReadFunnel(connection));
    }

    /// <summary>
    /// Expects a query that gives exactly one integer, as COUNT(*) does even on an empty table;
    /// that is why the cast and the null-forgiving operator hold.
    /// </summary>
    private static long Count(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    // Newest session first.
    private static List<SessionSummary> ReadSessions(SqliteConnection connection, DateTimeOffset now)
    {
        using var command = connection.CreateCommand();
        // The single pass below depends on this order: an installation's pings lie together,
        // oldest first, and the row id settles pings stored with the same millisecond.
        command.CommandText = "SELECT installation_id, received_at, device_type, app_version FROM pings ORDER BY installation_id, received_at, id";
        using var reader = command.ExecuteReader();
        var sessions = new List<SessionSummary>();
        string? installation = null;
        string? deviceType = null;
        string? appVersion = null;
        DateTimeOffset start = default;
        DateTimeOffset last = default;
        var pings = 0;
        while (reader.Read())
        {
            var id = reader.GetString(0);
            var at = ParseTime(reader.GetString(1));
            // Pings at 0, 10, 70 and 131 seconds make two sessions: the gap of exactly 60 still
            // continues the first, the gap of 61 starts another. On the first row the installation
            // is null, so the id differs and the unset last time is not looked at.
            if (id != installation || at - last > SessionGap)
            {
                // Must come before the resets, since it reads the variables that still describe
                // the session being closed.
                AddSession();
                installation = id;
                start = at;
                pings = 0;
            }

            last = at;
            pings++;
            deviceType = reader.IsDBNull(2) ? deviceType : reader.GetString(2);
            appVersion = reader.IsDBNull(3) ? appVersion : reader.GetString(3);
        }

        // No later row closes the final session, so it is added here. Without pings the
        // installation is still null and the list stays empty.
        AddSession();
        // ReadSummary takes its listed sessions from the front, so it needs this order.
        sessions.Sort((a, b) => b.LastPing.CompareTo(a.LastPing));
        return sessions;

        // Reads the loop's variables directly. Pings at 0, 10 and 25 seconds give a length of 25
        // seconds and 3 pings; a lone ping gives a length of 0. A last ping exactly as old as
        // ActiveWindow still counts as active.
        void AddSession()
        {
            if (installation is not null)
            {
                sessions.Add(new SessionSummary(
                    installation, deviceType, appVersion, start, last, (last - start).TotalSeconds, pings, now - last <= ActiveWindow));
            }
        }
    }

    private static List<EventTypeCount> ReadEventsByType(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // The second sort key keeps types with equal counts in the same order from one read to the
        // next.
        command.CommandText = "SELECT event_type, COUNT(*) AS n FROM events GROUP BY event_type ORDER BY n DESC, event_type";
        using var reader = command.ExecuteReader();
        var counts = new List<EventTypeCount>();
        while (reader.Read())
        {
            counts.Add(new EventTypeCount(reader.GetString(0), reader.GetInt64(1)));
        }

        return counts;
    }

    /// <summary>
    /// In SQLite a comparison yields 1 or 0, so each SUM counts the rows that match. A level with
    /// three starts, one win and one loss gives 3, 1, 1. These are events, not players: one
    /// player's repeated attempts all count.
    /// </summary>
    private static List<LevelFunnelRow> ReadFunnel(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT level_id,
                   SUM(event_type = $start),
                   SUM(event_type = $end AND win = 1),
                   SUM(event_type = $end AND win = 0)
            FROM events
            WHERE level_id IS NOT NULL AND event_type IN ($start, $end)
            GROUP BY level_id
            ORDER BY level_id
            """;
        command.Parameters.AddWithValue("$start", "start_level");
        command.Parameters.AddWithValue("$end", "end_level");
        using var reader = command.ExecuteReader();
        var rows = new List<LevelFunnelRow>();
        while (reader.Read())
        {
            rows.Add(new LevelFunnelRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
        }

        return rows;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}

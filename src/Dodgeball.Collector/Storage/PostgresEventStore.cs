using System.Data.Common;
using System.Globalization;
using System.Text;
using Dodgeball.Collector.Ingest;
using Npgsql;

namespace Dodgeball.Collector.Storage;

/// <summary>
/// The store for several collectors behind a load balancer: one PostgreSQL database, events partitioned by
/// day, one row per event id across all partitions (kept in <c>event_ids</c>, since a partitioned table's
/// unique keys must hold the day).
/// </summary>
internal sealed class PostgresEventStore : SqlEventStore
{
    // Serialises schema and partition changes between collectors that start or cross midnight together.
    private const long SchemaLock = 0x44_6f_64_67_65;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS requests (
            id bigserial PRIMARY KEY,
            received_at timestamptz NOT NULL,
            headers text NOT NULL,
            event_count integer NOT NULL);
        CREATE SEQUENCE IF NOT EXISTS events_id_seq;
        CREATE TABLE IF NOT EXISTS events (
            day date NOT NULL,
            id bigint NOT NULL DEFAULT nextval('events_id_seq'),
            request_id bigint NOT NULL,
            position integer NOT NULL,
            received_at timestamptz NOT NULL,
            event_type text NOT NULL,
            event_id uuid,
            json text NOT NULL,
            level_id bigint,
            win boolean,
            level_time double precision,
            PRIMARY KEY (day, id)) PARTITION BY RANGE (day);
        CREATE INDEX IF NOT EXISTS events_by_type ON events (event_type, id);
        CREATE TABLE IF NOT EXISTS event_ids (event_id uuid PRIMARY KEY);
        CREATE TABLE IF NOT EXISTS pings (
            id bigserial PRIMARY KEY,
            received_at timestamptz NOT NULL,
            installation_id text NOT NULL,
            server_app_key text,
            device_type text,
            app_version text,
            sdk_version text);
        CREATE INDEX IF NOT EXISTS pings_by_installation ON pings (installation_id, received_at);
        CREATE TABLE IF NOT EXISTS users (
            installation_id text PRIMARY KEY,
            first_day text NOT NULL,
            device_type text NOT NULL,
            app_version text NOT NULL);
        CREATE TABLE IF NOT EXISTS user_days (
            day text NOT NULL,
            installation_id text NOT NULL,
            PRIMARY KEY (day, installation_id));
        CREATE TABLE IF NOT EXISTS level_players (
            level_id bigint NOT NULL,
            installation_id text NOT NULL,
            started integer NOT NULL,
            won integer NOT NULL,
            lost integer NOT NULL,
            PRIMARY KEY (level_id, installation_id));
        CREATE TABLE IF NOT EXISTS sessions (
            id bigserial PRIMARY KEY,
            installation_id text NOT NULL,
            day text NOT NULL,
            device_type text NOT NULL,
            app_version text NOT NULL,
            started_ms bigint NOT NULL,
            last_ping_ms bigint NOT NULL,
            pings integer NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_installation ON sessions (installation_id, last_ping_ms);
        CREATE INDEX IF NOT EXISTS sessions_by_last_ping ON sessions (last_ping_ms);
        CREATE INDEX IF NOT EXISTS sessions_by_start ON sessions (started_ms);
        CREATE TABLE IF NOT EXISTS counters (
            kind text NOT NULL,
            day text NOT NULL,
            device_type text NOT NULL,
            app_version text NOT NULL,
            k text NOT NULL,
            n bigint NOT NULL,
            PRIMARY KEY (kind, day, device_type, app_version, k));
        CREATE INDEX IF NOT EXISTS counters_by_day ON counters (day);
        """;

    private readonly NpgsqlDataSource _dataSource;

    // What the group's insert stored, by batch (the same batch sent twice is two entries).
    private readonly Dictionary<IncomingBatch, List<int>> _storedPositions = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<DateOnly> _partitions = [];
    private readonly string _description;

    public PostgresEventStore(string connection)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToConnectionString(connection));
        builder.MaxAutoPrepare = Math.Max(builder.MaxAutoPrepare, 64);
        _description = "PostgreSQL " + Describe(connection);
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        using var open = _dataSource.OpenConnection();
        using var transaction = open.BeginTransaction();
        using var command = Command(open, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock}); " + Schema);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    public override string Description => _description;

    /// <summary>Whether a <c>--db</c> value names a PostgreSQL database rather than a SQLite file.</summary>
    public static bool Names(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || db.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Host, port and database of a PostgreSQL address, without user or password.</summary>
    public static string Describe(string db)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToConnectionString(db));
        return $"{builder.Host}:{builder.Port}/{builder.Database}";
    }

    /// <summary>A <c>postgres://user:password@host:port/database</c> address as a connection string; a connection string as it is.</summary>
    public static string ToConnectionString(string db)
    {
        if (!db.Contains("://", StringComparison.Ordinal))
        {
            return db;
        }

        var uri = new Uri(db);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        var user = uri.UserInfo.Split(':', 2);
        if (user[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(user[0]);
        }

        if (user.Length > 1)
        {
            builder.Password = Uri.UnescapeDataString(user[1]);
        }

        return builder.ConnectionString;
    }

    protected override string ExplorerSql =>
        "SELECT id, received_at, json FROM events WHERE event_type = @type AND id < @before ORDER BY id DESC LIMIT @limit";

    protected override string? SessionLockSql => "SELECT 1 FROM users WHERE installation_id = @installation FOR UPDATE";

    protected override bool PrepareCommands => false;

    protected override DbConnection OpenWriter() => _dataSource.OpenConnection();

    protected override DbConnection OpenReader() => _dataSource.OpenConnection();

    protected override DbTransaction BeginRead(DbConnection connection) =>
        connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);

    protected override object TimeValue(DateTimeOffset time) => time.UtcDateTime;

    protected override DateTimeOffset ReadTime(DbDataReader reader, int column) =>
        new(DateTime.SpecifyKind(reader.GetDateTime(column), DateTimeKind.Utc));

    protected override void BeforeGroup(DbConnection connection, IReadOnlyList<PendingWrite> group)
    {
        foreach (var write in group)
        {
            var day = DateOnly.FromDateTime(write.ReceivedAt.UtcDateTime);
            if (write.Batch is null || _partitions.Contains(day))
            {
                continue;
            }

            using var transaction = connection.BeginTransaction();
            var name = "events_" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            var from = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var to = day.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            using var command = Command(connection, transaction,
                $"SELECT pg_advisory_xact_lock({SchemaLock}); CREATE TABLE IF NOT EXISTS {name} PARTITION OF events FOR VALUES FROM ('{from}') TO ('{to}')");
            command.ExecuteNonQuery();
            transaction.Commit();
            _partitions.Add(day);
        }
    }

    // One statement for the whole batch, its request row included and its events' columns as arrays: a round trip
    // for each event cost more than the inserts.
    // Ids are claimed first; a second collector holding the same id waits here for the first one's commit.
    private const string InsertSql = """
        WITH request AS (
            INSERT INTO requests (received_at, headers, event_count) VALUES (@at, @headers, @count) RETURNING id),
        input AS (
            SELECT * FROM unnest(@ids, @positions, @types, @jsons, @levels, @wins, @times)
                AS t(event_id, position, event_type, json, level_id, win, level_time)),
        fresh AS (
            INSERT INTO event_ids (event_id) SELECT event_id FROM input WHERE event_id IS NOT NULL
            ON CONFLICT DO NOTHING RETURNING event_id)
        INSERT INTO events (day, request_id, position, received_at, event_type, event_id, json, level_id, win, level_time)
        SELECT @day, (SELECT id FROM request), position, @at, event_type, event_id, json, level_id, win, level_time FROM input
        WHERE event_id IS NULL OR event_id IN (SELECT event_id FROM fresh)
        RETURNING position
        """;

    // The group's batches go in one round trip, one statement each; a batch's answer is the positions it stored.
    protected override void InsertGroup(DbConnection writer, DbTransaction transaction, IReadOnlyList<PendingWrite> group)
    {
        _storedPositions.Clear();
        using var statements = new NpgsqlBatch((NpgsqlConnection)writer, (NpgsqlTransaction)transaction);
        foreach (var write in group)
        {
            if (write.Batch is { } batch && !write.Replayed)
            {
                statements.BatchCommands.Add(InsertCommand(batch));
                _storedPositions.Add(batch, []);
            }
        }

        if (statements.BatchCommands.Count == 0)
        {
            return;
        }

        using var reader = statements.ExecuteReader();
        foreach (var write in group)
        {
            if (write.Batch is { } batch && !write.Replayed)
            {
                var positions = _storedPositions[batch];
                while (reader.Read())
                {
                    positions.Add(reader.GetInt32(0));
                }

                reader.NextResult();
            }
        }
    }

    protected override void InsertBatch(DbConnection writer, IncomingBatch batch, bool[] stored)
    {
        foreach (var position in _storedPositions[batch])
        {
            stored[position] = true;
        }
    }

    private static NpgsqlBatchCommand InsertCommand(IncomingBatch batch)
    {
        var events = batch.Events;
        var ids = new Guid?[events.Count];
        var positions = new int[events.Count];
        var types = new string[events.Count];
        var jsons = new string[events.Count];
        var levels = new long?[events.Count];
        var wins = new bool?[events.Count];
        var times = new double?[events.Count];
        var seen = new HashSet<Guid>();
        var rows = 0;
        for (var i = 0; i < events.Count; i++)
        {
            var received = events[i];
            var id = received.EventId;
            // The same id twice in one batch is one event: the later copy is left out here, as the index would.
            if (id is { } unique && !seen.Add(unique))
            {
                continue;
            }

            (ids[rows], positions[rows], types[rows], jsons[rows]) = (id, i, received.Type, Encoding.UTF8.GetString(received.Json.Span));
            (levels[rows], wins[rows], times[rows]) = (received.LevelId, received.Win, received.LevelTime);
            rows++;
        }

        var command = new NpgsqlBatchCommand(InsertSql);
        command.Parameters.AddWithValue("@ids", ids[..rows]);
        command.Parameters.AddWithValue("@positions", positions[..rows]);
        command.Parameters.AddWithValue("@types", types[..rows]);
        command.Parameters.AddWithValue("@jsons", jsons[..rows]);
        command.Parameters.AddWithValue("@levels", levels[..rows]);
        command.Parameters.AddWithValue("@wins", wins[..rows]);
        command.Parameters.AddWithValue("@times", times[..rows]);
        command.Parameters.AddWithValue("@day", DateOnly.FromDateTime(batch.ReceivedAt.UtcDateTime));
        command.Parameters.AddWithValue("@at", batch.ReceivedAt.UtcDateTime);
        command.Parameters.AddWithValue("@headers", batch.HeadersJson);
        command.Parameters.AddWithValue("@count", events.Count);
        return command;
    }

    public override void Dispose()
    {
        base.Dispose();
        _dataSource.Dispose();
    }
}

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

    public override bool CommitWaitsForDisk => true;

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

    // One statement for the whole group: its request rows and its events' columns go as arrays, each event
    // carrying the number of its batch in the group. A round trip for each batch or event cost more than the inserts.
    // Events take their row ids in arrival order, which the explorer's paging follows.
    // Ids are claimed first; a second collector holding the same id waits here for the first one's commit.
    private const string InsertSql = """
        WITH batch AS (
            SELECT nextval(pg_get_serial_sequence('requests', 'id')) AS request_id, b.*
            FROM unnest(@days, @ats, @headers, @counts) WITH ORDINALITY AS b(day, received_at, headers, event_count, batch)),
        request AS (
            INSERT INTO requests (id, received_at, headers, event_count) SELECT request_id, received_at, headers, event_count FROM batch),
        input AS (
            SELECT * FROM unnest(@batches, @ids, @positions, @types, @jsons, @levels, @wins, @times)
                AS t(batch, event_id, position, event_type, json, level_id, win, level_time)),
        fresh AS (
            INSERT INTO event_ids (event_id) SELECT event_id FROM input WHERE event_id IS NOT NULL
            ON CONFLICT DO NOTHING RETURNING event_id),
        stored AS (
            INSERT INTO events (day, request_id, position, received_at, event_type, event_id, json, level_id, win, level_time)
            SELECT b.day, b.request_id, i.position, b.received_at, i.event_type, i.event_id, i.json, i.level_id, i.win, i.level_time
            FROM input i JOIN batch b ON b.batch = i.batch
            WHERE i.event_id IS NULL OR i.event_id IN (SELECT event_id FROM fresh)
            ORDER BY i.batch, i.position
            RETURNING request_id, position)
        SELECT b.batch, s.position FROM stored s JOIN batch b ON b.request_id = s.request_id
        """;

    private readonly GroupColumns _columns = new();

    protected override void InsertGroup(DbConnection writer, DbTransaction transaction, IReadOnlyList<PendingWrite> group)
    {
        _storedPositions.Clear();
        var columns = _columns;
        columns.Clear();
        foreach (var write in group)
        {
            if (write.Batch is not { } batch || write.Replayed)
            {
                continue;
            }

            _storedPositions.Add(batch, []);
            columns.Batches.Add(batch);
            columns.Days.Add(DateOnly.FromDateTime(batch.ReceivedAt.UtcDateTime));
            columns.Ats.Add(batch.ReceivedAt.UtcDateTime);
            columns.Headers.Add(batch.HeadersJson);
            columns.Counts.Add(batch.Events.Count);
            var number = columns.Batches.Count;
            for (var i = 0; i < batch.Events.Count; i++)
            {
                var received = batch.Events[i];
                // An id given twice in the group is one event: only its first copy goes in, as one at a time would.
                if (received.EventId is { } unique && !columns.Seen.Add(unique))
                {
                    continue;
                }

                columns.EventBatches.Add(number);
                columns.Ids.Add(received.EventId);
                columns.Positions.Add(i);
                columns.Types.Add(received.Type);
                columns.Jsons.Add(Encoding.UTF8.GetString(received.Json.Span));
                columns.Levels.Add(received.LevelId);
                columns.Wins.Add(received.Win);
                columns.Times.Add(received.LevelTime);
            }
        }

        if (columns.Batches.Count == 0)
        {
            return;
        }

        using var command = new NpgsqlCommand(InsertSql, (NpgsqlConnection)writer, (NpgsqlTransaction)transaction);
        var parameters = command.Parameters;
        parameters.AddWithValue("@days", columns.Days);
        parameters.AddWithValue("@ats", columns.Ats);
        parameters.AddWithValue("@headers", columns.Headers);
        parameters.AddWithValue("@counts", columns.Counts);
        parameters.AddWithValue("@batches", columns.EventBatches);
        parameters.AddWithValue("@ids", columns.Ids);
        parameters.AddWithValue("@positions", columns.Positions);
        parameters.AddWithValue("@types", columns.Types);
        parameters.AddWithValue("@jsons", columns.Jsons);
        parameters.AddWithValue("@levels", columns.Levels);
        parameters.AddWithValue("@wins", columns.Wins);
        parameters.AddWithValue("@times", columns.Times);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            _storedPositions[columns.Batches[(int)reader.GetInt64(0) - 1]].Add(reader.GetInt32(1));
        }
    }

    protected override void InsertBatch(DbConnection writer, IncomingBatch batch, bool[] stored)
    {
        foreach (var position in _storedPositions[batch])
        {
            stored[position] = true;
        }
    }

    // The group's counters in one statement; keys arrive sorted, so that collectors take the rows in one order.
    protected override void AddCounters(IReadOnlyList<CounterKey> keys, IReadOnlyDictionary<CounterKey, long> deltas)
    {
        var columns = _columns;
        columns.ClearCounters();
        foreach (var key in keys)
        {
            if (deltas[key] is var delta and not 0)
            {
                columns.CounterKinds.Add(key.Kind);
                columns.CounterDays.Add(key.Day);
                columns.CounterDevices.Add(key.DeviceType);
                columns.CounterVersions.Add(key.AppVersion);
                columns.CounterKeys.Add(key.Key);
                columns.CounterDeltas.Add(delta);
            }
        }

        if (columns.CounterDeltas.Count == 0)
        {
            return;
        }

        Run("INSERT INTO counters (kind, day, device_type, app_version, k, n) "
            + "SELECT kind, day, device_type, app_version, k, n FROM unnest(@kinds, @days, @devices, @versions, @ks, @ns) WITH ORDINALITY AS t(kind, day, device_type, app_version, k, n, o) "
            + "ORDER BY o "
            + "ON CONFLICT (kind, day, device_type, app_version, k) DO UPDATE SET n = counters.n + excluded.n",
            ("@kinds", columns.CounterKinds), ("@days", columns.CounterDays), ("@devices", columns.CounterDevices),
            ("@versions", columns.CounterVersions), ("@ks", columns.CounterKeys), ("@ns", columns.CounterDeltas));
    }

    // The arrays of one group's statements, kept between groups.
    private sealed class GroupColumns
    {
        public readonly List<IncomingBatch> Batches = [];
        public readonly List<DateOnly> Days = [];
        public readonly List<DateTime> Ats = [];
        public readonly List<string> Headers = [];
        public readonly List<int> Counts = [];
        public readonly List<int> EventBatches = [];
        public readonly List<Guid?> Ids = [];
        public readonly List<int> Positions = [];
        public readonly List<string> Types = [];
        public readonly List<string> Jsons = [];
        public readonly List<long?> Levels = [];
        public readonly List<bool?> Wins = [];
        public readonly List<double?> Times = [];
        public readonly HashSet<Guid> Seen = [];
        public readonly List<string> CounterKinds = [];
        public readonly List<string> CounterDays = [];
        public readonly List<string> CounterDevices = [];
        public readonly List<string> CounterVersions = [];
        public readonly List<string> CounterKeys = [];
        public readonly List<long> CounterDeltas = [];

        public void Clear()
        {
            Batches.Clear();
            Days.Clear();
            Ats.Clear();
            Headers.Clear();
            Counts.Clear();
            EventBatches.Clear();
            Ids.Clear();
            Positions.Clear();
            Types.Clear();
            Jsons.Clear();
            Levels.Clear();
            Wins.Clear();
            Times.Clear();
            Seen.Clear();
        }

        public void ClearCounters()
        {
            CounterKinds.Clear();
            CounterDays.Clear();
            CounterDevices.Clear();
            CounterVersions.Clear();
            CounterKeys.Clear();
            CounterDeltas.Clear();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _dataSource.Dispose();
    }
}

using System.Data.Common;
using System.Globalization;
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
        """;

    private readonly NpgsqlDataSource _dataSource;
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

    protected override void InsertEvents(DbConnection writer, long requestId, IncomingBatch batch, bool[] stored)
    {
        for (var i = 0; i < batch.Events.Count; i++)
        {
            stored[i] = InsertEvent(requestId, i, batch.ReceivedAt, batch.Events[i]);
        }
    }

    private bool InsertEvent(long requestId, int position, DateTimeOffset receivedAt, in ReceivedEvent received)
    {
        object level = (object?)received.LevelId ?? TypedNull.Int64;
        object win = (object?)received.Win ?? TypedNull.Boolean;
        object time = (object?)received.LevelTime ?? TypedNull.Double;
        var day = DateOnly.FromDateTime(receivedAt.UtcDateTime);
        if (received.EventId is not { } id)
        {
            return Run("""
                INSERT INTO events (day, request_id, position, received_at, event_type, event_id, json, level_id, win, level_time)
                VALUES (@day, @request, @position, @at, @type, NULL, @json, @level, @win, @time)
                """,
                ("@day", day), ("@request", requestId), ("@position", position), ("@at", receivedAt.UtcDateTime), ("@type", received.Type),
                ("@json", received.Json), ("@level", level), ("@win", win), ("@time", time)) == 1;
        }

        // The id is claimed first; a second collector holding the same id waits here for the first one's commit.
        return Run("""
            WITH fresh AS (INSERT INTO event_ids (event_id) VALUES (@id) ON CONFLICT DO NOTHING RETURNING event_id)
            INSERT INTO events (day, request_id, position, received_at, event_type, event_id, json, level_id, win, level_time)
            SELECT @day, @request, @position, @at, @type, event_id, @json, @level, @win, @time FROM fresh
            """,
            ("@id", Guid.Parse(id)), ("@day", day), ("@request", requestId), ("@position", position), ("@at", receivedAt.UtcDateTime),
            ("@type", received.Type), ("@json", received.Json), ("@level", level), ("@win", win), ("@time", time)) == 1;
    }

    public override void Dispose()
    {
        base.Dispose();
        _dataSource.Dispose();
    }
}

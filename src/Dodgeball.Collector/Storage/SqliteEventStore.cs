using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Collector.Storage;

/// <summary>The embedded store: one SQLite file in WAL mode, written by this process alone.</summary>
internal sealed class SqliteEventStore : SqlEventStore
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private const string Schema = """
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
        CREATE TABLE IF NOT EXISTS pings (
            id INTEGER PRIMARY KEY,
            received_at TEXT NOT NULL,
            installation_id TEXT NOT NULL,
            server_app_key TEXT,
            device_type TEXT,
            app_version TEXT,
            sdk_version TEXT);
        CREATE INDEX IF NOT EXISTS pings_by_installation ON pings(installation_id, received_at);
        CREATE TABLE IF NOT EXISTS users (
            installation_id TEXT PRIMARY KEY,
            first_day TEXT NOT NULL,
            device_type TEXT NOT NULL,
            app_version TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS user_days (
            day TEXT NOT NULL,
            installation_id TEXT NOT NULL,
            PRIMARY KEY (day, installation_id)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS level_players (
            level_id INTEGER NOT NULL,
            installation_id TEXT NOT NULL,
            started INTEGER NOT NULL,
            won INTEGER NOT NULL,
            lost INTEGER NOT NULL,
            PRIMARY KEY (level_id, installation_id)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS sessions (
            id INTEGER PRIMARY KEY,
            installation_id TEXT NOT NULL,
            day TEXT NOT NULL,
            device_type TEXT NOT NULL,
            app_version TEXT NOT NULL,
            started_ms INTEGER NOT NULL,
            last_ping_ms INTEGER NOT NULL,
            pings INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_installation ON sessions(installation_id, last_ping_ms);
        CREATE INDEX IF NOT EXISTS sessions_by_last_ping ON sessions(last_ping_ms);
        CREATE TABLE IF NOT EXISTS counters (
            kind TEXT NOT NULL,
            day TEXT NOT NULL,
            device_type TEXT NOT NULL,
            app_version TEXT NOT NULL,
            k TEXT NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (kind, day, device_type, app_version, k)) WITHOUT ROWID;
        """;

    private readonly string _path;
    private readonly string _connectionString;

    public SqliteEventStore(string databasePath)
    {
        _path = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        var directory = Path.GetDirectoryName(databasePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        command.ExecuteNonQuery();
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

    public override string Description => "SQLite " + _path;

    public static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    protected override string ExplorerSql => """
        SELECT e.id, r.received_at, e.json FROM events e JOIN requests r ON r.id = e.request_id
        WHERE e.event_type = @type AND e.id < @before ORDER BY e.id DESC LIMIT @limit
        """;

    protected override DbConnection OpenWriter()
    {
        var connection = Open();
        using var command = connection.CreateCommand();
        // FULL syncs the log at each commit: an answered batch survives a power cut, not only a killed process.
        command.CommandText = "PRAGMA synchronous = FULL";
        command.ExecuteNonQuery();
        return connection;
    }

    protected override DbConnection OpenReader() => Open();

    protected override DbTransaction BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    protected override object TimeValue(DateTimeOffset time) => FormatTime(time);

    protected override DateTimeOffset ReadTime(DbDataReader reader, int column) =>
        DateTimeOffset.ParseExact(reader.GetString(column), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    protected override bool InsertEvent(long requestId, int position, DateTimeOffset receivedAt, in ReceivedEvent received) =>
        Run("""
            INSERT INTO events (request_id, position, event_type, event_id, json, level_id, win, level_time)
            VALUES (@request, @position, @type, @id, @json, @level, @win, @time) ON CONFLICT DO NOTHING
            """,
            ("@request", requestId), ("@position", position), ("@type", received.Type), ("@id", received.EventId), ("@json", received.Json),
            ("@level", (object?)received.LevelId ?? TypedNull.Int64), ("@win", received.Win is { } won ? (won ? 1 : 0) : TypedNull.Int64),
            ("@time", (object?)received.LevelTime ?? TypedNull.Double)) == 1;

    public override void Dispose()
    {
        base.Dispose();
        // Lets the file go (tests delete it); other stores' pools stay.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}

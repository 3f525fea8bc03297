using System.Data.Common;
using System.Globalization;
using System.Text;
using Dodgeball.Collector.Ingest;
using Microsoft.Data.Sqlite;
using SQLitePCL;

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
            level_time REAL,
            event_key BLOB);
        CREATE UNIQUE INDEX IF NOT EXISTS events_by_key ON events(event_key);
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
        CREATE INDEX IF NOT EXISTS sessions_by_start ON sessions(started_ms);
        CREATE TABLE IF NOT EXISTS counters (
            kind TEXT NOT NULL,
            day TEXT NOT NULL,
            device_type TEXT NOT NULL,
            app_version TEXT NOT NULL,
            k TEXT NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (kind, day, device_type, app_version, k)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS counters_by_day ON counters(day);
        """;

    private readonly string _path;
    private readonly string _connectionString;
    private readonly Timer _checkpoints;

    private readonly bool _fullSync;
    private readonly int _logPages;

    /// <summary>
    /// The pages that the log may hold before the writer copies it into the database itself (1 GB of 4 KB pages):
    /// a guard against a log without end, not a pace. That copy holds the writer up for a fraction of a second.
    /// </summary>
    public const int DefaultLogPages = 262_144;

    private static readonly TimeSpan IdleCheckpoints = TimeSpan.FromSeconds(1);

    /// <param name="fullSync">
    /// Sync the log at every commit, so that an answered batch also survives a power cut; without it an answered
    /// batch survives the process being killed (the log is in the system's hands), which costs far less.
    /// </param>
    /// <param name="logPages">See <see cref="DefaultLogPages"/>.</param>
    public SqliteEventStore(string databasePath, bool fullSync = false, int logPages = DefaultLogPages)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(logPages, 1);
        _path = databasePath;
        _fullSync = fullSync;
        _logPages = logPages;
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
        AddIdBytes(connection);
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'counters'";
        var hadTotals = (long)command.ExecuteScalar()! > 0;
        command.CommandText = Schema;
        command.ExecuteNonQuery();
        AddTypeRanges(connection);
        if (!hadTotals)
        {
            CountStoredRows(connection);
        }

        _checkpoints = new Timer(_ => Checkpoint(), null, IdleCheckpoints, Timeout.InfiniteTimeSpan);
    }

    public override string Description => "SQLite " + _path + (_fullSync ? " (full sync)" : "");

    public override bool CommitWaitsForDisk => _fullSync;

    public static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    // Newest range first, and within it newest first: ranges of one type never overlap, so this is newest first
    // overall. The joins are held in this order so that no plan walks the events of a common type.
    protected override string ExplorerSql => """
        SELECT e.id, r.received_at, e.json FROM type_ranges t CROSS JOIN events e CROSS JOIN requests r
        WHERE t.event_type = @type AND t.first_id < @before AND e.id BETWEEN t.first_id AND t.last_id AND e.id < @before
            AND +e.event_type = @type AND r.id = e.request_id
        ORDER BY t.first_id DESC, e.id DESC LIMIT @limit
        """;

    protected override DbConnection OpenWriter()
    {
        var connection = Open();
        using var command = connection.CreateCommand();
        // The log is copied into the database by a timer on its own connection, not in the writer's commits. A log
        // can only start again from its beginning once all of it is copied, which the timer never sees while the
        // writer never pauses: past the limit the writer copies the rest itself, so that the log cannot grow
        // without end. The writer inserts each event's request row itself in the same transaction, so checking
        // that key again for every event only costs a lookup.
        command.CommandText = $"PRAGMA synchronous = {(_fullSync ? "FULL" : "NORMAL")}; PRAGMA wal_autocheckpoint = {_logPages}; "
            + "PRAGMA cache_size = -65536; PRAGMA foreign_keys = OFF; PRAGMA temp_store = MEMORY";
        command.ExecuteNonQuery();
        return connection;
    }

    protected override DbConnection OpenReader() => Open();

    protected override DbTransaction BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    protected override object TimeValue(DateTimeOffset time) => FormatTime(time);

    protected override DateTimeOffset ReadTime(DbDataReader reader, int column) =>
        DateTimeOffset.ParseExact(reader.GetString(column), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>The most events that one insert statement takes; a batch goes in as few statements as this allows.</summary>
    public const int RowsPerInsert = 32;

    private const int ColumnsPerRow = 8;

    // One statement for many rows: SQLite's own cost per statement run is then paid once for them all. The
    // request is ?1 in every row; RETURNING names the rows that were new (a known id inserts nothing).
    private static string InsertSql(int rows)
    {
        var sql = new StringBuilder("INSERT INTO events (request_id, position, event_type, event_id, json, level_id, win, level_time, event_key) VALUES ");
        for (var row = 0; row < rows; row++)
        {
            var p = 2 + (row * ColumnsPerRow);
            sql.Append(row == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture,
                $"(?1, ?{p}, ?{p + 1}, ?{p + 2}, ?{p + 3}, ?{p + 4}, ?{p + 5}, ?{p + 6}, ?{p + 7})");
        }

        return sql.Append(" ON CONFLICT DO NOTHING").ToString();
    }

    private readonly sqlite3_stmt?[] _inserts = new sqlite3_stmt?[RowsPerInsert + 1];
    private sqlite3_stmt? _request;
    private sqlite3_stmt? _range;
    private sqlite3_stmt? _newRows;
    private sqlite3_stmt? _counter;
    private readonly List<(string Type, long First, long Last)> _ranges = [];

    private long InsertRequest(sqlite3 db, IncomingBatch batch)
    {
        if (_request is null)
        {
            Check(db, raw.sqlite3_prepare_v2(db, "INSERT INTO requests (received_at, headers, event_count) VALUES (?1, ?2, ?3)", out var statement));
            _request = statement;
        }

        var request = _request.DangerousGetHandle();
        Span<byte> time = stackalloc byte[32];
        batch.ReceivedAt.UtcDateTime.TryFormat(time, out var timeLength, TimeFormat, CultureInfo.InvariantCulture);
        SqliteNative.BindText(request, 1, time[..timeLength]);
        SqliteNative.BindText(request, 2, batch.HeadersJson);
        SqliteNative.BindInt64(request, 3, batch.Events.Count);
        Run(db, request);
        return SqliteNative.LastInsertRowId(db.DangerousGetHandle());
    }

    // The one statement run for every event goes to SQLite directly: the ADO.NET layer cost more than the insert.
    protected override void InsertBatch(DbConnection writer, IncomingBatch batch, bool[] stored)
    {
        var db = ((SqliteConnection)writer).Handle!;
        var connection = db.DangerousGetHandle();
        var requestId = InsertRequest(db, batch);
        Span<byte> idText = stackalloc byte[36];
        Span<byte> idBytes = stackalloc byte[16];
        for (var start = 0; start < batch.Events.Count; start += RowsPerInsert)
        {
            var rows = Math.Min(RowsPerInsert, batch.Events.Count - start);
            if (_inserts[rows] is null)
            {
                Check(db, raw.sqlite3_prepare_v2(db, InsertSql(rows), out var prepared));
                _inserts[rows] = prepared;
            }

            var insert = _inserts[rows]!.DangerousGetHandle();
            SqliteNative.BindInt64(insert, 1, requestId);
            for (var row = 0; row < rows; row++)
            {
                var position = start + row;
                var received = batch.Events[position];
                var p = 2 + (row * ColumnsPerRow);
                SqliteNative.BindInt64(insert, p, position);
                SqliteNative.BindText(insert, p + 1, received.Type);
                if (received.EventId is { } id)
                {
                    id.TryFormat(idText, out _, "D");
                    SqliteNative.BindText(insert, p + 2, idText);
                    id.TryWriteBytes(idBytes, bigEndian: true, out _);
                    SqliteNative.BindBlob(insert, p + 7, idBytes);
                }
                else
                {
                    SqliteNative.BindNull(insert, p + 2);
                    SqliteNative.BindNull(insert, p + 7);
                }

                SqliteNative.BindText(insert, p + 3, received.Json.Span);
                _ = received.LevelId is { } level ? SqliteNative.BindInt64(insert, p + 4, level) : SqliteNative.BindNull(insert, p + 4);
                _ = received.Win is { } won ? SqliteNative.BindInt64(insert, p + 5, won ? 1 : 0) : SqliteNative.BindNull(insert, p + 5);
                _ = received.LevelTime is { } time ? SqliteNative.BindDouble(insert, p + 6, time) : SqliteNative.BindNull(insert, p + 6);
            }

            Run(db, insert);
            var added = SqliteNative.Changes(connection);
            if (added == rows)
            {
                // Every row was new: they took the row ids after the last one, in order.
                var first = SqliteNative.LastInsertRowId(connection) - rows + 1;
                for (var row = 0; row < rows; row++)
                {
                    stored[start + row] = true;
                    AddToRange(batch.Events[start + row].Type, first + row);
                }
            }
            else if (added > 0)
            {
                FindNewRows(db, start, added, stored, batch);
            }
        }

        if (_range is null)
        {
            Check(db, raw.sqlite3_prepare_v2(db, "INSERT INTO type_ranges (event_type, first_id, last_id) VALUES (?1, ?2, ?3)", out var statement));
            _range = statement;
        }

        var range = _range.DangerousGetHandle();
        foreach (var (type, first, last) in _ranges)
        {
            SqliteNative.BindText(range, 1, type);
            SqliteNative.BindInt64(range, 2, first);
            SqliteNative.BindInt64(range, 3, last);
            Run(db, range);
        }

        _ranges.Clear();
    }

    // A group's counters go straight to SQLite as well: one upsert per key, prepared once.
    protected override void AddCounters(IReadOnlyList<CounterKey> keys, IReadOnlyDictionary<CounterKey, long> deltas)
    {
        var db = ((SqliteConnection)Writer).Handle!;
        if (_counter is null)
        {
            Check(db, raw.sqlite3_prepare_v2(db, "INSERT INTO counters (kind, day, device_type, app_version, k, n) VALUES (?1, ?2, ?3, ?4, ?5, ?6) "
                + "ON CONFLICT (kind, day, device_type, app_version, k) DO UPDATE SET n = counters.n + excluded.n", out var prepared));
            _counter = prepared;
        }

        var counter = _counter.DangerousGetHandle();
        foreach (var key in keys)
        {
            var delta = deltas[key];
            if (delta == 0)
            {
                continue;
            }

            SqliteNative.BindText(counter, 1, key.Kind);
            SqliteNative.BindText(counter, 2, key.Day);
            SqliteNative.BindText(counter, 3, key.DeviceType);
            SqliteNative.BindText(counter, 4, key.AppVersion);
            SqliteNative.BindText(counter, 5, key.Key);
            SqliteNative.BindInt64(counter, 6, delta);
            Run(db, counter);
        }
    }

    // Some ids were known already. This writer alone adds rows, so the new ones are the last rows of the table.
    private void FindNewRows(sqlite3 db, int start, int added, bool[] stored, IncomingBatch batch)
    {
        if (_newRows is null)
        {
            Check(db, raw.sqlite3_prepare_v2(db, "SELECT position, id FROM events ORDER BY id DESC LIMIT ?1", out var prepared));
            _newRows = prepared;
        }

        var query = _newRows.DangerousGetHandle();
        SqliteNative.BindInt64(query, 1, added);
        int result;
        while ((result = SqliteNative.Step(query)) == raw.SQLITE_ROW)
        {
            var position = (int)SqliteNative.ColumnInt64(query, 0);
            if (position < start || position >= batch.Events.Count)
            {
                throw new InvalidOperationException("The events table was written by someone else during a group");
            }

            stored[position] = true;
            AddToRange(batch.Events[position].Type, SqliteNative.ColumnInt64(query, 1));
        }

        SqliteNative.Reset(query);
        if (result != raw.SQLITE_DONE)
        {
            Check(db, result);
        }
    }

    private static void Run(sqlite3 db, IntPtr statement)
    {
        var result = SqliteNative.Step(statement);
        SqliteNative.Reset(statement);
        if (result != raw.SQLITE_DONE)
        {
            Check(db, result);
        }
    }

    // A batch's rows are consecutive, and it holds few types: a range per type stands in for an index entry per event.
    private void AddToRange(string type, long rowId)
    {
        foreach (ref var range in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ranges))
        {
            // The rows come back in no promised order.
            if (string.Equals(range.Type, type, StringComparison.Ordinal))
            {
                range.First = Math.Min(range.First, rowId);
                range.Last = Math.Max(range.Last, rowId);
                return;
            }
        }

        _ranges.Add((type, rowId, rowId));
    }

    protected override void OnWriterClosing()
    {
        for (var i = 0; i < _inserts.Length; i++)
        {
            _inserts[i]?.Dispose();
            _inserts[i] = null;
        }

        _request?.Dispose();
        _request = null;
        _range?.Dispose();
        _range = null;
        _newRows?.Dispose();
        _newRows = null;
        _counter?.Dispose();
        _counter = null;
        _ranges.Clear();
    }

    private static void Check(sqlite3 db, int result)
    {
        if (result != raw.SQLITE_OK && result != raw.SQLITE_DONE)
        {
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), result);
        }
    }

    public override void Dispose()
    {
        _checkpoints.Dispose();
        base.Dispose();
        // Lets the file go (tests delete it); other stores' pools stay.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    // The id's text is what readers see; its 16 bytes, in the UUID's own order (so that time-ordered ids fill the
    // index at its right edge), are what the unique index holds. A database from before the bytes gets them
    // from its texts, in one transaction with the index change, keeping every row as it was; one from before
    // ids gets both columns empty.
    private static void AddIdBytes(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
        var hasEvents = (long)command.ExecuteScalar()! > 0;
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('events') WHERE name = 'event_key'";
        if (!hasEvents || (long)command.ExecuteScalar()! > 0)
        {
            return;
        }

        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('events') WHERE name = 'event_id'";
        var hasIds = (long)command.ExecuteScalar()! > 0;
        using var transaction = connection.BeginTransaction();
        command.Transaction = transaction;
        // Both earlier indexes held an id once, and the collector always stored it in lower case.
        command.CommandText = (hasIds ? "" : "ALTER TABLE events ADD COLUMN event_id TEXT;") + """
            ALTER TABLE events ADD COLUMN event_key BLOB;
            UPDATE events SET event_key = unhex(replace(event_id, '-', '')) WHERE event_id IS NOT NULL;
            DROP INDEX IF EXISTS events_by_id;
            DROP INDEX IF EXISTS events_by_id_bytes;
            CREATE UNIQUE INDEX events_by_key ON events(event_key);
            """;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    // The explorer finds a type's events through the row-id ranges that each batch wrote of it (type_ranges),
    // which cost the writer a row per type and batch instead of an index entry per event. A database from
    // before them gets its ranges from its rows, one per request and type, and loses the index they replace.
    private static void AddTypeRanges(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'type_ranges'";
        if ((long)command.ExecuteScalar()! > 0)
        {
            return;
        }

        using var transaction = connection.BeginTransaction();
        command.Transaction = transaction;
        command.CommandText = """
            CREATE TABLE type_ranges (
                event_type TEXT NOT NULL,
                first_id INTEGER NOT NULL,
                last_id INTEGER NOT NULL,
                PRIMARY KEY (event_type, first_id)) WITHOUT ROWID;
            INSERT INTO type_ranges (event_type, first_id, last_id)
                SELECT event_type, MIN(id), MAX(id) FROM events GROUP BY request_id, event_type;
            DROP INDEX IF EXISTS events_by_type;
            """;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    // A database from before the running totals: its rows are passed through the writer once, in arrival
    // order, so that the dashboard shows them too.
    private void CountStoredRows(SqliteConnection connection)
    {
        using var rows = connection.CreateCommand();
        rows.CommandText = """
            SELECT 0, id, received_at, headers, NULL, NULL, NULL, NULL FROM requests
            UNION ALL
            SELECT 1, id, received_at, installation_id, server_app_key, device_type, app_version, sdk_version FROM pings
            ORDER BY 3, 1, 2
            """;
        using var events = connection.CreateCommand();
        events.CommandText = "SELECT event_type, event_id, json, level_id, win, level_time FROM events WHERE request_id = $request ORDER BY position";
        var request = events.Parameters.Add("$request", SqliteType.Integer);
        var group = new List<PendingWrite>(IngestQueue.MaxGroup);
        using var reader = rows.ExecuteReader();
        while (reader.Read())
        {
            var at = DateTimeOffset.ParseExact(reader.GetString(2), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
            if (reader.GetInt64(0) == 1)
            {
                group.Add(PendingWrite.ForReplay(new PingHeaders(
                    reader.GetString(3), Text(reader, 4), Text(reader, 5) is { } d ? PingHeaders.Dimension(d) : null,
                    Text(reader, 6) is { } v ? PingHeaders.Dimension(v) : null, Text(reader, 7)), at));
            }
            else
            {
                request.Value = reader.GetInt64(1);
                var received = new List<ReceivedEvent>();
                using (var stored = events.ExecuteReader())
                {
                    while (stored.Read())
                    {
                        received.Add(new ReceivedEvent(
                            stored.GetString(0), Text(stored, 1) is { } id ? Guid.Parse(id) : null, InstallationOf(stored.GetString(2)),
                            Encoding.UTF8.GetBytes(stored.GetString(2)),
                            stored.IsDBNull(3) ? null : stored.GetInt64(3), stored.IsDBNull(4) ? null : stored.GetInt64(4) == 1,
                            stored.IsDBNull(5) ? null : stored.GetDouble(5)));
                    }
                }

                var (device, version) = DimensionsOf(reader.GetString(3));
                group.Add(PendingWrite.ForReplay(new IncomingBatch(at, reader.GetString(3), device, version, received)));
            }

            if (group.Count == IngestQueue.MaxGroup)
            {
                Write(group);
                group.Clear();
            }
        }

        if (group.Count > 0)
        {
            Write(group);
        }
    }

    private static string? Text(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    private static string? InstallationOf(string json)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(json);
            return document.RootElement.TryGetProperty("installation_id", out var id) && id.ValueKind == System.Text.Json.JsonValueKind.String
                && id.GetString() is { Length: > 0 } text ? text : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static (string Device, string Version) DimensionsOf(string headersJson)
    {
        string? device = null, version = null;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(headersJson);
            foreach (var header in document.RootElement.EnumerateObject())
            {
                if (header.Name.Equals(PingHeaders.DeviceTypeHeader, StringComparison.OrdinalIgnoreCase))
                {
                    device = header.Value.GetString();
                }
                else if (header.Name.Equals(PingHeaders.AppVersionHeader, StringComparison.OrdinalIgnoreCase))
                {
                    version = header.Value.GetString();
                }
            }
        }
        catch (Exception error) when (error is System.Text.Json.JsonException or InvalidOperationException)
        {
        }

        return (PingHeaders.Dimension(device), PingHeaders.Dimension(version));
    }

    // Passive: it copies what it can without holding up the writer, and skips a turn when the database is busy.
    // While the writer keeps the log growing, the copying goes on with short pauses, so that little is left for
    // the writer when the log reaches its limit; there it stands back a moment for the writer to finish the copy.
    private void Checkpoint()
    {
        var next = IdleCheckpoints;
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            using var reader = command.ExecuteReader();
            if (reader.Read() && !reader.IsDBNull(1))
            {
                var log = reader.GetInt64(1);
                // Busy (-1): the writer is copying at its limit, and the log starts again soon after.
                next = log >= _logPages ? TimeSpan.FromMilliseconds(50) : log >= _logPages / 4 || log < 0 ? TimeSpan.FromMilliseconds(10) : IdleCheckpoints;
            }
        }
        catch (SqliteException)
        {
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        try
        {
            _checkpoints.Change(next, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}

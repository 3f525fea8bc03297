using System.Globalization;
using System.Runtime.InteropServices;
using Dodgeball.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Engine.Storage;

/// <summary>
/// Typed player-preference values (int, float, string) kept in memory and persisted to a SQLite file.
/// Reads are answered from the cache loaded at open and never touch the disk; writes stay in memory until
/// <see cref="Flush"/>, which commits all of them in one transaction, so a kill loses the changes made since
/// the last flush and never half of one. A key holds one type at a time: a set of another type replaces the
/// value, and a get of a type the key does not hold answers the default. Keys are any non-null string, the
/// empty string included. Use it from one thread (the main loop's).
/// </summary>
/// <remarks>
/// The file runs in WAL mode with synchronous=FULL: a commit appends to the log and syncs it once, so a kill
/// or a power cut during a flush leaves the previous commit readable, and a flush that answered
/// <see cref="StoreFlushResult.Written"/> survives a power cut too. The sync is paid once per flush, which the
/// game calls at save points, never per frame. A file that cannot be read as a store is moved aside (never
/// deleted) and the store starts empty. When the file cannot be opened at all (no permission, the folder
/// cannot be made) the store keeps working in memory and every flush tries the file again.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    private const long ApplicationId = 0x44424B56; // "DBKV" in the file header tells our files from others
    private const long SchemaVersion = 1;
    private const int BusyTimeoutSeconds = 2;
    private const int NoCheckpointOnClose = 1006; // SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteMismatch = 20;
    private const int SqliteFormat = 24;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] _sideFileSuffixes = { "-wal", "-shm", "-journal" };

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirtyKeys = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private bool _clearFile;      // every row goes before the dirty keys are written
    private bool _mergeFileRows;  // the file was never read: its rows join the cache under the session's changes
    private bool _disposed;

    private KeyValueStore(string filePath)
    {
        FilePath = filePath;
        _mergeFileRows = true;
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>True when changes made since the last successful flush wait to be written.</summary>
    public bool HasPendingChanges => _clearFile || _dirtyKeys.Count > 0;

    /// <summary>False while the store works in memory only because its file could not be opened.</summary>
    internal bool IsFileOpen => _connection != null;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating the file and its folder when missing. Never
    /// throws because of the file's contents or the disk: faults are logged and the store still answers.
    /// </summary>
    public static KeyValueStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var store = new KeyValueStore(Path.GetFullPath(filePath));
        if (!store.TryAttach(atOpen: true, out var reason))
            Log.Error($"[KeyValueStore] Store file '{store.FilePath}' could not be opened ({reason}); keeping values in memory until it can be written");
        return store;
    }

    /// <summary>
    /// Runs the store's own statements once on a throw-away in-memory database, so that the SQLite
    /// library is loaded and its code compiled before the first real open (a worker can do it at start).
    /// </summary>
    public static void Prepare()
    {
        using var connection = Connect(":memory:");
        PrepareSchema(connection);
        ReadRows(connection);
        Scalar(connection, "PRAGMA synchronous = FULL");
    }

    /// <summary>Whether the key holds a value of any type (pending changes included).</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.ContainsKey(key);
    }

    /// <summary>The key's int, or the default when it holds none or a value of another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out var value) && value.Type == StoredValueType.Int ? value.Int : defaultValue;
    }

    /// <summary>The key's float, or the default when it holds none or a value of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out var value) && value.Type == StoredValueType.Float ? value.Float : defaultValue;
    }

    /// <summary>The key's string, or the default when it holds none or a value of another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out var value) && value.Type == StoredValueType.String ? value.Text! : defaultValue;
    }

    /// <summary>Sets the key to an int (replacing a value of any type) until the next <see cref="Flush"/> persists it.</summary>
    public void SetInt(string key, int value) => Set(key, StoredValue.FromInt(value));

    /// <summary>Any float round-trips bit for bit, except that every NaN reads back as <see cref="float.NaN"/>.</summary>
    public void SetFloat(string key, float value) => Set(key, StoredValue.FromFloat(value));

    /// <summary>Sets the key to a non-null string (replacing a value of any type) until the next <see cref="Flush"/> persists it.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.FromString(value));
    }

    /// <summary>Removes the key; true when it held a value.</summary>
    internal bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var removed = _values.Remove(key);
        // Before the file's rows are merged in, an absent key may still be in the file: record the delete anyway.
        if (removed || _mergeFileRows)
            _dirtyKeys.Add(key);
        return removed;
    }

    /// <summary>Removes every key; the next <see cref="Flush"/> empties the file.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values.Clear();
        _dirtyKeys.Clear();
        _clearFile = true;
    }

    /// <summary>
    /// Writes every change since the last successful flush in one transaction. A failure is logged and
    /// answered with <see cref="StoreFlushResult.Failed"/>; the changes stay pending for the next flush.
    /// </summary>
    public StoreFlushResult Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_connection != null && !File.Exists(FilePath))
        {
            // Removed under us: the cache holds everything the file had, so write all of it to a new file.
            Log.Warning($"[KeyValueStore] Store file '{FilePath}' disappeared; writing every value to a new file");
            CloseConnection(checkpoint: true);
            _clearFile = true;
            foreach (var key in _values.Keys)
                _dirtyKeys.Add(key);
        }
        if (!HasPendingChanges)
            return StoreFlushResult.NothingToWrite;

        string? reason;
        if (_connection == null && !TryAttach(atOpen: false, out reason))
        {
            LogFlushFailure(reason);
            return StoreFlushResult.Failed;
        }
        if (!TryWritePending(_connection!, out reason))
        {
            LogFlushFailure(reason);
            return StoreFlushResult.Failed;
        }
        _dirtyKeys.Clear();
        _clearFile = false;
        return StoreFlushResult.Written;
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (Flush() == StoreFlushResult.Failed)
            Log.Error($"[KeyValueStore] Closing '{FilePath}' with changes that could not be written; they are lost");
        CloseConnection(checkpoint: true);
        _disposed = true;
    }

    /// <summary>Closes without flushing and leaves the files as a killed process would.</summary>
    internal void Abandon()
    {
        if (_disposed)
            return;
        CloseConnection(checkpoint: false);
        _disposed = true;
    }

    internal SqliteConnection? ConnectionForTests => _connection;

    private void Set(string key, in StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        if (existed && slot.SameAs(value))
            return;
        slot = value;
        _dirtyKeys.Add(key);
    }

    private void LogFlushFailure(string reason) =>
        Log.Error($"[KeyValueStore] Flush to '{FilePath}' failed ({reason}); keeping the pending changes for the next flush");

    /// <summary>Opens the file, moving an unreadable one aside once; false with the reason when it cannot be used.</summary>
    private bool TryAttach(bool atOpen, out string reason)
    {
        for (var attempt = 0; ; attempt++)
        {
            SqliteConnection? connection = null;
            try
            {
                var folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                if (Directory.Exists(FilePath))
                    throw new UnreadableStoreException("it is a directory");
                if (!File.Exists(FilePath) && HasSideFiles())
                    throw new UnreadableStoreException("journal files are left without their database");

                connection = Connect(FilePath);
                PrepareSchema(connection);
                var rows = _mergeFileRows ? ReadRows(connection) : null;
                UseWriteAheadLog(connection);

                if (rows != null)
                {
                    foreach (var (key, value) in rows)
                        if (!_clearFile && !_dirtyKeys.Contains(key))
                            _values[key] = value;
                    _mergeFileRows = false;
                }
                _connection = connection;
                reason = "";
                return true;
            }
            catch (Exception e) when (attempt == 0 && IsUnreadableFile(e, out var fault))
            {
                Abort(connection);
                if (!TryMoveAside(fault, atOpen, out reason))
                    return false;
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                Abort(connection);
                reason = Describe(e);
                return false;
            }
        }
    }

    private bool HasSideFiles()
    {
        foreach (var suffix in _sideFileSuffixes)
            if (File.Exists(FilePath + suffix))
                return true;
        return false;
    }

    private bool TryMoveAside(string fault, bool atOpen, out string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; Path.Exists(aside) || Path.Exists(aside + "-wal"); n++)
            aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(FilePath))
                Directory.Move(FilePath, aside);
            else if (File.Exists(FilePath))
                File.Move(FilePath, aside);
            // The log files travel with their database: a fresh file must not replay an old log.
            foreach (var suffix in _sideFileSuffixes)
                if (File.Exists(FilePath + suffix))
                    File.Move(FilePath + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"it could not be read ({fault}) nor moved aside ({Describe(e)})";
            return false;
        }
        var next = atOpen ? "starting empty" : "writing the values in memory to a new file";
        Log.Error($"[KeyValueStore] Store file '{FilePath}' could not be read ({fault}); moved aside to '{aside}', {next}");
        reason = "";
        return true;
    }

    private static SqliteConnection Connect(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // closing must really close the file
            DefaultTimeout = BusyTimeoutSeconds,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    /// <summary>Creates the schema in an empty file, or checks that the file is one of ours.</summary>
    private static void PrepareSchema(SqliteConnection connection)
    {
        var applicationId = (long)Scalar(connection, "PRAGMA application_id")!;
        var version = (long)Scalar(connection, "PRAGMA user_version")!;
        var objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema")!;
        if (applicationId == 0 && version == 0 && objects == 0)
        {
            using var transaction = connection.BeginTransaction();
            using var create = connection.CreateCommand();
            create.Transaction = transaction;
            create.CommandText =
                $"PRAGMA application_id = {ApplicationId}; PRAGMA user_version = {SchemaVersion};" +
                " CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID;";
            create.ExecuteNonQuery();
            transaction.Commit();
            return;
        }
        if (applicationId != ApplicationId)
            throw new UnreadableStoreException($"not a key-value store: application id {applicationId}");
        if (version != SchemaVersion)
            throw new UnreadableStoreException($"unsupported store version {version}");
        var check = Scalar(connection, "PRAGMA quick_check") as string;
        if (check != "ok")
            throw new UnreadableStoreException($"integrity check failed: {check}");
    }

    private static List<(string Key, StoredValue Value)> ReadRows(SqliteConnection connection)
    {
        // Read everything before touching the cache, so that a fault half-way leaves nothing behind.
        var rows = new List<(string, StoredValue)>();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, typeof(key), type, typeof(value), value FROM entries";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetString(1) != "text")
                throw new UnreadableStoreException($"a key is stored as {reader.GetString(1)}");
            var key = reader.GetString(0);
            var type = reader.GetInt64(2);
            var storage = reader.GetString(3);
            StoredValue value;
            if (type == (long)StoredValueType.Int && storage == "integer" && reader.GetInt64(4) is >= int.MinValue and <= int.MaxValue)
                value = StoredValue.FromInt((int)reader.GetInt64(4));
            else if (type == (long)StoredValueType.Float && storage == "real")
                value = StoredValue.FromFloat((float)reader.GetDouble(4));
            else if (type == (long)StoredValueType.Float && storage == "null")
                value = StoredValue.FromFloat(float.NaN); // SQLite keeps no NaN: it is written as NULL
            else if (type == (long)StoredValueType.String && storage == "text")
                value = StoredValue.FromString(reader.GetString(4));
            else
                throw new UnreadableStoreException($"key '{key}' holds a {storage} value under type {type}");
            rows.Add((key, value));
        }
        return rows;
    }

    private void UseWriteAheadLog(SqliteConnection connection)
    {
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"[KeyValueStore] Store file '{FilePath}' cannot use a write-ahead log (journal mode '{mode}'); flushes use a rollback journal");
        Scalar(connection, "PRAGMA synchronous = FULL");
    }

    private bool TryWritePending(SqliteConnection connection, out string reason)
    {
        SqliteTransaction? transaction = null;
        try
        {
            transaction = connection.BeginTransaction();
            if (_clearFile)
            {
                using var clear = connection.CreateCommand();
                clear.Transaction = transaction;
                clear.CommandText = "DELETE FROM entries";
                clear.ExecuteNonQuery();
            }

            using var upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText =
                "INSERT INTO entries (key, type, value) VALUES ($key, $type, $value)" +
                " ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var upsertType = upsert.Parameters.Add("$type", SqliteType.Integer);
            var upsertValue = upsert.Parameters.AddWithValue("$value", DBNull.Value); // storage class follows each value

            using var delete = connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM entries WHERE key = $key";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var key in _dirtyKeys)
            {
                if (!_values.TryGetValue(key, out var value))
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                upsertKey.Value = key;
                upsertType.Value = (long)value.Type;
                upsertValue.Value = value.Type switch
                {
                    StoredValueType.Int => (long)value.Int,
                    StoredValueType.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
                    _ => value.Text!,
                };
                upsert.ExecuteNonQuery();
            }
            transaction.Commit();
            reason = "";
            return true;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            reason = Describe(e);
            try
            {
                transaction?.Dispose(); // rolls back what this flush wrote
            }
            catch (Exception rollback) when (IsStorageFailure(rollback))
            {
                // SQLite has already rolled back after some faults (disk full); nothing more to undo.
            }
            transaction = null;
            return false;
        }
        finally
        {
            transaction?.Dispose();
        }
    }

    private void CloseConnection(bool checkpoint)
    {
        var connection = _connection;
        _connection = null;
        if (checkpoint)
        {
            try
            {
                connection?.Dispose();
            }
            catch (SqliteException e)
            {
                Log.Warning($"[KeyValueStore] Closing '{FilePath}' failed ({Describe(e)})");
            }
        }
        else
        {
            Abort(connection);
        }
    }

    /// <summary>Closes without folding the log into the database, so a faulty file is moved aside untouched.</summary>
    private static void Abort(SqliteConnection? connection)
    {
        if (connection == null)
            return;
        try
        {
            if (connection.Handle != null)
                SQLitePCL.raw.sqlite3_db_config(connection.Handle, NoCheckpointOnClose, 1, out _);
            connection.Dispose();
        }
        catch (SqliteException)
        {
            // The file is being given up; a failed close changes nothing.
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Faults of the file's contents: the file is moved aside. Anything else is the machine's fault.</summary>
    private static bool IsUnreadableFile(Exception e, out string fault)
    {
        fault = Describe(e);
        return e is UnreadableStoreException
            || e is SqliteException { SqliteErrorCode: SqliteError or SqliteCorrupt or SqliteMismatch or SqliteFormat or SqliteNotADatabase };
    }

    private static bool IsStorageFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException;

    private static string Describe(Exception e) =>
        e is SqliteException ? e.Message.TrimEnd('.') : e.Message;

    private sealed class UnreadableStoreException(string message) : Exception(message);
}

using System.Data;
using System.Data.Common;
using System.Globalization;
using Dodgeball.Collector.Dashboard;
using Dodgeball.Collector.Ingest;

namespace Dodgeball.Collector.Storage;

/// <summary>
/// What the SQLite and PostgreSQL stores share: the rows of a group written in one transaction, the
/// running totals kept beside them (daily users, cohorts, level reach, sessions), and the dashboard's
/// reads, which touch only those totals so that they cost the same however many events are stored.
/// </summary>
internal abstract class SqlEventStore : IEventStore
{
    /// <summary>Pings come every ten seconds or so; a longer silence than this ends a session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromSeconds(60);

    /// <summary>A session whose last ping is this recent counts as running.</summary>
    public static readonly TimeSpan ActiveWindow = TimeSpan.FromSeconds(30);

    public const int ListedSessions = 20;

    /// <summary>Levels listed in the funnel; a long game's later levels are counted in <c>moreLevels</c>.</summary>
    public const int ListedLevels = 50;

    private const string StartLevel = "start_level";
    private const string EndLevel = "end_level";

    // What is known to be stored already (an installation's first facts, its active days, the level steps it has
    // made) needs no statement again. Entries join only once their transaction has committed, and the sets are
    // emptied when large; they never change, so another collector's writes cannot make them wrong.
    private const int MaxKnown = 1_000_000;

    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UserFacts> _users = new(StringComparer.Ordinal);
    private readonly HashSet<(string Day, string Installation)> _activeDays = [];
    private readonly HashSet<(long Level, string Installation, string Flag)> _levelSteps = [];
    private readonly Dictionary<string, UserFacts> _newUsers = new(StringComparer.Ordinal);
    private readonly HashSet<(string Day, string Installation)> _newActiveDays = [];
    private readonly HashSet<(long Level, string Installation, string Flag)> _newLevelSteps = [];
    private readonly Dictionary<CounterKey, long> _deltas = [];
    private readonly List<CounterKey> _keys = [];
    private readonly List<(string Kind, string Key, long Delta)> _tallies = [];
    private static readonly string?[] _levelKeys = new string?[1024];
    private bool[] _stored = new bool[64];
    private DbConnection? _writer;
    private DbTransaction? _transaction;

    public abstract string Description { get; }

    /// <summary>The writer's connection, open while a group is written.</summary>
    protected DbConnection Writer => _writer ?? throw new InvalidOperationException("No group is being written");

    public abstract bool CommitWaitsForDisk { get; }

    public static string Day(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public void Write(IReadOnlyList<PendingWrite> group)
    {
        _writer ??= OpenWriter();
        BeforeGroup(_writer, group);
        _transaction = _writer.BeginTransaction();
        try
        {
            InsertGroup(_writer, _transaction, group);
            foreach (var write in group)
            {
                if (write.Batch is { } batch)
                {
                    write.Stored = WriteBatch(batch, write.Replayed);
                }
                else if (write.Ping is { } ping)
                {
                    WritePing(ping, write.ReceivedAt, write.Replayed);
                }
            }

            _keys.Clear();
            _keys.AddRange(_deltas.Keys);
            _keys.Sort();
            AddCounters(_keys, _deltas);

            _transaction.Commit();
            Remember(_users, _newUsers);
            Remember(_activeDays, _newActiveDays);
            Remember(_levelSteps, _newLevelSteps);
        }
        catch
        {
            try
            {
                _transaction.Rollback();
            }
            catch (DbException)
            {
                // A broken connection has rolled back already.
            }

            // The next group starts on a fresh connection.
            CloseWriter();
            throw;
        }
        finally
        {
            _transaction?.Dispose();
            _transaction = null;
            _newUsers.Clear();
            _newActiveDays.Clear();
            _newLevelSteps.Clear();
            _deltas.Clear();
        }
    }

    public CollectorSummary ReadSummary(DashboardFilter filter, DateTimeOffset now)
    {
        using var connection = OpenReader();
        using var transaction = BeginRead(connection);
        var totals = new SummaryTotals();
        using (var daily = Query(connection, transaction, filter, "SELECT kind, day, SUM(n) FROM counters WHERE k = '' AND {0} GROUP BY kind, day"))
        using (var reader = daily.ExecuteReader())
        {
            while (reader.Read())
            {
                totals.AddDaily(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture));
            }
        }

        using (var keyed = Query(connection, transaction, filter, "SELECT kind, k, SUM(n) FROM counters WHERE k <> '' AND {0} GROUP BY kind, k"))
        using (var reader = keyed.ExecuteReader())
        {
            while (reader.Read())
            {
                totals.AddKeyed(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture));
            }
        }

        var sessions = ReadSessions(connection, transaction, filter, now);
        long active;
        using (var command = Query(connection, transaction, filter, "SELECT COUNT(*) FROM sessions WHERE last_ping_ms >= @since AND {0}"))
        {
            Add(command, "@since", (now - ActiveWindow).ToUnixTimeMilliseconds());
            active = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        var devices = new SortedSet<string>(StringComparer.Ordinal);
        var versions = new SortedSet<string>(StringComparer.Ordinal);
        using (var command = Command(connection, transaction,
            $"SELECT device_type, app_version FROM counters WHERE kind = '{CounterKinds.NewUsers}' OR kind = '{CounterKinds.Requests}' GROUP BY device_type, app_version"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                devices.Add(reader.GetString(0));
                versions.Add(reader.GetString(1));
            }
        }

        transaction.Commit();
        return totals.Build(now, filter, sessions, (int)active, [.. devices], [.. versions]);
    }

    public IReadOnlyList<StoredEvent> ReadEvents(string eventType, long? beforeId, int limit)
    {
        using var connection = OpenReader();
        using var command = Command(connection, null, ExplorerSql);
        Add(command, "@type", eventType);
        Add(command, "@before", beforeId ?? long.MaxValue);
        Add(command, "@limit", limit);
        using var reader = command.ExecuteReader();
        var events = new List<StoredEvent>();
        while (reader.Read())
        {
            events.Add(new StoredEvent(reader.GetInt64(0), ReadTime(reader, 1), reader.GetString(2)));
        }

        return events;
    }

    public virtual void Dispose() => CloseWriter();

    private void CloseWriter()
    {
        OnWriterClosing();
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }

        _commands.Clear();
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>A connection for the single writer, with the store's durability settings.</summary>
    protected abstract DbConnection OpenWriter();

    /// <summary>A connection for one read.</summary>
    protected abstract DbConnection OpenReader();

    /// <summary>A read transaction that sees one moment and holds up no writer.</summary>
    protected abstract DbTransaction BeginRead(DbConnection connection);

    /// <summary>Work before a group's transaction, such as making the day partitions its events need.</summary>
    protected virtual void BeforeGroup(DbConnection connection, IReadOnlyList<PendingWrite> group)
    {
    }

    /// <summary>The explorer's query: id, received_at, json of events of type @type with id below @before, newest first, @limit rows.</summary>
    protected abstract string ExplorerSql { get; }

    /// <summary>A statement that holds an installation's sessions against other collectors until commit (@installation), if they can exist.</summary>
    protected virtual string? SessionLockSql => null;

    /// <summary>A time as the dialect stores it in the received_at columns.</summary>
    protected abstract object TimeValue(DateTimeOffset time);

    protected abstract DateTimeOffset ReadTime(DbDataReader reader, int column);

    /// <summary>
    /// Inserts the batch's request row and its events, each event unless its id is stored already; marks in
    /// <paramref name="stored"/> those that were new.
    /// </summary>
    protected abstract void InsertBatch(DbConnection writer, IncomingBatch batch, bool[] stored);

    /// <summary>
    /// Inserts the rows of the group's batches ahead of their totals, where one round trip for them all is
    /// cheaper; <see cref="InsertBatch"/> then only reports what this stored.
    /// </summary>
    protected virtual void InsertGroup(DbConnection writer, DbTransaction transaction, IReadOnlyList<PendingWrite> group)
    {
    }

    /// <summary>Adds the group's deltas to their counters, in the order of <paramref name="keys"/> (sorted).</summary>
    protected virtual void AddCounters(IReadOnlyList<CounterKey> keys, IReadOnlyDictionary<CounterKey, long> deltas)
    {
        foreach (var key in keys)
        {
            var delta = deltas[key];
            if (delta != 0)
            {
                Run("INSERT INTO counters (kind, day, device_type, app_version, k, n) VALUES (@kind, @day, @device, @version, @k, @n) "
                    + "ON CONFLICT (kind, day, device_type, app_version, k) DO UPDATE SET n = counters.n + excluded.n",
                    ("@kind", key.Kind), ("@day", key.Day), ("@device", key.DeviceType), ("@version", key.AppVersion), ("@k", key.Key), ("@n", delta));
            }
        }
    }

    /// <summary>The writer's connection is about to close: statements kept on it must go first.</summary>
    protected virtual void OnWriterClosing()
    {
    }

    /// <summary>Runs a statement of the writer's group (prepared once per connection); returns the rows it changed.</summary>
    protected int Run(string sql, params (string Name, object? Value)[] parameters) => Bind(sql, parameters).ExecuteNonQuery();

    protected DbDataReader Reader(string sql, (string Name, object? Value)[] parameters) => Bind(sql, parameters).ExecuteReader();

    /// <summary>Whether commands should be prepared explicitly (the PostgreSQL driver prepares on its own).</summary>
    protected virtual bool PrepareCommands => true;

    protected static void Add(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        Set(parameter, value);
        command.Parameters.Add(parameter);
    }

    // Nulls are typed: PostgreSQL cannot tell the type of an untyped one in every position.
    private static void Set(DbParameter parameter, object? value)
    {
        parameter.ResetDbType();
        switch (value)
        {
            case TypedNull typed:
                parameter.Value = DBNull.Value;
                parameter.DbType = typed.Type;
                break;
            case null:
                parameter.Value = DBNull.Value;
                parameter.DbType = DbType.String;
                break;
            default:
                parameter.Value = value;
                break;
        }
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    private DbCommand Bind(string sql, (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Command(_writer!, _transaction, sql);
            foreach (var (name, value) in parameters)
            {
                Add(command, name, value);
            }

            if (PrepareCommands)
            {
                command.Transaction = _transaction;
                command.Prepare();
            }

            _commands.Add(sql, command);
            return command;
        }

        command.Transaction = _transaction;
        for (var i = 0; i < parameters.Length; i++)
        {
            Set(command.Parameters[i], parameters[i].Value);
        }

        return command;
    }

    private static void Remember<T>(HashSet<T> known, HashSet<T> added)
    {
        if (known.Count + added.Count > MaxKnown)
        {
            known.Clear();
        }

        known.UnionWith(added);
    }

    private static void Remember(Dictionary<string, UserFacts> known, Dictionary<string, UserFacts> added)
    {
        if (known.Count + added.Count > MaxKnown)
        {
            known.Clear();
        }

        foreach (var (key, value) in added)
        {
            known[key] = value;
        }
    }

    // A replayed batch's rows are stored already: only its totals are counted.
    private int WriteBatch(IncomingBatch batch, bool replayed)
    {
        var day = Day(batch.ReceivedAt);
        Count(CounterKinds.Requests, day, batch.DeviceType, batch.AppVersion, "", 1);
        if (_stored.Length < batch.Events.Count)
        {
            _stored = new bool[batch.Events.Count * 2];
        }

        Array.Clear(_stored);
        if (replayed)
        {
            Array.Fill(_stored, true);
        }
        else
        {
            InsertBatch(_writer!, batch, _stored);
        }

        var stored = 0;
        string? lastInstallation = null;
        _tallies.Clear();
        for (var i = 0; i < batch.Events.Count; i++)
        {
            var received = batch.Events[i];
            if (!_stored[i])
            {
                continue;
            }

            stored++;
            Tally(CounterKinds.Events, received.Type, 1);
            // A batch's events usually share one installation: it is touched once.
            if (received.InstallationId is { } installation && !string.Equals(installation, lastInstallation, StringComparison.Ordinal))
            {
                TouchUser(installation, day, batch.DeviceType, batch.AppVersion);
                lastInstallation = installation;
            }

            if (received.LevelId is { } level && received.Type is StartLevel or EndLevel)
            {
                CountLevel(received, level);
            }
        }

        foreach (var (kind, key, delta) in _tallies)
        {
            Count(kind, day, batch.DeviceType, batch.AppVersion, key, delta);
        }

        return stored;
    }

    // Totals of one batch are gathered by kind and key first: a batch has few of them, and the group's
    // table of totals is keyed by five texts.
    private void Tally(string kind, string key, long delta)
    {
        foreach (ref var tally in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tallies))
        {
            if (string.Equals(tally.Kind, kind, StringComparison.Ordinal) && string.Equals(tally.Key, key, StringComparison.Ordinal))
            {
                tally.Delta += delta;
                return;
            }
        }

        _tallies.Add((kind, key, delta));
    }

    private static string LevelKey(long level) =>
        level >= 0 && level < _levelKeys.Length
            ? _levelKeys[level] ??= level.ToString(CultureInfo.InvariantCulture)
            : level.ToString(CultureInfo.InvariantCulture);

    private void CountLevel(in ReceivedEvent received, long level)
    {
        var key = LevelKey(level);
        var (events, players, flag) = received.Type == StartLevel
            ? (CounterKinds.LevelStarts, CounterKinds.LevelPlayers, "started")
            : received.Win switch
            {
                true => (CounterKinds.LevelWins, CounterKinds.LevelPlayersWon, "won"),
                false => (CounterKinds.LevelLosses, CounterKinds.LevelPlayersLost, "lost"),
                null => (null, null, null),
            };
        if (events is null)
        {
            return;
        }

        Tally(events, key, 1);
        if (received.InstallationId is not { } installation)
        {
            return;
        }

        var step = (level, installation, flag!);
        if (_levelSteps.Contains(step) || !_newLevelSteps.Add(step))
        {
            return;
        }

        // Changes a row only the first time: inserted with the flag, or the flag set where it was not.
        if (Run($"INSERT INTO level_players (level_id, installation_id, started, won, lost) VALUES (@level, @installation, @started, @won, @lost) "
                + $"ON CONFLICT (level_id, installation_id) DO UPDATE SET {flag} = 1 WHERE level_players.{flag} = 0",
                ("@level", level), ("@installation", installation), ("@started", flag == "started" ? 1 : 0), ("@won", flag == "won" ? 1 : 0),
                ("@lost", flag == "lost" ? 1 : 0)) == 1)
        {
            Tally(players!, key, 1);
        }
    }

    private void WritePing(PingHeaders ping, DateTimeOffset receivedAt, bool replayed)
    {
        if (!replayed)
        {
            Run("INSERT INTO pings (received_at, installation_id, server_app_key, device_type, app_version, sdk_version) "
                + "VALUES (@at, @installation, @key, @device, @version, @sdk)",
                ("@at", TimeValue(receivedAt)), ("@installation", ping.InstallationId), ("@key", ping.ServerAppKey),
                ("@device", ping.DeviceType), ("@version", ping.AppVersion), ("@sdk", ping.SdkVersion));
        }

        var day = Day(receivedAt);
        var device = ping.DeviceType ?? "";
        var version = ping.AppVersion ?? "";
        Count(CounterKinds.Pings, day, device, version, "", 1);
        TouchUser(ping.InstallationId, day, device, version);
        ExtendSession(ping.InstallationId, receivedAt.ToUnixTimeMilliseconds(), day, device, version);
    }

    // The installation's first day, device and version decide its cohort; its activity on a day counts once.
    private void TouchUser(string installation, string day, string device, string version)
    {
        if (!_users.TryGetValue(installation, out var user) && !_newUsers.TryGetValue(installation, out user))
        {
            if (Run("INSERT INTO users (installation_id, first_day, device_type, app_version) VALUES (@installation, @day, @device, @version) "
                    + "ON CONFLICT (installation_id) DO NOTHING",
                    ("@installation", installation), ("@day", day), ("@device", device), ("@version", version)) == 1)
            {
                Count(CounterKinds.NewUsers, day, device, version, "", 1);
            }

            using var reader = Bind("SELECT first_day, device_type, app_version FROM users WHERE installation_id = @installation",
                [("@installation", installation)]).ExecuteReader();
            reader.Read();
            user = new UserFacts(reader.GetString(0), reader.GetString(1), reader.GetString(2));
            _newUsers.Add(installation, user);
        }

        if (_activeDays.Contains((day, installation))
            || !_newActiveDays.Add((day, installation))
            || Run("INSERT INTO user_days (day, installation_id) VALUES (@day, @installation) ON CONFLICT (day, installation_id) DO NOTHING",
                ("@day", day), ("@installation", installation)) != 1)
        {
            return;
        }

        Count(CounterKinds.Users, day, device, version, "", 1);
        var after = DayNumber(day) - DayNumber(user.FirstDay);
        if (after is 1 or 7)
        {
            Count(after == 1 ? CounterKinds.Day1 : CounterKinds.Day7, user.FirstDay, user.DeviceType, user.AppVersion, "", 1);
        }
    }

    private void ExtendSession(string installation, long at, string day, string device, string version)
    {
        if (SessionLockSql is { } lockSql)
        {
            Run(lockSql, ("@installation", installation));
        }

        long id = 0, start = 0, last = 0;
        string? sessionDay = null, sessionDevice = null, sessionVersion = null;
        using (var reader = Bind(
            "SELECT id, started_ms, last_ping_ms, day, device_type, app_version FROM sessions WHERE installation_id = @installation "
            + "ORDER BY last_ping_ms DESC LIMIT 1", [("@installation", installation)]).ExecuteReader())
        {
            if (reader.Read())
            {
                (id, start, last) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
                (sessionDay, sessionDevice, sessionVersion) = (reader.GetString(3), reader.GetString(4), reader.GetString(5));
            }
        }

        var gap = (long)SessionGap.TotalMilliseconds;
        // A ping that arrives a little out of order (two collectors) still belongs to its session.
        if (sessionDay is not null && at - last <= gap && start - at <= gap)
        {
            var (newStart, newLast) = (Math.Min(start, at), Math.Max(last, at));
            Run("UPDATE sessions SET started_ms = @start, last_ping_ms = @last, pings = pings + 1 WHERE id = @id",
                ("@start", newStart), ("@last", newLast), ("@id", id));
            Count(CounterKinds.SessionMilliseconds, sessionDay, sessionDevice!, sessionVersion!, "", (newLast - newStart) - (last - start));
            var (before, after) = (SessionLengths.Bucket(last - start), SessionLengths.Bucket(newLast - newStart));
            if (before != after)
            {
                Count(CounterKinds.SessionBuckets, sessionDay, sessionDevice!, sessionVersion!, before.ToString(CultureInfo.InvariantCulture), -1);
                Count(CounterKinds.SessionBuckets, sessionDay, sessionDevice!, sessionVersion!, after.ToString(CultureInfo.InvariantCulture), 1);
            }

            return;
        }

        Run("INSERT INTO sessions (installation_id, day, device_type, app_version, started_ms, last_ping_ms, pings) "
            + "VALUES (@installation, @day, @device, @version, @at, @at, 1)",
            ("@installation", installation), ("@day", day), ("@device", device), ("@version", version), ("@at", at));
        Count(CounterKinds.Sessions, day, device, version, "", 1);
        Count(CounterKinds.SessionBuckets, day, device, version, "0", 1);
    }

    private void Count(string kind, string day, string device, string version, string key, long delta)
    {
        ref var total = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_deltas, new CounterKey(kind, day, device, version, key), out _);
        total += delta;
    }

    private static long DayStart(string day) =>
        new DateTimeOffset(DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static int DayNumber(string day) =>
        DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).DayNumber;

    // {0} in the text becomes the filter's conditions on day, device_type and app_version.
    private static DbCommand Query(DbConnection connection, DbTransaction transaction, DashboardFilter filter, string sql)
    {
        var conditions = "day >= @from AND day <= @to";
        if (filter.DeviceType is not null)
        {
            conditions += " AND device_type = @device";
        }

        if (filter.AppVersion is not null)
        {
            conditions += " AND app_version = @version";
        }

        var command = Command(connection, transaction, string.Format(CultureInfo.InvariantCulture, sql, conditions));
        Add(command, "@from", filter.From ?? "0000-00-00");
        Add(command, "@to", filter.To ?? "9999-99-99");
        if (filter.DeviceType is not null)
        {
            Add(command, "@device", filter.DeviceType);
        }

        if (filter.AppVersion is not null)
        {
            Add(command, "@version", filter.AppVersion);
        }

        return command;
    }

    private static List<SessionSummary> ReadSessions(DbConnection connection, DbTransaction transaction, DashboardFilter filter, DateTimeOffset now)
    {
        // Newest first by start, bounded by the days too, so that the start index is walked from the range's end.
        using var command = Query(connection, transaction, filter,
            "SELECT installation_id, device_type, app_version, started_ms, last_ping_ms, pings FROM sessions "
            + "WHERE started_ms >= @first AND started_ms < @end AND {0} "
            + $"ORDER BY started_ms DESC LIMIT {ListedSessions}");
        Add(command, "@first", filter.From is { } from ? DayStart(from) : long.MinValue);
        Add(command, "@end", filter.To is { } to ? DayStart(to) + 86_400_000L : long.MaxValue);
        using var reader = command.ExecuteReader();
        var sessions = new List<SessionSummary>();
        while (reader.Read())
        {
            var start = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3));
            var last = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4));
            sessions.Add(new SessionSummary(
                reader.GetString(0), NullIfEmpty(reader.GetString(1)), NullIfEmpty(reader.GetString(2)),
                start, last, (last - start).TotalSeconds, Convert.ToInt32(reader.GetValue(5), CultureInfo.InvariantCulture), now - last <= ActiveWindow));
        }

        return sessions;
    }

    private static string? NullIfEmpty(string text) => text.Length == 0 ? null : text;

    /// <summary>A null of a given column type.</summary>
    protected sealed record TypedNull(DbType Type)
    {
        public static readonly TypedNull Int64 = new(DbType.Int64);
        public static readonly TypedNull Double = new(DbType.Double);
        public static readonly TypedNull Boolean = new(DbType.Boolean);
        public static readonly TypedNull Guid = new(DbType.Guid);
    }

    private readonly record struct UserFacts(string FirstDay, string DeviceType, string AppVersion);
}

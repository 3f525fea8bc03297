/*
 * Sums counter rows in memory and shapes the sums into one CollectorSummary. AddDaily takes rows
 * keyed by day and AddKeyed takes rows keyed by event type, session-length bucket or level; both
 * add to what is already there, so rows may come in any order and repeat a key. Build only reads
 * those sums, so it belongs after the last row, and it passes the sessions, active count, devices
 * and versions through as given. Nothing here locks, so one instance serves one caller at a time.
 */
using System.Globalization;
using Dodgeball.Collector.Dashboard;

namespace Dodgeball.Collector.Storage;

/// <summary>Folds the counter rows of one filter into the dashboard's summary.</summary>
internal sealed class SummaryTotals
{
    private readonly Dictionary<string, long> _totals = new(StringComparer.Ordinal);
    /// <summary>
    /// Build parses these keys as yyyy-MM-dd, a form whose ordinal order is also date order, so the
    /// days come out oldest first.
    /// </summary>
    private readonly SortedDictionary<string, long[]> _days = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _eventTypes = new(StringComparer.Ordinal);
    private readonly SortedDictionary<long, long[]> _levels = [];
    private readonly long[] _buckets = new long[SessionLengths.Labels.Length];

    // Columns of a day's row and of a level's row.
    private const int Users = 0, NewUsers = 1, Day1 = 2, Day7 = 3, Sessions = 4;
    private const int Starts = 0, Wins = 1, Losses = 2, Players = 3, PlayersWon = 4, PlayersLost = 5;

    public void AddDaily(string kind, string day, long n)
    {
        // Every kind is totalled, even one without a day column: Build reads requests, pings and
        // session milliseconds from here alone.
        _totals[kind] = _totals.GetValueOrDefault(kind) + n;
        var column = kind switch
        {
            CounterKinds.Users => Users,
            CounterKinds.NewUsers => NewUsers,
            CounterKinds.Day1 => Day1,
            CounterKinds.Day7 => Day7,
            CounterKinds.Sessions => Sessions,
            _ => -1,
        };
        if (column >= 0)
        {
            if (!_days.TryGetValue(day, out var row))
            {
                _days.Add(day, row = new long[5]);
            }

            row[column] += n;
        }
    }

    public void AddKeyed(string kind, string key, long n)
    {
        switch (kind)
        {
            case CounterKinds.Events:
                _eventTypes[key] = _eventTypes.GetValueOrDefault(key) + n;
                return;
            case CounterKinds.SessionBuckets:
                // NumberStyles.None refuses a sign, so a parsed bucket cannot be negative and only
                // the upper bound needs a test. Other keys are dropped.
                if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var bucket) && bucket < _buckets.Length)
                {
                    _buckets[bucket] += n;
                }

                return;
        }

        var column = kind switch
        {
            CounterKinds.LevelStarts => Starts,
            CounterKinds.LevelWins => Wins,
            CounterKinds.LevelLosses => Losses,
            CounterKinds.LevelPlayers => Players,
            CounterKinds.LevelPlayersWon => PlayersWon,
            CounterKinds.LevelPlayersLost => PlayersLost,
            _ => -1,
        };
        // A key that is not a whole number is dropped; a leading minus is accepted, and such
        // levels sort first.
        if (column >= 0 && long.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
        {
            if (!_levels.TryGetValue(level, out var row))
            {
                _levels.Add(level, row = new long[6]);
            }

            row[column] += n;
        }
    }

    public CollectorSummary Build(
        DateTimeOffset now, DashboardFilter filter, IReadOnlyList<SessionSummary> sessions, int active,
        IReadOnlyList<string> devices, IReadOnlyList<string> versions)
    {
        var eventTypes = new List<EventTypeCount>(_eventTypes.Count);
        var events = 0L;
        foreach (var (type, count) in _eventTypes)
        {
            eventTypes.Add(new EventTypeCount(type, count));
            events += count;
        }

        // Largest count first; equal counts fall back to the ordinal name, which keeps the order
        // stable between calls.
        eventTypes.Sort((a, b) => a.Count != b.Count ? b.Count.CompareTo(a.Count) : string.CompareOrdinal(a.Type, b.Type));

        var funnel = new List<LevelFunnelRow>(Math.Min(_levels.Count, SqlEventStore.ListedLevels));
        long[]? previous = null;
        foreach (var (level, row) in _levels)
        {
            if (funnel.Count == SqlEventStore.ListedLevels)
            {
                break;
            }

            // A row's drop-off is known only once the next level is reached: 200 players followed
            // by 150 gives 1 - 150/200 = 0.25. It is negative if the next level has more players,
            // and null after a level with none. The last listed row keeps null, even when the
            // limit cut off further levels.
            if (previous is not null && funnel.Count > 0)
            {
                funnel[^1] = funnel[^1] with { DropOff = previous[Players] > 0 ? 1.0 - ((double)row[Players] / previous[Players]) : null };
            }

            funnel.Add(new LevelFunnelRow(level, row[Starts], row[Wins], row[Losses], row[Players], row[PlayersWon], row[PlayersLost], null));
            previous = row;
        }

        var today = DateOnly.FromDateTime(now.UtcDateTime).DayNumber;
        var days = new List<DayRow>(_days.Count);
        var retention = new List<CohortRow>();
        foreach (var (day, row) in _days)
        {
            days.Add(new DayRow(day, row[Users], row[NewUsers], row[Sessions]));
            if (row[NewUsers] > 0)
            {
                var number = DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).DayNumber;
                // The two flags tell whether the return day has come in UTC, so a zero can be told
                // from "too early": a cohort of day number 100 gets them from 101 and 107.
                retention.Add(new CohortRow(day, row[NewUsers], row[Day1], row[Day7], today >= number + 1, today >= number + 7));
            }
        }

        var buckets = new List<LengthBucket>(_buckets.Length);
        for (var i = 0; i < _buckets.Length; i++)
        {
            buckets.Add(new LengthBucket(SessionLengths.Labels[i], _buckets[i]));
        }

        var sessionCount = _totals.GetValueOrDefault(CounterKinds.Sessions);
        // Dividing by 1000.0 first keeps the average fractional: 90000 ms over 4 sessions is 22.5
        // seconds. Without sessions it is 0.
        return new CollectorSummary(
            now,
            filter,
            _totals.GetValueOrDefault(CounterKinds.Requests),
            events,
            _totals.GetValueOrDefault(CounterKinds.Pings),
            _totals.GetValueOrDefault(CounterKinds.NewUsers),
            sessionCount,
            active,
            sessionCount > 0 ? _totals.GetValueOrDefault(CounterKinds.SessionMilliseconds) / 1000.0 / sessionCount : 0,
            sessions,
            eventTypes,
            funnel,
            Math.Max(0, _levels.Count - funnel.Count),
            days,
            retention,
            buckets,
            devices,
            versions);
    }
}

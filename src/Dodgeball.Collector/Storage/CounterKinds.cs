namespace Dodgeball.Collector.Storage;

/// <summary>The kinds of running totals, as stored in the counters table.</summary>
internal static class CounterKinds
{
    public const string Requests = "requests";
    public const string Events = "events";
    public const string Pings = "pings";

    /// <summary>Distinct installations active on the day.</summary>
    public const string Users = "users";

    /// <summary>Installations first seen on the day (the day's cohort), and those of the cohort back one and seven days later.</summary>
    public const string NewUsers = "new_users";
    public const string Day1 = "d1";
    public const string Day7 = "d7";

    /// <summary>Level events, keyed by level.</summary>
    public const string LevelStarts = "level_starts";
    public const string LevelWins = "level_wins";
    public const string LevelLosses = "level_losses";

    /// <summary>Installations that started, won or lost a level, counted on the day they first did.</summary>
    public const string LevelPlayers = "level_players";
    public const string LevelPlayersWon = "level_players_won";
    public const string LevelPlayersLost = "level_players_lost";

    /// <summary>Sessions by their start day, their summed length in milliseconds, and sessions per length bucket.</summary>
    public const string Sessions = "sessions";
    public const string SessionMilliseconds = "session_ms";
    public const string SessionBuckets = "session_bucket";
}

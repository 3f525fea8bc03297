namespace Dodgeball.Collector.Dashboard;

/// <summary>
/// One level: how often it was started, won and lost; how many players started, won and lost it; and the share
/// of its players who did not start the next level (null for the last level listed).
/// </summary>
internal sealed record LevelFunnelRow(
    long Level, long Starts, long Wins, long Losses, long Players, long PlayersWon, long PlayersLost, double? DropOff);

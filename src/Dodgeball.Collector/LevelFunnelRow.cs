namespace Dodgeball.Collector;

/// <summary>How often one level was started, won and lost.</summary>
internal sealed record LevelFunnelRow(long Level, long Starts, long Wins, long Losses);

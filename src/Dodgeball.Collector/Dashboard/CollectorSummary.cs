namespace Dodgeball.Collector.Dashboard;

/// <summary>What the dashboard shows for one filter; served as JSON by <c>/api/summary</c>.</summary>
internal sealed record CollectorSummary(
    DateTimeOffset GeneratedAt,
    DashboardFilter Filter,
    long Requests,
    long Events,
    long Pings,
    long NewUsers,
    long SessionCount,
    int ActiveSessions,
    double MeanSessionSeconds,
    IReadOnlyList<SessionSummary> Sessions,
    IReadOnlyList<EventTypeCount> EventsByType,
    IReadOnlyList<LevelFunnelRow> Funnel,
    int MoreLevels,
    IReadOnlyList<DayRow> Days,
    IReadOnlyList<CohortRow> Retention,
    IReadOnlyList<LengthBucket> SessionLengths,
    IReadOnlyList<string> Devices,
    IReadOnlyList<string> Versions);

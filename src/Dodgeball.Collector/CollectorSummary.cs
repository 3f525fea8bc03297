namespace Dodgeball.Collector;

/// <summary>What the dashboard shows; served as JSON by <c>/api/summary</c>.</summary>
internal sealed record CollectorSummary(
    DateTimeOffset GeneratedAt,
    long Requests,
    long Events,
    long Pings,
    int SessionCount,
    int ActiveSessions,
    IReadOnlyList<SessionSummary> Sessions,
    IReadOnlyList<EventTypeCount> EventsByType,
    IReadOnlyList<LevelFunnelRow> Funnel);

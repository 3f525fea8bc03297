namespace Dodgeball.Collector.Dashboard;

/// <summary>One run of pings from one installation with no gap longer than the session gap.</summary>
internal sealed record SessionSummary(
    string InstallationId,
    string? DeviceType,
    string? AppVersion,
    DateTimeOffset Start,
    DateTimeOffset LastPing,
    double DurationSeconds,
    int Pings,
    bool Active);

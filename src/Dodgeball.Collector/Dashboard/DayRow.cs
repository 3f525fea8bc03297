namespace Dodgeball.Collector.Dashboard;

/// <summary>One day (UTC): distinct active installations, new ones, and sessions begun.</summary>
internal sealed record DayRow(string Day, long Users, long NewUsers, long Sessions);

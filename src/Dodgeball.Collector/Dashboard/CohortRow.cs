namespace Dodgeball.Collector.Dashboard;

/// <summary>
/// The installations first seen on one day and how many came back one and seven days later; a day that has
/// not come yet is not due, so its zero is not read as a loss.
/// </summary>
internal sealed record CohortRow(string Day, long Users, long Day1, long Day7, bool Day1Due, bool Day7Due);

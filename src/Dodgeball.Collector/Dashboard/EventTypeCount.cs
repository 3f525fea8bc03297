/*
 * Pairs an event type with the number of events counted under it.
 */
namespace Dodgeball.Collector.Dashboard;

internal sealed record EventTypeCount(string Type, long Count);

/*
 * Pairs an event type with its count, compared by value.
 */
namespace Dodgeball.Collector;

internal sealed record EventTypeCount(string Type, long Count);

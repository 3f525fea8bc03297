/*
 * Holds how many sessions fall under one labelled range of lengths.
 */
namespace Dodgeball.Collector.Dashboard;

internal sealed record LengthBucket(string Label, long Sessions);

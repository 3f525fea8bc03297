namespace Dodgeball.Collector.Storage;

/// <summary>One stored event as the explorer lists it: its row id (the paging cursor), arrival time and JSON as received.</summary>
internal sealed record StoredEvent(long Id, DateTimeOffset ReceivedAt, string Json);

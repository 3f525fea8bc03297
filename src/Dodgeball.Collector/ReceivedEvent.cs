namespace Dodgeball.Collector;

/// <summary>
/// One event of an accepted batch: its type, its id (null from senders older than ids), its JSON text as
/// received, and the level fields of its value.
/// </summary>
internal readonly record struct ReceivedEvent(string Type, string? EventId, string Json, long? LevelId, bool? Win, double? LevelTime);

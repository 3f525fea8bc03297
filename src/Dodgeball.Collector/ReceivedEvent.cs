namespace Dodgeball.Collector;

/// <summary>
/// One event of an accepted batch: its type, its id (null from senders older than ids), the installation that
/// sent it (when it says), its JSON text as received, and the level fields of its value.
/// </summary>
internal readonly record struct ReceivedEvent(
    string Type, string? EventId, string? InstallationId, string Json, long? LevelId, bool? Win, double? LevelTime);

namespace Dodgeball.Collector;

/// <summary>
/// One event of an accepted batch: its type, its id (null from senders older than ids), the installation that
/// sent it (when it says), its JSON as received (UTF-8), and the level fields of its value.
/// </summary>
internal readonly record struct ReceivedEvent(
    string Type, Guid? EventId, string? InstallationId, ReadOnlyMemory<byte> Json, long? LevelId, bool? Win, double? LevelTime);

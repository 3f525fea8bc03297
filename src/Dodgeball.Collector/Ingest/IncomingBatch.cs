namespace Dodgeball.Collector.Ingest;

/// <summary>An accepted batch on its way to the store, with the request facts that the totals are kept by.</summary>
internal sealed record IncomingBatch(
    DateTimeOffset ReceivedAt, string HeadersJson, string DeviceType, string AppVersion, IReadOnlyList<ReceivedEvent> Events);

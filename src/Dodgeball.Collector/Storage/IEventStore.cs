using Dodgeball.Collector.Dashboard;
using Dodgeball.Collector.Ingest;

namespace Dodgeball.Collector.Storage;

/// <summary>Where accepted batches and pings are kept, with the running totals the dashboard reads.</summary>
internal interface IEventStore : IDisposable
{
    /// <summary>What the store is, for the start-up line; never holds a password.</summary>
    string Description { get; }

    /// <summary>
    /// Whether each commit waits for a flush to the disk (or the database server's), so that the writer should
    /// take all that has gathered rather than half of it.
    /// </summary>
    bool CommitWaitsForDisk { get; }

    /// <summary>
    /// Writes every batch and ping of the group in one transaction, with their totals, and sets each one's
    /// result; throws when the group could not be made durable (then nothing of it is kept).
    /// </summary>
    void Write(IReadOnlyList<PendingWrite> group);

    CollectorSummary ReadSummary(DashboardFilter filter, DateTimeOffset now);

    /// <summary>The latest stored events of one type, newest first, older than <paramref name="beforeId"/> when given.</summary>
    IReadOnlyList<StoredEvent> ReadEvents(string eventType, long? beforeId, int limit);
}

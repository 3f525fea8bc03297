namespace Dodgeball.Collector.Ingest;

/// <summary>One batch or ping waiting for the writer; its request is answered when <see cref="Done"/> completes.</summary>
internal sealed class PendingWrite
{
    private readonly TaskCompletionSource<int> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PendingWrite(IncomingBatch? batch, PingHeaders? ping, DateTimeOffset receivedAt, bool replayed = false)
    {
        Batch = batch;
        Ping = ping;
        ReceivedAt = receivedAt;
        Replayed = replayed;
    }

    /// <summary>Rows stored before the running totals existed, passed through once more to count them.</summary>
    public bool Replayed { get; }

    public IncomingBatch? Batch { get; }

    public PingHeaders? Ping { get; }

    public DateTimeOffset ReceivedAt { get; }

    /// <summary>Set by the store: for a batch, how many of its events were new.</summary>
    public int Stored { get; set; }

    /// <summary>Completes with <see cref="Stored"/> once the write is durable, or fails when it could not be.</summary>
    public Task<int> Done => _done.Task;

    public static PendingWrite ForBatch(IncomingBatch batch) => new(batch, null, batch.ReceivedAt);

    public static PendingWrite ForPing(PingHeaders ping, DateTimeOffset receivedAt) => new(null, ping, receivedAt);

    public static PendingWrite ForReplay(IncomingBatch batch) => new(batch, null, batch.ReceivedAt, replayed: true);

    public static PendingWrite ForReplay(PingHeaders ping, DateTimeOffset receivedAt) => new(null, ping, receivedAt, replayed: true);

    public void Complete() => _done.TrySetResult(Stored);

    public void Fail(Exception error) => _done.TrySetException(error);
}

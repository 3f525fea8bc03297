namespace Dodgeball.Collector.Ingest;

/// <summary>One batch or ping waiting for the writer; its request is answered when <see cref="Done"/> completes.</summary>
internal sealed class PendingWrite
{
    private readonly TaskCompletionSource<int> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PendingWrite(IncomingBatch? batch, PingHeaders? ping, DateTimeOffset receivedAt)
    {
        Batch = batch;
        Ping = ping;
        ReceivedAt = receivedAt;
    }

    public IncomingBatch? Batch { get; }

    public PingHeaders? Ping { get; }

    public DateTimeOffset ReceivedAt { get; }

    /// <summary>Set by the store: for a batch, how many of its events were new.</summary>
    public int Stored { get; set; }

    /// <summary>Completes with <see cref="Stored"/> once the write is durable, or fails when it could not be.</summary>
    public Task<int> Done => _done.Task;

    public static PendingWrite ForBatch(IncomingBatch batch) => new(batch, null, batch.ReceivedAt);

    public static PendingWrite ForPing(PingHeaders ping, DateTimeOffset receivedAt) => new(null, ping, receivedAt);

    public void Complete() => _done.TrySetResult(Stored);

    public void Fail(Exception error) => _done.TrySetException(error);
}

using System.Threading.Channels;
using Dodgeball.Collector.Storage;

namespace Dodgeball.Collector.Ingest;

/// <summary>
/// The bounded queue between the requests and the store: one writer takes whatever has gathered and commits
/// it in one transaction (a group commit), then answers each request. A full queue refuses at once, so that a
/// flood meets a quick 503 instead of a growing wait.
/// </summary>
internal sealed class IngestQueue : IHostedService, IDisposable
{
    /// <summary>The most batches and pings that one transaction takes.</summary>
    public const int MaxGroup = 512;

    /// <summary>A group takes half of what is waiting, but at least this many (unless a commit waits for the disk).</summary>
    public const int MinGroup = 16;

    private readonly Channel<PendingWrite> _channel;
    private readonly IEventStore _store;
    private readonly ILogger<IngestQueue> _logger;
    private readonly List<PendingWrite> _group = new(MaxGroup);
    private Task? _writer;

    public IngestQueue(IEventStore store, int capacity, ILogger<IngestQueue> logger)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _store = store;
        _logger = logger;
        _channel = Channel.CreateBounded<PendingWrite>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Queues a write; false when the queue is full (or closing) and the request should come back later.</summary>
    public bool TryEnqueue(PendingWrite write) => _channel.Writer.TryWrite(write);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    /// <summary>Takes no more writes and finishes those already queued, so that no queued request is left unanswered.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _channel.Writer.TryComplete();
        if (_writer is not null)
        {
            await _writer.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public void Dispose() => _channel.Writer.TryComplete();

    private void WriteLoop()
    {
        var reader = _channel.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            // Taking everything that gathered answers it all at once, and its senders come back together while
            // the writer waits for them: half of it, answered sooner, keeps requests arriving while the rest is
            // written. A backlog still goes in large groups. Where a commit waits for the disk, fewer commits win.
            _group.Clear();
            var take = _store.CommitWaitsForDisk ? MaxGroup : Math.Clamp(reader.Count / 2, MinGroup, MaxGroup);
            while (_group.Count < take && reader.TryRead(out var write))
            {
                _group.Add(write);
            }

            WriteGroup();
        }
    }

    private void WriteGroup()
    {
        try
        {
            _store.Write(_group);
            foreach (var write in _group)
            {
                write.Complete();
            }

            return;
        }
        catch (Exception error) when (_group.Count > 1)
        {
            // One bad write, or a deadlock between collectors, must not fail the rest: each goes alone.
            _logger.LogWarning("A group of {Count} writes failed ({Message}); writing them one by one", _group.Count, error.Message);
        }
        catch (Exception error)
        {
            _logger.LogError("Could not store a write: {Message}", error.Message);
            _group[0].Fail(error);
            return;
        }

        var one = new PendingWrite[1];
        foreach (var write in _group)
        {
            one[0] = write;
            try
            {
                _store.Write(one);
                write.Complete();
            }
            catch (Exception error)
            {
                _logger.LogError("Could not store a write: {Message}", error.Message);
                write.Fail(error);
            }
        }
    }
}

/*
 * Checks how IngestQueue groups a backlog, using a store whose Write blocks until the test lets it
 * go. The test enqueues one write, waits until the store has been entered with it, and enqueues
 * the backlog behind it. It then releases the store and waits for the Done task of every write.
 * The groups the store recorded are compared with the enqueued order, the size cap and an upper
 * bound on their number.
 */
using Dodgeball.Collector.Dashboard;
using Dodgeball.Collector.Ingest;
using Dodgeball.Collector.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dodgeball.Collector.Tests;

public class IngestQueueTests
{
    // Holds the first group until released, so that a backlog gathers behind it; records every group in order.
    private sealed class HeldStore(bool commitWaitsForDisk) : IEventStore
    {
        public readonly ManualResetEventSlim Entered = new();
        public readonly ManualResetEventSlim Release = new();
        public readonly List<PendingWrite[]> Groups = [];

        public string Description => "held";

        public bool CommitWaitsForDisk => commitWaitsForDisk;

        public void Write(IReadOnlyList<PendingWrite> group)
        {
            Entered.Set();
            // Gives up after 30 seconds, so a test that fails before the release does not block
            // the writer for good. Once set, the event stays set and later groups pass straight
            // through.
            Release.Wait(TimeSpan.FromSeconds(30));
            lock (Groups)
            {
                Groups.Add([.. group]);
            }
        }

        public CollectorSummary ReadSummary(DashboardFilter filter, DateTimeOffset now) => throw new NotSupportedException();

        public IReadOnlyList<StoredEvent> ReadEvents(string eventType, long? beforeId, int limit) => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    [Theory]
    [InlineData(40, false)]
    [InlineData(1500, false)]
    [InlineData(40, true)]
    [InlineData(1500, true)]
    public async Task A_backlog_is_written_in_order_in_few_groups_none_over_the_cap_and_every_write_is_answered(int backlog, bool commitWaitsForDisk)
    {
        using var store = new HeldStore(commitWaitsForDisk);
        using var queue = new IngestQueue(store, backlog + 1, NullLogger<IngestQueue>.Instance);
        await queue.StartAsync(CancellationToken.None);
        var writes = new List<PendingWrite>();
        for (var i = 0; i <= backlog; i++)
        {
            var write = PendingWrite.ForPing(new PingHeaders("installation-" + i, null, null, null, null), DateTimeOffset.UnixEpoch);
            writes.Add(write);
            Assert.True(queue.TryEnqueue(write));
            if (i == 0)
            {
                // Only the first write is waited for: once Write has been entered, the first group
                // is fixed, and everything enqueued later gathers behind it.
                Assert.True(store.Entered.Wait(TimeSpan.FromSeconds(30)));
            }
        }

        store.Release.Set();
        await Task.WhenAll(writes.Select(w => w.Done)).WaitAsync(TimeSpan.FromSeconds(30));
        await queue.StopAsync(CancellationToken.None);

        Assert.Equal(writes, store.Groups.SelectMany(g => g));
        Assert.All(store.Groups, g => Assert.InRange(g.Length, 1, IngestQueue.MaxGroup));
        // One by one would be a commit per write. Halving the backlog each time takes a few groups per doubling;
        // where commits wait for the disk, the backlog goes in as few groups as the cap allows.
        var most = commitWaitsForDisk ? 1 + ((backlog + IngestQueue.MaxGroup - 1) / IngestQueue.MaxGroup) : 2 + (2 * (int)Math.Ceiling(Math.Log2(backlog)));
        // Without the disk wait, a backlog of 40 allows 2 + 2 × 6 = 14 groups and one of 1500
        // allows 2 + 2 × 11 = 24. The lower bound of 2 is the held first group plus at least one
        // for the backlog.
        Assert.InRange(store.Groups.Count, 2, most);
        Assert.True(store.Groups[1].Length >= Math.Min(backlog, IngestQueue.MinGroup), "the first group after the backlog is not a large one");
    }
}

/*
 * Writes groups of batches back to back to a SqliteEventStore with a small log limit, and checks
 * that the write-ahead log stays small against the amount written. After each group it notes the
 * size of the -wal file and keeps the largest. Once the store is disposed, it counts the rows to
 * show that all events arrived.
 */
using System.Text;
using Dodgeball.Collector.Ingest;
using Dodgeball.Collector.Storage;

namespace Dodgeball.Collector.Tests;

/// <summary>The SQLite store's write-ahead log under a writer that never pauses.</summary>
public class SqliteLogTests
{
    [Fact]
    public void The_log_stays_near_its_limit_however_much_is_written_without_a_pause()
    {
        const int LogPages = 64, Groups = 300, BatchesPerGroup = 8, EventsPerBatch = 20;
        var folder = Directory.CreateTempSubdirectory("collector-log-").FullName;
        var path = Path.Combine(folder, "events.db");
        try
        {
            var padding = new string('x', 400);
            var written = 0L;
            var largest = 0L;
            using (var store = new SqliteEventStore(path, logPages: LogPages))
            {
                for (var g = 0; g < Groups; g++)
                {
                    var group = new List<PendingWrite>(BatchesPerGroup);
                    for (var b = 0; b < BatchesPerGroup; b++)
                    {
                        var body = new StringBuilder("{\"events\":[");
                        for (var e = 0; e < EventsPerBatch; e++)
                        {
                            // A new id for each event means none is a duplicate, so each batch
                            // must report all 20 as stored.
                            body.Append(e == 0 ? "" : ",").Append("{\"event_type\":\"t\",\"value\":\"").Append(padding)
                                .Append("\",\"installation_id\":\"i\",\"event_id\":\"").Append(Guid.CreateVersion7()).Append("\"}");
                        }

                        var bytes = Encoding.UTF8.GetBytes(body.Append("]}").ToString());
                        written += bytes.Length;
                        var events = BatchParser.Parse(bytes, out var reason) ?? throw new InvalidOperationException(reason);
                        group.Add(PendingWrite.ForBatch(new IncomingBatch(DateTimeOffset.UtcNow, "{}", "android", "1.2.0", events)));
                    }

                    store.Write(group);
                    Assert.All(group, w => Assert.Equal(EventsPerBatch, w.Stored));
                    // Measured while the store is open, since SQLite normally deletes the -wal
                    // file when the last connection closes.
                    largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
                }
            }

            // Without a limit the log holds everything written since the writer began (about twice the bodies'
            // bytes); with it, the limit and the few groups written while the timer's copy kept the writer's own
            // copy waiting, however much more is written.
            Assert.True(written > 40 * LogPages * 4096, $"only {written} bytes written");
            // The padding alone comes to 300 × 8 × 20 × 400 = 19,200,000 bytes, so the bound is at
            // least 4,800,000. That is about 18 times the limit of 64 pages, or 262,144 bytes at
            // 4096 each, yet far below a log that keeps everything.
            Assert.InRange(largest, 1, written / 4);
            // Expects 300 × 8 × 20 = 48,000 rows.
            Assert.Equal(Groups * BatchesPerGroup * EventsPerBatch, Convert.ToInt64(RunningCollector.SqliteRows(path, "SELECT COUNT(*) FROM events")[0][0]));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

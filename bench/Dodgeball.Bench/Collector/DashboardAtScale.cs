/*
 * Builds an event store filled with synthetic play and prints how long the dashboard's reads of it
 * take. Run opens the store, has Fill write all the data, then times the summary under three
 * filters and two pages of the event explorer for two event types. The reads depend on the fill
 * having finished, and on filter dates that lie inside the filled span. The temporary folder goes
 * at the end, whether or not the run succeeded.
 */
using System.Diagnostics;
using System.Text;
using Dodgeball.Collector;
using Dodgeball.Collector.Dashboard;
using Dodgeball.Collector.Ingest;
using Dodgeball.Collector.Storage;

namespace Dodgeball.Bench.Collector;

/// <summary>
/// The dashboard's refresh over a large store: a fixture of the given numbers of events and pings (20,000
/// installations over 30 days) written through the store's own group writes, then the summary read, unfiltered
/// and filtered, twenty times each.
/// </summary>
internal static class DashboardAtScale
{
    private const int Installations = 20_000;
    private const int Days = 30;
    private static readonly DateTimeOffset _start = new(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);

    public static int Run(int events, int pings, string? db)
    {
        var folder = Directory.CreateTempSubdirectory("collector-dashboard-bench-").FullName;
        try
        {
            // A database given by the caller lies outside the temporary folder, so it outlives the
            // run and a second run adds to it.
            using var store = EventStores.Open(db ?? Path.Combine(folder, "dashboard.db"));
            var watch = Stopwatch.StartNew();
            Fill(store, events, pings);
            Console.WriteLine($"fixture: {events:N0} events and {pings:N0} pings written in {watch.Elapsed.TotalSeconds:0.0} s ({store.Description})");

            // The end of the filled span, 31 March 2026, stands in for the clock, so every write
            // lies before it.
            var now = _start.AddDays(Days);
            foreach (var (name, filter) in new[]
            {
                ("all", DashboardFilter.All),
                ("one week, ios", new DashboardFilter("2026-03-10", "2026-03-16", "ios", null)),
                ("version 1.3.0", new DashboardFilter(null, null, null, "1.3.0")),
            })
            {
                // One untimed read first, so that first-use costs stay out of the twenty measured
                // ones.
                store.ReadSummary(filter, now);
                var times = new double[20];
                for (var i = 0; i < times.Length; i++)
                {
                    var one = Stopwatch.StartNew();
                    var summary = store.ReadSummary(filter, now);
                    times[i] = one.Elapsed.TotalMilliseconds;
                    // An empty result would give a meaningless time, so it ends the run; fewer
                    // than 20 events asked for on a new store does this.
                    if (summary.Events == 0)
                    {
                        throw new InvalidOperationException("the fixture is not in the summary");
                    }
                }

                Array.Sort(times);
                // With twenty sorted times, index 10 is the upper of the middle two.
                Console.WriteLine($"summary {name,-15} median {times[10],7:0.00} ms   max {times[^1],7:0.00} ms");
            }

            foreach (var type in new[] { "end_level", "purchase" })
            {
                var explorer = Stopwatch.StartNew();
                var page = store.ReadEvents(type, null, 20);
                var first = explorer.Elapsed.TotalMilliseconds;
                // The last event's Id is the cursor for the following page; the watch keeps
                // running, so the first page's time is subtracted below.
                var next = page.Count > 0 ? store.ReadEvents(type, page[^1].Id, 20) : page;
                Console.WriteLine($"explorer {type,-10} first page {first:0.00} ms ({page.Count} events), next page {explorer.Elapsed.TotalMilliseconds - first:0.00} ms ({next.Count} events)");
            }
            return 0;
        }
        finally
        {
            // Pooled connections can hold the database file open after the store is disposed,
            // which can make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Fill(IEventStore store, int events, int pings)
    {
        // The fixed seed repeats the same installations, versions and levels, as long as the order
        // of the draws is kept.
        var random = new Random(5);
        var group = new List<PendingWrite>(500);
        // Whole batches of 20 only: 1,050 events asked for become 52 batches, or 1,040 events.
        var batches = events / 20;
        var total = batches + pings;
        for (var n = 0; n < total; n++)
        {
            // Interleaved so that time moves forward through both.
            var at = _start.AddSeconds((double)n / total * Days * 86_400);
            var installation = "inst-" + random.Next(Installations).ToString("D5");
            var device = installation.EndsWith('7') ? "ios" : "android";
            var version = random.Next(3) == 0 ? "1.3.0" : "1.2.0";
            // Pings spread evenly among the batches, in their given share.
            if ((n + 1L) * pings / total > (long)n * pings / total)
            {
                // With 10 batches and 5 pings, n = 2 is the first ping (3 * 5 / 15 = 1, against 2
                // * 5 / 15 = 0), then every third write.
                group.Add(PendingWrite.ForPing(new PingHeaders(installation, "arena_clientpool", device, version, "desktop-1.00.00"), at));
            }
            else
            {
                var list = new List<ReceivedEvent>(20);
                var level = random.Next(1, 40);
                for (var i = 0; i < 20; i++)
                {
                    // A rare type too, which the explorer must find without walking the common ones.
                    var type = i == 0 && n % 1000 == 0 ? "purchase" : i % 2 == 0 ? "start_level" : "end_level";
                    list.Add(new ReceivedEvent(type, Guid.CreateVersion7(), installation,
                        Encoding.UTF8.GetBytes("{\"event_type\":\"" + type + "\",\"value\":\"{\\\"levelId\\\":" + level + "}\"}"), level, i % 2 == 0 ? null : random.Next(2) == 0, null));
                }

                group.Add(PendingWrite.ForBatch(new IncomingBatch(at, "{}", device, version, list)));
            }

            if (group.Count == 500)
            {
                store.Write(group);
                // The list is reused, so the store must be done with it when Write returns.
                group.Clear();
            }
        }

        if (group.Count > 0)
        {
            store.Write(group);
        }
    }
}

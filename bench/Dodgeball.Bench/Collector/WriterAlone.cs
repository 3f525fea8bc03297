using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Dodgeball.Collector;
using Dodgeball.Collector.Ingest;
using Dodgeball.Collector.Storage;

namespace Dodgeball.Bench.Collector;

/// <summary>
/// The store's writer without the server: parsed load batches (50 installations) written in groups of the given
/// size for a few seconds, as the ingest queue hands them over. Prints the time per batch and per group, the
/// figure that changes to the store are compared by. The writer thread's own processor time is given beside the
/// elapsed time: on a shared machine it moves far less from run to run.
/// </summary>
internal static class WriterAlone
{
    private const int Installations = 50;

    public static int Run(int groupSize, double seconds, string? db)
    {
        var folder = Directory.CreateTempSubdirectory("collector-writer-bench-").FullName;
        try
        {
            using var store = EventStores.Open(db ?? Path.Combine(folder, "writer.db"));
            var installations = new string[Installations];
            for (var i = 0; i < installations.Length; i++)
            {
                installations[i] = Guid.NewGuid().ToString();
            }

            var group = new List<PendingWrite>(groupSize);
            var next = 0;
            // A warm-up, then the measured run: batches are made and parsed outside the timed part.
            WriteFor(store, group, groupSize, installations, ref next, 0.5, out _, out _, out _);
            WriteFor(store, group, groupSize, installations, ref next, seconds, out var batches, out var busy, out var processor);
            var perBatch = busy.TotalMilliseconds * 1000 / batches;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"writer: {store.Description}, groups of {groupSize}: {perBatch:0.0} us a batch ({processor.TotalMilliseconds * 1000 / batches:0.0} us "
                + $"of processor time), {perBatch * groupSize / 1000:0.00} ms a group, {batches / busy.TotalSeconds:0} batches/s of writer time, "
                + $"load average {LoadAverage()}"));
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void WriteFor(
        IEventStore store, List<PendingWrite> group, int groupSize, string[] installations, ref int next, double seconds, out long batches,
        out TimeSpan busy, out TimeSpan processor)
    {
        batches = 0;
        busy = TimeSpan.Zero;
        processor = TimeSpan.Zero;
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            group.Clear();
            for (var i = 0; i < groupSize; i++)
            {
                var body = Encoding.UTF8.GetBytes(CollectorLoad.Batch(installations[next++ % installations.Length]));
                var events = BatchParser.Parse(body, out var reason) ?? throw new InvalidOperationException(reason);
                group.Add(PendingWrite.ForBatch(new IncomingBatch(DateTimeOffset.UtcNow, "{}", "android", "1.2.0", events)));
            }

            var start = Stopwatch.GetTimestamp();
            var startProcessor = ThreadProcessorTime();
            store.Write(group);
            processor += ThreadProcessorTime() - startProcessor;
            busy += Stopwatch.GetElapsedTime(start);
            batches += group.Count;
        }
    }

    private static TimeSpan ThreadProcessorTime()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadClock, out var time) != 0)
        {
            return TimeSpan.Zero;
        }

        return TimeSpan.FromTicks((time.Seconds * TimeSpan.TicksPerSecond) + (time.Nanoseconds / 100));
    }

    private const int ThreadClock = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}

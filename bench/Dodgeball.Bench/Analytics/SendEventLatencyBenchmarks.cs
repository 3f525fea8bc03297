using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// The spread of single <c>SendEvent</c> calls on the main thread with the journal writing beside
/// them: each call is timed on its own, and the cleanup prints p50, p99, p99.9 and the worst call (the
/// mean alone hides the calls that wait). One sender for the whole run, so the store stays full and
/// every call also drops the oldest event. With "console" each log line is also written as the game's
/// console writes it (its text, then a write to the system, here to /dev/null). "paced" leaves 2 ms
/// between calls, untimed, as events come in play: the journal's writer is asleep at each call and
/// must be woken, where back to back it is still awake.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4096)]
public class SendEventLatencyBenchmarks
{
    private readonly long[] _ticks = new long[1 << 20];
    private int _calls;
    private BenchSender _run = null!;

    private DevNullConsole? _console;

    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "";

    public static IEnumerable<string> Cases => new[] { "online", "offline", "online console", "offline console", "online console paced" };

    private bool Offline => Case.Contains("offline", StringComparison.Ordinal);

    private bool ConsoleLine => Case.Contains("console", StringComparison.Ordinal);

    private bool Paced => Case.Contains("paced", StringComparison.Ordinal);

    // No frame runs, so no post leaves: the calls alone are measured.
    [GlobalSetup]
    public void StartRun()
    {
        _run = BenchSender.Start("latency", Offline, fullStore: true);
        if (ConsoleLine)
            _run.App.Logger.AddSink(_console = new DevNullConsole());
    }

    [GlobalCleanup]
    public void EndRun()
    {
        _run.Stop();
        _console?.Dispose();
        // The first fifth is warm-up and pilot.
        var from = _calls / 5;
        var samples = _ticks.AsSpan(from, _calls - from).ToArray();
        Array.Sort(samples);
        Console.WriteLine($"// SendEvent latency ({Case}, journal on, {samples.Length} calls): "
            + $"p50 {Micros(samples, 0.50):0.00} us, p99 {Micros(samples, 0.99):0.00} us, p99.9 {Micros(samples, 0.999):0.00} us, max {Micros(samples, 1.0):0.00} us");
    }

    [Benchmark(Description = "SendEvent(type, value), each call timed")]
    public void SendEvent()
    {
        if (Paced)
            Thread.Sleep(2);
        var start = Stopwatch.GetTimestamp();
        _run.Sender.SendEvent("end_level", BenchSender.Value);
        var took = Stopwatch.GetTimestamp() - start;
        if (_calls < _ticks.Length)
            _ticks[_calls++] = took;
    }

    /// <summary>The console sink's work, its lines going to /dev/null instead of the benchmark's own output.</summary>
    private sealed class DevNullConsole : ILogSink, IDisposable
    {
        private readonly StreamWriter _out = new(new FileStream("/dev/null", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1)) { AutoFlush = true };

        public void Write(in LogEntry entry) => _out.WriteLine("INFO  " + entry.Message);

        public void Dispose() => _out.Dispose();
    }

    private static double Micros(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
            return double.NaN;
        var at = Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, at)] * 1e6 / Stopwatch.Frequency;
    }
}

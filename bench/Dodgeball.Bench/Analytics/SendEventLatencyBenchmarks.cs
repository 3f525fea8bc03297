using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// The spread of single <c>SendEvent</c> calls on the main thread with the journal writing beside
/// them: each call is timed on its own, and the cleanup prints p50, p99, p99.9 and the worst call (the
/// mean alone hides the calls that wait). One sender for the whole run.
/// <list type="bullet">
/// <item>"full": the store keeps 500 events and nothing is delivered, so every call also drops the
/// oldest event and logs the drop (a long offline session, or a collector that is away).</item>
/// <item>"delivered": a local endpoint takes every batch, and after each burst of 8 events frames run
/// (untimed) until the collector has them: the store stays nearly empty, as in online play.</item>
/// <item>"console": each log line is also written by the game's console sink, to /dev/null instead of
/// the benchmark's own output (its text, then a write to the system).</item>
/// <item>"paced": 2 ms pass (untimed) before each call, as events come in play, so that each call
/// finds its code and data cold; without it the calls come back to back.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4096)]
public class SendEventLatencyBenchmarks
{
    private const int BurstLength = 8;

    private readonly long[] _ticks = new long[1 << 20];
    private int _calls;
    private BenchSender _run = null!;
    private AnsweringCollector? _collector;
    private StreamWriter? _devNull;

    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "";

    public static IEnumerable<string> Cases => new[]
    {
        "online full", "offline full", "online full console", "offline full console",
        "online full console paced", "online full paced", "offline full paced",
        "online delivered paced", "online delivered console paced",
    };

    private bool Offline => Has("offline");

    private bool Delivered => Has("delivered");

    private bool Paced => Has("paced");

    [GlobalSetup]
    public void StartRun()
    {
        if (Delivered)
            _collector = AnsweringCollector.Start();
        _run = BenchSender.Start("latency", Offline, fullStore: !Delivered, _collector?.BaseUrl ?? "http://127.0.0.1:9");
        if (Has("console"))
        {
            _devNull = new StreamWriter(new FileStream("/dev/null", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1)) { AutoFlush = true };
            _run.App.Logger.AddSink(new ConsoleLogSink(_devNull, _devNull));
        }
    }

    [GlobalCleanup]
    public void EndRun()
    {
        _run.Stop();
        _devNull?.Dispose();
        _collector?.Dispose();
        // The first fifth is warm-up and pilot.
        var from = _calls / 5;
        var samples = _ticks.AsSpan(from, _calls - from).ToArray();
        Array.Sort(samples);
        Console.WriteLine($"// SendEvent latency ({Case}, journal on, {samples.Length} calls): "
            + $"p50 {Micros(samples, 0.50):0.00} us, p99 {Micros(samples, 0.99):0.00} us, p99.9 {Micros(samples, 0.999):0.00} us, max {Micros(samples, 1.0):0.00} us"
            + $"; load average {LoadAverage()}");
    }

    [Benchmark(Description = "SendEvent(type, value), each call timed")]
    public void SendEvent()
    {
        if (Delivered && _calls % BurstLength == 0)
            _run.Deliver();
        if (Paced)
            Thread.Sleep(2);
        var start = Stopwatch.GetTimestamp();
        _run.Sender.SendEvent("end_level", BenchSender.Value);
        var took = Stopwatch.GetTimestamp() - start;
        if (_calls < _ticks.Length)
            _ticks[_calls++] = took;
    }

    private bool Has(string word) => Case.Contains(word, StringComparison.Ordinal);

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    private static double Micros(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
            return double.NaN;
        var at = Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, at)] * 1e6 / Stopwatch.Frequency;
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// The spread of single <c>SendEvent</c> calls on the main thread with the journal writing beside
/// them: each call is timed on its own, and the cleanup prints p50, p99, p99.9 and the worst call (the
/// mean alone hides the calls that wait). One sender for the whole run, so the store stays full and
/// every call also drops the oldest event.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4096)]
public class SendEventLatencyBenchmarks
{
    private const string Value = "{\"app_key\":\"dodgeball\",\"levelId\":7,\"win\":true,\"total_played_game\":42,"
        + "\"total_app_time\":1834.25,\"total_played_time\":1210.5,\"level_time\":38.0}";

    private readonly long[] _ticks = new long[1 << 20];
    private int _calls;
    private string _data = "";
    private Application _app = null!;
    private GameEventSender _sender = null!;

    [Params(false, true)]
    public bool Offline { get; set; }

    [GlobalSetup]
    public void StartRun()
    {
        _data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-latency-" + Guid.NewGuid().ToString("N"));
        _app = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = 1f / 60f,
            DataDirectory = _data,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        NetSystem.Install(_app, Offline);
        // No frame runs, so no post leaves: the calls alone are measured.
        TransportSettings.For(_app).CollectorBaseUrl = "http://127.0.0.1:9";
        _app.Scenes.SetBuildList(new[] { new BuildListEntry("Bench", null) });
        _app.Scenes.RegisterComposer("Bench", _ =>
        {
            var root = new GameObject("Analytics");
            _sender = root.AddComponent<GameEventSender>();
            _sender.publishingConfig = root.AddComponent<PublishingConfig>();
        });
        _app.Scenes.LoadScene(0);
        _sender.Init(isRelease: true);
        for (var i = 0; i < GameEventSender.MaximumNumberOfEventsPersisted; i++)
            _sender.SendEvent("end_level", Value);
        _sender.EventStorage.Flush();
    }

    [GlobalCleanup]
    public void EndRun()
    {
        _sender.EventStorage.Flush();
        _app.Dispose();
        // The first fifth is warm-up and pilot.
        var from = _calls / 5;
        var samples = _ticks.AsSpan(from, _calls - from).ToArray();
        Array.Sort(samples);
        Console.WriteLine($"// SendEvent latency ({(Offline ? "offline" : "online")}, journal on, {samples.Length} calls): "
            + $"p50 {Micros(samples, 0.50):0.00} us, p99 {Micros(samples, 0.99):0.00} us, p99.9 {Micros(samples, 0.999):0.00} us, max {Micros(samples, 1.0):0.00} us");
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clear.
        }
    }

    [Benchmark(Description = "SendEvent(type, value), each call timed")]
    public void SendEvent()
    {
        var start = Stopwatch.GetTimestamp();
        _sender.SendEvent("end_level", Value);
        var took = Stopwatch.GetTimestamp() - start;
        if (_calls < _ticks.Length)
            _ticks[_calls++] = took;
    }

    private static double Micros(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
            return double.NaN;
        var at = Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, at)] * 1e6 / Stopwatch.Frequency;
    }
}

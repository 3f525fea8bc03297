using BenchmarkDotNet.Attributes;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// What one <c>SendEvent</c> costs the main thread: it builds the event with its id, keeps it (dropping
/// the oldest past 500) and hands it to the journal's writer, which appends it on a pool thread while
/// the benchmark runs; online it also restarts the debounce job. Each iteration starts from a new
/// sender.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4096)]
public class SendEventBenchmarks
{
    private const string Value = "{\"app_key\":\"dodgeball\",\"levelId\":7,\"win\":true,\"total_played_game\":42,"
        + "\"total_app_time\":1834.25,\"total_played_time\":1210.5,\"level_time\":38.0}";

    private string _data = "";
    private Application? _app;
    private GameEventSender _sender = null!;

    [Params(false, true)]
    public bool Offline { get; set; }

    [IterationSetup]
    public void StartRun()
    {
        EndRun();
        _data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-sender-" + Guid.NewGuid().ToString("N"));
        _app = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = 1f / 60f,
            DataDirectory = _data,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        NetSystem.Install(_app, Offline);
        // Nothing listens there: no post leaves during the measure anyway (the job waits 1.5 s).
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
        // A full file, as after a long offline session: every offline event drops the oldest.
        for (var i = 0; i < GameEventSender.MaximumNumberOfEventsPersisted && Offline; i++)
            _sender.SendEvent("end_level", Value);
        _sender.EventStorage.Flush();
    }

    [IterationCleanup]
    public void EndRun()
    {
        if (_app == null)
            return;
        _sender.EventStorage.Flush();
        _app.Dispose();
        _app = null;
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clear.
        }
    }

    [Benchmark(Description = "SendEvent(type, value)")]
    public void SendEvent() => _sender.SendEvent("end_level", Value);
}

using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// A headless application holding only an event sender, in a fresh data folder. Its collector address
/// has nobody listening, so the sending benchmarks measure the calls, not a post; or it is a local
/// endpoint that takes every batch, and <see cref="Deliver"/> runs frames until the kept events are gone.
/// </summary>
internal sealed class BenchSender
{
    /// <summary>The analytics value text of the events the benchmarks send.</summary>
    public const string Value = "{\"app_key\":\"dodgeball\",\"levelId\":7,\"win\":true,\"total_played_game\":42,"
        + "\"total_app_time\":1834.25,\"total_played_time\":1210.5,\"level_time\":38.0}";

    private BenchSender(string data, Application app, GameEventSender sender)
    {
        Data = data;
        App = app;
        Sender = sender;
    }

    public string Data { get; }

    public Application App { get; }

    public GameEventSender Sender { get; }

    /// <summary>Starts the sender; with <paramref name="fullStore"/> it already keeps the most events it may.</summary>
    public static BenchSender Start(string name, bool offline, bool fullStore, string collectorBaseUrl = "http://127.0.0.1:9")
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        var app = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = 1f / 60f,
            DataDirectory = data,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        NetSystem.Install(app, offline);
        TransportSettings.For(app).CollectorBaseUrl = collectorBaseUrl;
        GameEventSender? sender = null;
        app.Scenes.SetBuildList(new[] { new BuildListEntry("Bench", null) });
        app.Scenes.RegisterComposer("Bench", _ =>
        {
            var root = new GameObject("Analytics");
            sender = root.AddComponent<GameEventSender>();
            sender.publishingConfig = root.AddComponent<PublishingConfig>();
        });
        app.Scenes.LoadScene(0);
        sender!.Init(isRelease: true);
        for (var i = 0; i < GameEventSender.MaximumNumberOfEventsPersisted && fullStore; i++)
            sender.SendEvent("end_level", Value);
        sender.EventStorage.Flush();
        return new BenchSender(data, app, sender);
    }

    /// <summary>
    /// Runs frames (game time past the debounce, then real time for the answer) until the collector has
    /// every kept event, as online play does between bursts of events.
    /// </summary>
    public void Deliver()
    {
        var frames = 0;
        var deadline = Environment.TickCount64 + 10_000;
        while (Sender.KeptEventCount > 0 || Sender.PostsUnderWayCount > 0)
        {
            App.RunFrame(1.0 / 60);
            // Past the debounce the batch is on its way: its answer takes real time.
            if (++frames > 90)
                Thread.Sleep(1);
            if (Environment.TickCount64 > deadline)
                throw new InvalidOperationException("The kept events were not delivered within 10 s");
        }
    }

    /// <summary>Writes what the journal holds, ends the application and removes its data folder.</summary>
    public void Stop()
    {
        Sender.EventStorage.Flush();
        App.Dispose();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clear.
        }
    }
}

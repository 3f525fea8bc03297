using System.Diagnostics;
using Dodgeball.Analytics;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>
/// One run of the game as far as the event sender goes: a headless application with the network
/// service, a scene holding the publishing configuration and the sender, a data folder that a later
/// run can reuse (the restart of a device), and a log that keeps every line.
/// </summary>
public sealed class SenderApp : IDisposable
{
    public const float FrameTime = 0.05f;

    private readonly bool _ownsData;
    private bool _disposed;

    public SenderApp(string? dataDirectory = null, bool offline = false, string? collectorUrl = null, bool init = true, bool isRelease = false,
        Action<GameEventSender>? tune = null, bool catchExceptions = false)
    {
        _ownsData = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "dodgeball-sender-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        // The SDK layers keep their state per thread, as they would per process.
        AttributionSdk.ResetForTests();
        AdvertisingIdUtils.ResetForTests();
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = FrameTime,
            CatchExceptions = catchExceptions,
            DataDirectory = DataDirectory,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        App.Logger.AddSink(Log);
        Net = NetSystem.Install(App, offline);
        TransportSettings.For(App).CollectorBaseUrl = collectorUrl;
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Analytics", null) });
        App.Scenes.RegisterComposer("Analytics", _ =>
        {
            var root = Root = new GameObject("Analytics");
            var config = root.AddComponent<PublishingConfig>();
            Sender = root.AddComponent<GameEventSender>();
            Sender.publishingConfig = config;
            tune?.Invoke(Sender);
        });
        App.Scenes.LoadScene(0);
        if (init)
            Sender.Init(isRelease);
    }

    public Application App { get; }
    public NetSystem Net { get; }
    public GameEventSender Sender { get; private set; } = null!;

    /// <summary>The object that holds the configuration and the sender.</summary>
    public GameObject Root { get; private set; } = null!;
    public CapturingLogSink Log { get; } = new();
    public string DataDirectory { get; }
    public string StoragePath => Path.Combine(DataDirectory, GameEventStorage.FileName);

    /// <summary>The shipped configuration's Android app key, which batches carry.</summary>
    public static string ShippedAppKey =>
        OrvoPublishingConfig.Load(Path.Combine(AppContext.BaseDirectory, "content", "publishing", PublishingConfig.AssetName + ".json")).XAppKey;

    public double GameTime => App.Clock.Time;

    public void Step(int frames = 1)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(FrameTime);
        Assert.Equal(before + frames, App.Clock.FrameCount);
    }

    /// <summary>Runs frames until the condition holds, leaving the network real time between frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(20), "Still waiting for " + what);
            Thread.Sleep(1);
            Step();
        }
    }

    /// <summary>Runs frames until every post has come back.</summary>
    public void StepUntilPostsReturn() => StepUntil(() => Sender.PostsUnderWayCount == 0 && Net.UnderWayCount == 0, "the posts to come back");

    /// <summary>The events in the stored-event file, as another run would read them.</summary>
    public List<Event> StoredEvents()
    {
        Sender.EventStorage.Flush();
        return new GameEventStorage(DataDirectory).GetSavedEvents();
    }

    public static string TypeOf(Event e) => e.StringFields[0].Value;

    public static string ValueOf(Event e) => e.StringFields[1].Value;

    /// <summary>Ends the run as the program's exit does.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        App.Dispose();
        if (_ownsData)
            TryDelete(DataDirectory);
    }

    public static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

using Dodgeball.Analytics;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Runtime;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>
/// One run of the game as far as the event sender goes: a headless application with the network
/// service, a scene holding the publishing configuration and the sender, a data folder that a later
/// run can reuse (the restart of a device), and a log that keeps every line.
/// </summary>
public sealed class SenderApp : IDisposable
{
    public const float FrameTime = 0.05f;

    // About twenty seconds of a local server's answers, a millisecond apart.
    private const int MaxNetworkWaitFrames = 10_000;

    private bool _disposed;

    public SenderApp(string? dataDirectory = null, bool offline = false, string? collectorUrl = null, bool init = true, bool isRelease = false,
        Action<GameEventSender>? tune = null, bool catchExceptions = false)
    {
        // The SDK layers keep their state per thread, as they would per process.
        AttributionSdk.ResetForTests();
        AdvertisingIdUtils.ResetForTests();
        Host = new TestHost(_ =>
        {
            var root = Root = new GameObject("Analytics");
            var config = root.AddComponent<PublishingConfig>();
            Sender = root.AddComponent<GameEventSender>();
            Sender.publishingConfig = config;
            tune?.Invoke(Sender);
        }, app =>
        {
            Net = NetSystem.Install(app, offline);
            TransportSettings.For(app).CollectorBaseUrl = collectorUrl;
        }, FrameTime, catchExceptions: catchExceptions, contentRoot: TestHost.ShippedContent, firstScene: "Analytics", dataDirectory: dataDirectory);
        if (init)
            Sender.Init(isRelease);
    }

    public TestHost Host { get; }
    public Application App => Host.App;
    public NetSystem Net { get; private set; } = null!;
    public GameEventSender Sender { get; private set; } = null!;

    /// <summary>The object that holds the configuration and the sender.</summary>
    public GameObject Root { get; private set; } = null!;
    public CapturingLogSink Log => Host.Log;
    public string DataDirectory => Host.Folder;
    public string StoragePath => Path.Combine(DataDirectory, GameEventStorage.FileName);

    /// <summary>The shipped configuration's Android app key, which batches carry.</summary>
    public static string ShippedAppKey =>
        OrvoPublishingConfig.Load(Path.Combine(AppContext.BaseDirectory, "content", "publishing", PublishingConfig.AssetName + ".json")).XAppKey;

    public double GameTime => App.Clock.Time;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until the condition holds, leaving the network a millisecond of real time between frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < MaxNetworkWaitFrames && !condition(); i++)
        {
            Thread.Sleep(1);
            Step();
        }
        Assert.True(condition(), "Still waiting for " + what + " after " + MaxNetworkWaitFrames + " frames");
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
        Host.Dispose();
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

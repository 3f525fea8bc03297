using System.Collections;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Analytics.Events;

/// <summary>
/// A main scene with the core (its start-up switched off), the shipped data tables and an event
/// manager whose sender records, stepped at a fixed frame time. GameAnalytics starts initialised.
/// </summary>
public sealed class AnalyticsScene : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "dodgeball-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsScene(float frameTime = 1f / 60f, bool initEventManager = true, Action<GameObject>? compose = null)
    {
        FrameTime = frameTime;
        GameAnalytics.ResetForTests();
        GameAnalytics.Initialize();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = frameTime,
            CatchExceptions = false,
            DataDirectory = _dataDirectory,
            ContentRoot = content,
        });
        App.Logger.AddSink(Log);
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Main", null) });
        App.Scenes.RegisterComposer("Main", _ =>
        {
            var optionsTemplate = GameObject.CreateTemplate("Options");
            var options = optionsTemplate.AddComponent<Options>();
            DataTables.LoadOptions(options, content);

            Root = new GameObject("Core");
            Root.SetActive(false);
            Core = Root.AddComponent<CoreGameManager>();
            Core.CoreData = Root.AddComponent<CoreData>();
            DataTables.LoadInto(Core.CoreData, content);
            Core.CoreData.optionsTemplate = options;
            Core.CoreData.publishingConfig = Root.AddComponent<PublishingConfig>();
            // The scene is only a host here: the core's own start-up stays off.
            Core.Enabled = false;
            EventManager = Root.AddComponent<EventManagerBehavior>();
            EventManager.GameEventSender = Sender;
            Launcher = Root.AddComponent<TestLauncher>();
            compose?.Invoke(Root);
            Root.SetActive(true);
        });
        App.Scenes.LoadScene(0);
        if (initEventManager)
            EventManager.Init(Core, false);
    }

    public Application App { get; }
    public float FrameTime { get; }
    public CapturingLogSink Log { get; } = new();
    public RecordingEventSender Sender { get; } = new();
    public GameObject Root { get; private set; } = null!;
    public CoreGameManager Core { get; private set; } = null!;
    public EventManagerBehavior EventManager { get; private set; } = null!;
    public TestLauncher Launcher { get; private set; } = null!;

    public InfoGamestat Stat(EnumGamestatTypeStd type) => Core.CoreData!.getInfoGamestat(type);

    public void Step(int frames = 1)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(FrameTime);
        Assert.Equal(before + frames, App.Clock.FrameCount);
    }

    /// <summary>Steps until the condition holds, at most a number of frames; answers the frames stepped.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Step();
        }

        Assert.True(condition(), "the condition did not come true in " + maxFrames + " frames");
        return maxFrames;
    }

    public void Dispose()
    {
        App.Dispose();
        GameAnalytics.ResetForTests();
        if (Directory.Exists(_dataDirectory))
            Directory.Delete(_dataDirectory, true);
    }

    /// <summary>Runs the kit's routines on the scene, as the game frame does.</summary>
    public sealed class TestLauncher : Component, CoroutineLauncher
    {
        public int Started { get; private set; }

        public Routine StartCoroutineTask(IEnumerator routine)
        {
            Started++;
            return StartRoutine(routine);
        }

        public void StopCoroutineTask(Routine handle) => StopRoutine(handle);
    }
}

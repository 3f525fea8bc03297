using System.Collections;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Progress.Gamestats;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Analytics.Events;

/// <summary>
/// A main scene with the core (its start-up switched off), the shipped data tables and an event
/// manager whose sender records, in the tests' host at a fixed frame time. GameAnalytics starts initialised.
/// </summary>
public sealed class AnalyticsScene : IDisposable
{
    public AnalyticsScene(float frameTime = 1f / 60f, bool initEventManager = true, Action<GameObject>? compose = null)
    {
        GameAnalytics.ResetForTests();
        GameAnalytics.Initialize();
        var content = TestHost.ShippedContent;
        Host = new TestHost(_ =>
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
        }, frameTime: frameTime, contentRoot: content, firstScene: "Main");
        if (initEventManager)
            EventManager.Init(Core, false);
    }

    public TestHost Host { get; }
    public Application App => Host.App;
    public float FrameTime => Host.FrameTime;
    public CapturingLogSink Log => Host.Log;
    public RecordingEventSender Sender { get; } = new();
    public GameObject Root { get; private set; } = null!;
    public CoreGameManager Core { get; private set; } = null!;
    public EventManagerBehavior EventManager { get; private set; } = null!;
    public TestLauncher Launcher { get; private set; } = null!;

    public InfoGamestat Stat(EnumGamestatTypeStd type) => Core.CoreData!.getInfoGamestat(type);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds, at most a number of frames; answers the frames stepped.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames) => Host.StepUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        GameAnalytics.ResetForTests();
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

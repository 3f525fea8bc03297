using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Loading;
using Dodgeball.Frame.Timing;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Screens;
using Dodgeball.Progress.Saves;

namespace Dodgeball.Game.Tests.Frame;

/// <summary>
/// A main scene with the core, its frame managers and the shipped data tables, driven by a game
/// manager that the test controls. The data folder is temporary unless one is given.
/// </summary>
public sealed class FrameApp : IDisposable
{
    private readonly bool _ownsData;

    public FrameApp(Action<Options>? tuneOptions = null, string? dataDirectory = null, bool startCore = true)
    {
        _ownsData = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "dodgeball-frame-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = 1f / 60f,
            CatchExceptions = false,
            DataDirectory = DataDirectory,
            ContentRoot = content,
        });
        App.Logger.AddSink(Log);
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Main", null) });
        App.Scenes.RegisterComposer("Main", _ =>
        {
            var optionsTemplate = GameObject.CreateTemplate("Options");
            var options = optionsTemplate.AddComponent<Options>();
            DataTables.LoadOptions(options, content);
            tuneOptions?.Invoke(options);

            var root = new GameObject("Core");
            root.SetActive(false);
            Core = root.AddComponent<CoreGameManager>();
            Core.CoreData = root.AddComponent<CoreData>();
            DataTables.LoadInto(Core.CoreData, content);
            Core.CoreData.optionsTemplate = options;
            Core.CoreData.publishingConfig = root.AddComponent<global::Dodgeball.Analytics.Configuration.PublishingConfig>();
            Core.Loader = root.AddComponent<Loader>();
            Core.SaveManager = root.AddComponent<SaveManager>();
            Core.CurveManager = root.AddComponent<CurveManager>();
            DataTables.LoadCurves(Core.CurveManager, content);
            Core.TimeManager = root.AddComponent<TimeManager>();
            Core.ProgressSimulator = root.AddComponent<ProgressSimulator>();
            Core.UIManager = root.AddComponent<CoreUIManager>();
            Game = root.AddComponent<TestGameManager>();
            Core.GameManagerSpecific = Game;
            Core.Enabled = startCore;
            root.SetActive(true);
        });
        App.Scenes.LoadScene(0);
    }

    public Application App { get; }
    public CapturingLogSink Log { get; } = new();
    public string DataDirectory { get; }
    public CoreGameManager Core { get; private set; } = null!;
    public TestGameManager Game { get; private set; } = null!;

    public void Step(int frames = 1)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(1.0 / 60);
        Assert.Equal(before + frames, App.Clock.FrameCount);
    }

    /// <summary>Steps until the start-up sequence has finished.</summary>
    public void StepUntilLoaded()
    {
        for (var i = 0; i < 30 && !Core.HasGameLoaded; i++)
            Step();
        Assert.True(Core.HasGameLoaded, "the start-up did not finish");
    }

    public void Dispose()
    {
        App.Dispose();
        if (_ownsData && Directory.Exists(DataDirectory))
            Directory.Delete(DataDirectory, true);
    }

    /// <summary>A game manager whose answers the test sets and whose calls it counts.</summary>
    public sealed class TestGameManager : BaseGameManager
    {
        public bool Playing = true;
        public bool Running = true;
        public int Levels = 10;
        public int NewGames;
        public int Updates;
        public int FixedUpdates;
        public int LateUpdates;

        public override bool IsGameRunning => Running;

        public override bool IsPlayerPlaying
        {
            get => Playing;
            set => Playing = value;
        }

        public override BaseUIManager GetUIManager() => GetComponent<TestUIManager>() ?? GameObject.AddComponent<TestUIManager>();

        public override BaseCameraManager GetCameraManager() => GetComponent<TestCamera>() ?? GameObject.AddComponent<TestCamera>();

        public override IEnumerator ctrn_NewGame()
        {
            NewGames++;
            GameCore!.UIManager?.ShowStartScreen();
            yield break;
        }

        public override int GetNbMaxLevel() => Levels;

        public override void DoUpdate() => Updates++;

        public override void DoLateUpdate() => LateUpdates++;

        public override void DoFixedUpdate() => FixedUpdates++;
    }

    public sealed class TestUIManager : BaseUIManager
    {
    }

    public sealed class TestCamera : BaseCameraManager
    {
    }
}

using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Samples.Sandbox;
using Dodgeball.Engine.UI;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Tutorials;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Presentation.Screens;
using Dodgeball.Presentation.Sound;
using Dodgeball.Presentation.Transitions;
using Dodgeball.Progress.Saves;
using Dodgeball.TestSupport;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Game.Tests.Canvases;

/// <summary>
/// A main scene with the core, the screen flow, sound, pop-ups, transitions and input, over the
/// engine's demo court, with the game's canvas (or none), driven by a game manager whose screen
/// reactions mirror the match's: play starts the real game, leaving the end screen starts the next.
/// </summary>
public sealed class CanvasApp : IDisposable
{
    public CanvasApp(IPlatform? platform = null, bool withCanvas = true, Action<Options>? tuneOptions = null, string? dataDirectory = null)
    {
        var content = TestHost.ShippedContent;
        Host = new TestHost(scene =>
        {
            DemoScene.Compose(scene);
            // The court's own title would sit behind the start screen's.
            for (var i = scene.RootCount - 1; i >= 0; i--)
                if (scene.GetRoot(i).Name == "Title")
                    GameObject.DestroyImmediate(scene.GetRoot(i));
            var optionsTemplate = GameObject.CreateTemplate("Options");
            var options = optionsTemplate.AddComponent<Options>();
            DataTables.LoadOptions(options, content);
            options.isUseFixedSeed = true;
            tuneOptions?.Invoke(options);

            var root = new GameObject("Core");
            root.SetActive(false);
            Core = root.AddComponent<CoreGameManager>();
            Core.CoreData = root.AddComponent<CoreData>();
            DataTables.LoadInto(Core.CoreData, content);
            Core.CoreData.optionsTemplate = options;
            Core.CoreData.publishingConfig = root.AddComponent<global::Dodgeball.Analytics.Configuration.PublishingConfig>();
            Core.SaveManager = root.AddComponent<SaveManager>();
            Core.CurveManager = root.AddComponent<CurveManager>();
            DataTables.LoadCurves(Core.CurveManager, content);
            Core.UIManager = root.AddComponent<CoreUIManager>();
            Core.SoundManager = root.AddComponent<SoundManager>();
            Core.TutoManager = root.AddComponent<TutorialManager>();
            Core.TransitionManager = root.AddComponent<TransitionManager>();
            Core.InputManager = root.AddComponent<InputManager>();
            Game = root.AddComponent<FlowGameManager>();
            Core.GameManagerSpecific = Game;
            Menus = new MenuLog();
            Core.UIManager.MenuEvents = Menus;
            if (withCanvas)
            {
                var ui = new GameObject("UI");
                Canvas = GameCanvasBuilder.Build(ui);
                Canvas.Attach(Core.UIManager, Core.InputManager);
            }
            root.SetActive(true);
        }, static app => UISystem.Install(app), width: 1080, height: 1920, contentRoot: content, firstScene: "Main", dataDirectory: dataDirectory, platform: platform);
    }

    public TestHost Host { get; }
    public Application App => Host.App;
    public IPlatform Platform => Host.Platform;
    public CapturingLogSink Log => Host.Log;
    public string DataDirectory => Host.Folder;
    public CoreGameManager Core { get; private set; } = null!;
    public FlowGameManager Game { get; private set; } = null!;
    public GameCanvas? Canvas { get; private set; }
    public MenuLog Menus { get; private set; } = null!;
    public ScriptedInput Pointer => Host.Pointer;
    public CoreUIManager UI => Core.UIManager!;
    public InputManager Input => Core.InputManager!;

    /// <summary>Count of error lines logged so far.</summary>
    public int Errors => Log.Count(LogLevel.Error);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the start-up sequence has finished and the first start screen is up.</summary>
    public void StepUntilLoaded() => Host.StepUntil(() => Core.HasGameLoaded, 30, "the start-up");

    public void Dispose() => Host.Dispose();

    /// <summary>A game manager that shows the start screen at each new game and counts what the flow asks of it.</summary>
    public sealed class FlowGameManager : BaseGameManager
    {
        public bool Playing = true;
        public int NewGames;
        public int RealGameStarts;

        /// <summary>Runs in the match's slot of the core's frame: after input, before the end-of-frame input step.</summary>
        public Action<CoreGameManager>? OnFrame;

        public override bool IsPlayerPlaying
        {
            get => Playing;
            set => Playing = value;
        }

        public override BaseUIManager GetUIManager() => GetComponent<FlowUIManager>() ?? GameObject.AddComponent<FlowUIManager>();

        public override BaseCameraManager GetCameraManager() => GetComponent<BaseCameraManager>() ?? GameObject.AddComponent<BaseCameraManager>();

        public override IEnumerator ctrn_NewGame()
        {
            NewGames++;
            GameCore!.UIManager?.ShowStartScreen();
            yield break;
        }

        public override void OnRealGameStarts() => RealGameStarts++;

        public override int GetNbMaxLevel() => 10;

        public override void DoUpdate() => OnFrame?.Invoke(GameCore!);

        public override void DoLateUpdate() { }
    }

    /// <summary>As the match's: play starts the real game, leaving the end screen starts the next game.</summary>
    public sealed class FlowUIManager : BaseUIManager
    {
        public int DeathScreensLeft;

        public override void OnClickPlay_TitleScreen() => _game?.OnRealGameStarts();

        public override void HideDeathScreen()
        {
            DeathScreensLeft++;
            _game?.OnNewGame();
        }
    }

    public sealed class MenuLog : IMenuEventSink
    {
        public List<string> Events { get; } = new();

        public void SendEnterMenuEvent(string menuName) => Events.Add("enter " + menuName);

        public void SendExitMenuEvent(string menuName) => Events.Add("exit " + menuName);
    }
}

/*
 * Builds a small but working game for the frame tests. The constructor hands TestHost a callback
 * that makes the Main scene: options first, then one root object carrying the core, its managers
 * and a TestGameManager. Tests then drive frames through Step or StepUntilLoaded, set the test
 * manager's fields to steer the core, and read its counters to see what the core called. Disposing
 * the app ends the host under it.
 */
using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Loading;
using Dodgeball.Frame.Timing;
using Dodgeball.Presentation.Camera;
using Dodgeball.Presentation.Screens;
using Dodgeball.Progress.Saves;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Frame;

/// <summary>
/// A main scene with the core, its frame managers and the shipped data tables, driven by a game
/// manager that the test controls. The data folder is temporary unless one is given.
/// </summary>
public sealed class FrameApp : IDisposable
{
    /// <summary>
    /// With startCore false the core component is left disabled while the rest of the scene is
    /// built as usual. tuneOptions changes the options before the core can read them.
    /// </summary>
    public FrameApp(Action<Options>? tuneOptions = null, string? dataDirectory = null, bool startCore = true)
    {
        var content = TestHost.ShippedContent;
        Host = new TestHost(_ =>
        {
            var optionsTemplate = GameObject.CreateTemplate("Options");
            var options = optionsTemplate.AddComponent<Options>();
            DataTables.LoadOptions(options, content);
            // Runs after the shipped values are loaded, so what the test sets wins over the
            // tables.
            tuneOptions?.Invoke(options);

            var root = new GameObject("Core");
            // The root stays inactive while its components are added and wired. On an active
            // object they could wake one by one and find the core's references still null.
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
            // Wakes everything together, so this has to stay the last step.
            root.SetActive(true);
        }, contentRoot: content, firstScene: "Main", dataDirectory: dataDirectory);
    }

    public TestHost Host { get; }
    public Application App => Host.App;
    public CapturingLogSink Log => Host.Log;
    public string DataDirectory => Host.Folder;
    /// <summary>
    /// Filled in by the scene callback above, as is Game, and not by an initialiser; hence the
    /// null! on both.
    /// </summary>
    public CoreGameManager Core { get; private set; } = null!;
    public TestGameManager Game { get; private set; } = null!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the start-up sequence has finished.</summary>
    public void StepUntilLoaded() => Host.StepUntil(() => Core.HasGameLoaded, 30, "the start-up");

    public void Dispose() => Host.Dispose();

    /// <summary>A game manager whose answers the test sets and whose calls it counts.</summary>
    public sealed class TestGameManager : BaseGameManager
    {
        /// <summary>
        /// The defaults describe a game that is being played, so a test only sets what it wants to
        /// differ.
        /// </summary>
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

        /// <summary>
        /// Looks for the component before adding one, so repeated calls give the same manager and
        /// not a second one.
        /// </summary>
        public override BaseUIManager GetUIManager() => GetComponent<TestUIManager>() ?? GameObject.AddComponent<TestUIManager>();

        public override BaseCameraManager GetCameraManager() => GetComponent<TestCamera>() ?? GameObject.AddComponent<TestCamera>();

        /// <summary>
        /// Ends within its first step, after showing the start screen. That leaves the core stopped
        /// until a test clicks play.
        /// </summary>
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

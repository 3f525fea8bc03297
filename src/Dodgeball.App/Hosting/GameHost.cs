using Dodgeball.Analytics.Sending;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Reporting;
using Dodgeball.Composition;
using Dodgeball.Composition.Tools;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI;
using Dodgeball.Frame.Loading;
using Dodgeball.Match.World;
using Dodgeball.Samples.Sandbox;
using Dodgeball.Tuning.Admin;

namespace Dodgeball.App.Hosting;

/// <summary>Builds a running game: the platform, the engine's systems, the build list and the scenes.</summary>
public static class GameHost
{
    public const string MainSceneName = MainScene.Name;
    public const string SandboxSceneName = "sandbox";

    /// <summary>
    /// The run's platform: none headless, else a window that starts opening on a worker, which takes the
    /// driver's start about as long as the rest of the start-up takes, so the sooner the better.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display to open a window on.</exception>
    public static IPlatform OpenPlatform(RunOptions options) => options.Headless
        ? new NullPlatform(options.Width, options.Height)
        : RaylibPlatform.OpenInBackground(options.Width, options.Height, "Dodgeball");

    /// <param name="platform">The platform from <see cref="OpenPlatform"/> (or a test's); made here when null. The application owns it.</param>
    /// <param name="console">Where the run's lines are printed, attached before the systems start so their first lines show.</param>
    /// <param name="timeline">Notes when each step ends, for the run's report.</param>
    public static Application Create(RunOptions options, IPlatform? platform = null, string? contentRoot = null, ILogSink? console = null, StartupTimeline? timeline = null)
    {
        var dataDirectory = options.DataDirectory ?? ApplicationOptions.DefaultDataDirectory();
        var dataFault = StartChecks.DataFolderFault(dataDirectory);
        if (dataFault != null)
            throw new InvalidOperationException(dataFault);
        contentRoot ??= ContentRootOf(options);
        // The physics world sets up its large tables while the platform and the application are made,
        // on a thread of its own: the pool may be busy with the start's other work, and this is waited for.
        var physics = Task.Factory.StartNew(PhysicsWorld.CreateUninstalled, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (platform == null)
        {
            try
            {
                platform = OpenPlatform(options);
            }
            catch (InvalidOperationException)
            {
                physics.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
                throw;
            }
            timeline?.Mark("platform");
        }
        // The sound system's probing overlaps the window's opening.
        var audio = platform.IsHeadless ? null : RaylibAudioDevice.StartAsync();
        var app = new Application(platform, new ApplicationOptions
        {
            FixedFrameTime = options.FixedDeltaTime,
            DataDirectory = dataDirectory,
            ContentRoot = contentRoot,
            Seed = options.Seed ?? Environment.TickCount,
        });
        if (console != null)
            app.Logger.AddSink(console);
        InstallSystems(app, options.Offline, audio, physics);
        timeline?.Mark("systems");
        TransportSettings.For(app).CollectorBaseUrl = options.CollectorUrl;
        BuildSettings.For(app).IsRelease = options.Release;
        app.Scenes.LoadBuildList(Path.Combine(app.Options.ContentRoot, "build.json"));
        MainScene.Install(app);
        var figures = new SandboxFigures(HumanoidClips.CharacterController, HumanoidClips.SpectatorController);
        app.Scenes.RegisterComposer(SandboxSceneName, scene => SandboxScene.Compose(scene, figures));
        GeometryToolScene.Install(app);
        MusicToolScene.Install(app, options.TrackPath);
        timeline?.Mark("scenes_registered");
        return app;
    }

    /// <summary>The engine's services, in the order the frame calls them: network, physics, animation, particles, audio, canvas.</summary>
    private static void InstallSystems(Application app, bool offline, Task<RaylibAudioDevice>? audio, Task<PhysicsWorld> physics)
    {
        NetSystem.Install(app, offline);
        PhysicsWorld.Install(app, physics.GetAwaiter().GetResult());
        AnimationSystem.Install(app);
        ParticleWorld.Install(app);
        AudioSystem.Install(app, audio?.GetAwaiter().GetResult());
        UISystem.Install(app);
    }

    /// <summary>The content folder of a run: --content, or the one shipped beside the executable.</summary>
    public static string ContentRootOf(RunOptions options) =>
        options.ContentDirectory != null ? Path.GetFullPath(options.ContentDirectory) : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Loads the first scene: build scene 0, or the named one. A level of the build list opens in the
    /// game (the main scene, starting at that level) rather than alone in an empty world.
    /// </summary>
    public static void LoadFirstScene(Application app, string? sceneName, int? startLevel = null)
    {
        var index = 0;
        if (sceneName != null)
        {
            index = app.Scenes.BuildIndexOf(sceneName);
            if (index < 0)
                throw new ArgumentException("No scene named '" + sceneName + "' in the build list");
        }
        if (index >= app.Scenes.SceneCountInBuildList || app.Scenes.BuildList[index].File == null)
        {
            app.Scenes.LoadScene(index);
            if (index != 0)
                return;
        }
        else
        {
            app.Scenes.LoadScene(0);
            startLevel = World.SavedLevelOfScene(index);
        }
        if (startLevel != null)
        {
            var world = app.Scenes.FindObjectOfType<World>(true)
                ?? throw new InvalidOperationException("The main scene has no world to start a level in");
            world.StartLevel = startLevel;
        }
    }

    /// <summary>
    /// Checks the content that is read after start: a broken publishing file answers its line (the
    /// run cannot go on without it); a broken level is logged and skipped when its turn comes. Null
    /// when the run can go on.
    /// </summary>
    public static string? CheckContentAtStart(Application app)
    {
        var publishing = ContentCheck.CheckPublishing(app.Options.ContentRoot);
        if (publishing.Count > 0)
            return publishing[0];
        var scenes = ContentCheck.CheckSceneFiles(app.Scenes, app.Templates);
        foreach (var (index, fault) in scenes)
            app.Scenes.ReportFault(index, fault);
        var playable = app.Scenes.SceneCountInBuildList - 1 - scenes.Count;
        return playable > 0 ? null : "no level of the build list '" + Path.Combine(app.Options.ContentRoot, "build.json") + "' can be loaded";
    }
}

using Dodgeball.Analytics.Sending;
using Dodgeball.App.CommandLine;
using Dodgeball.Composition;
using Dodgeball.Composition.Tools;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Audio;
using Dodgeball.Engine.Backends.Raylib;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Sandbox;
using Dodgeball.Engine.UI;

namespace Dodgeball.App.Hosting;

/// <summary>Builds a running game: the platform, the engine's systems, the build list and the scenes.</summary>
public static class GameHost
{
    public const string MainSceneName = MainScene.Name;
    public const string SandboxSceneName = "sandbox";

    public static Application Create(RunOptions options, IPlatform? platform = null, string? contentRoot = null)
    {
        var dataDirectory = options.DataDirectory ?? ApplicationOptions.DefaultDataDirectory();
        Directory.CreateDirectory(dataDirectory);
        platform ??= options.Headless
            ? new NullPlatform(options.Width, options.Height)
            : new RaylibPlatform(options.Width, options.Height, "Dodgeball");
        var app = new Application(platform, new ApplicationOptions
        {
            FixedFrameTime = options.FixedDeltaTime,
            DataDirectory = dataDirectory,
            ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"),
            Seed = options.Seed ?? Environment.TickCount,
        });
        InstallSystems(app, platform.IsHeadless, options.Offline);
        TransportSettings.For(app).CollectorBaseUrl = options.CollectorUrl;
        app.Scenes.LoadBuildList(Path.Combine(app.Options.ContentRoot, "build.json"));
        MainScene.Install(app);
        app.Scenes.RegisterComposer(SandboxSceneName, SandboxScene.Compose);
        GeometryToolScene.Install(app);
        MusicToolScene.Install(app, options.TrackPath);
        return app;
    }

    /// <summary>The engine's services, in the order the frame calls them: network, physics, animation, particles, audio, canvas.</summary>
    private static void InstallSystems(Application app, bool headless, bool offline)
    {
        NetSystem.Install(app, offline);
        PhysicsWorld.Install(app);
        AnimationSystem.Install(app);
        ParticleWorld.Install(app);
        AudioSystem.Install(app, headless ? null : new RaylibAudioDevice());
        UISystem.Install(app);
    }

    /// <summary>Loads the first scene: the named one, or build scene 0.</summary>
    public static void LoadFirstScene(Application app, string? sceneName)
    {
        if (sceneName == null)
        {
            app.Scenes.LoadScene(0);
            return;
        }
        if (app.Scenes.BuildIndexOf(sceneName) < 0)
            throw new ArgumentException("No scene named '" + sceneName + "' in the build list");
        app.Scenes.LoadScene(sceneName);
    }

    internal static void AddConsoleLog(Application app) => app.Logger.AddSink(new ConsoleLogSink());
}

using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Toolbox.Pools;

namespace Dodgeball.Game.Tests.Toolbox.Support;

/// <summary>
/// A headless engine holding the game frame's root component, the core data and a camera at the
/// origin looking along +Z, with a capturing log. Every step asserts that the frame really ran.
/// </summary>
public sealed class ToolboxApp : IDisposable
{
    private readonly string _dataDirectory;

    public ToolboxApp(bool withCore = true, bool withCoreCulling = false, int seed = 1234, bool withPhysics = false)
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "dodgeball-toolbox-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = 1f / 60f,
            CatchExceptions = false,
            DataDirectory = _dataDirectory,
            Seed = seed,
        });
        if (withPhysics)
            PhysicsWorld.Install(App);
        Log = new CapturingLogSink();
        App.Logger.AddSink(Log);
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Test", null) });
        App.Scenes.RegisterComposer("Test", _ =>
        {
            var cameraObject = new GameObject("Camera");
            Camera = cameraObject.AddComponent<Camera>();
            if (!withCore)
                return;
            var core = new GameObject("Core");
            Core = core.AddComponent<CoreGameManager>();
            Data = core.AddComponent<CoreData>();
            if (withCoreCulling)
                Core.CullingManager = core.AddComponent<CullingManager>();
        });
        App.Scenes.LoadScene(0);
    }

    public Application App { get; }
    public CapturingLogSink Log { get; }
    public Camera Camera { get; private set; } = null!;
    public CoreGameManager? Core { get; private set; }
    public CoreData? Data { get; private set; }

    public IReadOnlyList<string> Errors => new List<string>(Log.Messages(LogLevel.Error));

    public void Step(int frames = 1)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(1.0 / 60);
        Assert.Equal(before + frames, App.Clock.FrameCount);
    }

    /// <summary>
    /// Steps until the frame's start-up has finished, so that its managers are initialised; the lines
    /// logged meanwhile (the frame runs its managers before they are set up when it has no loader)
    /// are dropped.
    /// </summary>
    public void StepUntilLoaded()
    {
        for (var i = 0; i < 30 && Core is { HasGameLoaded: false }; i++)
            Step();
        Assert.True(Core == null || Core.HasGameLoaded, "the game frame did not finish its start-up");
        Log.Clear();
    }

    public static void Place(GameObject obj, Vector3 position) => obj.Transform.Position = position;

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

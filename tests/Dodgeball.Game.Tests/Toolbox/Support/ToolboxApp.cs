using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.TestSupport;
using Dodgeball.Toolbox.Pools;

namespace Dodgeball.Game.Tests.Toolbox.Support;

/// <summary>
/// The tests' host holding the game frame's root component, the core data and a camera at the
/// origin looking along +Z, with a capturing log.
/// </summary>
public sealed class ToolboxApp : IDisposable
{
    public ToolboxApp(bool withCore = true, bool withCoreCulling = false, int seed = 1234, bool withPhysics = false)
    {
        Host = new TestHost(_ =>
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
        }, withPhysics ? static app => PhysicsWorld.Install(app) : null, seed: seed, contentRoot: TestHost.ShippedContent);
    }

    public TestHost Host { get; }
    public Application App => Host.App;
    public CapturingLogSink Log => Host.Log;
    public Camera Camera { get; private set; } = null!;
    public CoreGameManager? Core { get; private set; }
    public CoreData? Data { get; private set; }

    public IReadOnlyList<string> Errors => Host.Errors;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Steps until the frame's start-up has finished, so that its managers are initialised; the lines
    /// logged meanwhile (the frame runs its managers before they are set up when it has no loader)
    /// are dropped.
    /// </summary>
    public void StepUntilLoaded()
    {
        Host.StepUntil(() => Core is not { HasGameLoaded: false }, 30, "the game frame's start-up");
        Log.Clear();
    }

    public static void Place(GameObject obj, Vector3 position) => obj.Transform.Position = position;

    public void Dispose() => Host.Dispose();
}

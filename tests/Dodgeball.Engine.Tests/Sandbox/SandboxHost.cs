using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Sandbox;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.UI;

namespace Dodgeball.Engine.Tests.Sandbox;

/// <summary>
/// The sandbox scene headless, with the engine's systems installed as the executable installs them,
/// a 540 x 960 screen, a fixed 1/60 s frame and one physics step per frame.
/// </summary>
internal sealed class SandboxHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly AllocationMark _physicsAllocation;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-sandbox-" + Guid.NewGuid().ToString("N"));

    public SandboxHost(int seed = 7)
    {
        Directory.CreateDirectory(_folder);
        Platform = new NullPlatform(540, 960);
        App = new Application(Platform, new ApplicationOptions
        {
            FixedFrameTime = Frame,
            DataDirectory = _folder,
            ContentRoot = _folder,
            Seed = seed,
            CatchExceptions = false,
        });
        App.Clock.FixedDeltaTime = Frame;
        App.Logger.AddSink(Log);
        var beforePhysics = new AllocationMark();
        App.AddSystem(beforePhysics);
        Physics = PhysicsWorld.Install(App);
        _physicsAllocation = new AllocationMark { Start = beforePhysics };
        App.AddSystem(_physicsAllocation);
        AnimationSystem.Install(App);
        Particles = ParticleWorld.Install(App);
        UISystem.Install(App);
        App.Scenes.SetBuildList(new[] { new BuildListEntry(SandboxScene.Name, null) });
        App.Scenes.RegisterComposer(SandboxScene.Name, SandboxScene.Compose);
        App.Scenes.LoadScene(0);
        Step(1);
    }

    public Application App { get; }
    public NullPlatform Platform { get; }
    public PhysicsWorld Physics { get; }
    public ParticleWorld Particles { get; }
    public CapturingLogSink Log { get; } = new();

    /// <summary>Bytes this thread allocated inside the physics steps so far (the world's own, and the contact calls it makes).</summary>
    public long PhysicsAllocatedBytes => _physicsAllocation.Total;

    public RagdollDropper Dropper => Find<RagdollDropper>();
    public BallPen Pen => Find<BallPen>();
    public PathRunner Runner => Find<PathRunner>();
    public SandboxControls Controls => Find<SandboxControls>();

    public T Find<T>() where T : class
    {
        App.MakeCurrent();
        return GameObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("The sandbox has no " + typeof(T).Name);
    }

    /// <summary>Runs frames and checks that the loop and the physics really advanced.</summary>
    public void Step(int frames)
    {
        App.MakeCurrent();
        var before = App.Clock.FrameCount;
        var steps = Physics.StepCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(Frame);
        Assert.Equal(before + frames, App.Clock.FrameCount);
        Assert.Equal(steps + frames, Physics.StepCount);
    }

    /// <summary>Presses and releases the pointer on the middle of an element over two frames.</summary>
    public void Tap(RectTransform element)
    {
        App.MakeCurrent();
        var rect = element.ScreenRect;
        Platform.Input.Tap(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
        Step(2);
    }

    public IReadOnlyList<string> Problems
    {
        get
        {
            var lines = new List<string>(Log.Messages(LogLevel.Error));
            lines.AddRange(Log.Messages(LogLevel.Warning));
            return lines;
        }
    }

    /// <summary>Reads the thread's allocation counter at its place in the fixed step; the one after physics adds up what physics allocated.</summary>
    private sealed class AllocationMark : IEngineSystem
    {
        public AllocationMark? Start;
        public long Mark;
        public long Total;

        public void FixedStep(float stepSeconds)
        {
            Mark = GC.GetAllocatedBytesForCurrentThread();
            if (Start != null)
                Total += Mark - Start.Mark;
        }
    }

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // Left to the system's temp cleaning.
        }
    }
}

using System.Numerics;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Samples.Sandbox;
using Dodgeball.TestSupport;

namespace Dodgeball.Samples.Tests.Sandbox;

/// <summary>
/// The sandbox in the tests' host, with the engine's systems installed as the executable installs
/// them, the game's humanoid controllers, a 540 x 960 screen and one physics step per 1/60 s frame.
/// </summary>
internal sealed class SandboxFixture : IDisposable
{
    public const float Frame = TestHost.DefaultFrameTime;

    private AllocationMark? _physicsAllocation;

    public SandboxFixture(int seed = 7)
    {
        var figures = new SandboxFigures(HumanoidClips.CharacterController, HumanoidClips.SpectatorController);
        Host = new TestHost(scene => SandboxScene.Compose(scene, figures), Install, seed: seed);
        Step(1);
    }

    public TestHost Host { get; }
    public Application App => Host.App;
    public NullPlatform Platform => Host.Headless;
    public ScriptedInput Pointer => Host.Pointer;
    public PhysicsWorld Physics { get; private set; } = null!;
    public ParticleWorld Particles { get; private set; } = null!;
    public IReadOnlyList<string> Problems => Host.Problems;

    /// <summary>Bytes this thread allocated inside the physics steps so far (the world's own, and the contact calls it makes).</summary>
    public long PhysicsAllocatedBytes => _physicsAllocation!.Total;

    public RagdollDropper Dropper => Find<RagdollDropper>();
    public BallPen Pen => Find<BallPen>();
    public PathRunner Runner => Find<PathRunner>();
    public SandboxControls Controls => Find<SandboxControls>();

    public T Find<T>() where T : class
    {
        App.MakeCurrent();
        return GameObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("The sandbox has no " + typeof(T).Name);
    }

    /// <summary>Runs frames and checks that the physics advanced with the loop.</summary>
    public void Step(int frames)
    {
        var steps = Physics.StepCount;
        Host.Step(frames);
        Assert.Equal(steps + frames, Physics.StepCount);
    }

    /// <summary>Presses and releases the pointer on the middle of an element over two frames.</summary>
    public void Tap(RectTransform element)
    {
        App.MakeCurrent();
        var rect = element.ScreenRect;
        Pointer.Tap(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
        Step(2);
    }

    public void Dispose() => Host.Dispose();

    private void Install(Application app)
    {
        app.Clock.FixedDeltaTime = Frame;
        var beforePhysics = new AllocationMark();
        app.AddSystem(beforePhysics);
        Physics = PhysicsWorld.Install(app);
        _physicsAllocation = new AllocationMark { Start = beforePhysics };
        app.AddSystem(_physicsAllocation);
        AnimationSystem.Install(app);
        Particles = ParticleWorld.Install(app);
        UISystem.Install(app);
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
}

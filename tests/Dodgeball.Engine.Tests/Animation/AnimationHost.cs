using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Engine.Tests.Animation;

/// <summary>
/// A headless application for animation tests. With a frame time every frame lasts that long; without
/// one each step says how long it lasts (and the longest frame is raised so that big steps stay whole).
/// </summary>
internal sealed class AnimationHost : IDisposable
{
    private readonly string _folder;

    public AnimationHost(float? frameTime = 0.125f)
    {
        _folder = Path.Combine(Path.GetTempPath(), "dodgeball-animation-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        FrameTime = frameTime;
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = frameTime,
            CatchExceptions = false,
            DataDirectory = _folder,
            ContentRoot = _folder,
        });
        App.Clock.MaximumDeltaTime = 10f;
        Log = new CapturingLogSink();
        App.Logger.AddSink(Log);
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Test", null) });
        App.Scenes.RegisterComposer("Test", _ => { });
        App.Scenes.LoadScene(0);
    }

    public Application App { get; }
    public CapturingLogSink Log { get; }
    public float? FrameTime { get; }

    /// <summary>Runs one frame, asserting that the loop really advanced.</summary>
    public void Step(double seconds = 0)
    {
        var before = App.Clock.FrameCount;
        App.RunFrame(FrameTime ?? seconds);
        Assert.Equal(before + 1, App.Clock.FrameCount);
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>An object "Figure" with a bone "Root" holding a bone "Arm".</summary>
    public static (GameObject Figure, Transform Root, Transform Arm) Figure(Vector3 rootRest)
    {
        var figure = new GameObject("Figure");
        var root = new GameObject("Root");
        root.Transform.SetParent(figure.Transform, false);
        root.Transform.LocalPosition = rootRest;
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        return (figure, root.Transform, arm.Transform);
    }

    /// <summary>A clip that holds the arm still at a turn about Y and a position.</summary>
    public static AnimationClip Hold(string name, float yawDegrees, Vector3 armPosition, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        clip.Track("Arm").Rotation(0f, rotation).Position(0f, armPosition);
        return clip;
    }

    public static Animator AddAnimator(GameObject figure, AnimatorController controller)
    {
        var animator = figure.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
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
        }
    }
}

using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Animation;

/// <summary>The tests' host for animation, and the small rigs and clips the tests pose.</summary>
internal static class AnimationFixture
{
    /// <summary>
    /// With a frame time every frame lasts that long; without one each step says how long it lasts
    /// (and the longest frame is raised so that big steps stay whole).
    /// </summary>
    public static TestHost Host(float? frameTime = 0.125f) =>
        new(install: static app => app.Clock.MaximumDeltaTime = 10f, frameTime: frameTime);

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
}

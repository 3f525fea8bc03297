/*
 * Checks how a clip's root bone movement is split between the figure's transform and the bone
 * itself. Push builds the controller, the tests choose whether ApplyRootMotion is on, and after
 * stepping the host they compare both positions. With it on, horizontal displacement goes to the
 * object, turned by its facing, while height stays on the bone; with it off, the bone carries
 * everything.
 */
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Tests.Mathematics;

namespace Dodgeball.Engine.Tests.Animation;

public sealed class RootMotionTests
{
    private static readonly Vector3 _rootRest = new(0, 1, 0);

    /// <summary>One second pushing the root 2 forward (+Z) and 0.2 up, then holding.</summary>
    private static AnimatorController Push(bool loop)
    {
        var clip = new AnimationClip("Push", 1f, loop);
        // A looping push gets no rise, so the bone's height is the same at both ends of the clip
        // and can be compared with the rest height after any number of loops.
        clip.Track("Root").Position(0f, _rootRest).Position(1f, _rootRest + new Vector3(0, loop ? 0f : 0.2f, 2f));
        clip.Track("Arm").Rotation(0f, Quaternion.Identity);
        var controller = new AnimatorController("Push") { RootBone = "Root" };
        controller.AddState("Push", clip);
        return controller;
    }

    /// <summary>The figure faces +X (turned 90 degrees), so the clip's forward push moves it along +X when applied.</summary>
    [Theory]
    [InlineData(true, 4, 1f, 0f, 1.1f)]
    [InlineData(true, 16, 2f, 0f, 1.2f)]
    [InlineData(false, 4, 0f, 1f, 1.1f)]
    [InlineData(false, 16, 0f, 2f, 1.2f)]
    public void Root_displacement_moves_the_object_when_applied_and_the_bone_otherwise(bool apply, int frames, float objectMoved, float boneZ, float boneY)
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, root, _) = AnimationFixture.Figure(_rootRest);
        figure.Transform.Position = new Vector3(5, 0, 0);
        figure.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        var animator = AnimationFixture.AddAnimator(figure, Push(loop: false));
        animator.ApplyRootMotion = apply;

        host.Step(frames);

        // Four frames are half the clip: 1 forward and 0.1 up. Sixteen frames run 2 s, past the
        // end of this non-looping clip, so the totals stop at 2 and 0.2. The object's height
        // remains 0 in either mode.
        Approx.Equal(new Vector3(5 + objectMoved, 0, 0), figure.Transform.Position, 1e-4f);
        Approx.Equal(new Vector3(0, boneY, boneZ), root.LocalPosition, 1e-4f);
    }

    [Theory]
    [InlineData(0.125f, 20)]
    [InlineData(null, 1)]
    public void Looping_root_motion_adds_a_whole_loop_at_each_wrap(float? frameTime, int frames)
    {
        using var host = AnimationFixture.Host(frameTime);
        var (figure, root, _) = AnimationFixture.Figure(_rootRest);
        var animator = AnimationFixture.AddAnimator(figure, Push(loop: true));
        animator.ApplyRootMotion = true;

        // Both rows cover 2.5 s, as twenty short frames or a single long one that crosses two
        // wraps. At 2 units per loop the distance is 2.5 * 2 = 5 either way; losing a wrap would
        // cost 2 units.
        for (var i = 0; i < frames; i++)
            host.Step(1, 2.5);

        Approx.Equal(new Vector3(0, 0, 5f), figure.Transform.Position, 1e-3f);
        Approx.Equal(_rootRest, root.LocalPosition, 1e-4f);
    }

    [Fact]
    public void Displacement_follows_the_animator_speed()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, _) = AnimationFixture.Figure(_rootRest);
        var animator = AnimationFixture.AddAnimator(figure, Push(loop: false));
        animator.ApplyRootMotion = true;
        animator.Speed = 0.5f;

        host.Step(4);

        // Four frames at half speed advance the clip 0.25 s, a quarter of its 2 unit push.
        Approx.Equal(new Vector3(0, 0, 0.5f), figure.Transform.Position, 1e-4f);
    }
}

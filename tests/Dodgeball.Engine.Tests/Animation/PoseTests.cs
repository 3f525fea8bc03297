/*
 * Plays small hand-built clips on a figure with a root and an arm bone, then compares local
 * positions and yaw after a counted number of frames. A typical test builds an AnimatorController,
 * attaches it through AnimationFixture and steps the host, so elapsed animation time is the frame
 * count times 0.125 s. State changes come from a trigger on a transition or from direct CrossFade
 * and Play calls, and a fade started by a trigger shows its first progress one frame later.
 * Expected values are computed by hand from key times, so changing a frame time, clip length or
 * step count means recomputing them.
 */
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Tests.Mathematics;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Animation;

public sealed class PoseTests
{
    /// <summary>
    /// Has to match the rest position that AnimationFixture.Figure gives the arm, because it is the
    /// expected result once a clip without position keys plays.
    /// </summary>
    private static readonly Vector3 _armRest = new(0, 0.5f, 0);

    /// <summary>A: arm unturned at the origin; B: turned 90 degrees at (1, 1, 1); C: turned -90 at (-1, 0, 0).</summary>
    private static AnimatorController ThreePoses()
    {
        var controller = new AnimatorController("Poses");
        controller.AddTrigger("ToB");
        // Added first, so this is the state the animator starts in without a Play call.
        var a = controller.AddState("A", AnimationFixture.Hold("A", 0f, Vector3.Zero));
        var b = controller.AddState("B", AnimationFixture.Hold("B", 90f, Vector3.One));
        // No transition leads to C, so a test reaches it only by calling CrossFade from code.
        controller.AddState("C", AnimationFixture.Hold("C", -90f, new Vector3(-1, 0, 0)));
        a.AddTransition(b).If("ToB").WithDuration(0.5f);
        return controller;
    }

    /// <summary>
    /// The test clips turn the arm about Y alone, so this one angle in degrees is enough to compare
    /// rotations.
    /// </summary>
    private static float Yaw(Transform t) => QuaternionMath.ToEuler(t.LocalRotation).Y;

    [Fact]
    public void Cross_fade_blends_the_two_poses_by_the_time_elapsed()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, arm) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, ThreePoses());
        host.Step();
        animator.SetTrigger("ToB");

        // The transition is taken in the first frame; the fade then runs 0.5 s over four frames.
        var weights = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f };
        // A frame adds 0.125 / 0.5 = 0.25 to the weight, but the frame that takes the transition
        // still shows pure A, hence the leading 0. The second 1 checks that the pose holds after
        // the fade, and IsInTransition must already be false in the frame that reaches 1.
        foreach (var w in weights)
        {
            host.Step();
            Approx.Equal(new Vector3(w), arm.LocalPosition, 1e-4f);
            Approx.Degrees(90f * w, Yaw(arm), 0.05f);
            Assert.Equal(w < 1f, animator.IsInTransition);
        }
        Assert.True(animator.IsInState("B"));
    }

    [Fact]
    public void Interrupted_fade_continues_from_the_blended_pose()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, arm) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, ThreePoses());
        host.Step();
        // Called between frames, so the very next step already advances the fade: two steps give 2
        // * 0.125 / 0.5 = 0.5, with no frame spent at weight 0.
        animator.CrossFade("B", 0.5f);
        host.Step(2);
        var halfway = arm.LocalPosition;
        Approx.Equal(new Vector3(0.5f), halfway);

        animator.CrossFade("C", 0.5f);
        host.Step();

        // The new fade must start from the captured blend, not from B. For x that is 0.5 + (-1 -
        // 0.5) * 0.25 = 0.125; starting from B would give 1 - 2 * 0.25 = 0.5. Yaw likewise goes
        // from 45 to 11.25 degrees.
        Approx.Equal(Vector3.Lerp(halfway, new Vector3(-1, 0, 0), 0.25f), arm.LocalPosition);
        Approx.Degrees(45f + (-90f - 45f) * 0.25f, Yaw(arm), 0.05f);
        host.Step(3);
        Approx.Equal(new Vector3(-1, 0, 0), arm.LocalPosition);
        Assert.True(animator.IsInState("C"));
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void Channels_a_clip_does_not_key_keep_the_rest_pose()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, root, arm) = AnimationFixture.Figure(new Vector3(0, 2, 0));
        var turnOnly = new AnimationClip("Turn", 1f, loop: true);
        // Only rotation is keyed, which leaves the arm's position and the whole root to the rest
        // pose.
        turnOnly.Track("Arm").Rotation(0f, QuaternionMath.Euler(0, 30, 0));
        var controller = new AnimatorController("Rest");
        controller.AddState("Moved", AnimationFixture.Hold("Moved", 0f, new Vector3(3, 0, 0)));
        controller.AddState("Turn", turnOnly);
        var animator = AnimationFixture.AddAnimator(figure, controller);
        host.Step();
        // Proves the arm really left its rest position, otherwise the later comparison with the
        // rest pose would pass without anything being restored.
        Approx.Equal(new Vector3(3, 0, 0), arm.LocalPosition);

        animator.Play("Turn");
        host.Step();

        Approx.Equal(_armRest, arm.LocalPosition);
        Approx.Degrees(30f, Yaw(arm), 0.05f);
        Approx.Equal(new Vector3(0, 2, 0), root.LocalPosition);
    }

    [Fact]
    public void Keys_interpolate_and_a_looping_clip_wraps_to_its_first_key()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, arm) = AnimationFixture.Figure(Vector3.Zero);
        var clip = new AnimationClip("Swing", 1f, loop: true);
        clip.Track("Arm").Position(0f, Vector3.Zero).Position(0.5f, new Vector3(4, 0, 0))
            .Rotation(0f, Quaternion.Identity).Rotation(0.5f, QuaternionMath.Euler(0, 80, 0));
        var controller = new AnimatorController("Swing");
        controller.AddState("Swing", clip);
        AnimationFixture.AddAnimator(figure, controller);

        // The first step already advances 0.125 s, so x starts at 1. After the key at 0.5 s the
        // clip heads back to its first key across the loop end: at 0.625 s x is 3, at 1 s it is 0.
        // Yaw peaks at 80 where x is 4, hence 20 degrees per unit.
        var expectedX = new[] { 1f, 2f, 3f, 4f, 3f, 2f, 1f, 0f, 1f };
        foreach (var x in expectedX)
        {
            host.Step();
            Approx.Equal(new Vector3(x, 0, 0), arm.LocalPosition);
            Approx.Degrees(20f * x, Yaw(arm), 0.05f);
        }
    }

    [Fact]
    public void Disabled_animator_leaves_the_pose_as_it_is_and_resumes_where_it_stopped()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, arm) = AnimationFixture.Figure(Vector3.Zero);
        var clip = new AnimationClip("Slide", 2f, loop: true);
        clip.Track("Arm").Position(0f, Vector3.Zero).Position(2f, new Vector3(2, 0, 0));
        var controller = new AnimatorController("Slide");
        controller.AddState("Slide", clip);
        var animator = AnimationFixture.AddAnimator(figure, controller);
        host.Step(2);
        Approx.Equal(new Vector3(0.25f, 0, 0), arm.LocalPosition);

        animator.Enabled = false;
        host.Step(4);
        Approx.Equal(new Vector3(0.25f, 0, 0), arm.LocalPosition);
        // A value no clip produces, so any write by the disabled animator would show up.
        arm.LocalPosition = new Vector3(9, 9, 9);
        host.Step(2);
        Approx.Equal(new Vector3(9, 9, 9), arm.LocalPosition);

        // Enabling the component while its object is inactive must not restart animation; both
        // conditions have to hold before the pose is written again.
        figure.SetActive(false);
        animator.Enabled = true;
        host.Step(2);
        Approx.Equal(new Vector3(9, 9, 9), arm.LocalPosition);

        figure.SetActive(true);
        host.Step();
        // Only three frames were animated, two before the pause and this one, so time is 0.375 s
        // and normalized time 0.375 / 2 = 0.1875. The paused frames add nothing.
        Approx.Equal(new Vector3(0.375f, 0, 0), arm.LocalPosition);
        Assert.Equal(0.1875f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Bones_are_bound_when_the_rig_is_built_after_the_animator()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var figure = new GameObject("Figure");
        var controller = new AnimatorController("Late");
        controller.AddState("B", AnimationFixture.Hold("B", 90f, Vector3.One));
        // The figure has no Arm child yet at this point, so the track can find its bone only if
        // binding waits until the frame runs.
        AnimationFixture.AddAnimator(figure, controller);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(figure.Transform, false);

        host.Step();

        Approx.Equal(Vector3.One, arm.Transform.LocalPosition);
    }

    [Fact]
    public void Copies_of_a_template_animate_their_own_bones_and_hear_their_own_events()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var template = GameObject.CreateTemplate("Figure");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(template.Transform, false);
        var clip = new AnimationClip("Slide", 1f, loop: true).AddEvent(0.2f, "Tick");
        clip.Track("Arm").Position(0f, Vector3.Zero).Position(0.5f, new Vector3(1, 0, 0));
        var controller = new AnimatorController("Copies");
        controller.AddState("Slide", clip);
        template.AddComponent<EventRecorder>();
        AnimationFixture.AddAnimator(template, controller);

        var first = GameObject.Instantiate(template);
        host.Step(2);
        // Created two frames later, so the copies differ in age: three frames for the first, 0.375
        // / 0.5 = 0.75 along the slide, and one for the second, 0.25. A shared clock or shared
        // bones would make them agree.
        var second = GameObject.Instantiate(template);
        host.Step();

        Approx.Equal(new Vector3(0.75f, 0, 0), first.Transform.Find("Arm")!.LocalPosition);
        Approx.Equal(new Vector3(0.25f, 0, 0), second.Transform.Find("Arm")!.LocalPosition);
        Approx.Equal(Vector3.Zero, arm.Transform.LocalPosition);
        // The first copy passed the event at 0.2 s, while the second has reached only 0.125 s. The
        // template's arm and recorder must stay untouched although copies of it are running.
        Assert.Equal(new[] { "Tick" }, first.GetComponent<EventRecorder>()!.Names());
        Assert.Empty(second.GetComponent<EventRecorder>()!.Events);
        Assert.Empty(template.GetComponent<EventRecorder>()!.Events);
    }
}

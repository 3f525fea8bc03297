/*
 * Checks in which frame clip events reach their receivers, and how often, by stepping a test host
 * through frames of known length. Each test poses a figure from AnimationFixture, adds
 * EventRecorder components and an Animator, steps the host and compares the recorded names and
 * frames. Relative turns absolute frame numbers into ones counted from the test's start, and
 * ExpectPasses works out the firings of a looping clip independently of the animator. Frame counts
 * are taken before the first step, since the numbering rests on them.
 */
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    /// <summary>
    /// A looping 1 s clip with events at 0, 0.3 and 0.8, played under a speed schedule. The expected
    /// firings come from the playback time summed frame by frame: an event fires in the frame whose
    /// interval (t_prev, t_now] holds one of its loop times (the first frame also holds t = 0).
    /// </summary>
    [Theory]
    [InlineData(0.125, 20, 1f, 20, 1f, 1f)]
    [InlineData(0.125, 20, 2f, 20, 2f, 1f)]
    [InlineData(0.125, 20, 0.5f, 20, 0.5f, 1f)]
    [InlineData(0.125, 24, 0.5f, 8, 2f, 1f)]
    [InlineData(0.125, 24, 2f, 12, 0.5f, 1f)]
    [InlineData(0.125, 16, 0.5f, 16, 0.5f, 2f)]
    [InlineData(2.75, 3, 1f, 3, 1f, 1f)]
    [InlineData(1.5, 3, 2f, 3, 2f, 1f)]
    public void Looping_clip_fires_each_event_once_per_pass(double dt, int frames, float speed, int switchFrame, float speedAfter, float stateSpeed)
    {
        // No fixed frame time, so each Step sets its own length; the fixture raises the longest
        // allowed frame to 10 s, which keeps the 2.75 s steps whole.
        using var host = AnimationFixture.Host(frameTime: null);
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        // The events are added out of time order on purpose: firings must follow their times, not
        // the order of the calls.
        var clip = AnimationFixture.Hold("Loop", 0f, Vector3.Zero, length: 1f, loop: true)
            .AddEvent(0.8f, "B").AddEvent(0f, "Zero").AddEvent(0.3f, "A");
        var controller = new AnimatorController("Events");
        controller.AddState("Loop", clip).Speed = stateSpeed;
        var recorder = figure.AddComponent<EventRecorder>();
        var animator = AnimationFixture.AddAnimator(figure, controller);

        var expected = new List<(string, int)>();
        var firstFrame = host.App.Clock.FrameCount;
        double t = 0;
        for (var f = 1; f <= frames; f++)
        {
            // The new speed starts in the frame after switchFrame: with 24 frames switching at 8,
            // frames 1 to 8 run at the first speed and 9 to 24 at the second. A switchFrame equal
            // to frames means no change.
            var s = f <= switchFrame ? speed : speedAfter;
            animator.Speed = s;
            host.Step(1, dt);
            var next = t + dt * s * stateSpeed;
            ExpectPasses(expected, clip, t, next, f == 1, f);
            t = next;
        }

        Assert.Equal(expected, Relative(recorder, firstFrame));
        // Guards against a vacuous pass, where the schedule is too short to expect any firing and
        // two nearly empty lists agree.
        Assert.Contains(expected, e => e.Item1 == "A");
    }

    /// <summary>
    /// Lists each pass k of a clip one second long, adding k to the event times. For a first frame
    /// from 0 to 2.75 it gives Zero, A, B twice, then Zero and A at 2 and 2.3; B at 2.8 waits for
    /// the next frame. The order within a pass is the clip's own, and the comparison depends on it.
    /// </summary>
    private static void ExpectPasses(List<(string, int)> into, AnimationClip clip, double from, double to, bool first, int frame)
    {
        for (var k = 0; k <= (int)to + 1; k++)
        {
            for (var i = 0; i < clip.EventCount; i++)
            {
                var at = k + (double)clip.GetEvent(i).Time;
                if ((at > from || (first && at == from)) && at <= to)
                    into.Add((clip.GetEvent(i).Name, frame));
            }
        }
    }

    /// <summary>
    /// Entry fires in frame 1, and the half-second loop then ends with frames 4, 8 and 12. The
    /// first gap is three frames, not four, because frame 1 already brings the time to 0.125.
    /// </summary>
    [Fact]
    public void Event_at_zero_fires_on_entry_and_at_every_loop_start()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var clip = AnimationFixture.Hold("Loop", 0f, Vector3.Zero, length: 0.5f).AddEvent(0f, "Start");
        var controller = new AnimatorController("Zero");
        controller.AddState("Loop", clip);
        var recorder = figure.AddComponent<EventRecorder>();
        AnimationFixture.AddAnimator(figure, controller);
        var firstFrame = host.App.Clock.FrameCount;

        host.Step(12);

        Assert.Equal(new[] { ("Start", 1), ("Start", 4), ("Start", 8), ("Start", 12) }, Relative(recorder, firstFrame));
    }

    [Fact]
    public void Clip_that_does_not_loop_fires_each_event_once_until_played_again()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var clip = AnimationFixture.Hold("Once", 0f, Vector3.Zero, length: 1f, loop: false)
            .AddEvent(0f, "Begin").AddEvent(0.45f, "Middle").AddEvent(1f, "Finish");
        var controller = new AnimatorController("Once");
        controller.AddState("Once", clip);
        var recorder = figure.AddComponent<EventRecorder>();
        var animator = AnimationFixture.AddAnimator(figure, controller);
        var firstFrame = host.App.Clock.FrameCount;

        // Three clip lengths are played: 0.45 falls in frame 4, from 0.375 to 0.5, and the event
        // at the very end fires in frame 8 and not again.
        host.Step(24);
        Assert.Equal(new[] { ("Begin", 1), ("Middle", 4), ("Finish", 8) }, Relative(recorder, firstFrame));
        // Normalized time runs on past the end of a clip that does not loop, so 24 frames of 0.125
        // s read 3 and not 1.
        Assert.Equal(3f, animator.NormalizedTime, 3);

        animator.Play("Once");
        host.Step(8);
        Assert.Equal(new[] { "Begin", "Middle", "Finish", "Begin", "Middle", "Finish" }, recorder.Names());
    }

    [Fact]
    public void Events_reach_every_enabled_receiver_on_the_animators_object_only()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, root, _) = AnimationFixture.Figure(Vector3.Zero);
        var clip = AnimationFixture.Hold("Loop", 0f, Vector3.Zero).AddEvent(0.2f, "Ping");
        var controller = new AnimatorController("Receivers");
        controller.AddState("Loop", clip);
        var first = figure.AddComponent<EventRecorder>();
        var second = figure.AddComponent<EventRecorder>();
        var disabled = figure.AddComponent<EventRecorder>();
        disabled.Enabled = false;
        var onChild = root.GameObject.AddComponent<EventRecorder>();
        AnimationFixture.AddAnimator(figure, controller);

        // Eight frames are exactly one pass, so each receiver that is reached must hold a single
        // Ping.
        host.Step(8);

        Assert.Equal(new[] { "Ping" }, first.Names());
        Assert.Equal(new[] { "Ping" }, second.Names());
        Assert.Empty(disabled.Events);
        Assert.Empty(onChild.Events);
    }

    [Fact]
    public void Speed_zero_holds_playback_and_fires_nothing_further()
    {
        using var host = AnimationFixture.Host(frameTime: 0.125f);
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var clip = AnimationFixture.Hold("Loop", 0f, Vector3.Zero).AddEvent(0.3f, "A");
        var controller = new AnimatorController("Frozen");
        controller.AddState("Loop", clip);
        var recorder = figure.AddComponent<EventRecorder>();
        var animator = AnimationFixture.AddAnimator(figure, controller);

        // Two frames stop at 0.25, just short of the event at 0.3. The sixteen frames at speed
        // zero must not add time, so that the single frame after them covers 0.25 to 0.375 and
        // fires the event.
        host.Step(2);
        animator.Speed = 0f;
        host.Step(16);
        Assert.Empty(recorder.Events);
        Assert.Equal(0.25f, animator.NormalizedTime, 4);

        animator.Speed = 1f;
        host.Step(1);
        Assert.Equal(new[] { "A" }, recorder.Names());
    }

    /// <summary>
    /// Frames are counted from 1: an event recorded while the frame count still equals firstFrame
    /// belongs to frame 1.
    /// </summary>
    internal static List<(string, int)> Relative(EventRecorder recorder, int firstFrame)
    {
        var list = new List<(string, int)>();
        foreach (var (name, frame) in recorder.Events)
            list.Add((name, frame - firstFrame + 1));
        return list;
    }
}

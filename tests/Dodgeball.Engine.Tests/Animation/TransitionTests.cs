/*
 * Exercises the rules by which an animator leaves one state for another: conditions, trigger
 * consumption, priority, exit times and the handling of misuse. Tests wire states and parameters
 * on an AnimatorController, attach it to a figure, set parameters between frames and step the
 * host, since a transition is evaluated only when a frame runs. The poses hardly matter here;
 * results are read through the state name, normalized time and parameter values. Most tests share
 * TwoStates, which leaves the wiring between A and B to the caller.
 */
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Engine.Tests.Animation;

public sealed class TransitionTests
{
    /// <summary>
    /// Returns the states along with the controller because transitions are added on the state
    /// objects. A comes first and is therefore the starting state; the loop flag affects A alone.
    /// </summary>
    private static (AnimatorController Controller, AnimatorState A, AnimatorState B) TwoStates(bool loop = true)
    {
        var controller = new AnimatorController("Two");
        var a = controller.AddState("A", AnimationFixture.Hold("A", 0f, Vector3.Zero, loop: loop));
        var b = controller.AddState("B", AnimationFixture.Hold("B", 90f, Vector3.One));
        return (controller, a, b);
    }

    [Fact]
    public void Trigger_stays_set_until_a_transition_consumes_it()
    {
        using var host = AnimationFixture.Host();
        var (controller, a, b) = TwoStates();
        controller.AddTrigger("Go");
        controller.AddTrigger("Other");
        controller.AddBool("Ready");
        a.AddTransition(b).If("Go").If("Ready");
        b.AddTransition(a).IfNot("Ready");
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, controller);

        animator.SetTrigger("Go");
        animator.SetTrigger("Other");
        // Go is set but Ready is not, so five frames pass without the transition and the trigger
        // must survive them. GetBool also reads triggers, which is how the test sees this.
        host.Step(5);
        Assert.True(animator.IsInState("A"));
        Assert.True(animator.GetBool("Go"));

        animator.SetBool("Ready", true);
        host.Step();
        Assert.True(animator.IsInState("B"));
        Assert.False(animator.GetBool("Go"));
        // Taking the transition clears only the trigger named in its conditions; Other stays set.
        Assert.True(animator.GetBool("Other"));

        // Consumed: back in A with Ready set again, nothing takes the figure to B.
        animator.SetBool("Ready", false);
        host.Step();
        Assert.True(animator.IsInState("A"));
        animator.SetBool("Ready", true);
        host.Step(3);
        Assert.True(animator.IsInState("A"));

        animator.SetTrigger("Go");
        // Withdrawn before a frame runs, so the transition never sees the trigger even though
        // Ready is still true.
        animator.ResetTrigger("Go");
        host.Step(2);
        Assert.True(animator.IsInState("A"));
    }

    [Fact]
    public void Any_state_trigger_restarts_the_current_state_only_when_allowed()
    {
        using var host = AnimationFixture.Host();
        var (controller, a, b) = TwoStates();
        controller.AddTrigger("ToA");
        controller.AddTrigger("ToB");
        controller.AddAnyStateTransition(a).If("ToA");
        controller.AddAnyStateTransition(b).If("ToB").AllowSelf();
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, controller);
        host.Step(4);

        animator.SetTrigger("ToA");
        host.Step();
        // Five frames of 0.125 s on a 1 s clip give 0.625, so A kept running; a restart would show
        // 0. The refused transition must not consume its trigger either.
        Assert.Equal(0.625f, animator.NormalizedTime, 4);
        Assert.True(animator.GetBool("ToA"));

        // Without this the pending ToA would pull the figure back to A as soon as it had reached
        // B.
        animator.ResetTrigger("ToA");
        animator.SetTrigger("ToB");
        // The first of these frames enters B and the other two move its time off zero, so the
        // later reading of 0 proves a restart. The frame that takes a transition leaves the
        // entered state at time 0.
        host.Step(3);
        animator.SetTrigger("ToB");
        host.Step();
        Assert.True(animator.IsInState("B"));
        Assert.Equal(0f, animator.NormalizedTime, 4);
        Assert.False(animator.GetBool("ToB"));
    }

    /// <summary>
    /// Columns are parameter type, mode, threshold, value set and whether A is left. Bool rows
    /// encode false and true as 0 and 1, and their threshold has no bearing on the outcome. Rows
    /// where value equals threshold pin Greater and Less as strict: 0.5 is neither greater nor less
    /// than 0.5.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions() => new()
    {
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, -1f, -1f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.51f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.49f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0f, -2f, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Condition_decides_the_transition(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        using var host = AnimationFixture.Host();
        var (controller, a, b) = TwoStates();
        switch (type)
        {
            // The declared default is the opposite of the value under test, so a SetBool call that
            // had no effect would flip the result. The 99 used for numbers likewise fails the Less
            // and Equals rows that expect a transition.
            case AnimatorParameterType.Bool: controller.AddBool("P", value == 0f); break;
            case AnimatorParameterType.Int: controller.AddInt("P", 99); break;
            default: controller.AddFloat("P", 99f); break;
        }
        a.AddTransition(b).When("P", mode, threshold);
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, controller);
        switch (type)
        {
            case AnimatorParameterType.Bool: animator.SetBool("P", value != 0f); break;
            case AnimatorParameterType.Int: animator.SetInteger("P", (int)value); break;
            default: animator.SetFloat("P", value); break;
        }

        host.Step(2);

        Assert.Equal(taken ? "B" : "A", animator.GetCurrentStateName());
    }

    [Fact]
    public void Any_state_transitions_come_first_then_the_states_own_in_order()
    {
        using var host = AnimationFixture.Host();
        var controller = new AnimatorController("Order");
        var a = controller.AddState("A", AnimationFixture.Hold("A", 0f, Vector3.Zero));
        var b = controller.AddState("B", AnimationFixture.Hold("B", 0f, Vector3.Zero));
        var c = controller.AddState("C", AnimationFixture.Hold("C", 0f, Vector3.Zero));
        var d = controller.AddState("D", AnimationFixture.Hold("D", 0f, Vector3.Zero));
        controller.AddBool("Go");
        controller.AddBool("Any");
        // B and C share one condition, so only the order in which they were added can decide
        // between them. The any-state transition is added last to show that its priority does not
        // come from that order.
        a.AddTransition(b).If("Go");
        a.AddTransition(c).If("Go");
        controller.AddAnyStateTransition(d).If("Any");
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, controller);

        animator.SetBool("Go", true);
        animator.SetBool("Any", true);
        host.Step();
        Assert.True(animator.IsInState("D"));

        animator.Play("A");
        // Any has to be cleared, or the any-state transition would send the figure to D again
        // before A's own transitions count.
        animator.SetBool("Any", false);
        host.Step();
        Assert.True(animator.IsInState("B"));
    }

    [Fact]
    public void Transitions_are_tested_once_per_frame()
    {
        using var host = AnimationFixture.Host();
        var controller = new AnimatorController("Chain");
        var a = controller.AddState("A", AnimationFixture.Hold("A", 0f, Vector3.Zero));
        var b = controller.AddState("B", AnimationFixture.Hold("B", 0f, Vector3.Zero));
        var c = controller.AddState("C", AnimationFixture.Hold("C", 0f, Vector3.Zero));
        controller.AddBool("Go");
        a.AddTransition(b).If("Go");
        b.AddTransition(c).If("Go");
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, controller);
        // A bool is not consumed, so both links of the chain are open at once and only the
        // once-per-frame rule keeps the figure in B after the first step.
        animator.SetBool("Go", true);

        host.Step();
        Assert.True(animator.IsInState("B"));
        host.Step();
        Assert.True(animator.IsInState("C"));
    }

    /// <summary>Exit times in normalized time of A (1 s, 8 frames of 0.125 s per second), with or without a condition.</summary>
    [Theory]
    [InlineData(false, 0.75f, false, 5, 6)]
    [InlineData(false, 1f, false, 7, 8)]
    [InlineData(true, 2.5f, false, 19, 20)]
    [InlineData(false, 0.5f, true, 12, 13)]
    public void Exit_time_transition_waits_for_the_normalized_time(bool loop, float exitTime, bool gated, int lastFrameInA, int firstFrameInB)
    {
        using var host = AnimationFixture.Host();
        var (controller, a, b) = TwoStates(loop);
        // Ungated rows start with Open already true, leaving the exit time as the only thing to
        // wait for.
        controller.AddBool("Open", !gated);
        a.AddTransition(b).If("Open").WithExitTime(exitTime);
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        var animator = AnimationFixture.AddAnimator(figure, controller);

        for (var frame = 1; frame <= firstFrameInB; frame++)
        {
            // The exit time 0.5 is reached in frame 4, but Open arrives only before frame 13. The
            // transition is then taken at once, so an exit time already passed still counts.
            if (gated && frame == firstFrameInB)
                animator.SetBool("Open", true);
            host.Step();
            // The frame that reaches the exit time also takes the transition: 0.75 is frame 6, as
            // 6 * 0.125 = 0.75. Normalized time keeps counting over loops, so 2.5 is frame 20.
            Assert.True(animator.IsInState(frame <= lastFrameInA ? "A" : "B"), "frame " + frame + " in " + animator.GetCurrentStateName());
        }
    }

    [Fact]
    public void Misuse_is_refused_or_reported()
    {
        var (controller, a, b) = TwoStates();
        controller.AddFloat("F");
        controller.AddTrigger("T");
        // Mistakes in building a controller throw immediately: an unknown parameter, a condition
        // that does not suit the parameter's type, or a name already taken, even by a parameter of
        // another type.
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).If("Missing"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).If("F"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).Equal("F", 1));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).Greater("T", 1));
        Assert.Throws<ArgumentException>(() => controller.AddBool("F"));
        Assert.Throws<ArgumentException>(() => controller.AddState("A", AnimationFixture.Hold("X", 0f, Vector3.Zero)));

        using var host = AnimationFixture.Host();
        var (figure, _, _) = AnimationFixture.Figure(Vector3.Zero);
        // Neither condition nor exit time: this does not throw here, but is logged as an error and
        // leaves the figure in A.
        a.AddTransition(b);
        var animator = AnimationFixture.AddAnimator(figure, controller);
        // Mistakes at run time only log a warning and change nothing, so F still reads 0 and A
        // keeps playing.
        animator.SetBool("F", true);
        animator.SetTrigger("Nope");
        animator.Play("Nowhere");
        host.Step(3);

        Assert.True(animator.IsInState("A"));
        Assert.Equal(0f, animator.GetFloat("F"));
        Assert.Contains("[Animator] Figure: the parameter F is a Float, not a Bool", host.Log.Messages(LogLevel.Warning));
        Assert.Contains("[Animator] Figure: the controller Two has no parameter Nope", host.Log.Messages(LogLevel.Warning));
        Assert.Contains("[Animator] Figure: the controller Two has no state Nowhere", host.Log.Messages(LogLevel.Warning));
        Assert.Contains("[AnimatorController] Two: the transition A -> B has neither conditions nor an exit time and is never taken", host.Log.Messages(LogLevel.Error));
    }
}

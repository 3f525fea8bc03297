/*
 * Checks which state the character and spectator controllers reach after triggers, flags and
 * elapsed time. Each test builds a figure through Character, sets parameters, steps the host and
 * reads the animator's state. Parameters take effect in a step, so each change is followed by at
 * least one before the state is checked.
 */
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Humanoid;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Content.Characters;

public sealed class HumanoidControllerTests
{
    /// <summary>
    /// Needs a running TestHost, so the tests create the host first.
    /// </summary>
    private static Animator Character(AnimatorController controller)
    {
        var figure = new GameObject("Figure");
        HumanoidRig.Build(figure, new HumanoidStyle());
        var animator = figure.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Theory]
    [InlineData("Idle", false, "Idle")]
    [InlineData("Idle", true, "IdleCarry")]
    [InlineData("ActiveIdle", false, "ActiveIdle")]
    [InlineData("ActiveIdle", true, "ActiveIdleCarry")]
    [InlineData("Run", false, "Run")]
    [InlineData("Run", true, "RunCarry")]
    [InlineData("Shoot", true, "Shoot")]
    [InlineData("Catch", false, "Catch")]
    [InlineData("HitBack", false, "HitBack")]
    [InlineData("HitFront", true, "HitFront")]
    [InlineData("Dance1", false, "Dance1")]
    [InlineData("Dance2", false, "Dance2")]
    [InlineData("Dance3", false, "Dance3")]
    [InlineData("Death", false, "Death")]
    [InlineData("Fail", false, "Fail")]
    public void Each_trigger_leads_to_its_state_from_elsewhere_and_replays_it_when_there(string trigger, bool carry, string state)
    {
        using var host = new TestHost(frameTime: 1f / 60f);
        var animator = Character(HumanoidClips.CharacterController);
        animator.SetBool(HumanoidClips.CarryBallParameter, carry);
        // Starts in a dance other than the one under test, so that reaching the state is a real
        // change; Dance2 is the usual start and Dance1 stands in when Dance2 is the trigger.
        animator.Play(trigger == HumanoidClips.Dance2 ? HumanoidClips.Dance1 : HumanoidClips.Dance2);
        host.Step();

        animator.SetTrigger(trigger);
        host.Step();
        Assert.Equal(state, animator.GetCurrentStateName());
        // The transition has used up the trigger; were it still set, it could fire again in a
        // later step.
        Assert.False(animator.GetBool(trigger));

        // Twenty frames, a third of a second, move the clip on without finishing the one-shot
        // actions, so the second trigger meets the state still playing.
        host.Step(20);
        Assert.True(animator.IsInState(state));
        var played = animator.NormalizedTime;
        Assert.True(played > 0f);
        animator.SetTrigger(trigger);
        host.Step();
        Assert.True(animator.IsInState(state));
        // A smaller normalized time shows that the clip began again and did not simply run on.
        Assert.True(animator.NormalizedTime < played);
    }

    [Fact]
    public void Carrying_a_ball_swaps_the_locomotion_variant_while_it_plays()
    {
        using var host = new TestHost(frameTime: 1f / 60f);
        var animator = Character(HumanoidClips.CharacterController);
        animator.SetTrigger(HumanoidClips.Run);
        host.Step(5);
        Assert.True(animator.IsInState(HumanoidClips.Run));

        // No trigger is set here: the flag alone must switch the variant, in both directions,
        // within one step.
        animator.SetBool(HumanoidClips.CarryBallParameter, true);
        host.Step();
        Assert.True(animator.IsInState(HumanoidClips.RunCarry));

        animator.SetBool(HumanoidClips.CarryBallParameter, false);
        host.Step();
        Assert.True(animator.IsInState(HumanoidClips.Run));
    }

    [Theory]
    [InlineData(HumanoidClips.Shoot, false, HumanoidClips.ActiveIdle)]
    [InlineData(HumanoidClips.Catch, true, HumanoidClips.ActiveIdleCarry)]
    [InlineData(HumanoidClips.HitBack, false, HumanoidClips.ActiveIdle)]
    [InlineData(HumanoidClips.HitFront, true, HumanoidClips.ActiveIdleCarry)]
    [InlineData(HumanoidClips.Death, false, HumanoidClips.Death)]
    [InlineData(HumanoidClips.Dance3, false, HumanoidClips.Dance3)]
    public void One_shot_actions_return_to_the_ready_stance_while_death_and_dances_stay(string trigger, bool carry, string after)
    {
        using var host = new TestHost(frameTime: 1f / 60f);
        var animator = Character(HumanoidClips.CharacterController);
        animator.SetBool(HumanoidClips.CarryBallParameter, carry);
        animator.SetTrigger(trigger);

        // 150 frames are 2.5 s, long enough for the one-shot actions to end. The carry flag then
        // decides which ready stance follows.
        host.Step(150);

        Assert.Equal(after, animator.GetCurrentStateName());
    }

    [Fact]
    public void Spectator_cheers_with_the_chosen_dance_then_returns_to_idle()
    {
        using var host = new TestHost(frameTime: 0.05f);
        var animator = Character(HumanoidClips.SpectatorController);
        host.Step(3);
        Assert.True(animator.IsInState(HumanoidClips.Idle));

        // The dance number counts from 0, so 1 means Dance2. It must be set before the step in
        // which the trigger is handled, because that is when the dance is chosen.
        animator.SetInteger(HumanoidClips.DanceParameter, 1);
        animator.SetTrigger(HumanoidClips.EndParameter);
        host.Step();
        Assert.True(animator.IsInState(HumanoidClips.Dance2));

        // Four loops of 1.2 s, then back to idle.
        host.Step(95);
        Assert.True(animator.IsInState(HumanoidClips.Dance2));
        // The dancing takes 4.8 s, or 96 frames of 0.05 s. The trigger's step and the 95 after it
        // make 96 and still show the dance; two more leave room for rounding and must end it.
        host.Step(2);
        Assert.True(animator.IsInState(HumanoidClips.Idle));
    }

    [Fact]
    public void Spectator_frozen_until_enabled_keeps_its_rest_pose()
    {
        using var host = new TestHost(frameTime: 0.05f);
        var animator = Character(HumanoidClips.SpectatorController);
        // Disabled before the first step, so the position noted below is the rig's pose as built,
        // untouched by any clip.
        animator.Enabled = false;
        var hand = animator.Transform.FindDeep(HumanoidRig.HandR)!;
        var rest = hand.Position;
        host.Step(10);
        Assert.Equal(rest, hand.Position);

        animator.Enabled = true;
        host.Step(10);
        Assert.NotEqual(rest, hand.Position);
    }
}

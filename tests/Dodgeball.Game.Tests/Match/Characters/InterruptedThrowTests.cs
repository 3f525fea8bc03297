using System.Numerics;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;

namespace Dodgeball.Game.Tests.Match.Characters;

/// <summary>A throw cut short by a hit or a block, before its "Shoot" released the ball.</summary>
public sealed class InterruptedThrowTests
{
    public enum Interruption { Hit, Block }

    private static void Interrupt(Character player, Interruption how)
    {
        var entity = player.Entity!;
        if (how == Interruption.Hit)
            entity.Hit(entity.Transform.Position + new Vector3(0f, 1f, -1f), true, 50f);
        else
            player.DoBallBlock();
    }

    [Theory]
    [InlineData(Interruption.Hit, 0)]
    [InlineData(Interruption.Block, 0)]
    // Just before the release (0.42 s into the throw): the fading throw still passes its "Shoot".
    [InlineData(Interruption.Hit, 20)]
    [InlineData(Interruption.Block, 20)]
    public void The_ball_stays_in_hand_and_the_aim_starts_afresh_when_the_animation_ends(Interruption how, int framesIntoThrow)
    {
        using var rig = new MatchRig();
        rig.AddEnemy(new Vector3(0f, 0f, 4f));
        var player = rig.StartLevel(new Vector3(0f, 0f, -4f));
        var entity = player.Entity!;
        var ball = rig.NewBall(Vector3.Zero);
        entity.AttachBall(ball, false);
        rig.SteerPlayer(new Vector3(0f, 0f, 0.01f));
        rig.StepUntil(() => ball.HasValidTrajectory, 30, "the aim at the enemy");

        entity.StartThrowBall();
        Assert.True(entity.IsThrowing);
        rig.Step(framesIntoThrow);
        Assert.True(entity.IsThrowing);
        Interrupt(player, how);
        Assert.False(entity.IsThrowing);

        rig.StepUntil(() => entity.CurrentState != PlayerState.WaitAnimator, 240, "the end of the reaction");
        rig.Step(3);

        // No late "Shoot" of the faded throw let the ball go, and the aim shows its preview again.
        Assert.Same(ball, entity.Balle);
        Assert.False(ball.Travelling);
        Assert.True(ball.HasValidTrajectory);
        Assert.True(ball.TrajPreview!.Enabled);
    }

    [Fact]
    public void After_a_cut_short_throw_a_release_with_the_target_out_of_view_aims_afresh()
    {
        using var rig = new MatchRig();
        rig.AddEnemy(new Vector3(0f, 0f, 4f));
        var player = rig.StartLevel(new Vector3(0f, 0f, -4f));
        var entity = player.Entity!;
        var enemy = rig.World.Characters[0].Entity!;
        var ball = rig.NewBall(Vector3.Zero);
        entity.AttachBall(ball, false);
        rig.SteerPlayer(new Vector3(0f, 0f, 0.01f));
        rig.StepUntil(() => ball.HasValidTrajectory, 30, "the aim at the enemy");
        entity.StartThrowBall();
        Interrupt(player, Interruption.Hit);
        rig.StepUntil(() => entity.CurrentState != PlayerState.WaitAnimator, 240, "the end of the hit");

        // The player turns its back on the enemy and walks off: the old curve is stale.
        rig.SteerPlayer(new Vector3(1f, 0f, -1f));
        rig.StepUntil(() => !entity.HasTarget, 60, "the target leaving the view");
        rig.Step(20);
        rig.SteerPlayer(Vector3.Zero);
        rig.Step();
        entity.StartThrowBall();

        // The release turns the player to the enemy and lays a new curve from where it now stands.
        Assert.True(entity.IsThrowing);
        Assert.Same(enemy, entity.Target);
        var curve = ball.CurrentTrajectory;
        Assert.True(Vector3.Distance(ball.Transform.Position, curve.Start) < 0.01f, "a stale curve start " + curve.Start);
        Assert.True(Vector3.Distance(enemy.Transform.Position, curve.End) < 0.01f, "a stale curve end " + curve.End);
    }
}

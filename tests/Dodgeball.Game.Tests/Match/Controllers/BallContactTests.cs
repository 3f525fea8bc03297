/*
 * Plays out contacts between balls and characters and checks the hands, lives, states and bounces
 * that result. The tests start from Court, which gives a running level with the player at the
 * origin and an enemy eight units ahead; they then throw or place a ball and step the rig until
 * the event they wait for. Contact tests throw along Z at chest height, so the sign of the start
 * position decides whether the ball comes from the front or from behind. The cone tests skip the
 * flight and ask the controller directly.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Physics;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;

namespace Dodgeball.Game.Tests.Match.Controllers;

/// <summary>What a ball does to the character it touches: catch, block, hit or pick-up.</summary>
public sealed class BallContactTests
{
    /// <summary>
    /// Selects the group of assertions in the switch of the theory below.
    /// </summary>
    public enum Outcome
    {
        Catch,
        Block,
        Hit,
    }

    /// <summary>The player at the origin facing +Z and an enemy at a side of it to throw from.</summary>
    private static (MatchRig Rig, Character Player, EnemyCharacterHandle Enemy) Court()
    {
        var rig = new MatchRig();
        var enemy = rig.AddEnemy(new Vector3(0, 0, 8));
        var player = rig.StartLevel(Vector3.Zero);
        // A zero steer keeps the player standing at the origin, where the throws are aimed.
        rig.SteerPlayer(Vector3.Zero);
        rig.Step();
        // The rig passes to the caller, who has to dispose it; the tests do so with a using
        // declaration right after the call.
        return (rig, player, new EnemyCharacterHandle(enemy));
    }

    public readonly record struct EnemyCharacterHandle(EntityController Controller);

    /// <summary>
    /// Facing the ball decides first and the hands second: in front, free hands catch and full
    /// hands block, while from behind the ball hits whether or not one is carried.
    /// </summary>
    [Theory]
    [InlineData(true, false, Outcome.Catch)]
    [InlineData(true, true, Outcome.Block)]
    [InlineData(false, false, Outcome.Hit)]
    [InlineData(false, true, Outcome.Hit)]
    public void A_flying_ball_is_caught_or_blocked_in_front_and_hits_from_behind(bool fromFront, bool carrying, Outcome expected)
    {
        var (rig, player, enemy) = Court();
        using var _ = rig;
        var entity = player.Entity!;
        Ball? own = null;
        if (carrying)
        {
            own = rig.NewBall(Vector3.Zero);
            entity.AttachBall(own, false);
        }
        // With 1 the ball flies from Z 5 to -5, into the player's face; with -1 it flies from -5
        // to 5, into the back.
        var side = fromFront ? 1f : -1f;
        // Created before the throw, so that it is already counting when the contact happens.
        using var tally = new Dodgeball.App.Reporting.MatchTally();
        var ball = rig.Throw(enemy.Controller, new Vector3(0, 1.1f, 5f * side), new Vector3(0, 1.1f, -5f * side), 0.5f);

        rig.StepUntil(() => !ball.Travelling, 60, "the contact");
        rig.Step();
        // Only a catch counts as one: a block or a hit does not.
        Assert.Equal(expected == Outcome.Catch ? 1 : 0, tally.Catches);
        Assert.Equal(0, tally.EnemyCatches);

        switch (expected)
        {
            case Outcome.Catch:
                Assert.Same(ball, entity.Balle);
                Assert.Same(entity.BallAnchor, ball.Transform.Parent);
                Assert.Equal(PlayerState.WaitAnimator, entity.CurrentState);
                Assert.Equal(2, entity.CurrentLife);
                break;
            case Outcome.Block:
                Assert.Same(own, entity.Balle);
                Assert.Null(ball.Transform.Parent);
                Assert.Equal(PlayerState.WaitAnimator, entity.CurrentState);
                Assert.Equal(2, entity.CurrentLife);
                // The ball arrives moving against side, so a positive product means it has turned
                // round. From the front it flies towards -Z, and a bounce with a Z velocity of 2
                // gives 2 * 1 > 0.
                Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Z * side > 0f, "the blocked ball did not bounce back");
                break;
            case Outcome.Hit:
                Assert.Equal(1, entity.CurrentLife);
                // Holds for both hit cases: own is null when the hands were empty, so nothing may
                // have been caught, and otherwise the carried ball must still be held.
                Assert.Equal(own, entity.Balle);
                Assert.Null(ball.Transform.Parent);
                Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Z * side > 0f, "the ball did not bounce off the body");
                break;
        }
    }

    /// <summary>
    /// The mirror of the player's catch: the ball starts at Z 3 and is aimed at Z 12, so its path
    /// crosses the enemy at Z 8 from the front.
    /// </summary>
    [Fact]
    public void An_opponent_facing_a_chest_high_throw_catches_it_and_the_catch_is_counted_on_its_side()
    {
        var (rig, player, enemy) = Court();
        using var _ = rig;
        var opponent = enemy.Controller.Entity!;
        // Checked first, because the catch depends on the enemy looking towards -Z, where the ball
        // comes from.
        Assert.True(Vector3Math.Angle(opponent.ViewDirection, -Vector3.UnitZ) < 1f);
        using var tally = new Dodgeball.App.Reporting.MatchTally();
        var ball = rig.Throw(player, new Vector3(0, 1.1f, 3f), new Vector3(0, 1.1f, 12f), 0.5f);

        rig.StepUntil(() => !ball.Travelling, 60, "the contact");
        rig.Step();

        Assert.Same(ball, opponent.Balle);
        Assert.Equal(1, tally.EnemyCatches);
        Assert.Equal(0, tally.Catches);
    }

    [Fact]
    public void A_ball_at_exactly_the_catch_angle_is_in_the_cone_and_beyond_it_is_not()
    {
        var (rig, player, _) = Court();
        using var __ = rig;
        var entity = player.Entity!;
        var view = entity.ViewDirection;
        var ball = rig.NewBall(Vector3.Zero);
        // Level with the point aimed at, so that the angle is the turn away from the look.
        var side = QuaternionMath.Euler(0f, 70f, 0f).Rotate(Vector3.Normalize(view));
        ball.Transform.Position = side * 0.8f + new Vector3(0f, entity.TargetPoint!.Position.Y, 0f);
        // The limit is the measured angle and not a literal 70, so rounding in the rotation cannot
        // put the ball on the wrong side of it. The cone includes its edge, and 0.01 degrees less
        // leaves the ball out.
        entity.CatchAngle = Vector3Math.Angle(view, side);

        Assert.True(player.IsInCatchCone(ball));
        entity.CatchAngle -= 0.01f;
        Assert.False(player.IsInCatchCone(ball));
    }

    /// <summary>
    /// The angle runs from the look direction to the line from the target point, 1.1 up, to the
    /// ball. For the low ball that line is (0, -0.9, 0.6), about 56 degrees down, so 50 misses it
    /// and 60 takes it. The ball at the side lies at 45 degrees, between 40 and 46, and the one
    /// behind at 180. The catch angle is thus measured from the axis to one side, not across the
    /// whole cone.
    /// </summary>
    [Theory]
    // Straight at the chest, where balls fly: inside even a narrow cone.
    [InlineData(0f, 1.1f, 0.6f, 10f, true)]
    // Touching the body low, by the knees: it takes a wide cone.
    [InlineData(0f, 0.2f, 0.6f, 50f, false)]
    [InlineData(0f, 0.2f, 0.6f, 60f, true)]
    // Chest high but to the side.
    [InlineData(0.6f, 1.1f, 0.6f, 40f, false)]
    [InlineData(0.6f, 1.1f, 0.6f, 46f, true)]
    // Behind the back.
    [InlineData(0f, 1.1f, -0.6f, 170f, false)]
    public void The_catch_cone_is_seen_from_the_height_at_which_balls_fly(float x, float y, float z, float catchAngle, bool inside)
    {
        var (rig, player, _) = Court();
        using var __ = rig;
        var entity = player.Entity!;
        Assert.Equal(1.1f, entity.TargetPoint!.Position.Y, 3);
        // The expected angles in the table hold only while the player looks along +Z.
        Assert.True(Vector3Math.Angle(entity.ViewDirection, Vector3.UnitZ) < 0.5f);
        var ball = rig.NewBall(new Vector3(x, y, z));

        entity.CatchAngle = catchAngle;
        Assert.Equal(inside, player.IsInCatchCone(ball));
    }

    [Theory]
    [InlineData(0.999f, HapticImpact.Medium)]
    [InlineData(1f, HapticImpact.Heavy)]
    public void A_full_charge_hits_big_and_anything_less_hits_normally(float charge, HapticImpact expected)
    {
        var (rig, _, enemy) = Court();
        using var __ = rig;
        // The counts are static and would otherwise include impacts from earlier tests.
        Haptics.ResetCounts();
        // Thrown from behind at empty hands, so the contact is a hit and not a catch.
        var ball = rig.Throw(enemy.Controller, new Vector3(0, 1.1f, -5f), new Vector3(0, 1.1f, 5f), charge);

        rig.StepUntil(() => !ball.Travelling, 60, "the hit");

        Assert.Equal(1, Haptics.Count(expected));
        Assert.Equal(0, Haptics.Count(expected == HapticImpact.Heavy ? HapticImpact.Medium : HapticImpact.Heavy));
    }

    /// <summary>The speed the killing ball gives the body at a charge.</summary>
    private static float KnockSpeed(float charge)
    {
        var (rig, player, enemy) = Court();
        using var _ = rig;
        // A hit normally leaves one of the two lives. Preparing the death first makes this single
        // hit end in Dead, as asserted below, before the ragdoll's speed is read.
        player.Entity!.PrepareDeath(1);
        var ball = rig.Throw(enemy.Controller, new Vector3(0, 1.1f, -5f), new Vector3(0, 1.1f, 5f), charge);
        rig.StepUntil(() => !ball.Travelling, 60, "the hit");
        Assert.Equal(PlayerState.Dead, player.Entity.CurrentState);
        return player.Entity.Puppet!.RagdollRootBody!.Velocity.Length();
    }

    /// <summary>
    /// Equal speeds at 0.1 and 0.25 show that the strike does not weaken below a quarter charge.
    /// Each speed comes from a fresh court, so no earlier knock carries over.
    /// </summary>
    [Fact]
    public void A_weak_charge_strikes_as_hard_as_a_quarter_charge_and_a_full_one_harder()
    {
        var weak = KnockSpeed(0.1f);
        var quarter = KnockSpeed(0.25f);
        var full = KnockSpeed(1f);

        Assert.Equal(quarter, weak, 3);
        Assert.True(full > quarter * 2f, "full " + full + " quarter " + quarter);
    }

    [Fact]
    public void A_ball_its_thrower_threw_passes_through_while_flying_and_is_picked_up_once_grounded()
    {
        var (rig, player, _) = Court();
        using var __ = rig;
        var entity = player.Entity!;
        // The path runs from Z 3 to Z -3, straight through the thrower at the origin. An enemy's
        // ball on this line would be caught.
        var ball = rig.Throw(player, new Vector3(0, 1.1f, 3f), new Vector3(0, 1.1f, -3f), 1f, 8f);

        rig.StepUntil(() => !ball.Travelling, 90, "the end of the curve");
        // Empty hands and an unchanged life together show that the ball was neither caught nor
        // counted as a hit.
        Assert.False(entity.CarryBall);
        Assert.Equal(2, entity.CurrentLife);

        rig.StepUntil(() => ball.Grounded, 120, "the landing");
        var body = ball.GetComponent<Rigidbody>()!;
        // Puts the grounded ball in front of the player and sends it back at it, so that the
        // second contact differs in the ball's state and not in its owner.
        ball.Transform.Position = new Vector3(0, 0.3f, 1.2f);
        body.Velocity = new Vector3(0, 0, -4f);
        rig.StepUntil(() => entity.CarryBall, 30, "the pick-up");
        Assert.Same(ball, entity.Balle);
        // A pick-up leaves the state at None, where a catch goes to WaitAnimator.
        Assert.Equal(PlayerState.None, entity.CurrentState);
    }

    [Fact]
    public void A_lying_ball_rolling_into_a_carrier_is_left_alone_without_a_bounce()
    {
        var (rig, player, _) = Court();
        using var __ = rig;
        var entity = player.Entity!;
        var own = rig.NewBall(Vector3.Zero);
        entity.AttachBall(own, false);
        var lying = rig.LooseBall(new Vector3(0, 0.3f, 3f));
        rig.StepUntil(() => lying.Grounded, 60, "the landing");
        // The landing plays the same burst that the loop below forbids, so it has to be over
        // before the ball is sent rolling.
        rig.StepUntil(() => rig.Particles.CountPlaying("BallHit") == 0, 60, "the landing's burst ending");
        var body = lying.GetComponent<Rigidbody>()!;
        lying.Transform.Position = new Vector3(0, 0.25f, 2.2f);
        body.Velocity = new Vector3(0, 0, -3f);

        // Records that the ball came close at some point. Without it, a ball that stopped short
        // would satisfy the checks for no burst and no pick-up.
        var touched = false;
        for (var i = 0; i < 50; i++)
        {
            rig.Step();
            touched |= Vector3.Distance(lying.Transform.Position, player.Transform.Position + new Vector3(0, 0.3f, 0)) < 0.7f;
            // A bounce from the controller would show its burst.
            Assert.Equal(0, rig.Particles.CountPlaying("BallHit"));
        }

        Assert.True(touched, "the ball never reached the player");
        Assert.Same(own, entity.Balle);
        Assert.NotSame(entity.BallAnchor, lying.Transform.Parent);
        Assert.True(lying.IsLoose);
    }
}

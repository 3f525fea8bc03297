/*
 * Checks how a character's body behaves in a match: charging a carried ball, losing lives, dying,
 * aiming, throwing and running. Each test has a helper build a headless arena, sets up bodies and
 * balls by hand, then advances whole frames of 1/60 s and reads the state left behind. No AI runs:
 * a driver updates the listed bodies and feeds a run direction only to those the test steers, so
 * other enemies stand where they were put. Durations are therefore asserted as frame counts, and
 * limits are placed a few frames either side of the expected moment.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;

namespace Dodgeball.Game.Tests.Match.Characters;

public sealed class CharacterEntityTests
{
    /// <summary>
    /// Builds an arena with one player and any number of enemies, already one frame old. The caller
    /// owns the returned rig and has to dispose it, which is why the tests bind it to a using
    /// variable. The tests find enemies through World.Characters in the order given here, so the
    /// first position is index 0.
    /// </summary>
    private static (MatchRig Rig, Character Player) Arena(Vector3 player, float facing = 0f, params Vector3[] enemies)
    {
        var rig = new MatchRig();
        // Enemies have to exist before StartLevel, because that call initialises the level and
        // then copies World.Characters into the driver's list. One added later would not be in
        // that list and would get no frame updates.
        foreach (var position in enemies)
            rig.AddEnemy(position);
        var character = rig.StartLevel(player, facing);
        rig.Step();
        return (rig, character);
    }

    [Theory]
    [InlineData(PlayerState.Idle)]
    [InlineData(PlayerState.ActiveIdle)]
    public void A_carried_ball_charges_to_full_in_the_charge_time_and_stays_full(PlayerState standing)
    {
        var (rig, player) = Arena(Vector3.Zero);
        using var _ = rig;
        var entity = player.Entity!;
        entity.ChargeTime = 2f;
        var ball = rig.NewBall(Vector3.Zero);
        entity.AttachBall(ball, false);
        entity.SwitchState(standing);

        // With a charge time of 2 s, 119 frames are 1.983 s, a charge of about 0.992. The next
        // frame is the 120th and brings it to exactly 1, and the further 60 show that it is capped
        // there.
        rig.Step(119);
        Assert.InRange(ball.ChargeAmnount, 0.98f, 0.9999f);
        rig.Step();
        Assert.Equal(1f, ball.ChargeAmnount);
        rig.Step(60);
        Assert.Equal(1f, ball.ChargeAmnount);
    }

    [Theory]
    [InlineData(PlayerState.WaitAnimator)]
    [InlineData(PlayerState.Dead)]
    public void A_ball_does_not_charge_while_the_body_waits_or_lies_dead(PlayerState state)
    {
        var (rig, player) = Arena(Vector3.Zero);
        using var _ = rig;
        var ball = rig.NewBall(Vector3.Zero);
        player.Entity!.AttachBall(ball, false);
        player.Entity.SwitchState(state);

        // No frame runs between attaching the ball and switching the state, so the charge must
        // still be exactly 0 and not merely small.
        rig.Step(30);
        Assert.Equal(0f, ball.ChargeAmnount);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void Two_lives_survive_the_first_hit_and_fall_on_the_second_whatever_the_charge(float charge)
    {
        // Enemies come with 2 lives by default, which is what the two hits below count down. This
        // one is also the only enemy, so its death empties the level.
        var (rig, _) = Arena(new Vector3(0, 0, -4), 0f, new Vector3(0, 0, 4));
        using var __ = rig;
        var enemy = rig.World.Characters[0].Entity!;
        // The charges give forces of 30 and 100. Both must cost one life per hit, since force does
        // not scale the damage.
        var force = charge * 100f;

        enemy.Hit(enemy.Transform.Position + new Vector3(0, 1, -1), true, force);
        Assert.Equal(1, enemy.CurrentLife);
        Assert.Equal(PlayerState.WaitAnimator, enemy.CurrentState);
        Assert.False(enemy.Puppet!.IsRagdollActive);
        Assert.True(enemy.GetCollider()!.Enabled);

        // The second blow goes through BigHit rather than Hit, so both entry points are shown to
        // take a single life. At 0 lives the body passes to the ragdoll and the standing collider
        // goes off.
        enemy.BigHit(enemy.Transform.Position + new Vector3(0, 1, -1), true, force);
        Assert.Equal(0, enemy.CurrentLife);
        Assert.Equal(PlayerState.Dead, enemy.CurrentState);
        Assert.True(enemy.Puppet.IsRagdollActive);
        Assert.False(enemy.GetCollider()!.Enabled);
        Assert.Equal(0, rig.World.GetEnemyCount());
        Assert.True(rig.World.WaitForLoad, "the last enemy's death wins the level");
    }

    [Fact]
    public void A_hit_on_a_dead_character_changes_nothing_and_reports_no_second_death()
    {
        var (rig, player) = Arena(Vector3.Zero, 0f, new Vector3(0, 0, 4));
        using var _ = rig;
        var entity = player.Entity!;
        entity.Hit(new Vector3(0, 1, 1), true, 50f);
        entity.Hit(new Vector3(0, 1, 1), true, 50f);
        // The player's death hands its ragdoll root to the world as PreviousPlayerBody, which
        // makes that property a usable trace of a death report.
        var body = rig.World.PreviousPlayerBody;
        Assert.NotNull(body);
        Assert.Same(entity.Puppet!.RagdollRoot!.GameObject, body);
        // Cleared so that a repeated death report would show up as a non-null value at the end.
        rig.World.PreviousPlayerBody = null;

        // ApplyHit answers true for a character that is already dead, while its life stays at 0
        // instead of going negative.
        Assert.True(entity.ApplyHit(Vector3.UnitZ, 50f));
        entity.BigHit(new Vector3(0, 1, 1), true, 50f);

        Assert.Equal(0, entity.CurrentLife);
        Assert.Null(rig.World.PreviousPlayerBody);
    }

    [Fact]
    public void The_killing_ball_throws_the_body_away_from_the_side_it_came_from()
    {
        var (rig, player) = Arena(Vector3.Zero);
        using var _ = rig;
        var entity = player.Entity!;
        // Leaves one life, so the single hit below kills.
        entity.PrepareDeath(1);

        // The ball strikes from the front (+Z) and a little to the right (+X).
        entity.Hit(new Vector3(1f, 1.2f, 2f), true, 120f);
        // The throw is read from the ragdoll's velocity, so a few physics frames are run first.
        // The strike point is at +X and +Z of the body, hence both velocity components must come
        // out negative.
        rig.Step(3);

        var velocity = entity.Puppet!.RagdollRootBody!.Velocity;
        Assert.True(velocity.Z < -1f, "the body did not fly backwards: " + velocity);
        Assert.True(velocity.X < 0f, "the body did not fly away from the right: " + velocity);
    }

    [Fact]
    public void A_dead_enemy_sinks_after_its_death_time_and_is_removed_two_seconds_later()
    {
        // The second enemy keeps the level going: the death of the last one would win it, and the
        // count below expects one survivor.
        var (rig, _) = Arena(new Vector3(0, 0, -4), 0f, new Vector3(0, 0, 4), new Vector3(3, 0, 4));
        using var __ = rig;
        var enemy = rig.World.Characters[0].Entity!;
        enemy.DeathTime = 1f;
        enemy.PrepareDeath(1);
        enemy.Hit(enemy.Transform.Position + Vector3.UnitZ, true, 30f);
        // Kept in a local now because the enemy is destroyed later, and the test must still be
        // able to ask whether its ragdoll went with it.
        var ragdoll = enemy.Puppet!.RagdollRoot!.GameObject;
        Assert.Equal(1, rig.World.GetEnemyCount());

        // The death time of 1 s ends at frame 60. The checks at frames 55 and 65 bracket it, with
        // the ragdoll's collider going from on to off.
        rig.Step(55);
        Assert.True(enemy.Puppet.GetRagdollCollider(0)!.Enabled, "the body sank before its death time");
        rig.Step(10);
        Assert.False(enemy.Puppet.GetRagdollCollider(0)!.Enabled, "the body did not lose its collisions after its death time");

        // Removal is due 2 s after sinking starts, at about frame 180. The total is 175 frames
        // here, when the enemy must still exist, and 190 after the next step, when it must be
        // gone.
        rig.Step(110);
        Assert.False(enemy.IsDestroyed, "the enemy went before the two seconds");
        rig.Step(15);
        Assert.True(enemy.IsDestroyed);
        Assert.True(ragdoll.IsDestroyed, "the fallen body stayed behind");
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_nearest_enemy_in_view_becomes_the_target()
    {
        // From the player the enemies are about 8.2, 5.1 and 10 units away. The farthest is the
        // one straight ahead, so picking index 1 shows that distance decides and not the smallest
        // angle.
        var (rig, player) = Arena(new Vector3(0, 0, -4), 0f, new Vector3(2, 0, 4), new Vector3(-1, 0, 1), new Vector3(0, 0, 6));
        using var _ = rig;
        player.Entity!.AttachBall(rig.NewBall(Vector3.Zero), false);
        // The stick is tiny but not zero, so the body is fed a heading along +Z. SteerPlayer also
        // stops the player's own controller from running, which leaves this direction as its
        // input.
        rig.SteerPlayer(new Vector3(0, 0, 0.01f));
        rig.Step();

        Assert.True(player.Entity.HasTarget);
        Assert.Same(rig.World.Characters[1].Entity, player.Entity.Target);
    }

    [Fact]
    public void A_character_off_screen_finds_no_target_while_the_player_always_counts_as_on_screen()
    {
        // The main camera looks at the middle of the court from behind the player's side.
        var (rig, player) = Arena(new Vector3(-30, 0, 0), 0f, new Vector3(30, 0, 2), new Vector3(2, 0, 2));
        using var _ = rig;
        var offScreen = rig.World.Characters[0].Entity!;
        var onScreen = rig.World.Characters[1].Entity!;
        // The player stands as far to the left as the first enemy does to the right, yet only the
        // enemy is reported off screen.
        Assert.True(player.Entity!.IsInFrustum());
        Assert.False(offScreen.IsInFrustum());
        Assert.True(onScreen.IsInFrustum());

        // Turned to face the other enemy, so that a wrong heading cannot be the reason no target
        // is found.
        offScreen.Transform.Rotation = QuaternionMath.LookRotation(onScreen.Transform.Position - offScreen.Transform.Position);
        offScreen.AttachBall(rig.NewBall(Vector3.Zero), false);
        rig.Driver.Run(rig.World.Characters[0], -Vector3.UnitX * 0.01f);
        rig.Step();

        Assert.False(offScreen.HasTarget);
        Assert.Empty(rig.World.FindTargets(offScreen, false));
    }

    [Fact]
    public void An_enemy_aims_at_the_player_with_a_preview_but_at_another_enemy_without_one()
    {
        // The thrower at z = 4 faces -Z. The player is 8 units ahead of it and the other enemy
        // about 11.2, so the player is chosen first.
        var (rig, player) = Arena(new Vector3(0, 0, -4), 0f, new Vector3(0, 0, 4), new Vector3(2, 0, -7));
        using var _ = rig;
        var thrower = rig.World.Characters[0].Entity!;
        var ball = rig.NewBall(Vector3.Zero);
        thrower.AttachBall(ball, false);
        rig.Driver.Run(rig.World.Characters[0], new Vector3(0, 0, -0.01f));
        rig.Step(2);
        Assert.Same(player.Entity, thrower.Target);
        Assert.True(ball.HasValidTrajectory);
        Assert.True(ball.TrajPreview!.Enabled);

        // The player steps out of the cone; the other enemy, further, is left.
        player.Transform.Position = new Vector3(-12, 0, 10);
        rig.Step(2);
        Assert.Same(rig.World.Characters[1].Entity, thrower.Target);
        // The target is set but the trajectory is not valid, so a caller cannot take HasTarget as
        // proof that there is a curve to preview.
        Assert.False(ball.HasValidTrajectory);
        Assert.False(ball.TrajPreview.Enabled);
    }

    [Fact]
    public void A_target_to_one_side_hooks_the_throw_out_towards_where_the_body_looks()
    {
        // The enemy is 4 units right and 4 ahead of the player, 45 degrees off its heading.
        var (rig, player) = Arena(new Vector3(0, 0, -4), 0f, new Vector3(4, 0, 0));
        using var _ = rig;
        var ball = rig.NewBall(Vector3.Zero);
        player.Entity!.AttachBall(ball, false);
        rig.SteerPlayer(new Vector3(0, 0, 0.01f));
        rig.Step();
        Assert.True(player.Entity.HasTarget);

        var curve = ball.CurrentTrajectory;
        // The bend leans towards +Z, the direction the player looks, away from the straight line to the right.
        Assert.True(curve.CurveDir.Z > 0.1f, "no hook towards the look: " + curve.CurveDir);
        // The bend lies flat: the hook adds no height of its own.
        Assert.Equal(0f, curve.CurveDir.Y);
    }

    [Theory]
    // An opponent on screen behind the player: the player turns to it and throws at it.
    [InlineData(0f, 0f, -1f, 2f, 0f, 2f, true)]
    // The only opponent is beyond the view distance: the ball goes straight ahead.
    [InlineData(-10f, 0f, -6f, 0f, 0f, 4f, false)]
    public void A_release_without_a_target_in_view_still_throws(float px, float py, float pz, float ex, float ey, float ez, bool atOpponent)
    {
        // Facing 180 degrees means looking along -Z, which puts the opponent behind the player in
        // both cases. In the second it is also about 14.1 units away.
        var (rig, player) = Arena(new Vector3(px, py, pz), 180f, new Vector3(ex, ey, ez));
        using var _ = rig;
        var entity = player.Entity!;
        var opponent = rig.World.Characters[0].Entity!;
        var ball = rig.NewBall(Vector3.Zero);
        entity.AttachBall(ball, false);
        entity.SwitchState(PlayerState.ActiveIdle);
        // Guards the premise: with no target in view, StartThrowBall has to pick the aim itself.
        Assert.Empty(rig.World.FindTargets(entity, true));

        entity.StartThrowBall();
        Assert.True(entity.IsThrowing);
        Assert.Equal(PlayerState.WaitAnimator, entity.CurrentState);
        var curve = ball.CurrentTrajectory;
        // Height is dropped because only the heading and the ground distance are compared.
        var flat = new Vector3(curve.End.X - curve.Start.X, 0f, curve.End.Z - curve.Start.Z);
        if (atOpponent)
        {
            Assert.Same(opponent, entity.Target);
            Assert.True(Vector3.Distance(opponent.Transform.Position, curve.End) < 0.01f, "aimed at " + curve.End);
            var toOpponent = opponent.Transform.Position - entity.Transform.Position;
            // No frame has run since StartThrowBall, so the turn towards the opponent must happen
            // inside that call.
            Assert.True(Vector3Math.Angle(entity.ViewDirection, toOpponent with { Y = 0f }) < 1f, "the player did not turn");
        }
        else
        {
            Assert.Null(entity.Target);
            Assert.True(Vector3Math.Angle(flat, -Vector3.UnitZ) < 1f, "not straight ahead: " + flat);
            Assert.Equal(entity.ViewDistance, flat.Length(), 2);
        }

        // StartThrowBall only begins the throw; the ball leaves the hand some frames later. The
        // wait fails after 90 frames, or 1.5 s.
        rig.StepUntil(() => ball.Travelling, 90, "the player's release");
        Assert.False(entity.CarryBall);
        Assert.Null(ball.Transform.Parent);
    }

    [Fact]
    public void An_enemy_throws_even_at_another_enemy()
    {
        var (rig, _) = Arena(new Vector3(-10, 0, -6), 180f, new Vector3(0, 0, 4), new Vector3(0, 0, 8));
        using var __ = rig;
        var thrower = rig.World.Characters[0].Entity!;
        var enemyBall = rig.NewBall(Vector3.Zero);
        thrower.AttachBall(enemyBall, false);
        // Enemies are created facing -Z, so this one is turned to +Z, where the other enemy stands
        // 4 units ahead and the distant player is behind it.
        thrower.Transform.Rotation = Quaternion.Identity;
        rig.Driver.Run(rig.World.Characters[0], new Vector3(0, 0, 0.01f));
        rig.Step(2);
        Assert.Same(rig.World.Characters[1].Entity, thrower.Target);

        thrower.StartThrowBall();
        Assert.Equal(PlayerState.WaitAnimator, thrower.CurrentState);
        rig.StepUntil(() => enemyBall.Travelling, 90, "the enemy's release");
        Assert.False(thrower.CarryBall);
        Assert.Null(enemyBall.Transform.Parent);
    }

    [Fact]
    public void An_animation_end_puts_the_character_running_and_the_next_still_frame_in_active_idle()
    {
        var (rig, player) = Arena(Vector3.Zero);
        using var _ = rig;
        // The zero direction is fed again on every frame, and it is what turns Running into
        // ActiveIdle on the step below.
        rig.SteerPlayer(Vector3.Zero);
        var entity = player.Entity!;
        entity.SwitchState(PlayerState.WaitAnimator);

        // Called by hand in place of the animation's own end, so the state can be read before
        // another frame changes it.
        entity.OnAnimEnd();
        Assert.Equal(PlayerState.Running, entity.CurrentState);
        rig.Step();
        Assert.Equal(PlayerState.ActiveIdle, entity.CurrentState);
    }

    [Fact]
    public void A_dead_body_takes_no_more_input()
    {
        var (rig, player) = Arena(Vector3.Zero);
        using var _ = rig;
        var entity = player.Entity!;
        entity.Hit(new Vector3(0, 1, 1), true, 10f);
        entity.Hit(new Vector3(0, 1, 1), true, 10f);
        var where = player.Transform.Position;

        rig.SteerPlayer(Vector3.UnitX);
        rig.Step(30);

        Assert.Equal(PlayerState.Dead, entity.CurrentState);
        // Exact equality is meant: the driver goes on feeding the direction for 30 frames, and the
        // character's own transform must not move at all.
        Assert.Equal(where, player.Transform.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_aim_leads_a_running_target_by_the_preview_distance_times_its_speed(float speed)
    {
        var (rig, player) = Arena(Vector3.Zero, 90f);
        using var _ = rig;
        var entity = player.Entity!;
        entity.PreviewDistance = 2f;
        entity.SetSpeed(speed);

        // Facing 90 degrees is +X, so the lead is 2 units at full speed and 1 at half. It is
        // measured from TargetPoint and not from the character's origin.
        var lead = entity.GetLastPos() - entity.TargetPoint!.Position;
        Assert.True(Vector3.Distance(new Vector3(2f * speed, 0, 0), lead) < 1e-4f, "lead " + lead);
    }

    [Fact]
    public void Running_turns_the_legs_by_a_share_per_frame_and_moves_at_the_speed_factor()
    {
        var (rig, player) = Arena(Vector3.Zero);
        using var _ = rig;
        var entity = player.Entity!;
        entity.Speed = 6f;
        entity.DirectionLerp = 0.5f;
        rig.SteerPlayer(new Vector3(0.5f, 0, 0));
        // The player starts facing +Z, a quarter turn away from the run. At 3 units per second, 60
        // frames cover 3 units at most, and the range leaves 0.05 above that for rounding.
        rig.Step(60);

        Assert.True(Vector3Math.Angle(entity.Direction, Vector3.UnitX) < 1f, "the body did not turn to the run: " + entity.Direction);
        // Half a stick at 6 units per second for most of a second, first along the turn.
        Assert.InRange(player.Transform.Position.X, 2f, 3.05f);
    }
}

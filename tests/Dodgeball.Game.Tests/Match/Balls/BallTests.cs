/*
 * Follows a ball through its life in a match rig: charging, being carried, aimed and thrown,
 * bouncing, lying grounded and popping. Most tests create a ball, hand it to an entity or the
 * world's list, step the simulation and read the ball's state. AttachBall makes a ball a carried
 * one, while RegisterNewBall puts it under the world's limit on balls. Time is counted in steps of
 * a sixtieth of a second, so waits and ranges below are worked out from speeds and durations.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Curve = Dodgeball.Match.Trajectory.Trajectory;

namespace Dodgeball.Game.Tests.Match.Balls;

public sealed class BallTests
{
    /// <summary>
    /// The alpha is the charge squared: 0.9 gives 0.81. The rays are still off at 0.9 and do not
    /// grow in a straight line from there: halfway, at 0.95, the share is 0.025, a rate of 1 out of
    /// a RayCount of 40.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.9f, 0.81f, 0f)]
    [InlineData(0.95f, 0.9025f, 0.025f)]
    [InlineData(1f, 1f, 1f)]
    public void The_glow_shows_the_eased_charge_and_the_rays_only_its_last_tenth(float charge, float alpha, float rayShare)
    {
        using var rig = new MatchRig();
        var ball = rig.NewBall(Vector3.Zero);
        ball.RayCount = 40f;

        ball.Charge(charge);

        var glow = ball.GlowSphere!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(alpha, glow.Color.A, 4);
        var rays = ball.GlowSphere.GetComponentInChildren<Engine.Particles.ParticleSystem>()!;
        Assert.Equal(rayShare * 40f, rays.Emission.RateOverTime, 3);
        Assert.Equal(charge, ball.ChargeAmnount);
    }

    [Fact]
    public void Every_ball_glows_on_its_own_material()
    {
        using var rig = new MatchRig();
        var charged = rig.NewBall(Vector3.Zero);
        var plain = rig.NewBall(Vector3.UnitX);

        charged.Charge(1f);

        // A shared material would carry the charged ball's alpha of 1 over to this one.
        Assert.Equal(0f, plain.GlowSphere!.GetComponent<MeshRenderer>()!.Material!.Color.A);
    }

    /// <summary>Balls dropped on the floor, registered oldest first, and steps until they lie grounded.</summary>
    private static List<Ball> GroundedBalls(MatchRig rig, int count)
    {
        var balls = new List<Ball>();
        for (var i = 0; i < count; i++)
        {
            // The balls start in the air in a row 1.5 apart, from x = -3. The gap matters because
            // balls that touch become grounded without reaching the floor.
            var ball = rig.LooseBall(new Vector3(i * 1.5f - 3f, 0.6f, 3f));
            rig.World.RegisterNewBall(ball);
            balls.Add(ball);
        }
        // Stepping starts after the last ball is registered, so the world's limit is applied while
        // they are still in the air.
        rig.StepUntil(() => balls.TrueForAll(static b => b.Grounded), 120, "the balls landing");
        return balls;
    }

    [Fact]
    public void Over_the_limit_a_new_ball_makes_only_the_oldest_grounded_ball_pop()
    {
        using var rig = new MatchRig();
        rig.World.BallNumber = 3;
        var grounded = GroundedBalls(rig, 4);
        // The fourth ball went over the limit of 3, but none was grounded yet, so there was
        // nothing to pop and four remain.
        Assert.Equal(4, rig.World.Balls.Count);

        var fresh = rig.NewBall(new Vector3(0, 1, -3));
        rig.World.RegisterNewBall(fresh);

        Assert.True(grounded[0].IsDisappearing);
        for (var i = 1; i < grounded.Count; i++)
            Assert.False(grounded[i].IsDisappearing);
        // Four balls plus the new one less the popped one is four again: a registration pops one
        // ball and does not bring the count down to the limit.
        Assert.Equal(4, rig.World.Balls.Count);
        Assert.DoesNotContain(grounded[0], rig.World.Balls);
        // The pop takes a quarter of a second, about 15 steps, so 20 are enough for the ball to be
        // destroyed.
        rig.Step(20);
        Assert.True(grounded[0].IsDestroyed);
    }

    [Fact]
    public void A_carried_ball_is_never_taken_by_the_limit_even_when_oldest()
    {
        using var rig = new MatchRig();
        // With a limit of 1, each ball after the carried one goes over it, which puts the oldest
        // ball at risk as early as possible.
        rig.World.BallNumber = 1;
        var player = rig.StartLevel(new Vector3(0, 0, -6));
        var carried = rig.NewBall(Vector3.Zero);
        rig.World.RegisterNewBall(carried);
        player.Entity!.AttachBall(carried, false);
        var grounded = GroundedBalls(rig, 2);

        rig.World.RegisterNewBall(rig.NewBall(new Vector3(0, 1, -3)));

        Assert.False(carried.IsDisappearing);
        Assert.Same(carried, player.Entity.Balle);
        Assert.True(grounded[0].IsDisappearing);
        // Four balls against a limit of 1 still cost one grounded ball for this registration.
        Assert.False(grounded[1].IsDisappearing);
    }

    [Fact]
    public void A_wall_between_hand_and_target_blocks_the_players_throw()
    {
        using var rig = new MatchRig();
        rig.AddEnemy(new Vector3(0, 0, 6));
        var player = rig.StartLevel(new Vector3(0, 0, -2));
        var ball = rig.NewBall(Vector3.Zero);
        player.Entity!.AttachBall(ball, false);
        rig.SteerPlayer(new Vector3(0, 0, 0.01f));
        // The target and the trajectory are worked out during a step, so the preview can be read
        // after one.
        rig.Step();
        Assert.True(ball.HasValidTrajectory);
        Assert.True(ball.TrajPreview!.Enabled);
        Assert.Equal(ball.Segmentation, ball.TrajPreview.PositionCount);
        // The preview's last point must be the curve's end, so the line drawn spans the whole
        // throw.
        var last = ball.TrajPreview.GetPosition(ball.Segmentation - 1);
        Assert.True(Vector3.Distance(ball.CurrentTrajectory.End, last) < 1e-4f);

        // The wall stands at z = 2.5, between the player at -2 and the enemy at 6. The tag and the
        // layer mark it as a wall and an obstacle for the ball.
        var wall = new GameObject("Wall") { Tag = Ball.WallTag, Layer = GameManager.LAYER_OBSTACLES };
        wall.Transform.Position = new Vector3(0, 1, 2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 0.3f);
        rig.Step(2);

        Assert.False(ball.HasValidTrajectory);
        Assert.False(ball.TrajPreview.Enabled);
        // The release is not lost, but it does not go through the wall at the enemy: it goes
        // straight ahead, into the wall.
        player.Entity.StartThrowBall();
        Assert.True(player.Entity.IsThrowing);
        Assert.Null(player.Entity.Target);
        // No curve direction means a straight line, unlike a throw bent towards a target.
        Assert.Equal(0f, ball.CurrentTrajectory.CurveDir.Length());
    }

    [Fact]
    public void A_thrown_ball_follows_its_curve_then_flies_on_as_a_rigid_body()
    {
        using var rig = new MatchRig();
        var enemy = rig.AddEnemy(new Vector3(3, 0, 8), 0f);
        var player = rig.StartLevel(new Vector3(0, 0, -4));
        var entity = player.Entity!;
        entity.ShootSpeed = 12f;
        var ball = rig.NewBall(Vector3.Zero);
        entity.AttachBall(ball, false);
        rig.SteerPlayer(new Vector3(0, 0, 0.01f));
        rig.Step();
        Assert.Same(enemy.Entity, entity.Target);

        entity.StartThrowBall();
        rig.StepUntil(() => ball.Travelling, 90, "the release");
        // The target steps aside, so that the curve ends in the air.
        enemy.Transform.Position = new Vector3(-8, 0, 8);
        var curve = ball.CurrentTrajectory;
        // The length is taken now to work out below how many steps the flight may last.
        var length = Curve.GetTrajectoryLength(curve);
        rig.Step(5);
        // Mid-flight the ball sits on its curve, kinematic, about the throw speed along it.
        Assert.True(ball.Travelling);
        var progress = Vector3.Distance(curve.Start, ball.Transform.Position);
        var onCurve = false;
        // Looks for a sampled point of the curve close to the ball. On a path of about 12 units,
        // 2000 samples lie roughly 0.006 apart, finer than the 0.01 allowed.
        for (var t = 0f; t <= 1f; t += 0.0005f)
            onCurve |= Vector3.Distance(Curve.GetTrajectoryPos(curve, t), ball.Transform.Position) < 0.01f;
        Assert.True(onCurve, "the ball left its curve: " + ball.Transform.Position + " on " + curve);
        // Five steps at speed 12 cover 1 unit. The range of 0.7 to 1.32 leaves room for a straight
        // distance shorter than the curve and for one step more.
        Assert.InRange(progress, 12f * 5f / 60f * 0.7f, 12f * 6f / 60f * 1.1f);

        // Length over speed gives seconds, times 60 gives steps, with ten to spare.
        rig.StepUntil(() => !ball.Travelling, (int)(length / 12f * 60f) + 10, "the end of the curve");
        rig.Step(2);
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        // The body takes over about the throw speed of 12 when the curve ends; a ball dropped at
        // rest there would fall far short of 10.
        Assert.InRange(body.Velocity.Length(), 10f, 12.5f);
        Assert.Equal(2, enemy.Entity!.CurrentLife);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_flying_ball_that_hits_a_wall_bounces_hard_and_stays_ungrounded()
    {
        using var rig = new MatchRig();
        var player = rig.StartLevel(new Vector3(0, 0, -6));
        var wall = new GameObject("Wall") { Tag = Ball.WallTag, Layer = GameManager.LAYER_OBSTACLES };
        wall.Transform.Position = new Vector3(0, 1, 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 0.3f);
        var entity = player.Entity!;
        entity.ShootSpeed = 15f;
        var ball = rig.NewBall(new Vector3(0, 1.2f, -1f));
        // The ball gets its controller directly, without being carried, so aiming cannot replace
        // the trajectory laid below.
        ball.SetController(entity);
        ball.Charge(0.6f);
        // A straight throw through the wall, laid by hand.
        ball.SetTrajectory(Curve.GetTrajectoryDescription(ball.Transform.Position, new Vector3(0, 1.2f, 6f), 0f, 0f), true, null, true);
        ball.Shoot(15f);
        Assert.True(ball.Travelling);

        rig.StepUntil(() => !ball.Travelling, 60, "the bounce");
        rig.Step();
        var velocity = ball.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(velocity.Z < 0f, "the ball went on through the wall: " + velocity);
        // The rebound is about a third of the throw speed: 15 gives 5, accepted from 3 to 7.
        Assert.InRange(-velocity.Z, 15f / 3f * 0.6f, 15f / 3f * 1.4f);
        Assert.False(ball.Grounded);
        // Hitting the wall also uses up the charge of 0.6 set before the throw.
        Assert.Equal(0f, ball.ChargeAmnount);
    }

    [Fact]
    public void A_loose_ball_touching_another_ball_is_grounded_even_in_the_air()
    {
        using var rig = new MatchRig();
        var a = rig.LooseBall(new Vector3(0, 4, 0));
        var b = rig.LooseBall(new Vector3(0, 4.4f, 0));
        // Without gravity the lower ball hangs in place and the upper one comes down at a steady 3
        // units a second, so they meet in the air.
        a.GetComponent<Rigidbody>()!.UseGravity = false;
        b.GetComponent<Rigidbody>()!.UseGravity = false;
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -3f, 0);

        rig.StepUntil(() => a.Grounded && b.Grounded, 30, "the touch");

        // Still high above the floor, so the contact between the balls is what grounded them.
        Assert.True(a.Transform.Position.Y > 2f, "the ball reached the floor first");
    }

    [Fact]
    public void A_carried_ball_that_disappears_leaves_hand_and_world_at_once_and_pops_a_quarter_second_later()
    {
        using var rig = new MatchRig();
        var player = rig.StartLevel(Vector3.Zero);
        var ball = rig.NewBall(Vector3.Zero);
        rig.World.RegisterNewBall(ball);
        player.Entity!.AttachBall(ball, false);

        ball.Disappear();

        // These three hold before any step: a disappearing ball can no longer be carried, counted
        // or hit while it shrinks.
        Assert.Null(ball.Transform.Parent);
        Assert.DoesNotContain(ball, rig.World.Balls);
        Assert.False(ball.Collider!.Enabled);
        // 13 steps are about 0.22 seconds, just short of the quarter second. The three more below
        // make about 0.27, just past it.
        rig.Step(13);
        Assert.False(ball.IsDestroyed);
        Assert.True(ball.Transform.LocalScale.X < ball.Scale * 0.6f, "the ball did not shrink");
        rig.Step(3);
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void Only_the_balls_own_thrower_is_its_shoot_entity()
    {
        using var rig = new MatchRig();
        var enemy = rig.AddEnemy(new Vector3(0, 0, 6));
        var player = rig.StartLevel(Vector3.Zero);
        var ball = rig.NewBall(Vector3.Zero);
        // Before a ball is attached it has no thrower, so even the player who is about to take it
        // does not match.
        Assert.False(ball.IsMyShootEntity(player));

        player.Entity!.AttachBall(ball, false);

        Assert.True(ball.IsMyShootEntity(player));
        Assert.False(ball.IsMyShootEntity(enemy));
        Assert.False(ball.IsMyShootEntity(null));
    }
}

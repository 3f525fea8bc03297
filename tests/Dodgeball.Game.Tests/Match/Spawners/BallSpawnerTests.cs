/*
 * Follows a ball pad through its cycle: a ball swells up, is taken, and after a delay of game time
 * the next one grows. Each test gets a running level with one pad from Pad(), owns the returned
 * rig and disposes it, and advances time in frames of a sixtieth of a second. Later tests follow
 * where balls come from, first the pad's own spares and then the level's reserve, and how a popped
 * ball returns to its pad. Ball identity matters throughout, since reuse is proved by meeting the
 * same instance again.
 */
using System.Numerics;
using Dodgeball.Engine.Timing;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Spawners;

namespace Dodgeball.Game.Tests.Match.Spawners;

public sealed class BallSpawnerTests
{
    private static readonly Vector3 PadPosition = new(4, 0, 0);

    /// <summary>
    /// The pad is added and its times are set before the level starts, because its spare balls are
    /// made during loading. Steering is zeroed so that the character does not walk onto the pad by
    /// itself. The single step at the end means one frame of the first ball's growth has already
    /// passed when a test begins.
    /// </summary>
    private static (MatchRig Rig, BallSpawner Spawner) Pad(float respawnDelay = 3f, float spawnTime = 0.5f)
    {
        var rig = new MatchRig();
        var spawner = rig.AddSpawner(PadPosition);
        spawner.RespawnDelay = respawnDelay;
        spawner.SpawnTime = spawnTime;
        rig.StartLevel(new Vector3(-4, 0, 0));
        rig.SteerPlayer(Vector3.Zero);
        rig.Step();
        return (rig, spawner);
    }

    [Fact]
    public void A_registered_spawner_grows_its_first_ball_at_once_with_an_elastic_swell_to_full_size()
    {
        var (rig, spawner) = Pad();
        using var _ = rig;
        var ball = spawner.WaitingBall!;
        Assert.NotNull(ball);
        Assert.Contains(ball, rig.World.Balls);
        Assert.Equal(rig.World.Transform, ball.Transform.Parent);
        Assert.True(Vector3.Distance(spawner.SpawnPoint!.Position, ball.Transform.Position) < 1e-4f);

        // The swell takes 0.5 s, or 30 frames, so 40 steps outlast it. The final size equals the
        // full size with or without an overshoot, so only the peak on the way can show the elastic
        // part.
        var largest = 0f;
        for (var i = 0; i < 40; i++)
        {
            rig.Step();
            largest = MathF.Max(largest, ball.Transform.LocalScale.X);
        }
        var full = rig.BallTemplate.Scale;
        Assert.True(largest > full * 1.05f, "no elastic overshoot: " + largest);
        Assert.Equal(full, ball.Transform.LocalScale.X, 5);
        Assert.True(spawner.SpawnPointFx!.GameObject.ActiveSelf);
        Assert.Equal(BallSpawner.WavesRate, spawner.SpawnContinuousWaves!.Emission.RateOverTime);
        Assert.Equal(BallSpawner.DotRate, spawner.SpawnContinuousDot!.Emission.RateOverTime);
    }

    [Fact]
    public void A_ball_taken_while_growing_is_handed_over_full_size_and_stops_growing()
    {
        var (rig, spawner) = Pad();
        using var _ = rig;
        var player = rig.Game.character!.Entity!;
        // With the frame run by Pad() this is about 0.15 s into a swell of 0.5 s, so the ball is
        // taken in the middle of its growth.
        rig.Step(8);
        var ball = spawner.WaitingBall!;
        Assert.NotEqual(rig.BallTemplate.Scale, ball.Transform.LocalScale.X);

        var taken = spawner.GrabBall(player);
        Assert.Same(ball, taken);
        player.AttachBall(ball, false);
        var full = rig.BallTemplate.Scale;
        // Thirty frames cover a whole swell, so growth that went on after the grab would change
        // the size in at least one of them. LossyScale includes the parents' scale, so the check
        // is on the size as seen, whatever the ball hangs from.
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal(full, ball.Transform.LossyScale.X, 4);
            rig.Step();
        }
        Assert.False(spawner.Hasball);
        Assert.False(spawner.SpawnPointFx!.GameObject.ActiveSelf);
        Assert.Equal(0f, spawner.SpawnContinuousWaves!.Emission.RateOverTime);
        Assert.Equal(0f, spawner.SpawnContinuousDot!.Emission.RateOverTime);
    }

    [Theory]
    [InlineData(1f, 180)]
    [InlineData(0.5f, 360)]
    public void The_next_ball_grows_the_respawn_delay_of_game_time_after_the_last_was_taken(float timeScale, int frames)
    {
        var (rig, spawner) = Pad(respawnDelay: 3f);
        using var _ = rig;
        var player = rig.Game.character!.Entity!;
        // Set after the pad is ready, so only the delay is slowed. Three seconds of game time take
        // 180 frames at full speed and 360 at half speed.
        Time.TimeScale = timeScale;
        player.AttachBall(spawner.GrabBall(player)!, false);

        // Brackets the moment of return: with 180 frames there is no ball after 178 and there must
        // be one after 181.
        rig.Step(frames - 2);
        Assert.False(spawner.Hasball, "the ball came back early");
        rig.Step(3);
        Assert.True(spawner.Hasball, "no ball after the delay");
    }

    [Fact]
    public void A_character_that_carries_a_ball_takes_nothing_from_a_full_pad()
    {
        var (rig, spawner) = Pad();
        using var _ = rig;
        var player = rig.Game.character!;
        var own = rig.NewBall(Vector3.Zero);
        player.Entity!.AttachBall(own, false);
        var waiting = spawner.WaitingBall;

        // Ten frames on the pad test the pick-up by standing there; the direct GrabBall call at
        // the end tests that the pad itself refuses a character with full hands and returns null.
        player.Transform.Position = PadPosition;
        rig.Step(10);

        Assert.Same(own, player.Entity.Balle);
        Assert.Same(waiting, spawner.WaitingBall);
        Assert.Null(spawner.GrabBall(player.Entity));
    }

    [Fact]
    public void A_character_standing_on_the_pad_with_empty_hands_takes_each_ball_as_it_appears()
    {
        var (rig, spawner) = Pad(respawnDelay: 1f);
        using var _ = rig;
        var player = rig.Game.character!;
        player.Transform.Position = PadPosition;
        rig.StepUntil(() => player.Entity!.CarryBall, 5, "the first pick-up");
        var first = player.Entity!.Balle!;

        // The pop has to empty the hands at once: if CarryBall stayed true, the wait below would
        // end far under its lower bound of 55 frames.
        first.Disappear();
        // Either condition ends the wait, because the character stands on the pad and may take the
        // new ball in the very frame it appears. The delay of 1 s is about 60 frames.
        var frames = rig.StepUntil(() => spawner.Hasball || player.Entity.CarryBall, 120, "the respawn");
        Assert.InRange(frames, 55, 62);
        rig.StepUntil(() => player.Entity.CarryBall, 2, "the pick-up of the new ball");
        // The popped ball was taken back by the pad and grown again.
        Assert.Same(first, player.Entity.Balle);
        Assert.False(spawner.Hasball);
    }

    [Fact]
    public void A_pad_makes_its_spare_balls_as_the_level_loads_and_grows_them_in_play_instead_of_new_copies()
    {
        var (rig, spawner) = Pad(respawnDelay: 0.5f);
        using var _ = rig;
        var spares = new List<Ball>();
        // The waiting ball hangs under the world and not under the pad, so this search finds the
        // spares alone.
        spawner.GetComponentsInChildren(spares, includeInactive: true);
        Assert.Equal(spawner.SparesAtStart, spares.Count);
        Assert.All(spares, b => Assert.True(b.Transform.Position.Y < -1f && !b.IsLoose, "a spare in sight or loose"));
        Assert.DoesNotContain(spares, b => rig.World.Balls.Contains(b));

        var player = rig.Game.character!.Entity!;
        player.AttachBall(spawner.GrabBall(player)!, false);
        rig.StepUntil(() => spawner.Hasball, 60, "the respawn");

        // The spares were listed before the grab, so finding the new ball among them shows it was
        // not made during play. It joins the world's balls only now.
        Assert.Contains(spawner.WaitingBall!, spares);
        Assert.Contains(spawner.WaitingBall!, rig.World.Balls);
    }

    [Fact]
    public void Once_every_spare_is_out_the_next_balls_come_from_the_levels_reserve_and_no_ball_is_copied_in_play()
    {
        var (rig, spawner) = Pad(respawnDelay: 0.2f);
        using var _ = rig;
        var player = rig.Game.character!.Entity!;
        // With the pad's own balls the reserve holds every ball the level can have out at once.
        var reserve = rig.World.ReserveBallCount;
        Assert.Equal(rig.World.BallsInPlayAtMost, 1 + spawner.SparesAtStart + reserve);
        var made = Balls();

        // Every ball is taken as it appears and kept out: the first, the spares and two of the reserve;
        // a third one of the reserve waits on the pad.
        var taken = new List<Ball>();
        // Nothing is attached to the player, so its hands stay empty and every grab succeeds. With
        // S spares, S + 3 balls are taken and one more waits, S + 4 in all; without the first ball
        // and the S spares, three have come from the reserve.
        for (var i = 0; i < spawner.SparesAtStart + 3; i++)
        {
            taken.Add(spawner.GrabBall(player)!);
            rig.StepUntil(() => spawner.Hasball, 60, "the respawn");
        }

        Assert.Equal(reserve - 3, rig.World.ReserveBallCount);
        Assert.Equal(taken.Count, taken.Distinct().Count());
        Assert.Equal(made, Balls());
        Assert.Contains(spawner.WaitingBall!, rig.World.Balls);
        Assert.True(Vector3.Distance(spawner.SpawnPoint!.Position, spawner.WaitingBall!.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Inactive objects are counted too, so spares and reserve balls are in the total from the
    /// start. Moving one into play leaves the number unchanged, and only a new copy raises it.
    /// </summary>
    private static int Balls()
    {
        var all = new List<Ball>();
        Dodgeball.Engine.Core.GameObject.FindObjectsOfType(all, includeInactive: true);
        return all.Count;
    }

    [Fact]
    public void A_popped_ball_comes_back_as_the_pads_next_ball_as_new_and_a_ball_of_elsewhere_is_destroyed()
    {
        var (rig, spawner) = Pad(respawnDelay: 1f);
        using var _ = rig;
        var player = rig.Game.character!.Entity!;
        var ball = spawner.GrabBall(player)!;
        player.AttachBall(ball, false);
        // Charge, trajectory and shot leave marks on the ball that the assertions after the
        // respawn expect to be gone.
        ball.Charge(1f);
        ball.SetTrajectory(Dodgeball.Match.Trajectory.Trajectory.GetTrajectoryDescription(ball.Transform.Position, new Vector3(0, 0.3f, 3), 0f, 0f), true, null, true);
        ball.Shoot(10f);
        rig.StepUntil(() => ball.Grounded, 240, "the ball landing");
        ball.Disappear();
        // Popping takes some frames; the ball has come back once its parent is the pad again.
        rig.StepUntil(() => ball.Transform.Parent == spawner.Transform, 60, "the pop");
        Assert.False(ball.IsDestroyed);
        Assert.False(ball.Collider!.Enabled);
        Assert.True(ball.Transform.Position.Y < -1f, "the spare is not out of sight");
        Assert.Equal(spawner.Transform, ball.Transform.Parent);
        Assert.DoesNotContain(ball, rig.World.Balls);

        rig.StepUntil(() => spawner.Hasball, 120, "the respawn");
        // The returned ball is chosen ahead of any spare still unused. It has to be back before
        // the delay, which runs from the grab, is over.
        Assert.Same(ball, spawner.WaitingBall);
        Assert.Equal(rig.World.Transform, ball.Transform.Parent);
        Assert.Contains(ball, rig.World.Balls);
        Assert.True(Vector3.Distance(spawner.SpawnPoint!.Position, ball.Transform.Position) < 1e-4f);
        Assert.False(ball.Grounded || ball.Travelling || ball.IsDisappearing || ball.HasValidTrajectory);
        Assert.Null(ball.Holder);
        Assert.Equal(0f, ball.ChargeAmnount);
        Assert.False(ball.TrajPreview!.Enabled);
        Assert.False(ball.Collider!.Enabled);
        // Read in the frame the ball appears, while its swell has only begun; some frames later
        // this would no longer hold.
        Assert.True(ball.Transform.LocalScale.X < rig.BallTemplate.Scale, "the ball did not grow again from small");
        Assert.Same(ball, spawner.GrabBall(player));

        var stray = rig.NewBall(new Vector3(0, 0.3f, 0));
        stray.Disappear();
        rig.StepUntil(() => stray.IsDestroyed, 60, "the stray ball's end");
    }

    [Fact]
    public void Clearing_the_arena_destroys_the_waiting_ball_and_cancels_the_pending_respawn()
    {
        var (rig, spawner) = Pad(respawnDelay: 0.5f);
        using var _ = rig;
        var waiting = spawner.WaitingBall!;
        spawner.Reset();
        rig.Step();
        Assert.True(waiting.IsDestroyed);

        // A second rig is needed because the first pad was cleared with its ball still waiting;
        // here the ball is taken first, so a respawn is pending when Reset is called.
        var (rig2, spawner2) = Pad(respawnDelay: 0.5f);
        using var __ = rig2;
        var player = rig2.Game.character!.Entity!;
        player.AttachBall(spawner2.GrabBall(player)!, false);
        spawner2.Reset();
        // One second, twice the respawn delay, so a timer that was not cancelled would have run
        // out.
        rig2.Step(60);
        Assert.False(spawner2.Hasball, "a ball grew after the arena was cleared");
    }
}

/*
 * Checks when an enemy holding a ball may throw at the player: not in the opening, not from closer
 * than the least distance and not in the grace after a hit. FaceOff puts one enemy and the player
 * on a straight line along Z, and single tests then change a field or two to isolate the rule they
 * look at. They step the arena a frame at a time and watch the enemy until a throw begins or the
 * frames run out. The test framework builds a new instance for each case, so no arena is shared
 * between cases.
 */
using System.Numerics;
using Dodgeball.Match.Enemies;

namespace Dodgeball.Game.Tests.Match.Enemies;

public sealed class EnemyFairThrowTests : IDisposable
{
    /// <summary>
    /// Short against the 1.5 s opening (12 frames against 90 at 60 a second), so that aiming is
    /// finished long before the opening ends and cannot be what holds the throw back.
    /// </summary>
    private const float AimTiming = 0.2f;

    private readonly EnemyArena _arena = new();

    public void Dispose() => _arena.Dispose();

    /// <summary>
    /// The enemy stands at z = 4 looking down -Z, the player at 4 - distance: 7 gives z = -3, 2
    /// gives z = 2. Fields are set before the level starts, and a zero spread keeps the opening at
    /// 1.5 s so that a test can bound the throw to two frames. Tests that need another value
    /// overwrite it before their first step.
    /// </summary>
    private (EnemyCharacter Enemy, Dodgeball.Match.Controllers.Character Player) FaceOff(float distance)
    {
        _arena.Floor((-8f, -12f, 8f, 12f));
        var enemy = _arena.AddEnemy(new Vector3(0f, 0f, 4f), 180f);
        enemy.AimTiming = AimTiming;
        enemy.OpeningTime = 1.5f;
        enemy.OpeningSpread = 0f;
        enemy.MinThrowDistance = 4f;
        enemy.HitGraceTime = 1.2f;
        var player = _arena.Start(new Vector3(0f, 0f, 4f - distance));
        _arena.GiveBall(enemy);
        return (enemy, player);
    }

    /// <summary>
    /// Looks before it steps, so the result is the number of steps made: 0 means the enemy was
    /// throwing already, -1 that no throw was seen. Callers ask for more than 0, which rules out
    /// both.
    /// </summary>
    private int FramesUntilThrow(EnemyCharacter enemy, int max)
    {
        for (var i = 0; i < max; i++)
        {
            if (EnemyArena.IsThrowing(enemy))
                return i;
            _arena.Step();
        }
        return -1;
    }

    [Fact]
    public void No_throw_comes_in_the_opening_and_the_held_throw_goes_once_it_is_over()
    {
        var (enemy, _) = FaceOff(7f);
        var frames = FramesUntilThrow(enemy, 200);

        Assert.True(frames > 0, "no throw at all");
        // Aimed long before, it goes in the frame the opening ends (60 frames a second).
        Assert.InRange(enemy.PlaySeconds, 1.5f, 1.5f + 2f / 60f);
    }

    [Fact]
    public void No_throw_goes_at_a_player_too_close_and_the_enemy_steps_back_out()
    {
        var (enemy, player) = FaceOff(2f);
        // Takes the opening away, so that only the distance (2 against a least of 4) can hold the
        // throw back.
        enemy.OpeningTime = 0f;
        var furthest = 0f;
        for (var i = 0; i < 120; i++)
        {
            _arena.Step();
            var at = Vector3.Distance(enemy.Transform.Position, player.Transform.Position);
            furthest = MathF.Max(furthest, at);
            if (EnemyArena.IsThrowing(enemy))
                Assert.True(at >= enemy.MinThrowDistance, "thrown from " + at);
        }
        // Needed beside the check in the loop, which an enemy that neither moved nor threw would
        // also pass.
        Assert.True(furthest >= enemy.MinThrowDistance, "the enemy stayed within " + furthest);
    }

    [Fact]
    public void A_chase_of_the_player_ends_just_beyond_the_least_throwing_distance()
    {
        var (enemy, player) = FaceOff(9f);
        // 240 frames are 4 s, so an aim of 100 s never completes: the enemy keeps its ball and
        // goes on chasing to the end of the run.
        enemy.AimTiming = 100f;
        enemy.OpeningTime = 0f;
        _arena.Step(240);

        Assert.True(enemy.Entity!.HasTarget);
        var at = Vector3.Distance(enemy.Transform.Position, player.Transform.Position);
        Assert.InRange(at, enemy.MinThrowDistance, enemy.MinThrowDistance + EnemyCharacter.ChaseMargin + 0.3f);
    }

    [Fact]
    public void After_the_player_is_hit_no_throw_comes_during_the_grace()
    {
        var (enemy, player) = FaceOff(7f);
        enemy.OpeningTime = 0f;
        var body = player.Entity!;
        body.Hit(body.Transform.Position + Vector3.UnitZ, true, 1f);
        // The player has to survive the hit, or the wait measured below would say nothing about
        // the grace.
        Assert.False(body.IsDead());

        var frames = FramesUntilThrow(enemy, 200);

        Assert.True(frames > 0, "the enemy never threw");
        Assert.True(body.SecondsSinceHit >= enemy.HitGraceTime, "thrown " + body.SecondsSinceHit + " s after the hit");
    }

    [Theory]
    // Thrown by the controller when it is fair: nothing to count.
    [InlineData(7f, false, 0, 0)]
    // Forced from the body at once: early, and from close when the player stands near.
    [InlineData(7f, true, 1, 0)]
    [InlineData(2f, true, 1, 1)]
    public void The_run_report_counts_throws_at_the_player_that_came_early_or_from_close(float distance, bool forced, int opening, int close)
    {
        // The opening stays at the 1.5 s from FaceOff. The three steps before a forced throw take
        // 0.05 s, so that throw is early at either distance, and at 2 units it is also under the
        // least distance of 4, which counts it twice.
        var (enemy, _) = FaceOff(distance);
        using var tally = new Dodgeball.App.Reporting.MatchTally();
        // Taken while the enemy still holds it, because the loop below follows the ball after it
        // has left the hand.
        var ball = enemy.Entity!.Balle!;
        if (forced)
        {
            _arena.Step(3);
            Assert.True(enemy.Entity.HasTarget);
            // Called on the body directly, this goes past the controller's decision on whether the
            // throw is fair.
            enemy.Entity.StartThrowBall();
        }
        for (var i = 0; i < 240 && !ball.Travelling; i++)
            _arena.Step();

        Assert.True(ball.Travelling, "the ball never left the hand");
        Assert.Equal(opening, tally.EnemyOpeningThrows);
        Assert.Equal(close, tally.EnemyCloseThrows);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hold_is_only_for_throws_at_the_player_except_in_the_opening(bool opening)
    {
        _arena.Floor((-8f, -12f, 8f, 12f));
        var enemy = _arena.AddEnemy(new Vector3(0f, 0f, 4f), 180f);
        var other = _arena.AddEnemy(new Vector3(0f, 0f, 6f), 0f);
        _arena.Start(new Vector3(0f, 0f, -3f));
        Assert.NotNull(other.Entity);
        enemy.OpeningTime = opening ? 1.5f : 0f;
        enemy.OpeningSpread = 0f;
        _arena.Step();

        // The target is another enemy, not the player. With no opening it may be thrown at; one
        // frame into an opening of 1.5 s it may not.
        Assert.Equal(!opening, enemy.MayThrowAt(other.Entity!));
    }
}

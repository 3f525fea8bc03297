using System.Numerics;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Enemies;

namespace Dodgeball.Game.Tests.Match.Enemies;

public sealed class EnemyAimTests : IDisposable
{
    private readonly EnemyArena _arena = new();

    public void Dispose() => _arena.Dispose();

    /// <summary>An enemy with a ball at (0, 0, 4) facing the player at (0, 0, -2), the whole court walkable.</summary>
    private (EnemyCharacter Enemy, Dodgeball.Match.Controllers.Character Player) FaceOff(float aimTiming)
    {
        _arena.Floor((-8f, -10f, 8f, 10f));
        var enemy = _arena.AddEnemy(new Vector3(0f, 0f, 4f), 180f);
        enemy.AimTiming = aimTiming;
        // The aim alone decides here; the holds for a fair throw have their own tests.
        enemy.OpeningTime = 0f;
        enemy.OpeningSpread = 0f;
        enemy.MinThrowDistance = 0f;
        var player = _arena.Start(new Vector3(0f, 0f, -2f));
        _arena.GiveBall(enemy);
        return (enemy, player);
    }

    private int FramesUntil(Func<bool> condition, int max)
    {
        for (var i = 0; i < max; i++)
        {
            if (condition())
                return i;
            _arena.Step();
        }
        Assert.Fail("did not happen within " + max + " frames");
        return -1;
    }

    // Aim times between two frame ends, so that no rounding of the frame time decides the frame.
    [Theory]
    [InlineData(0.51f, 31)]
    [InlineData(0.99f, 60)]
    [InlineData(0.09f, 6)]
    public void The_throw_starts_in_the_first_frame_past_the_aim_time_of_continuous_holding(float aimTiming, int holdingFrames)
    {
        var (enemy, _) = FaceOff(aimTiming);
        FramesUntil(() => enemy.AimTime > 0f, 60);
        Assert.Equal(AIState.ReadyToShoot, enemy.State);

        // The frame that saw the target first counts; the throw comes on the frame that passes 1.
        var more = FramesUntil(() => EnemyArena.IsThrowing(enemy), 200);

        Assert.Equal(holdingFrames, more + 1);
        Assert.Equal(0f, enemy.AimTime);
        Assert.False(enemy.HavePath);
    }

    [Fact]
    public void Losing_the_target_for_a_frame_resets_the_aim_and_the_full_aim_time_starts_again()
    {
        var (enemy, player) = FaceOff(0.51f);
        FramesUntil(() => enemy.AimTime > 0f, 60);
        _arena.Step(15);
        Assert.True(enemy.AimTime > 0.4f);

        // Behind the enemy, out of its view cone, for as long as it takes to notice.
        var away = player.Transform.Position;
        player.Transform.Position = new Vector3(0f, 0f, 9.5f);
        FramesUntil(() => enemy.AimTime == 0f, 5);
        Assert.False(EnemyArena.IsThrowing(enemy));

        player.Transform.Position = away;
        var reacquired = FramesUntil(() => enemy.AimTime > 0f, 60);
        var throwAfter = FramesUntil(() => EnemyArena.IsThrowing(enemy), 200);

        Assert.True(reacquired >= 0);
        Assert.Equal(31, throwAfter + 1);
    }

    [Fact]
    public void An_enemy_throws_at_the_player_and_the_ball_leaves_its_hand_along_the_curve()
    {
        var (enemy, _) = FaceOff(0.3f);
        var ball = enemy.Entity!.Balle!;
        FramesUntil(() => EnemyArena.IsThrowing(enemy), 120);
        FramesUntil(() => ball.Travelling || !enemy.Entity.CarryBall, 120);

        Assert.False(enemy.Entity.CarryBall);
        Assert.Equal(AIState.ReadyToShoot, enemy.State);
        _arena.Step(20);
        Assert.True(ball.Transform.Position.Z < 3f, "the ball did not fly towards the player: " + ball.Transform.Position);
        Assert.Empty(_arena.Rig.Errors);
    }
}

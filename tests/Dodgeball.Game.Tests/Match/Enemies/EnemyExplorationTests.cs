using System.Numerics;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Enemies;

namespace Dodgeball.Game.Tests.Match.Enemies;

public sealed class EnemyExplorationTests : IDisposable
{
    private readonly EnemyArena _arena = new();

    public void Dispose() => _arena.Dispose();

    private EnemyCharacter Explorer(float facingDegrees, float explorationDistance)
    {
        var enemy = _arena.AddEnemy(Vector3.Zero, facingDegrees);
        enemy.ExplorationDistance = explorationDistance;
        // The player stands behind, out of the enemy's view, so that it never gets a target.
        _arena.Start(new Vector3(0f, 0f, facingDegrees == 0f ? -6f : 6f));
        return enemy;
    }

    // Tried distances with 10: 10, 8, 6.4, 5.12, 4.1, 3.28, 2.62, 2.1, 1.68, 1.34. A goal counts when
    // it lies on the floor or within the half unit that path ends snap across.
    [Theory]
    [InlineData(9.0f, true, 8.0f)]
    [InlineData(4.5f, true, 4.096f)]
    [InlineData(1.0f, true, 1.0f)]
    [InlineData(0.8f, false, 0f)]
    public void Ten_tries_each_four_fifths_as_far_take_the_first_reachable_goal(float floorEnd, bool found, float goalX)
    {
        _arena.Floor((-0.3f, -0.3f, floorEnd, 0.3f));
        var enemy = Explorer(90f, 10f);

        Assert.Equal(found, enemy.FindNewExplorationPath(0f));

        Assert.Equal(found, enemy.HavePath);
        if (found)
            Assert.Equal(goalX, enemy.Waypoints[^1].X, 2);
    }

    [Theory]
    [InlineData(90f, true)]
    [InlineData(-90f, false)]
    public void A_positive_turn_looks_from_plus_z_towards_plus_x(float angle, bool found)
    {
        _arena.Floor((-0.3f, -0.3f, 8f, 0.3f));
        var enemy = Explorer(0f, 6f);

        Assert.Equal(found, enemy.FindNewExplorationPath(angle));
        if (found)
            Assert.Equal(6f, enemy.Waypoints[^1].X, 2);
    }

    // A strip along X with the enemy facing +Z across it: no goal ahead or slightly to the sides, so
    // the first try (±35°) fails and the two wide turns decide.
    [Theory]
    [InlineData(8f, 8f, 6f)]
    [InlineData(8f, 0.15f, -6f)]
    public void With_the_first_try_failing_the_second_turns_plus_the_unlock_angle_and_the_third_minus(float westEnd, float eastEnd, float goalX)
    {
        _arena.Floor((-westEnd, -0.15f, eastEnd, 0.15f));
        var enemy = Explorer(0f, 6f);
        enemy.UnlockAngle = 90f;
        _arena.GiveBall(enemy);

        _arena.Step();

        Assert.Equal(AIState.ReadyToShoot, enemy.State);
        Assert.True(enemy.HavePath);
        Assert.Equal(goalX, enemy.Waypoints[^1].X, 2);
        _arena.Step(10);
        Assert.Equal(PlayerState.Running, enemy.Entity!.CurrentState);
        Assert.True(Math.Sign(enemy.Transform.Position.X) == Math.Sign(goalX), "the enemy does not go the way it found");
    }

    [Fact]
    public void When_all_three_tries_fail_the_enemy_stands_still_and_tries_again_each_frame()
    {
        _arena.Floor((-0.15f, -0.15f, 0.15f, 0.15f));
        var enemy = Explorer(0f, 6f);
        enemy.UnlockAngle = 90f;
        _arena.GiveBall(enemy);
        var start = enemy.Transform.Position;

        _arena.Step(30);
        Assert.False(enemy.HavePath);
        Assert.NotEqual(PlayerState.Running, enemy.Entity!.CurrentState);
        Assert.True(Vector3.Distance(start, enemy.Transform.Position) < 0.05f);

        // The way opens: the very next frame finds it.
        _arena.Floor((-0.15f, -0.15f, 8f, 0.15f));
        _arena.Step();
        Assert.True(enemy.HavePath);
        Assert.Equal(6f, enemy.Waypoints[^1].X, 2);
    }
}

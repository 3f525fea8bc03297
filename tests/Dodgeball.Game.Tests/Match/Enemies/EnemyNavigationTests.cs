/*
 * Checks where an enemy goes: to spawners with a ball, along the corners of a path, away from
 * obstacles, and nowhere once the level is lost. Each test places its objects on one open floor,
 * starts the level, steps it and reads the enemy's waypoints, state and position. The last
 * waypoint stands for the goal of the current path. Where the path itself is under test, it is set
 * by hand and the enemy is given a ball first, so that it does not go looking for one.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Manager;

namespace Dodgeball.Game.Tests.Match.Enemies;

public sealed class EnemyNavigationTests : IDisposable
{
    private readonly EnemyArena _arena = new();

    public EnemyNavigationTests() => _arena.Floor((-8f, -10f, 8f, 10f));

    public void Dispose() => _arena.Dispose();

    /// <summary>
    /// Path corners lie on the floor, so the point is flattened to y = 0 before the distance is
    /// taken; a spawner's own height would otherwise count.
    /// </summary>
    private static float GoalDistance(EnemyCharacter enemy, Vector3 point) =>
        Vector3.Distance(enemy.Waypoints[^1], new Vector3(point.X, 0f, point.Z));

    [Fact]
    public void Without_a_ball_it_heads_for_the_nearest_spawner_holding_one_and_turns_as_soon_as_that_changes()
    {
        // From (0, 2) this one is about 5.1 units away and the other about 7.8, so the first goal
        // has to be this one.
        var near = _arena.Rig.AddSpawner(new Vector3(-5f, 0f, 3f));
        var far = _arena.Rig.AddSpawner(new Vector3(6f, 0f, 7f));
        var enemy = _arena.AddEnemy(new Vector3(0f, 0f, 2f), 180f);
        var player = _arena.Start(new Vector3(0f, 0f, -8f));

        _arena.Step();
        Assert.Equal(AIState.NeedBall, enemy.State);
        Assert.True(GoalDistance(enemy, near.Transform.Position) < 0.6f);
        Assert.Equal(PlayerState.Running, enemy.Entity!.CurrentState);

        // The player empties the nearer spawner without moving there, and a single step must be
        // enough for the enemy to change its goal.
        Assert.NotNull(near.GrabBall(player.Entity!));
        _arena.Step();
        Assert.True(GoalDistance(enemy, far.Transform.Position) < 0.6f);

        // With no ball anywhere the last way is kept and the enemy runs on.
        Assert.NotNull(far.GrabBall(_arena.Rig.AddEnemy(new Vector3(7f, 0f, -9f)).Entity!));
        var kept = enemy.Waypoints[^1];
        _arena.Step(5);
        Assert.Equal(kept, enemy.Waypoints[^1]);
        Assert.Equal(PlayerState.Running, enemy.Entity.CurrentState);
    }

    [Fact]
    public void An_enemy_reaching_a_spawner_takes_its_ball_and_turns_hunter()
    {
        var spawner = _arena.Rig.AddSpawner(new Vector3(-3f, 0f, 2f));
        var enemy = _arena.AddEnemy(new Vector3(2f, 0f, 2f), 180f);
        _arena.Start(new Vector3(0f, 0f, -8f));

        for (var i = 0; i < 240 && !enemy.Entity!.CarryBall; i++)
            _arena.Step();

        Assert.True(enemy.Entity!.CarryBall, "the enemy never picked up the ball at " + enemy.Transform.Position);
        Assert.False(spawner.Hasball);
        // One more frame, so that the controller has run with the ball in hand before its state is
        // read.
        _arena.Step();
        Assert.Equal(AIState.ReadyToShoot, enemy.State);
    }

    [Fact]
    public void A_corner_within_the_stopping_distance_is_dropped_in_the_late_pass()
    {
        var enemy = _arena.AddEnemy(Vector3.Zero, 0f);
        _arena.Start(new Vector3(0f, 0f, -8f));
        _arena.GiveBall(enemy);
        var stopping = enemy.Entity!.Agent!.StoppingDistance;
        // The middle corner lies at half the stopping distance, so it counts as reached from the
        // start. After one step both it and the starting point are gone and only the far corner is
        // left.
        enemy.SetNewNavPath(new[] { Vector3.Zero, new Vector3(0f, 0f, stopping * 0.5f), new Vector3(4f, 0f, 5f) });

        _arena.Step();

        Assert.Single(enemy.Waypoints);
        Assert.Equal(new Vector3(4f, 0f, 5f), enemy.Waypoints[0]);
    }

    [Fact]
    public void An_obstacle_close_ahead_on_the_way_to_the_next_corner_replaces_the_path_with_an_exploration()
    {
        var enemy = _arena.AddEnemy(Vector3.Zero, 0f);
        _arena.Start(new Vector3(0f, 0f, -8f));
        _arena.GiveBall(enemy);
        var block = new GameObject("Crate") { Layer = GameManager.LAYER_OBSTACLES };
        // The crate is 0.5 deep, so adding 0.25 puts its near face at exactly 0.6 of the avoidance
        // distance: with a distance of 1, the centre is at 0.85 and the face at 0.6. The mesh was
        // built from the floor rectangle alone, so the path runs straight through the crate and
        // only the look-ahead can notice it.
        block.Transform.Position = new Vector3(0f, 0.5f, enemy.AvoidanceDistance * 0.6f + 0.25f);
        block.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.5f);
        var corner = new Vector3(0f, 0f, 6f);
        enemy.SetNewNavPath(new[] { Vector3.Zero, corner });
        _arena.Step();

        Assert.True(enemy.HavePath);
        Assert.NotEqual(corner, enemy.Waypoints[^1]);
    }

    [Fact]
    public void The_winners_of_a_lost_level_dance_on_the_spot_instead_of_running_for_balls()
    {
        _arena.Rig.AddSpawner(new Vector3(-5f, 0f, 3f));
        var enemy = _arena.AddEnemy(new Vector3(2f, 0f, 2f), 180f);
        var player = _arena.Start(new Vector3(0f, 0f, -8f));
        // Gives the enemy time to set off for the spawner, so that standing still afterwards shows
        // that the player's death stopped it.
        _arena.Step(5);

        _arena.Rig.World.OnEntityDeath(player);
        var at = enemy.Transform.Position;
        _arena.Step(60);

        Assert.Equal(PlayerState.Celebrate, enemy.Entity!.CurrentState);
        Assert.True(Vector3.Distance(at, enemy.Transform.Position) < 0.05f);
    }
}

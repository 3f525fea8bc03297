using System.Numerics;
using Dodgeball.Match.Characters;
using Dodgeball.Game.Tests.Support;

namespace Dodgeball.Game.Tests.Match.Enemies;

[Collection(AllocationCollection.Name)]
public sealed class EnemyAllocationTests
{
    // One enemy at a time, so that the frames hold the enemy's own work: its path queries, steering,
    // look-ahead and aim (targets are not sorted with a single candidate). The chase stays short of
    // the player within the frames measured.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Chasing_and_exploring_allocate_nothing_frame_after_frame(bool facingThePlayer)
    {
        using var arena = new EnemyArena();
        arena.Floor((-8f, -10f, 8f, 10f));
        var enemy = arena.AddEnemy(new Vector3(1f, 0f, 2f), facingThePlayer ? 180f : 0f);
        enemy.AimTiming = 100f;
        arena.Start(new Vector3(0f, 0f, -9f));
        arena.GiveBall(enemy);
        arena.Step(30);
        Assert.Equal(facingThePlayer, enemy.AimTime > 0f);
        Assert.Equal(PlayerState.Running, enemy.Entity!.CurrentState);

        var before = arena.Driver.AiAllocatedBytes;
        arena.Step(100);

        Assert.Equal(0, arena.Driver.AiAllocatedBytes - before);
        Assert.True(Vector3.Distance(enemy.Transform.Position, arena.Rig.Game.character!.Transform.Position) > 1f);
    }
}

/*
 * Runs a level with a ball carrier, three enemies and a spawner, and demands that 120 frames
 * allocate no managed memory on this thread. Set-up and 420 warm-up steps come before the first
 * counter reading, so their cost stays out of the figure.
 */
using System.Numerics;
using Dodgeball.Game.Tests.Support;

namespace Dodgeball.Game.Tests.Match.Characters;

[Collection(AllocationCollection.Name)]
public sealed class SteadyFrameAllocationTests
{
    [Fact]
    public void A_carrier_running_and_aiming_among_enemies_allocates_nothing_per_frame()
    {
        using var rig = new MatchRig();
        rig.AddEnemy(new Vector3(2, 0, 6));
        rig.AddEnemy(new Vector3(-2, 0, 5));
        rig.AddEnemy(new Vector3(0, 0, 8), 0f);
        rig.AddSpawner(new Vector3(-4, 0, -2));
        var player = rig.StartLevel(new Vector3(0, 0, -4));
        var ball = rig.NewBall(Vector3.Zero);
        rig.World.RegisterNewBall(ball);
        player.Entity!.AttachBall(ball, false);
        // Slow enough to stay in the court for the whole measure.
        rig.SteerPlayer(new Vector3(0.01f, 0, 0.01f));
        player.Entity.Speed = 0.2f;
        // Long enough for the pads' respawns and the physics world's one-time growth to have happened.
        rig.Step(420);
        Assert.True(player.Entity.HasTarget);
        Assert.True(ball.TrajPreview!.Enabled);

        // Compared after the loop, so a clock that stood still cannot pass as zero allocation.
        var frame = rig.App.Clock.FrameCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
            rig.App.RunFrame(MatchRig.Dt);
        // Taken before the assertions, which may allocate memory themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frame + 120, rig.App.Clock.FrameCount);
        Assert.True(player.Entity.HasTarget);
        Assert.Equal(0, allocated);
    }
}

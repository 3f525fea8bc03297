/*
 * Exercises the particle pools that hand out named bursts. Pools builds a manager from a list of
 * names, counts and templates; each test then asks for bursts by name and compares how many copies
 * exist with how many are playing. A copy leaves the manager's transform while it plays and
 * returns there when its burst ends, so it can be lent again. The tests also cover copies lost
 * with their parent, repeated or unknown names, and clearing.
 */
using System.Numerics;
using Dodgeball.Content.Balls;
using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Match.Characters;
using Dodgeball.Presentation.ParticlePools;

namespace Dodgeball.Game.Tests.Match.Balls;

/// <summary>The named bursts the match plays from its particle pools.</summary>
public sealed class BurstPoolTests
{
    /// <summary>
    /// A name may appear more than once in the list, and order counts: the first entry decides
    /// which template its copies are made from.
    /// </summary>
    private static ParticleManager Pools(MatchRig rig, params (string Name, int Count, string Template)[] models)
    {
        var obj = new GameObject("Pools");
        var manager = obj.AddComponent<ParticleManager>();
        manager.Container = obj.Transform;
        foreach (var (name, count, template) in models)
            manager.ParticleModels.Add(new PoolParticleInfo(name, count, rig.App.Templates.Get(template).GetComponent<PoolParticle>()!));
        // Init makes the copies from the models listed by then, so the list has to be filled
        // first.
        manager.Init();
        return manager;
    }

    [Fact]
    public void Two_requests_in_one_frame_grow_a_pool_of_one_and_both_copies_come_back_idle()
    {
        using var rig = new MatchRig();
        var pools = Pools(rig, ("BallHit", 1, BurstTemplates.BallHit));
        Assert.Equal(1, pools.CountOf("BallHit"));

        var a = pools.PlayParticle("BallHit", new Vector3(1, 1, 0), Quaternion.Identity, null);
        // The single copy is already playing, so this request makes a second one rather than
        // cutting the first short.
        var b = pools.PlayParticle("BallHit", new Vector3(-1, 1, 0), Quaternion.Identity, null);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Equal(2, pools.CountOf("BallHit"));
        Assert.Equal(2, pools.CountPlaying("BallHit"));
        // A burst played without a parent stands free in the scene, away from the pool's own
        // object.
        Assert.Null(a!.Transform.Parent);
        rig.Step(2);
        Assert.True(a.Particle!.ParticleCount > 0, "the burst did not play");

        rig.StepUntil(() => pools.CountPlaying("BallHit") == 0, 120, "the bursts ending");
        // The extra copy is kept after the rush: the pool stays at two, both idle.
        Assert.Equal(2, pools.CountOf("BallHit"));
        Assert.Same(pools.Transform, a.Transform.Parent);
        Assert.Same(pools.Transform, b!.Transform.Parent);
        Assert.Same(a.Particle, a.GetComponent<Engine.Particles.ParticleSystem>());
    }

    [Fact]
    public void A_burst_destroyed_with_the_ball_it_was_attached_to_is_dropped_and_replaced()
    {
        using var rig = new MatchRig();
        var pools = Pools(rig, ("BallSnap", 1, BurstTemplates.BallSnap));
        var ball = rig.NewBall(Vector3.Zero);
        var attached = pools.PlayParticle("BallSnap", Vector3.Zero, Quaternion.Identity, ball.Transform)!;
        Assert.Same(ball.Transform, attached.Transform.Parent);

        // The burst is a child of the ball, so destroying the ball takes the pooled copy with it
        // behind the pool's back.
        GameObject.Destroy(ball.GameObject);
        rig.Step();
        Assert.True(attached.IsDestroyed);

        var next = pools.PlayParticle("BallSnap", Vector3.One, Quaternion.Identity, null);
        Assert.NotNull(next);
        Assert.False(next!.IsDestroyed);
        // The count is 1 and not 2, so the dead copy was taken off the pool's books when the new
        // one was made.
        Assert.Equal(1, pools.CountOf("BallSnap"));
    }

    [Fact]
    public void A_name_listed_twice_gets_the_copies_of_both_entries_made_from_the_first()
    {
        using var rig = new MatchRig();
        var pools = Pools(rig, ("Dust", 2, BurstTemplates.Footstep), ("Dust", 3, BurstTemplates.ChargedHit));

        // The counts of both entries add up: 2 and 3 give 5.
        Assert.Equal(5, pools.CountOf("Dust"));
        // The start speed tells which template a copy came from.
        var footstepSpeed = rig.App.Templates.Get(BurstTemplates.Footstep).GetComponent<Engine.Particles.ParticleSystem>()!.Main.StartSpeed;
        // No step runs between the requests, so each one needs another copy. The unchanged count
        // of 5 afterwards shows that the pool had enough and did not grow.
        for (var i = 0; i < 5; i++)
        {
            var copy = pools.PlayParticle("Dust", Vector3.Zero, Quaternion.Identity, null)!;
            Assert.Equal(footstepSpeed, copy.Particle!.Main.StartSpeed);
        }
        Assert.Equal(5, pools.CountOf("Dust"));
    }

    [Fact]
    public void A_name_without_a_model_has_no_pool_and_shows_nothing()
    {
        using var rig = new MatchRig();
        var pools = Pools(rig, ("BallHit", 1, BurstTemplates.BallHit));

        Assert.Null(pools.PlayParticle("Sparkle", Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(0, pools.CountOf("Sparkle"));
        Assert.Equal(0, pools.CountPlaying("BallHit"));
    }

    [Fact]
    public void Clearing_destroys_every_copy_and_forgets_the_pools()
    {
        using var rig = new MatchRig();
        var pools = Pools(rig, ("BallHit", 2, BurstTemplates.BallHit), ("BallPop", 1, BurstTemplates.BallPop));
        // This copy is out of the pool's object while it plays, so clearing has to reach it there
        // as well as the idle ones.
        var playing = pools.PlayParticle("BallPop", Vector3.Zero, Quaternion.Identity, null)!;

        pools.ClearAll();
        rig.Step();

        Assert.True(playing.IsDestroyed);
        Assert.Equal(0, pools.CountOf("BallHit"));
        Assert.Null(pools.PlayParticle("BallPop", Vector3.Zero, Quaternion.Identity, null));
    }
}

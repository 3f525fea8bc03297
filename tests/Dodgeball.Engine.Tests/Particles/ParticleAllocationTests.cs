/*
 * Checks that particle systems, trails and lines stop allocating managed memory once they are
 * warm, and that an emitter's buffer is sized before it is needed. The tests install a
 * ParticleWorld on a seeded TestHost, build emitters with Emitters.Create and call LateAdvance on
 * the world themselves, so that little besides particle work is run. One-time allocations have to
 * fall before the measured stretch: in warm-up frames, in Play or in Prepare. Guards on the
 * particle counts keep an emitter that did nothing from passing.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Particles;

[Collection(AllocationCollection.Name)]
public sealed class ParticleAllocationTests
{
    [Fact]
    public void Advancing_and_drawing_particles_trails_and_lines_allocates_nothing_once_warm()
    {
        using var host = new TestHost(seed: 1234);
        var world = ParticleWorld.Install(host.App);
        var looping = Emitters.Create(p =>
        {
            p.Main.StartLifetime = new MinMax(0.5f, 1f);
            p.Main.StartSpeed = new MinMax(1f, 3f);
            p.Main.SimulationSpace = ParticleSimulationSpace.World;
            p.Main.GravityModifier = 1f;
            p.Shape.Enabled = true;
            p.Emission.RateOverTime = 200f;
            p.Emission.SetBursts(new Burst(0.1f, 20));
            p.ColorOverLifetime.Enabled = true;
            p.SizeOverLifetime.Enabled = true;
        });
        // Rides under the looping emitter, so moving that one moves this too. At 100 a second
        // living 0.3 seconds it holds about 30 particles.
        var child = Emitters.Create(p =>
        {
            p.Main.Duration = 0.2f;
            p.Main.StartLifetime = 0.3f;
            p.Emission.RateOverTime = 100f;
        }, looping.Transform, "Child");
        var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        var points = new Vector3[8];
        line.SetPositions(points);
        var drawer = new RecordingDrawer();
        var system = (IEngineSystem)world;

        // Moves the emitter, the trail and one line point before advancing, so that a measured
        // frame does real work. The trail's x climbs by 0.05 a frame and wraps at 3, about every
        // 60 frames.
        void Frame(int i)
        {
            looping.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 0f, 0f);
            trail.Transform.Position = new Vector3(i * 0.05f % 3f, 0f, 0f);
            points[i % 8] = new Vector3(i, 0f, 0f);
            line.SetPositions(points);
            system.LateAdvance(TestHost.DefaultFrameTime);
            _ = looping.IsAlive();
            // Without the clearing, the records would pile up over 600 frames and their growth
            // would be counted as allocation.
            drawer.Billboards.Clear();
            drawer.Lines.Clear();
            world.Draw(drawer);
        }

        for (var i = 0; i < 300; i++)
            Frame(i);
        // The counter covers the current thread only, so Frame has to run on the thread that reads
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Goes on from 300 so that the motion continues where the warm-up left it.
        for (var i = 300; i < 600; i++)
            Frame(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Asserted after the second reading, so that nothing the assertions allocate is counted.
        Assert.True(looping.ParticleCount > 50 && child.ParticleCount > 10 && trail.PositionCount > 10);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The longest lifetime bounds what is alive from the rate: 40 a second for 1.5 seconds gives
    /// at most about 60, and 5 for 4 seconds about 20, with the burst of 60 on top.
    /// </summary>
    [Theory]
    [InlineData(40f, 1.5f, 0)]
    [InlineData(120f, 0.8f, 30)]
    [InlineData(5f, 4f, 60)]
    public void Playing_reserves_what_a_cycle_keeps_alive_so_the_buffer_never_grows_in_play(float rate, float lifetime, int burst)
    {
        using var host = new TestHost(seed: 1234);
        var world = (IEngineSystem)ParticleWorld.Install(host.App);
        var emitter = Emitters.Create(p =>
        {
            p.Main.PlayOnAwake = false;
            p.Main.StartLifetime = new MinMax(lifetime * 0.5f, lifetime);
            p.Emission.RateOverTime = rate;
            if (burst > 0)
                p.Emission.SetBursts(new Burst(0.2f, burst));
        });

        emitter.Play();
        // Read right after Play, before any frame, so that it holds what Play reserved and not
        // what later growth would give.
        var reserved = emitter.Capacity;
        var peak = 0;
        // Two full lifetimes, so that the count levels off: 1.5 seconds gives about 180 frames.
        for (var i = 0; i < (int)(lifetime * 2f / TestHost.DefaultFrameTime); i++)
        {
            world.LateAdvance(TestHost.DefaultFrameTime);
            peak = Math.Max(peak, emitter.ParticleCount);
        }

        // Lifetimes average three quarters of the longest, so 40 a second for 1.5 seconds settles
        // near 45, well over the bound of 24.
        Assert.True(peak > rate * lifetime * 0.4f, "the emitter hardly emitted: " + peak);
        Assert.True(peak <= reserved, "peak " + peak + " above the " + reserved + " reserved");
        Assert.Equal(reserved, emitter.Capacity);
    }

    /// <summary>
    /// The cases are a burst alone, a rate alone, and both with the burst repeated three times, at
    /// 0.1, 0.3 and 0.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 12, 1)]
    [InlineData(60f, 0.5f, 0, 1)]
    [InlineData(20f, 0.8f, 6, 3)]
    public void A_system_prepared_with_its_pool_plays_for_the_first_time_without_allocating(float rate, float lifetime, int burst, int cycles)
    {
        using var host = new TestHost(seed: 1234);
        var world = (IEngineSystem)ParticleWorld.Install(host.App);
        ParticleSystem Make()
        {
            return Emitters.Create(p =>
            {
                p.Main.PlayOnAwake = false;
                p.Main.Duration = 1f;
                p.Main.StartLifetime = new MinMax(lifetime * 0.5f, lifetime);
                p.Emission.RateOverTime = rate;
                if (burst > 0)
                    p.Emission.SetBursts(new Burst(0.1f, burst, cycles, 0.2f));
            });
        }
        // One played first, so that only the new copy's own first play is measured.
        var warm = Make();
        warm.Play();
        for (var i = 0; i < 90; i++)
            world.LateAdvance(TestHost.DefaultFrameTime);
        // As a pool makes its copies at load: each is prepared then, and its first play comes later, in the match.
        var copy = Make();
        // Has to come before the first reading, so that what it allocates stays out of the
        // measure.
        copy.Prepare();

        var before = GC.GetAllocatedBytesForCurrentThread();
        copy.Play();
        var peak = 0;
        for (var i = 0; i < 90; i++)
        {
            world.LateAdvance(TestHost.DefaultFrameTime);
            peak = Math.Max(peak, copy.ParticleCount);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A burst asks for at least one particle and a rate for five more, so the three cases need
        // 1, 5 and 6.
        Assert.True(peak >= Math.Min(burst, 1) + (rate > 0f ? 5 : 0), "the copy hardly played: " + peak);
        Assert.Equal(0, allocated);
    }
}

/*
 * Checks the life of a particle system: playing, looping, stopping, clearing, pooling and copying.
 * The tests step a seeded TestHost and compare four views of a system: ParticleCount, IsEmitting,
 * IsPlaying and IsAlive. These part ways near the end, when emission is over but particles remain.
 * A StopProbe on the same object counts stop notices, and is added after Emitters.Create has
 * already switched the system on but before the first frame. Expected counts rest on about 60
 * frames a second and on the 100-second lifetime that Emitters.Create sets unless a test shortens
 * it.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Particles;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Particles;

public sealed class ParticlePlaybackTests
{
    [Fact]
    public void Particles_die_after_their_lifetime_and_the_stop_notice_comes_once_after_the_last()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.Looping = false;
            p.Main.Duration = 0.2f;
            p.Main.StartLifetime = 0.5f;
            p.Emission.SetBursts(new Burst(0f, 10));
        });
        // Early enough, because the notice is due only when the last particle is gone.
        var probe = ps.GameObject.AddComponent<StopProbe>();

        host.Step();
        Assert.Equal(10, ps.ParticleCount);
        // 29 frames in all, about 0.48 seconds: emission ended at 0.2, but the particles live to
        // 0.5. The system therefore still counts as playing though it no longer emits.
        host.Step(28);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.Equal(0, probe.Count);

        // Takes the total to 32 frames, just past the lifetime of about 30.
        host.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, probe.Count);
        // The count seen from within the notice is zero, so the notice follows the removal of the
        // last particle.
        Assert.Equal(0, probe.ParticlesAtStop);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());

        // Two more seconds show that the notice is not sent again.
        host.Step(120);
        Assert.Equal(1, probe.Count);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 20)]
    public void A_looping_system_repeats_its_bursts_each_cycle_and_a_single_cycle_stops_emitting(bool looping, int expected)
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.Looping = looping;
            p.Main.Duration = 1f;
            p.Emission.SetBursts(new Burst(0f, 5));
        });

        // Cycles start at 0, 1, 2 and 3 seconds, so looping gives 4 times 5, or 20. Ending half
        // way through a cycle keeps the count clear of a boundary.
        host.StepSeconds(3.5f);

        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(looping, ps.IsEmitting);
        // Holds for the single cycle too, since its particles live 100 seconds and keep the system
        // playing.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Stopping_lets_live_particles_finish_while_stop_and_clear_removes_them_at_once()
    {
        using var host = new TestHost(seed: 1234);
        var finishing = Emitters.Create(p => p.Emission.SetBursts(new Burst(0f, 4)), name: "Finishing");
        var cleared = Emitters.Create(p => p.Emission.SetBursts(new Burst(0f, 4)), name: "Cleared");
        var finishingProbe = finishing.GameObject.AddComponent<StopProbe>();
        var clearedProbe = cleared.GameObject.AddComponent<StopProbe>();
        host.Step();

        // Both systems loop and have just emitted four particles; only the way of stopping
        // differs.
        finishing.Stop();
        cleared.Stop(true, ParticleStopBehavior.StopEmittingAndClear);

        // A system told to stop is no longer playing at once, even with live particles. One whose
        // cycle merely ran out goes on playing until they die.
        Assert.False(finishing.IsPlaying);
        Assert.Equal(4, finishing.ParticleCount);
        Assert.True(finishing.IsAlive());
        Assert.Equal(0, cleared.ParticleCount);
        // The notice is looked for after a frame and not straight after Stop. The finishing system
        // gets none, as its particles have most of their 100 seconds left.
        host.Step();
        Assert.Equal(0, finishingProbe.Count);
        Assert.Equal(1, clearedProbe.Count);
        host.Step(60);
        Assert.Equal(1, clearedProbe.Count);
    }

    [Fact]
    public void Clear_empties_a_playing_system_which_keeps_emitting()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p => p.Emission.RateOverTime = 60f);
        // 60 a second for 30 frames gives about 30, with one either way for rounding. The ten
        // frames after the clear give about 10 in the same manner.
        host.Step(30);
        Assert.InRange(ps.ParticleCount, 29, 31);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        host.Step(10);

        Assert.InRange(ps.ParticleCount, 9, 11);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Is_alive_with_children_waits_for_the_longest_lived_child()
    {
        using var host = new TestHost(seed: 1234);
        var parent = Emitters.Create(p =>
        {
            p.Main.Looping = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 0.2f;
            p.Emission.SetBursts(new Burst(0f, 1));
        }, name: "Parent");
        var child = Emitters.Create(p =>
        {
            p.Main.Looping = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 1f;
            p.Emission.SetBursts(new Burst(0f, 1));
        }, parent.Transform, "Child");

        // Chosen between the two deaths: the parent's particle is gone after 0.2 seconds and the
        // child's lasts for 1.
        host.StepSeconds(0.5f);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(1, child.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive(withChildren: true));

        // 1.1 seconds in all, past the child's lifetime as well.
        host.StepSeconds(0.6f);
        Assert.False(parent.IsAlive(withChildren: true));
    }

    [Fact]
    public void Play_and_stop_with_children_reach_the_whole_subtree_and_without_only_the_system()
    {
        // No frame is run in this test: IsEmitting has to change during the calls themselves.
        using var host = new TestHost(seed: 1234);
        var parent = Emitters.Create(p => p.Main.PlayOnAwake = false, name: "Parent");
        var child = Emitters.Create(p => p.Main.PlayOnAwake = false, parent.Transform, "Child");

        parent.Play(withChildren: false);
        Assert.True(parent.IsEmitting);
        Assert.False(child.IsEmitting);

        // Children are included by default. The parent is already playing here, and the call must
        // still reach the child.
        parent.Play();
        Assert.True(child.IsEmitting);

        parent.Stop(withChildren: false);
        Assert.False(parent.IsEmitting);
        Assert.True(child.IsEmitting);

        parent.Stop();
        Assert.False(child.IsEmitting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_time_scale_of_zero_freezes_particles_unless_the_system_follows_real_time(bool unscaled)
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.UseUnscaledTime = unscaled;
            p.Main.StartSpeed = 6f;
            // Longer than the second that passes below, so that in real time the particles age
            // without dying and both readings have the same length.
            p.Main.StartLifetime = 2f;
            p.Emission.SetBursts(new Burst(0f, 3));
        });
        // Run at normal speed, so that the burst is out in both cases before time stops.
        host.Step();
        var before = Emitters.Read(ps);
        var timeBefore = ps.Time;

        host.App.Clock.TimeScale = 0f;
        host.Step(60);
        var after = Emitters.Read(ps);

        Assert.Equal(before.Length, after.Length);
        if (unscaled)
        {
            Assert.NotEqual(before[0].Position, after[0].Position);
            // Sixty frames take about 1 second off the remaining lifetime; 0.9 leaves room for
            // rounding.
            Assert.True(after[0].RemainingLifetime < before[0].RemainingLifetime - 0.9f);
            // The cycle lasts 10 seconds by Emitters.Create, so the time cannot have wrapped round
            // to its earlier value.
            Assert.NotEqual(timeBefore, ps.Time);
        }
        else
        {
            // Compares the particles whole, so a change in any value that their equality covers
            // would fail.
            Assert.Equal(before, after);
            Assert.Equal(timeBefore, ps.Time);
        }
    }

    [Fact]
    public void Max_particles_caps_rate_bursts_and_emit()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            // The burst of 40 is over the cap by itself, and the rate adds about 16 a frame.
            // Nothing dies within the test, so no room comes free.
            p.Main.MaxParticles = 25;
            p.Emission.RateOverTime = 1000f;
            p.Emission.SetBursts(new Burst(0f, 40));
        });
        host.Step(30);
        Assert.Equal(25, ps.ParticleCount);

        ps.Emit(100);
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void A_pooled_effect_plays_on_each_activation_and_switches_itself_off_when_done()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.Looping = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 0.25f;
            p.Main.StopAction = ParticleStopAction.Disable;
            p.Emission.SetBursts(new Burst(0f, 3));
        });
        var probe = ps.GameObject.AddComponent<StopProbe>();

        // The particles are gone after 0.25 seconds, so by now the stop action has switched the
        // object off.
        host.StepSeconds(0.5f);
        Assert.Equal(1, probe.Count);
        Assert.False(ps.GameObject.ActiveSelf);

        // Switching on plays the system again with no call to Play, as when a pool hands the
        // object out. The probe stays on the object, so its count carries over from 1 to 2.
        ps.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(3, ps.ParticleCount);
        host.StepSeconds(0.5f);
        Assert.Equal(2, probe.Count);
        Assert.False(ps.GameObject.ActiveSelf);
    }

    [Fact]
    public void Switching_the_object_off_clears_the_particles_without_a_stop_notice()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p => p.Emission.SetBursts(new Burst(0f, 5)));
        var probe = ps.GameObject.AddComponent<StopProbe>();
        host.Step();

        // Unlike a stop that clears, which does send a notice, switching off ends the system
        // silently.
        ps.GameObject.SetActive(false);
        // Gives a late notice the time to arrive before its absence is checked.
        host.Step(10);

        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, probe.Count);
    }

    [Fact]
    public void A_copy_of_a_template_has_its_own_settings_and_plays_when_it_appears()
    {
        using var host = new TestHost(seed: 1234);
        // Set up without Emitters.Create, which would switch the object on: the template has to
        // stay unplayed, as its count of zero shows at the end.
        var template = GameObject.CreateTemplate("BallPop");
        var source = template.AddComponent<ParticleSystem>();
        source.Main.Duration = 0.3f;
        source.Main.StartLifetime = 1f;
        source.Emission.RateOverTime = 0f;
        source.Emission.SetBursts(new Burst(0f, 6));
        source.ColorOverLifetime.Enabled = true;

        var copy = GameObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Changed after copying, so that settings shared between the copy and the template would
        // show up in the source.
        copy.Emission.RateOverTime = 50f;
        copy.Main.Duration = 2f;
        host.Step();

        Assert.Equal(0f, source.Emission.RateOverTime);
        Assert.Equal(0.3f, source.Main.Duration);
        // Set only on the template, so it can have reached the copy only by the copying.
        Assert.True(copy.ColorOverLifetime.Enabled);
        Assert.NotSame(source.Emission, copy.Emission);
        Assert.True(copy.IsPlaying);
        Assert.Equal(0, source.ParticleCount);
        // The burst gives 6, and 50 a second for one frame is about 0.8 of a particle, so a
        // seventh may or may not be out.
        Assert.InRange(copy.ParticleCount, 6, 7);
    }
}

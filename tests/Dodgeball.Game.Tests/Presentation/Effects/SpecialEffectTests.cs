/*
 * Exercises the effect manager, its pools and single effects on small templates instead of the
 * game's authored ones. A test builds an EffectsApp, puts a template in a row of the table with
 * AddRow, which fills that row's pool, and then takes copies out with Make or the manager's
 * overloads. Time moves only when the test steps frames, 60 to a second, so each delay is checked
 * by stepping to just before and just after it. Templates must be complete before AddRow, as the
 * copies are made from them. Errors logged on the way are collected in Errors.
 */
using System.Numerics;
using Dodgeball.Presentation.Effects;
using Dodgeball.Presentation.Selectors;

namespace Dodgeball.Game.Tests.Presentation.Effects;

public sealed class SpecialEffectTests
{
    [Fact]
    public void Two_pooled_copies_asked_three_times_in_a_frame_give_two_effects_and_one_error()
    {
        using var fx = new EffectsApp();
        // Two copies for three requests: the third must find the pool empty, as no frame is
        // stepped in which a copy could come back.
        var row = fx.AddRow(EffectType.Blink, 2, EffectsApp.Template<SpecialEffect>("Blink"));

        var first = fx.Make(EffectType.Blink);
        // The three requests use three overloads, by type, by selector and by row, and all of them
        // draw on the same pool.
        var second = fx.Manager.MakeNewEffect(new TypeOfVFX(EffectType.Blink), Vector3.Zero, Quaternion.Identity, false, -1f, -1f);
        var third = fx.Manager.MakeNewEffect(row, Vector3.Zero, Quaternion.Identity, false, -1f, -1f);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Null(third);
        // The failed request leaves the manager's latest effect as it was, not null.
        Assert.Same(second, fx.Manager.effect);
        var error = Assert.Single(fx.Errors);
        // The space added to the logged text matches the one that ends the expected text, so the
        // message itself must stop at the exclamation mark.
        Assert.Equal("[SpecialEffectManager] MakeNewEffect iVFX: [iVFX] Core_Blink(x2) not enough pooled objects! ", error + " ");
        Assert.Equal("Pool_Core_Blink", row.pool!.GameObject.Name);
    }

    [Fact]
    public void A_type_without_a_pool_makes_nothing_and_says_so()
    {
        using var fx = new EffectsApp();

        // EffectsApp gives each type a row with 0 copies, so the row is found but has no pool,
        // which the (x0) in the message reflects.
        Assert.Null(fx.Make(EffectType.Death));

        Assert.Equal("[SpecialEffectManager] MakeNewEffect iVFX: [iVFX] Core_Death(x0) no pool!", Assert.Single(fx.Errors));
    }

    [Fact]
    public void A_self_ending_effect_returns_to_its_pool_when_its_particles_are_gone()
    {
        using var fx = new EffectsApp();
        var row = fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink"));
        // Make passes -1 for both delays by default, which leaves the end to the particles.
        var effect = fx.Make(EffectType.Blink)!;

        // Three frames are 0.05 s, well inside the 0.3 s life of the burst.
        fx.Frame.Step(3);
        Assert.True(effect.IsAlive);
        Assert.True(effect.particlesNow[0].ParticleCount > 0, "the burst did not play");
        Assert.Equal(1, row.pool!.NbActive);

        // 0.3 + 0.1 s is 24 frames, 27 in all or 0.45 s, so the last particle is gone and the
        // return has had time to happen.
        fx.StepSeconds(EffectsApp.ParticleLife + 0.1f);

        Assert.False(effect.IsAlive);
        Assert.True(effect.IsReadyToRestart);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Same(row.pool.Transform, effect.Transform.Parent);
        Assert.Equal(0, row.pool.NbActive);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void A_self_ending_effect_whose_sound_still_plays_stays_until_the_sound_ends()
    {
        using var fx = new EffectsApp();
        fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink", withSound: true));
        var effect = fx.Make(EffectType.Blink)!;
        var source = effect.sound1.audio1!;
        // The test supplies a clip of known length, 1 s, so that the sound clearly outlasts the
        // particles.
        source.Clip = EffectsApp.Clip(1f);
        source.Play();

        // After 0.5 s the particles are over while half of the clip is still to come, so only the
        // sound can be holding the effect.
        fx.StepSeconds(EffectsApp.ParticleLife + 0.2f);
        Assert.False(effect.particlesNow[0].IsAlive(), "the particles should be over by now");
        Assert.True(source.IsPlaying);
        Assert.True(effect.IsAlive);

        fx.StepSeconds(1f);
        Assert.False(source.IsPlaying);
        Assert.False(effect.IsAlive);
        Assert.True(effect.IsReadyToRestart);
    }

    [Fact]
    public void Timed_effect_stops_emitting_after_its_stop_delay_and_returns_after_its_return_delay()
    {
        using var fx = new EffectsApp();
        var template = EffectsApp.Template<SpecialEffect>("Loop");
        // The template's list is emptied, yet the copy's list is read by index below, so a copy
        // has to collect its particle systems itself.
        template.particlesNow.Clear();
        var system = template.GetComponentInChildren<Dodgeball.Engine.Particles.ParticleSystem>(true)!;
        // A looping system with a steady rate does not run out, so only the two delays can end
        // this effect.
        system.Main.Looping = true;
        system.Emission.RateOverTime = 30f;
        fx.AddRow(EffectType.EnterFever, 1, template);
        var effect = fx.Make(EffectType.EnterFever, timeToStop: 0.5f, timeToDestroy: 1f)!;

        // The checks fall at 0.4 s, 0.6 s and 1.1 s, on either side of the stop at 0.5 s and past
        // the return at 1 s. Between the two the effect no longer emits but is still out of its
        // pool.
        fx.StepSeconds(0.4f);
        Assert.True(effect.particlesNow[0].IsEmitting);
        fx.StepSeconds(0.2f);
        Assert.False(effect.particlesNow[0].IsEmitting);
        Assert.True(effect.IsAlive);
        fx.StepSeconds(0.5f);
        Assert.False(effect.IsAlive);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void A_start_that_neither_ends_by_itself_nor_has_a_stop_delay_stops_at_once_with_an_error()
    {
        using var fx = new EffectsApp();
        var template = EffectsApp.Template<SpecialEffect>("Stubborn");
        // With Make's default stop delay of -1, nothing is left that could end the effect.
        template.isAutoDestroy = false;
        fx.AddRow(EffectType.Blink, 1, template);

        var effect = fx.Make(EffectType.Blink)!;

        // No frame has been stepped, so the stop must happen within the start itself.
        Assert.False(effect.particlesNow[0].IsEmitting);
        Assert.True(effect.IsAlive);
        Assert.StartsWith("[SpecialEffect] Init not auto destroy but no time to stop! [GFX] name: Core_Blink_0", Assert.Single(fx.Errors));
        // Nothing returns it by itself.
        fx.StepSeconds(1f);
        Assert.True(effect.IsAlive);
    }

    [Fact]
    public void A_return_asked_while_inactive_is_carried_out_when_the_effect_becomes_active()
    {
        using var fx = new EffectsApp();
        var row = fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink"));
        var effect = fx.Make(EffectType.Blink, timeToStop: 5f, timeToDestroy: 5f)!;
        // Deactivated while still in use: the copy is out of its pool although its object is
        // inactive.
        effect.Deactivate();

        effect.AskDestroy(0.1f);
        // Far more than the 0.1 s delay passes, but an inactive effect does not carry out the
        // return; the request is only remembered in isWantedDestroy.
        fx.StepSeconds(1f);
        Assert.True(effect.IsAlive);
        Assert.True(effect.isWantedDestroy);

        // The remembered return is carried out inside Activate, without its delay, which is why no
        // frame is stepped before the checks.
        effect.Activate();

        Assert.False(effect.IsAlive);
        Assert.False(effect.isWantedDestroy);
        Assert.False(effect.GameObject.ActiveSelf);
        fx.Frame.Step();
        Assert.Equal(0, row.pool!.NbActive);
        Assert.True(row.pool.HasInactiveElement);
    }

    [Fact]
    public void A_stop_asked_while_inactive_is_carried_out_when_the_effect_becomes_active()
    {
        using var fx = new EffectsApp();
        fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink"));
        // No return delay: a return pending at the deactivation would be carried out first.
        var effect = fx.Make(EffectType.Blink, timeToStop: 5f)!;
        effect.Deactivate();

        effect.AskStop(0.1f);
        // The flag is set at once, without waiting for the 0.1 s. Activating then clears it and
        // ends the emission, but does not return the effect.
        Assert.True(effect.isWantedStop);
        effect.Activate();

        Assert.False(effect.isWantedStop);
        Assert.False(effect.particlesNow[0].IsEmitting);
        Assert.True(effect.IsAlive);
    }

    [Fact]
    public void Starting_again_before_the_return_cancels_the_previous_timers()
    {
        using var fx = new EffectsApp();
        fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink"));
        var effect = fx.Make(EffectType.Blink, timeToStop: 0.5f, timeToDestroy: 0.6f)!;
        // The restart comes at 0.4 s, before the first run's stop at 0.5 s and return at 0.6 s.
        fx.StepSeconds(0.4f);

        effect.Restart(new Vector3(4f, 0f, 0f), Quaternion.Identity, false, 2f, 2.5f);
        // This reaches 0.9 s from the first start, so an old timer left running would have
        // returned the effect by now.
        fx.StepSeconds(0.5f);

        Assert.True(effect.IsAlive, "the first run's return timer should have been cancelled");
        Assert.Equal(new Vector3(4f, 0f, 0f), effect.Transform.Position);
        // 0.5 + 2.1 = 2.6 s after the restart, just past the new return delay of 2.5 s.
        fx.StepSeconds(2.1f);
        Assert.False(effect.IsAlive);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void A_new_game_taking_every_copy_back_leaves_them_whole_for_the_next_start()
    {
        using var fx = new EffectsApp();
        var row = fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink"));
        var follower = new Dodgeball.Engine.Core.GameObject("Runner");
        var effect = fx.Make(EffectType.Blink, timeToStop: 5f, timeToDestroy: 5f)!;
        effect.AnchorToTsfm(follower.Transform, false);

        // Takes the copy back at once, although its timers have 5 s to run and it is anchored to a
        // node outside the pool.
        row.pool!.ResetAllToInactive();

        Assert.False(effect.IsAlive);
        Assert.True(effect.IsReadyToRestart);
        Assert.Same(row.pool.Transform, effect.Transform.Parent);
        // The pool holds one copy, so getting the same one again shows that it can be started
        // after the forced return.
        Assert.Same(effect, fx.Make(EffectType.Blink));
    }

    [Fact]
    public void A_followed_node_is_copied_each_frame_without_taking_the_effect()
    {
        using var fx = new EffectsApp();
        fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink"));
        var runner = new Dodgeball.Engine.Core.GameObject("Runner");
        var effect = fx.Make(EffectType.Blink, timeToStop: 5f, timeToDestroy: 5f)!;
        var parent = effect.Transform.Parent;

        effect.FollowTsfmNoAnchor(runner.Transform);
        // The node moves after the follow call, so equal positions show that the place is read
        // during the step and not only when following begins.
        runner.Transform.Position = new Vector3(3f, 1f, -2f);
        fx.Frame.Step();

        Assert.Equal(runner.Transform.Position, effect.Transform.Position);
        Assert.Same(parent, effect.Transform.Parent);
    }

    [Fact]
    public void Particles_are_placed_one_per_point_and_need_exactly_one_system()
    {
        using var fx = new EffectsApp();
        fx.AddRow(EffectType.Blink, 1, EffectsApp.Template<SpecialEffect>("Blink"));
        var effect = fx.Make(EffectType.Blink, timeToStop: 5f, timeToDestroy: 5f)!;
        var system = effect.PartSystem!;
        // Removes whatever the start has emitted, so that the two particles counted below can only
        // come from SetParticlePosition.
        system.Clear();
        var points = new[] { new Vector3(1f, 2f, 3f), new Vector3(-4f, 0f, 5f) };

        effect.SetParticlePosition(points);

        // Eight slots match the template's MaxParticles, so a surplus particle would show in the
        // count.
        var live = new Dodgeball.Engine.Particles.Particle[8];
        Assert.Equal(2, system.GetParticles(live));
        Assert.Equal(points[0], live[0].Position);
        Assert.Equal(points[1], live[1].Position);

        // Listing the same system twice is enough to make two entries. PartSystem then answers
        // null and logs, although the message speaks of no particles.
        effect.particlesNow.Add(system);
        Assert.Null(effect.PartSystem);
        Assert.Equal("[SpecialEffect] PartSystem but no particles!", Assert.Single(fx.Errors));
    }

    [Fact]
    public void Projector_size_colour_and_texture_and_mesh_colours_reach_every_part_of_one_copy_only()
    {
        using var fx = new EffectsApp();
        var template = EffectsApp.Template<SpecialEffect>("Ring");
        // The projector and the mesh are hung under the template before AddRow, so that both
        // copies carry them.
        var decal = new Dodgeball.Engine.Core.GameObject("Decal");
        decal.Transform.SetParent(template.Transform, false);
        decal.AddComponent<Dodgeball.Engine.Rendering.DecalProjector>();
        var mesh = new Dodgeball.Engine.Core.GameObject("Mesh");
        mesh.Transform.SetParent(template.Transform, false);
        mesh.AddComponent<Dodgeball.Engine.Rendering.MeshRenderer>().SharedMaterial =
            new Dodgeball.Engine.Rendering.Material("Shared", Dodgeball.Engine.Mathematics.Color.White);
        fx.AddRow(EffectType.EnterFever, 2, template);
        var one = fx.Make(EffectType.EnterFever, 5f, 5f)!;
        var other = fx.Make(EffectType.EnterFever, 5f, 5f)!;
        var red = new Dodgeball.Engine.Mathematics.Color(1f, 0f, 0f, 0.5f);
        var texture = new Dodgeball.Engine.Rendering.Texture("Dot", 1, 1, new byte[] { 255, 255, 255, 255 });

        one.setProjectorSizeColor(1.5f, red);
        one.setProjectorTex(texture);
        one.setMaterialColor(Dodgeball.Engine.Rendering.Material.TintColorProperty, red);

        var projector = Assert.Single(one.allProjectors);
        Assert.Equal(1.5f, projector.OrthographicSize);
        // The single size argument sets the depth of the projection too: 4.5 for a size of 1.5.
        Assert.Equal(4.5f, projector.FarClipPlane);
        Assert.Equal(red, projector.Material.Color);
        Assert.Same(texture, projector.Material.Texture);
        var drawer = Assert.Single(one.allMeshRenderers);
        Assert.Equal(red, drawer.Material!.GetColor(Dodgeball.Engine.Rendering.Material.TintColorProperty));
        Assert.NotEqual(red, other.allProjectors[0].Material.Color);
        // The tint must land in a material of this copy's own. Written to the shared one, it would
        // show up on the other copy as well.
        Assert.False(other.allMeshRenderers[0].SharedMaterial!.HasProperty(Dodgeball.Engine.Rendering.Material.TintColorProperty));
    }
}

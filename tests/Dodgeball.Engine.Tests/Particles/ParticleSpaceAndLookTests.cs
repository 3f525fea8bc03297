/*
 * These tests step an application with particle emitters in it and check both what the particles
 * are and what they draw. A test configures an emitter through Emitters.Create, advances the host
 * so that a burst at time zero gives birth to its particle, and then reads the particles back or
 * collects the draw calls with RecordingDrawer.DrawAll. Expected values are worked out by hand
 * from the start values, so most checks depend on exact step counts. The gradient test needs no
 * host, since it only evaluates keys.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Rendering;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Particles;

public sealed class ParticleSpaceAndLookTests
{
    /// <summary>
    /// The particle is born at the origin and the emitter then jumps to x = 5. In world space the
    /// particle stays at 0; in local space its position is relative to the emitter, so it shows up
    /// at 5. The stored position and the drawn one are both checked, because the drawer has to
    /// apply the same space.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it(ParticleSimulationSpace space, float expectedX)
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.SimulationSpace = space;
            p.Emission.SetBursts(new Burst(0f, 1));
        });
        host.Step();

        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step();

        Assert.Equal(expectedX, Emitters.WorldPositionOf(ps, 0).X, 4);
        var drawn = RecordingDrawer.DrawAll(host.App);
        Assert.Equal(expectedX, Assert.Single(drawn.Billboards).Center.X, 4);
    }

    [Fact]
    public void Gravity_pulls_world_particles_down_by_its_modifier()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            // World space keeps the fall measured along the world's own Y axis, with no emitter
            // transform in between.
            p.Main.SimulationSpace = ParticleSimulationSpace.World;
            p.Main.GravityModifier = 0.5f;
            p.Emission.SetBursts(new Burst(0f, 1));
        });
        host.Step();
        // Read after the birth step, so the 60 steps that follow are one full second of fall and
        // the birth frame is not part of it.
        var start = Emitters.Read(ps)[0];

        host.Step(60);

        var particle = Emitters.Read(ps)[0];
        // Half of 9.81 is 4.905 m/s², so after one second the speed is 4.905 m/s downwards.
        Assert.Equal(-9.81f * 0.5f, particle.Velocity.Y, 3);
        // Integrated per frame: the drop lies between the exact half g t^2 and one frame more.
        var drop = start.Position.Y - particle.Position.Y;
        // The exact drop is 0.5 * 4.905 = 2.4525. Adding speed before position over 60 frames
        // gives 61/60 of that, about 2.493, well under the upper bound of about 2.575.
        Assert.InRange(drop, 0.5f * 9.81f * 0.5f, 0.5f * 9.81f * 0.5f * 1.05f);
        Assert.Equal(0f, particle.Position.X, 5);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_reach_their_mid_values_at_mid_life()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.StartLifetime = 1f;
            p.Main.StartSize = 2f;
            // The alpha of 0.8 is there to show that the gradient multiplies the start colour and
            // does not replace it.
            p.Main.StartColor = new Color(1f, 1f, 1f, 0.8f);
            p.Emission.SetBursts(new Burst(0f, 1));
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = ParticleGradient.Between(new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 0f));
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });
        host.Step();
        var birth = Assert.Single(RecordingDrawer.DrawAll(host.App).Billboards);
        // At birth the particle has age zero, so the gradient gives pure red at alpha 1 and the
        // start alpha of 0.8 comes through unchanged. A particle already aged by its birth step
        // would miss this narrow tolerance.
        Assert.True(Color.Approximately(new Color(1f, 0f, 0f, 0.8f), birth.Color, 1e-4f), birth.Color.ToString());
        Assert.Equal(2f, birth.Size, 4);

        // Thirty steps are half a second, half of the one-second lifetime.
        host.Step(30);

        var mid = Assert.Single(RecordingDrawer.DrawAll(host.App).Billboards);
        // The gradient's middle is (0.5, 0, 0.5, 0.5); times the start alpha, 0.5 * 0.8 = 0.4.
        Assert.True(Color.Approximately(new Color(0.5f, 0f, 0.5f, 0.4f), mid.Color, 1e-3f), mid.Color.ToString());
        // The curve has fallen from 1 to 0.5, which scales the start size of 2 down to 1.
        Assert.Equal(1f, mid.Size, 2);
    }

    [Fact]
    public void A_gradient_interpolates_between_keys_and_holds_past_the_ends()
    {
        // The keys are given out of time order on purpose: the gradient has to sort them before it
        // can find the pair around a time.
        var gradient = new ParticleGradient(
            new ColorKey(0.75f, Color.Blue), new ColorKey(0.25f, Color.Red), new ColorKey(0.5f, Color.Green));

        // Time 0 lies before the first key at 0.25, so that key's colour holds; time 1 lies past
        // the last key at 0.75 in the same way.
        Assert.Equal(Color.Red, gradient.Evaluate(0f));
        // 0.375 is halfway from red at 0.25 to green at 0.5, and 0.625 is halfway from green to
        // blue at 0.75.
        Assert.True(Color.Approximately(new Color(0.5f, 0.5f, 0f), gradient.Evaluate(0.375f)));
        Assert.True(Color.Approximately(new Color(0f, 0.5f, 0.5f), gradient.Evaluate(0.625f)));
        Assert.Equal(Color.Blue, gradient.Evaluate(1f));
    }

    [Fact]
    public void A_copy_of_a_template_has_a_gradient_of_its_own()
    {
        using var host = new TestHost(seed: 1234);
        var template = GameObject.CreateTemplate("fx");
        var original = template.AddComponent<ParticleSystem>();
        original.ColorOverLifetime.Color = ParticleGradient.Between(Color.Red, Color.Blue);

        var copy = GameObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // SetKeys changes the gradient object in place. If instantiating had copied only the
        // reference, the template would turn green too, and so would whatever else is made from
        // it.
        copy.ColorOverLifetime.Color.SetKeys(new ColorKey(0f, Color.Green));

        Assert.NotSame(original.ColorOverLifetime.Color, copy.ColorOverLifetime.Color);
        Assert.Equal(Color.Red, original.ColorOverLifetime.Color.Evaluate(0f));
        Assert.Equal(Color.Green, copy.ColorOverLifetime.Color.Evaluate(0f));
    }

    [Fact]
    public void Mesh_particles_draw_the_mesh_scaled_by_size_and_tinted_by_colour()
    {
        using var host = new TestHost(seed: 1234);
        var mesh = Primitives.CreateBox(Vector3.One);
        var material = new Material("Spark", new Color(1f, 1f, 1f, 1f));
        var ps = Emitters.Create(p =>
        {
            p.Main.StartSize = 0.5f;
            p.Main.StartColor = new Color(0f, 1f, 0f, 1f);
            p.Main.SimulationSpace = ParticleSimulationSpace.World;
            p.Renderer.RenderMode = ParticleRenderMode.Mesh;
            p.Renderer.Mesh = mesh;
            p.Renderer.Material = material;
            p.Emission.SetBursts(new Burst(0f, 1));
        });
        // The emitter is moved before the first step because a world-space particle takes its
        // place at birth and would not follow a later move.
        ps.Transform.Position = new Vector3(1f, 2f, 3f);
        host.Step();

        var drawn = Assert.Single(RecordingDrawer.DrawAll(host.App).Meshes);

        Assert.Same(mesh, drawn.Mesh);
        // The recorder takes this colour from the material it is handed, so the tint must already
        // be on that material when the draw call is made.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), drawn.Color);
        Assert.Equal(new Vector3(1f, 2f, 3f), drawn.Matrix.Translation);
        // The box has unit size, so the matrix's scale is the particle's size itself.
        Assert.Equal(0.5f, drawn.Matrix.M11, 5);
        // The material assigned to the renderer must still be white after drawing; a tint left on
        // it would colour its other users.
        Assert.Equal(Color.White, material.Color);
    }

    [Fact]
    public void Systems_draw_in_their_sorting_order_whatever_order_they_were_made_in()
    {
        using var host = new TestHost(seed: 1234);
        // The red value marks each system, so the drawn order can be read from the colours. Made
        // as 5, -1, 2, they must draw as -1, 2, 5, which is red 0.1, 0.3, 0.5.
        foreach (var (order, red) in new[] { (5, 0.5f), (-1, 0.1f), (2, 0.3f) })
        {
            Emitters.Create(p =>
            {
                p.Main.StartColor = new Color(red, 0f, 0f);
                p.Renderer.SortingOrder = order;
                p.Emission.SetBursts(new Burst(0f, 1));
            });
        }
        host.Step();

        var reds = RecordingDrawer.DrawAll(host.App).Billboards.Select(b => b.Color.R).ToArray();

        Assert.Equal(new[] { 0.1f, 0.3f, 0.5f }, reds);
    }

    [Fact]
    public void Live_particles_can_be_read_moved_and_written_back()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.SimulationSpace = ParticleSimulationSpace.World;
            // With no automatic play, the three particles from Emit are the only ones, and the
            // counts below are exact.
            p.Main.PlayOnAwake = false;
            p.Main.MaxParticles = 4;
        });
        ps.Emit(3);
        // Sized to the maximum so that every live particle fits; GetParticles returns how many
        // entries it filled, and the rest are not to be read.
        var buffer = new Particle[ps.Main.MaxParticles];
        var n = ps.GetParticles(buffer);
        Assert.Equal(3, n);
        for (var i = 0; i < n; i++)
            buffer[i].Position = new Vector3(i, 10f, 0f);
        // A particle written back with no lifetime left is removed by the next step. The survivors
        // keep their order, so old index 2 becomes index 1.
        buffer[1].RemainingLifetime = 0f;

        ps.SetParticles(buffer, n);
        host.Step();

        var after = Emitters.Read(ps);
        Assert.Equal(2, after.Length);
        Assert.Equal(new Vector3(0f, 10f, 0f), after[0].Position);
        Assert.Equal(new Vector3(2f, 10f, 0f), after[1].Position);

        var many = new Particle[10];
        Array.Fill(many, after[0]);
        // Without a count the whole array is offered, and the ten entries are cut to the
        // MaxParticles of 4.
        ps.SetParticles(many);
        Assert.Equal(4, ps.ParticleCount);
    }
}

/*
 * Checks how many particles are emitted, when, and with what start values. Each test seeds a
 * TestHost, builds an emitter with Emitters.Create, then either steps the host and counts or calls
 * Emit and reads the particles back. Emitters.Create gives a lifetime of 100 seconds, so where a
 * test leaves that alone nothing dies and the live count equals the number emitted. Systems that
 * must not start by themselves turn PlayOnAwake off in the setup, since Create switches the object
 * on before it returns.
 */
using System.Numerics;
using Dodgeball.Engine.Particles;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Particles;

public sealed class ParticleEmissionTests
{
    [Fact]
    public void A_burst_emits_its_count_at_its_time_once_per_cycle_it_repeats()
    {
        using var host = new TestHost(seed: 1234);
        // The burst fires at 0.25, 0.5 and 0.75 seconds. The checks fall between those times, at
        // 0.2, 0.3, 0.55 and 0.8, and the last at 1.8 is still inside the single two-second cycle.
        var ps = Emitters.Create(p =>
        {
            p.Main.Looping = false;
            p.Main.Duration = 2f;
            p.Emission.SetBursts(new Burst(0.25f, 4, cycles: 3, interval: 0.25f));
        });

        host.StepSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        host.StepSeconds(0.1f);
        Assert.Equal(4, ps.ParticleCount);
        host.StepSeconds(0.25f);
        Assert.Equal(8, ps.ParticleCount);
        host.StepSeconds(0.25f);
        Assert.Equal(12, ps.ParticleCount);
        host.StepSeconds(1f);
        Assert.Equal(12, ps.ParticleCount);
    }

    /// <summary>
    /// The expected count is rate times seconds, summed over both stretches: 50 for 1 second plus
    /// 200 for 0.5 gives 150. In the last case the later rate is zero, so the count stays at 60.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 0f, 0f, 20)]
    [InlineData(100f, 1.5f, 0f, 0f, 150)]
    [InlineData(50f, 1f, 200f, 0.5f, 150)]
    [InlineData(120f, 0.5f, 0f, 1f, 60)]
    public void Rate_over_time_emits_rate_times_seconds_and_follows_a_change_while_playing(
        float rate, float seconds, float laterRate, float laterSeconds, int expected)
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            // Shorter than some of the runs, so that emission has to carry on across the end of a
            // cycle without losing or doubling particles.
            p.Main.Duration = 1f;
            p.Emission.RateOverTime = rate;
        });

        host.StepSeconds(seconds);
        ps.Emission.RateOverTime = laterRate;
        host.StepSeconds(laterSeconds);

        // One particle either way allows for where the last frame falls against the next emission.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Emit_adds_particles_at_once_even_when_the_system_is_not_playing()
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p => p.Main.PlayOnAwake = false);

        ps.Emit(7);

        Assert.Equal(7, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // A frame must neither start the system nor drop the particles added by hand.
        host.Step();
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void Start_values_fall_within_their_ranges()
    {
        using var host = new TestHost(seed: 1234);
        // Pure red and pure blue, so that a color mixed with one factor t has R = 1 - t and B = t.
        // Their sum is then 1, which channels drawn independently would break.
        var low = new Dodgeball.Engine.Mathematics.Color(1f, 0f, 0f);
        var high = new Dodgeball.Engine.Mathematics.Color(0f, 0f, 1f);
        var ps = Emitters.Create(p =>
        {
            p.Main.StartLifetime = new MinMax(2f, 3f);
            p.Main.StartSize = new MinMax(0.1f, 0.4f);
            p.Main.StartSpeed = new MinMax(1f, 2f);
            p.Main.StartColor = new ColorRange(low, high);
            p.Main.PlayOnAwake = false;
            p.Shape.Enabled = true;
            p.Shape.ShapeType = ParticleShapeType.Sphere;
            p.Shape.Radius = 0.5f;
        });

        ps.Emit(200);

        var particles = Emitters.Read(ps);
        Assert.Equal(200, particles.Length);
        // Kept to check the spread: below 0.15 and above 0.35 are the outer sixths of the range,
        // which 200 even draws should both reach.
        var sizes = new List<float>();
        foreach (var particle in particles)
        {
            Assert.InRange(particle.StartLifetime, 2f, 3f);
            Assert.InRange(particle.StartSize, 0.1f, 0.4f);
            Assert.InRange(particle.Velocity.Length(), 1f - 1e-4f, 2f + 1e-4f);
            Assert.InRange(particle.Position.Length(), 0f, 0.5f + 1e-4f);
            Assert.Equal(1f, particle.StartColor.R + particle.StartColor.B, 4);
            sizes.Add(particle.StartSize);
        }
        // Spread over the range, not stuck at one end.
        Assert.True(sizes.Min() < 0.15f && sizes.Max() > 0.35f);
    }

    [Theory]
    [InlineData(ParticleShapeType.Cone, false)]
    [InlineData(ParticleShapeType.Cone, true)]
    [InlineData(ParticleShapeType.Hemisphere, false)]
    [InlineData(ParticleShapeType.Box, true)]
    public void Forward_shapes_emit_along_the_emitters_forward_within_the_cone(ParticleShapeType shape, bool turnTheShape)
    {
        using var host = new TestHost(seed: 1234);
        var ps = Emitters.Create(p =>
        {
            p.Main.PlayOnAwake = false;
            // Must not be zero: normalizing a zero velocity gives NaN, and the comparison below
            // would fail.
            p.Main.StartSpeed = 1f;
            // Velocities are compared with the world's X axis, so they are needed in world space
            // for a turn of the object to show in them.
            p.Main.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape.Enabled = true;
            p.Shape.ShapeType = shape;
            p.Shape.Angle = 30f;
        });
        // Turned to face +X, by the object or by the shape alone: every particle must head that way.
        var turn = Dodgeball.Engine.Mathematics.QuaternionMath.Euler(0f, 90f, 0f);
        if (turnTheShape)
            ps.Shape.Rotation = turn;
        else
            ps.Transform.Rotation = turn;

        ps.Emit(100);

        // A hemisphere may emit up to 90 degrees off forward, so its cosine bound is 0. The others
        // are held to 30 degrees, about 0.866, less a little for rounding.
        var minCos = shape == ParticleShapeType.Hemisphere ? 0f : MathF.Cos(30f * MathF.PI / 180f) - 1e-4f;
        var particles = Emitters.Read(ps).ToList();
        Assert.Equal(100, particles.Count);
        foreach (var particle in particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(particle.Velocity), Vector3.UnitX) >= minCos, particle.Velocity.ToString());
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        // Each run has its own host, disposed before the next starts, so that the seed is the only
        // difference between them. Thirty frames at 30 a second give about 15 particles.
        Particle[] Run(int seed)
        {
            using var host = new TestHost(seed: seed);
            var ps = Emitters.Create(p =>
            {
                p.Main.StartSpeed = new MinMax(1f, 5f);
                p.Main.StartSize = new MinMax(0.1f, 1f);
                p.Shape.Enabled = true;
                p.Shape.ShapeType = ParticleShapeType.Sphere;
                p.Emission.RateOverTime = 30f;
            });
            host.Step(30);
            return Emitters.Read(ps);
        }

        var first = Run(7);
        // Two empty arrays would also be equal, so the comparison needs particles to mean
        // anything.
        Assert.NotEmpty(first);
        // Arrays are compared element by element, so order counts as well as values.
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }
}

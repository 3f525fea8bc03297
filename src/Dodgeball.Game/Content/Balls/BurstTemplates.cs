using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Presentation.ParticlePools;

namespace Dodgeball.Content.Balls;

/// <summary>
/// The match's one-shot particle bursts, played by name from the particle pools: a ball taken,
/// caught, hitting, hitting charged, popping, and a runner's footstep dust.
/// </summary>
public static class BurstTemplates
{
    public const string BallSnap = "BallSnap";
    public const string Catch = "Catch";
    public const string BallHit = "BallHit";
    public const string ChargedHit = "ChargedHit";
    public const string BallPop = "BallPop";
    public const string Footstep = "Footstep";

    private static readonly (string Name, int Count)[] _pooled =
    {
        // Enough for the busiest level, so that no pool has to grow during play.
        (BallSnap, 6), (Catch, 4), (BallHit, 12), (ChargedHit, 8), (BallPop, 8), (Footstep, 12),
    };

    public static void Register(TemplateRegistry registry)
    {
        // Bursts attached to a ball follow it; the others stay where they happened.
        Add(registry, BallSnap, 10, 0.3f, new MinMax(1f, 2f), new MinMax(0.08f, 0.14f), MatchPalette.GlowColor, Color.White, local: true);
        Add(registry, Catch, 18, 0.45f, new MinMax(2.5f, 4f), new MinMax(0.1f, 0.18f), Color.FromHex("#7FF3FF"), Color.White, local: true);
        Add(registry, BallHit, 8, 0.3f, new MinMax(1.5f, 2.5f), new MinMax(0.08f, 0.14f), Color.White, Color.FromHex("#FFE0E8"), local: false);
        Add(registry, ChargedHit, 26, 0.5f, new MinMax(4f, 6.5f), new MinMax(0.14f, 0.24f), MatchPalette.GlowColor, Color.FromHex("#FF8A3D"), local: false);
        Add(registry, BallPop, 14, 0.35f, new MinMax(2f, 3f), new MinMax(0.1f, 0.16f), MatchPalette.BallColor, Color.White, local: false);
        var dust = Add(registry, Footstep, 4, 0.4f, new MinMax(0.3f, 0.7f), new MinMax(0.12f, 0.2f), Color.FromHex("#FFF1D6"), Color.FromHex("#E8CFA8"), local: false);
        dust.Main.GravityModifier = -0.05f;
        dust.Shape.ShapeType = ParticleShapeType.Hemisphere;
        dust.Shape.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    }

    /// <summary>The pool models of every burst, for the world's particle manager.</summary>
    public static List<PoolParticleInfo> CreateModels(TemplateRegistry registry)
    {
        var models = new List<PoolParticleInfo>(_pooled.Length);
        foreach (var (name, count) in _pooled)
            models.Add(new PoolParticleInfo(name, count, registry.Get(name).GetComponent<PoolParticle>()!));
        return models;
    }

    private static ParticleSystem Add(TemplateRegistry registry, string name, int count, float lifetime, MinMax speed, MinMax size,
        Color from, Color to, bool local)
    {
        var obj = GameObject.CreateTemplate(name);
        var system = AddBurst(obj, count, lifetime, speed, size, from, to, playOnAwake: true, local, radius: 0.15f, endSize: 0.2f);
        obj.AddComponent<PoolParticle>();
        registry.Register(name, obj);
        return system;
    }

    /// <summary>
    /// A one-shot burst of <paramref name="count"/> particles from a small sphere that shrink to
    /// <paramref name="endSize"/> and fade out; the ball bursts and the special effects share it.
    /// </summary>
    internal static ParticleSystem AddBurst(GameObject obj, int count, float lifetime, MinMax speed, MinMax size, Color from, Color to,
        bool playOnAwake, bool local, float radius, float endSize)
    {
        var system = obj.AddComponent<ParticleSystem>();
        system.Main.Looping = false;
        system.Main.Duration = 0.1f;
        system.Main.PlayOnAwake = playOnAwake;
        system.Main.StartLifetime = new MinMax(lifetime * 0.7f, lifetime);
        system.Main.StartSpeed = speed;
        system.Main.StartSize = size;
        system.Main.StartColor = new ColorRange(from, to);
        system.Main.SimulationSpace = local ? ParticleSimulationSpace.Local : ParticleSimulationSpace.World;
        system.Main.MaxParticles = count * 2;
        system.Emission.RateOverTime = 0f;
        system.Emission.SetBursts(new Burst(0f, count));
        system.Shape.ShapeType = ParticleShapeType.Sphere;
        system.Shape.Radius = radius;
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, endSize);
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = ParticleGradient.Between(Color.White, Color.White.WithAlpha(0f));
        return system;
    }
}

/*
 * Builds the template of a ball spawner in code: a pad with a pulsing ring, a trigger box, a spawn
 * point and three particle systems, all hung under one root. Register fetches the ball from the
 * registry, passes it to Build, lays the data file over the result and only then registers it.
 * Build wires the parts that the spawner component drives into its fields, with Part making the
 * meshes and System the particle systems. The sparkles hang from the spawn point, the waves and
 * dots from the root.
 */
using System.Numerics;
using Dodgeball.Content.Balls;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Spawners;

using Dodgeball.Tuning.FloatAnimator;

namespace Dodgeball.Content.Spawners;

/// <summary>
/// The ball spawner: a round pad with its "Spawner" trigger, the point where balls grow, and its three
/// particle systems (sparkles round a waiting ball, waves on the pad, dots rising from it).
/// </summary>
public static class SpawnerTemplates
{
    public const string Spawner = "BallSpawner";
    /// <summary>
    /// Looked up under the content root that Register receives.
    /// </summary>
    public const string DataFile = "spawner.json";

    /// <summary>Registers the spawner; the ball template must be registered first.</summary>
    public static void Register(TemplateRegistry registry, string contentRoot)
    {
        // The registry must hold a template under this key that carries a Ball component, since
        // the result is passed on without a null check.
        var ball = registry.Get(BallTemplates.Ball).GetComponent<Ball>()!;
        var spawner = Build(ball);
        // Applied after Build and before registration, so that the file's values land on the
        // finished hierarchy and can replace those set in code.
        TemplateData.Apply(spawner.GameObject, contentRoot, DataFile);
        registry.Register(Spawner, spawner.GameObject);
    }

    /// <summary>
    /// Uses neither the registry nor the data file, so a caller that skips Register gets the values
    /// written here.
    /// </summary>
    public static BallSpawner Build(Ball ballTemplate)
    {
        var palette = MatchPalette.Current;
        var root = GameObject.CreateTemplate(Spawner);
        var spawner = root.AddComponent<BallSpawner>();
        spawner.BallTemplate = ballTemplate;

        // Raised by half its 0.08 height, so that the pad rests on the ground with its top at
        // 0.08.
        Part(root, "Pad", Primitives.CreateCylinder(0.75f, 0.08f, 20), palette.Pad, new Vector3(0f, 0.04f, 0f), blobShadow: false);
        // Lies 0.005 above the pad's top, which keeps the two faces from coinciding. At its
        // largest pulse the outer edge reaches 0.62 * 1.12 = 0.69, still inside the pad's radius
        // of 0.75.
        var ring = Part(root, "PadInner", FlatShapes.Ring("Spawner Ring", 0.45f, 0.62f, 24), palette.PadInner, new Vector3(0f, 0.085f, 0f), blobShadow: false);
        // The ring breathes so that a pad reads as something to walk onto; its beat is tuning data.
        var pulse = ring.AddComponent<GenericFloatParamModifier>();
        pulse.valueToModify = ValueToModify.ScaleUniform;
        pulse.autoPlayOnStart = true;
        pulse.isLoop = true;
        pulse.timeTotal = 1.4f;
        pulse.minValue = 0.92f;
        pulse.maxValue = 1.12f;
        // The curve starts and ends at 0, so the loop has no jump: the scale goes from 0.92 up to
        // 1.12 halfway through the 1.4 and back to 0.92.
        pulse.curveToUse = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

        var trigger = GameObject.CreateTemplate("Trigger");
        trigger.Tag = BallSpawner.SpawnerTag;
        trigger.Transform.SetParent(root.Transform, false);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // With its centre at half its height the box stands on the ground. Its sides lie 0.65 out,
        // inside the pad's rim at 0.75, while its corners reach about 0.92.
        box.Size = new Vector3(1.3f, 1.6f, 1.3f);
        box.Center = new Vector3(0f, 0.8f, 0f);

        var point = GameObject.CreateTemplate("SpawnPoint");
        point.Transform.SetParent(root.Transform, false);
        point.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        spawner.SpawnPoint = point.Transform;

        // The one system with a rate of its own. At 14 a second and at most 0.9 s of life, about
        // 13 sparkles are alive at once, well under the cap of 64 set in System.
        var sparkles = System(point, "SpawnPointFx", Vector3.Zero);
        sparkles.Main.StartLifetime = new MinMax(0.5f, 0.9f);
        sparkles.Main.StartSpeed = new MinMax(0.2f, 0.6f);
        sparkles.Main.StartSize = new MinMax(0.06f, 0.12f);
        sparkles.Main.StartColor = new ColorRange(MatchPalette.PadInnerColor, Color.White);
        sparkles.Emission.RateOverTime = 14f;
        sparkles.Shape.ShapeType = ParticleShapeType.Sphere;
        sparkles.Shape.Radius = 0.45f;
        sparkles.Shape.RadiusThickness = 0.2f;
        spawner.SpawnPointFx = sparkles;

        // With no speed and no shape a wave stays centred and only grows: the ring's outer radius
        // of 1, times 0.7, times 0.8 to 1.6, runs from 0.56 to 1.12, past the pad's rim. The rate
        // of 0 means nothing appears until other code asks for it.
        var waves = System(root, "SpawnContinuousWaves", new Vector3(0f, 0.1f, 0f));
        waves.Main.StartLifetime = 1.4f;
        waves.Main.StartSpeed = 0f;
        waves.Main.StartSize = 0.7f;
        waves.Main.StartColor = MatchPalette.PadInnerColor;
        waves.Emission.RateOverTime = 0f;
        waves.Shape.Enabled = false;
        waves.Renderer.RenderMode = ParticleRenderMode.Mesh;
        waves.Renderer.Mesh = FlatShapes.Ring("Spawner Wave", 0.9f, 1f, 28);
        waves.Renderer.Material = palette.Wave;
        waves.SizeOverLifetime.Enabled = true;
        waves.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 0.8f, 1f, 1.6f);
        spawner.SpawnContinuousWaves = waves;

        // Also idle at a rate of 0. The fastest, longest-lived dot rises about 1.3 * 1.1 = 1.43
        // before it has faded out.
        var dots = System(root, "SpawnContinuousDot", new Vector3(0f, 0.1f, 0f));
        dots.Main.StartLifetime = new MinMax(0.6f, 1.1f);
        dots.Main.StartSpeed = new MinMax(0.6f, 1.3f);
        dots.Main.StartSize = new MinMax(0.04f, 0.08f);
        dots.Main.StartColor = new ColorRange(Color.White, MatchPalette.PadInnerColor);
        dots.Emission.RateOverTime = 0f;
        dots.Shape.ShapeType = ParticleShapeType.Cone;
        dots.Shape.Angle = 4f;
        dots.Shape.Radius = 0.6f;
        dots.Shape.RadiusThickness = 0.15f;
        // The cone opens along +Z; laid on its back it opens upwards.
        dots.Shape.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        spawner.SpawnContinuousDot = dots;
        return spawner;
    }

    /// <summary>
    /// The position is relative to the root. The material is assigned as shared, so a later change
    /// to it shows on everything that uses the same palette entry.
    /// </summary>
    private static GameObject Part(GameObject root, string name, Mesh mesh, Material material, Vector3 position, bool blobShadow)
    {
        var part = GameObject.CreateTemplate(name);
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.CastsBlobShadow = blobShadow;
        return part;
    }

    /// <summary>
    /// Sets what the three systems have in common, and callers override the rest on the returned
    /// system. Local space makes the particles move with the spawner, and the colour fades to
    /// transparent so that none vanishes abruptly at the end of its life.
    /// </summary>
    private static ParticleSystem System(GameObject parent, string name, Vector3 position)
    {
        var obj = GameObject.CreateTemplate(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = position;
        var system = obj.AddComponent<ParticleSystem>();
        system.Main.Looping = true;
        system.Main.Duration = 1f;
        system.Main.SimulationSpace = ParticleSimulationSpace.Local;
        system.Main.MaxParticles = 64;
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = ParticleGradient.Between(Color.White, Color.White.WithAlpha(0f));
        return system;
    }
}

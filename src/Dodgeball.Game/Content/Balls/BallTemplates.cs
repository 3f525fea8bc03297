/*
 * Assembles the ball as one template and registers it. Build makes the root with its physics, mesh
 * and Ball component, then adds a glow shell with rays beneath it, and a preview line. It hands
 * the shell and the line to the Ball component, which can reach them without a search. Register
 * then lays the data file's values over those set in code and stores the result under the Ball
 * name.
 */
using System.Numerics;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Balls;

namespace Dodgeball.Content.Balls;

/// <summary>The dodgeball: a bright low-poly sphere with its glow shell, glow rays and throw preview line.</summary>
public static class BallTemplates
{
    public const string Ball = "Ball";
    public const string DataFile = "ball.json";

    public static void Register(TemplateRegistry registry, string contentRoot)
    {
        var ball = Build();
        // Applied before registering, so the registry receives a template that is already tuned. A
        // value present in the data file wins over the one set in Build.
        TemplateData.Apply(ball.GameObject, contentRoot, DataFile);
        registry.Register(Ball, ball.GameObject);
    }

    /// <summary>The ball template with the values of the code (the data file tunes them).</summary>
    public static Match.Balls.Ball Build()
    {
        var palette = MatchPalette.Current;
        var root = GameObject.CreateTemplate(Ball);
        root.Tag = Match.Balls.Ball.BallTag;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.15f;
        body.AngularDrag = 0.6f;
        // By these settings the ball starts at rest: kinematic, without gravity and, further down,
        // with its collider off. Code that puts it into play has to change them.
        body.IsKinematic = true;
        body.UseGravity = false;
        // Sweeps the ball's motion between physics steps, so a fast throw does not pass through a
        // thin obstacle.
        body.ContinuousCollision = true;
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.Bounciness = 0.55f;
        collider.Friction = 0.5f;
        collider.Enabled = false;
        var look = root.AddComponent<MeshRenderer>();
        // The radius equals the collider's 0.5, so the ball touches things where it appears to.
        // Change both together, and keep the glow shell's 0.64 larger or it disappears inside the
        // ball.
        look.Mesh = Primitives.CreateSphere(0.5f, 12, 8);
        look.SharedMaterial = palette.Ball;
        look.CastsBlobShadow = true;
        var ball = root.AddComponent<Match.Balls.Ball>();

        var glow = GameObject.CreateTemplate("GlowSphere");
        glow.Transform.SetParent(root.Transform, false);
        var shell = glow.AddComponent<MeshRenderer>();
        shell.Mesh = Primitives.CreateSphere(0.64f, 12, 8);
        shell.SharedMaterial = MatchPalette.NewGlow();
        shell.SortingOrder = 1;
        ball.GlowSphere = glow.Transform;

        var rays = GameObject.CreateTemplate("Rays");
        // Parented to the shell rather than the root, so the rays move with the glow.
        rays.Transform.SetParent(glow.Transform, false);
        var system = rays.AddComponent<ParticleSystem>();
        system.Main.Looping = true;
        system.Main.Duration = 1f;
        system.Main.StartLifetime = new MinMax(0.25f, 0.4f);
        system.Main.StartSpeed = new MinMax(2f, 3.5f);
        system.Main.StartSize = new MinMax(0.08f, 0.14f);
        system.Main.StartColor = new ColorRange(MatchPalette.GlowColor, Color.White);
        // Particles already emitted stay where they are in the world and trail behind a moving
        // ball.
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.Main.MaxParticles = 64;
        // With no rate, and no burst set here, these settings give no steady stream of rays.
        system.Emission.RateOverTime = 0f;
        system.Shape.ShapeType = ParticleShapeType.Sphere;
        system.Shape.Radius = 0.3f;
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = ParticleGradient.Between(Color.White, Color.White.WithAlpha(0f));

        var preview = GameObject.CreateTemplate("TrajPreview");
        preview.Transform.SetParent(root.Transform, false);
        var line = preview.AddComponent<LineRenderer>();
        // The points are world positions, so the line does not shift with the ball although it is
        // the ball's child.
        line.UseWorldSpace = true;
        line.StartWidth = 0.22f;
        line.EndWidth = 0.12f;
        line.StartColor = MatchPalette.PreviewColor;
        line.EndColor = MatchPalette.PreviewColor.WithAlpha(0.55f);
        line.SortingOrder = 2;
        // Hidden until a throw preview is wanted.
        line.Enabled = false;
        // Room for the whole preview now: every copy of the ball keeps it.
        line.Reserve(ball.Segmentation);
        ball.TrajPreview = line;
        return ball;
    }
}

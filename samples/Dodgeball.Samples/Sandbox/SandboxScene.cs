/*
 * Puts the whole sandbox together from code: Compose sets fog, camera and light, then calls one
 * Build method for each part of the scene. The order matters, since the obstacles must be recorded
 * before the navigation mesh is built, the runner needs that mesh, and the canvas needs the
 * dropper, the pen and the runner. Positions and sizes come from shared constants, with the
 * floor's top at y = 0, so that drawn shapes, colliders and navigation footprints agree. Solid,
 * Wall, Flat and Paint are the helpers that turn a size and a colour into an object. Once Compose
 * returns, the components carry on by themselves.
 */
using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// The engine's sandbox: a lit court in the fog where every service is at work. In the near pen,
/// balls rebound off the walls (real bodies with bounciness) throwing sparks and leaving trails; in
/// the far part a humanoid runs its Run clip along navigation-mesh paths around the obstacles, and a
/// ragdoll keeps being dropped onto a crash mat; a fountain plays on the pillar; the canvas shows a
/// title and controls that drop the ragdoll, pause the balls and set the drop height.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";
    public const string BallTag = "Ball";

    /// <summary>
    /// Half sizes to the inner faces of the walls: the floor spans x from -5 to 5 and z from -8 to
    /// 8, and the walls stand outside it.
    /// </summary>
    public const float CourtHalfWidth = 5f;
    public const float CourtHalfDepth = 8f;
    public const float WallHeight = 0.8f;
    public const float WallThickness = 0.4f;

    /// <summary>The low wall across the court between the ball pen (nearer the camera) and the running ground.</summary>
    public const float DividerZ = -2.5f;

    /// <summary>
    /// Serves as the ball's scale, and half of it as BouncingBall.Radius. At rest a ball's centre
    /// is at 0.45, below the 0.8 top of the walls, so it meets their faces.
    /// </summary>
    public const float BallDiameter = 0.9f;

    /// <summary>Height of the far stand's first tier, where the spectators stand.</summary>
    public const float StandFrontTop = 0.6f;
    /// <summary>
    /// Used both to build the navigation mesh and for the agent that walks it. The two must match,
    /// or paths would leave the wrong clearance around obstacles.
    /// </summary>
    public const float RunnerRadius = 0.35f;

    /// <summary>
    /// A point on the floor, not the middle of the mat: users add half or all of MatSize.Y as they
    /// need. The mat covers x from -1.2 to 1.2 and z from 1.2 to 3.6.
    /// </summary>
    public static readonly Vector3 MatCenter = new(0f, 0f, 2.4f);
    public static readonly Vector3 MatSize = new(2.4f, 0.16f, 2.4f);

    /// <summary>The obstacles the runner goes round, besides the mat: boxes by centre, size and yaw.</summary>
    private static readonly (string Name, Vector3 Center, Vector3 Size, float Yaw, string Color)[] _crates =
    {
        ("Crate", new Vector3(-2.9f, 0.5f, 5.6f), new Vector3(1.2f, 1f, 1.2f), 15f, "#4CC38A"),
        ("Crate", new Vector3(3.0f, 0.45f, 0.2f), new Vector3(1.1f, 0.9f, 1.1f), -20f, "#4CC38A"),
        ("Bench", new Vector3(-3.3f, 0.3f, 0.9f), new Vector3(0.8f, 0.6f, 2.2f), 0f, "#9B6B43"),
    };

    /// <summary>
    /// The foot of the pillar at floor level; the pillar, its basin and the fountain are all
    /// stacked up from here.
    /// </summary>
    public static readonly Vector3 PillarCenter = new(2.6f, 0f, 5.4f);
    public const float PillarRadius = 0.45f;
    public const float PillarHeight = 1.3f;

    /// <summary>Corners of the running ground, visited in turn so that every leg has to go round something.</summary>
    public static readonly Vector3[] RunnerWaypoints =
    {
        new(-4.1f, 0f, -1.6f),
        new(4.1f, 0f, 7.2f),
        new(-4.1f, 0f, 7.2f),
        new(4.1f, 0f, -1.6f),
    };

    /// <summary>
    /// Shared by the fog and the camera background, so that ground lost in the fog has the same
    /// colour as the sky behind it.
    /// </summary>
    private static readonly Color _sky = Color.FromHex("#9AD4F5");

    /// <summary>Composes the sandbox into a scene, its humanoids playing the given controllers.</summary>
    public static void Compose(Scene scene, SandboxFigures figures)
    {
        // The fog and ambient settings belong to the running application's renderer, so an
        // Application must be current before Compose is called.
        var app = Application.Current;
        var rendering = app.Rendering;
        rendering.FogEnabled = true;
        rendering.FogColor = _sky;
        // The camera sits high above the court, so the fog starts beyond it.
        rendering.FogStart = 30f;
        rendering.FogEnd = 62f;
        rendering.AmbientColor = new Color(0.5f, 0.52f, 0.6f, 1f);

        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.BackgroundColor = _sky;
        camera.FarClipPlane = 200f;
        // Looking down steeply from behind the near end; the framing then fits the court between the
        // title and the control panel for the window's shape.
        cameraObject.Transform.Position = new Vector3(0f, 29f, -14f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, -0.5f));
        var framing = cameraObject.AddComponent<CourtFraming>();
        var outside = CourtHalfDepth + WallThickness;
        // The edge lies on the outer face of the near wall, at z = -8.4, so the wall's full
        // thickness counts as court.
        framing.NearEdge = new Vector3(0f, 0f, -outside);
        // The far edge is the front row of the crowd, heads included.
        framing.FarEdge = new Vector3(0f, StandFrontTop + HumanoidRig.Height, CourtHalfDepth + 1.6f);
        framing.HalfWidth = CourtHalfWidth + WallThickness + 0.2f;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.8f;
        light.Color = Color.FromHex("#FFF4E0");
        sun.Transform.Rotation = QuaternionMath.Euler(58f, -32f, 0f);

        BuildCourt();
        var navInput = new NavMeshBuildInput { AgentRadius = RunnerRadius };
        // The region runs from the divider's far face, z = -2.5 + 0.2 = -2.3, to the far wall at z
        // = 8. The pen is left out, so no path leads into it.
        navInput.FloorRegions.Add(NavMeshFloorRegion.Rectangle(-CourtHalfWidth, DividerZ + WallThickness * 0.5f, CourtHalfWidth, CourtHalfDepth));
        // Fills navInput with footprints as it creates the obstacles, and so has to come before
        // the mesh is built from them.
        BuildObstacles(navInput);
        var mesh = NavMeshBuilder.Build(navInput);

        var pen = BuildBallPen();
        var dropper = BuildRagdoll();
        var runner = BuildRunner(mesh, figures.Runner);
        BuildFountain();
        BuildCrowd(figures.Spectator);
        SandboxCanvas.Build(dropper, pen, runner, framing);
    }

    /// <summary>
    /// Only the floor and the walls get colliders. Ground, stand, seats and markings are
    /// decoration, so thin overlays cannot disturb a rolling ball or a fallen ragdoll.
    /// </summary>
    private static void BuildCourt()
    {
        // The land around the court, far enough out to melt into the fog.
        Solid("Ground", new Vector3(0f, -0.3f, 8f), new Vector3(90f, 0.4f, 90f), "#86C98A", collider: false);
        // The far stand: three tiers of seats, each a step higher.
        string[] tiers = { "#5B7FDB", "#FF6F61", "#5B7FDB" };
        for (var i = 0; i < tiers.Length; i++)
        {
            // Each tier is a full block from y = 0 up: heights 0.6, 1.2 and 1.8 at z = 9.6, 10.5
            // and 11.4. The step of 0.9 equals the block's depth, so the tiers touch without a
            // gap.
            var height = StandFrontTop * (i + 1);
            var z = CourtHalfDepth + 1.6f + i * 0.9f;
            Solid("Stand", new Vector3(0f, height * 0.5f, z), new Vector3(13f, height, 0.9f), "#E6EBF4", collider: false);
            // The seat rests on its tier and is shifted 0.15 back. It begins 0.1 in front of the
            // tier's middle, which leaves 0.35 of open step at the front edge.
            Solid("Seats", new Vector3(0f, height + 0.05f, z + 0.15f), new Vector3(12.6f, 0.1f, 0.5f), tiers[i], collider: false);
        }

        var floor = Solid("Floor", new Vector3(0f, -0.1f, 0f), new Vector3(CourtHalfWidth * 2f, 0.2f, CourtHalfDepth * 2f), "#F2B36B");
        // The lookup cannot come back null here, because Solid adds the BoxCollider unless told
        // not to.
        floor.GetComponent<BoxCollider>()!.Friction = 0.3f;
        // A tinted sheet over the pen's part of the floor. The depth is 8 + (-2.5) = 5.5 and the
        // centre z is -5.25, so it reaches from the near wall to the middle of the divider.
        Solid("Pen floor", new Vector3(0f, 0.002f, (-CourtHalfDepth + DividerZ) * 0.5f), new Vector3(CourtHalfWidth * 2f, 0.004f, CourtHalfDepth + DividerZ), "#F5C283", collider: false);

        // Court lines: a border, a centre line and a circle.
        const float Line = 0.1f;
        // The markings are layered by height to avoid flicker: the lines top out at 0.011, above
        // the pen sheet at 0.004 and both circle discs, so the centre line stays visible across
        // the circle.
        Solid("Line", new Vector3(0f, 0.006f, CourtHalfDepth - 0.35f), new Vector3(CourtHalfWidth * 2f - 0.6f, 0.01f, Line), "#FFFFFF", collider: false);
        Solid("Line", new Vector3(0f, 0.006f, 2.4f), new Vector3(CourtHalfWidth * 2f - 0.6f, 0.01f, Line), "#FFFFFF", collider: false);
        // The side lines are 10.5 long around z = 2.75, so they run from the divider's middle at
        // -2.5 to the far wall at 8.
        Solid("Line", new Vector3(-CourtHalfWidth + 0.35f, 0.006f, 2.75f), new Vector3(Line, 0.01f, 10.5f), "#FFFFFF", collider: false);
        Solid("Line", new Vector3(CourtHalfWidth - 0.35f, 0.006f, 2.75f), new Vector3(Line, 0.01f, 10.5f), "#FFFFFF", collider: false);
        // The ring is two discs: a white one of 3.9 and, 0.002 higher, one of 3.7 in the floor's
        // colour. What shows of the white is a band 0.1 wide, as wide as the lines.
        Flat("Circle", new Vector3(0f, 0.005f, 2.4f), 3.9f, "#FFFFFF");
        Flat("Circle", new Vector3(0f, 0.007f, 2.4f), 3.7f, "#F2B36B");

        const float Half = WallThickness * 0.5f;
        // The side walls are longer than the court by two wall thicknesses, 16.8 in all, and so
        // fill the corners; the near and far walls fit between them at exactly 10.
        Wall("Wall left", new Vector3(-CourtHalfWidth - Half, WallHeight * 0.5f, 0f), new Vector3(WallThickness, WallHeight, CourtHalfDepth * 2f + WallThickness * 2f), "#5B7FDB");
        Wall("Wall right", new Vector3(CourtHalfWidth + Half, WallHeight * 0.5f, 0f), new Vector3(WallThickness, WallHeight, CourtHalfDepth * 2f + WallThickness * 2f), "#5B7FDB");
        Wall("Wall far", new Vector3(0f, WallHeight * 0.5f, CourtHalfDepth + Half), new Vector3(CourtHalfWidth * 2f, WallHeight, WallThickness), "#5B7FDB");
        Wall("Wall near", new Vector3(0f, WallHeight * 0.5f, -CourtHalfDepth - Half), new Vector3(CourtHalfWidth * 2f, WallHeight, WallThickness), "#5B7FDB");
        Wall("Divider", new Vector3(0f, WallHeight * 0.5f, DividerZ), new Vector3(CourtHalfWidth * 2f, WallHeight, WallThickness), "#FF6F61");
    }

    /// <summary>
    /// Each obstacle is entered twice, as a visible solid and as a flat footprint for navigation.
    /// The two are separate data, so a change to one needs the same change to the other, or the
    /// runner will cut through or avoid empty space.
    /// </summary>
    private static void BuildObstacles(NavMeshBuildInput navInput)
    {
        foreach (var (name, center, size, yaw, color) in _crates)
        {
            var crate = Solid(name, center, size, color);
            crate.Transform.Rotation = QuaternionMath.Euler(0f, yaw, 0f);
            // A blob is round: it suits the square crates, not the long bench.
            crate.GetComponent<MeshRenderer>()!.CastsBlobShadow = size.X == size.Z;
            // FromBox takes half extents, hence the 0.5, and the same yaw in degrees that turned
            // the crate above.
            navInput.Obstacles.Add(ObstacleFootprint.FromBox(center, size * 0.5f, yaw));
        }

        var pillar = new GameObject("Pillar");
        // The cylinder is centred on its object, so it is raised by half its height to stand on
        // the floor.
        pillar.Transform.Position = PillarCenter + new Vector3(0f, PillarHeight * 0.5f, 0f);
        Paint(pillar, Primitives.CreateCylinder(PillarRadius, PillarHeight, 20), "#FFD23F", shadow: true);
        var column = pillar.AddComponent<CapsuleCollider>();
        column.Radius = PillarRadius;
        column.Height = PillarHeight;
        var basin = new GameObject("Basin");
        basin.Transform.Position = PillarCenter + new Vector3(0f, PillarHeight + 0.05f, 0f);
        Paint(basin, Primitives.CreateCylinder(PillarRadius + 0.12f, 0.1f, 20), "#FFFFFF");
        // The footprint uses the basin's radius, 0.57, not the pillar's 0.45, so the runner also
        // keeps clear of the wider rim above.
        navInput.Obstacles.Add(ObstacleFootprint.FromCircle(PillarCenter, PillarRadius + 0.12f));

        // Centred half its thickness above the floor, so the surface the ragdoll lands on is at y
        // = 0.16.
        var mat = Solid("Crash mat", MatCenter + new Vector3(0f, MatSize.Y * 0.5f, 0f), MatSize, "#3D5AFE");
        var matCollider = mat.GetComponent<BoxCollider>()!;
        matCollider.Friction = 0.9f;
        // A lighter inlay 0.15 in from each edge, lying on the mat. It has no collider, so bodies
        // rest on the mat's own box.
        Solid("Crash mat top", MatCenter + new Vector3(0f, MatSize.Y + 0.003f, 0f), new Vector3(MatSize.X - 0.3f, 0.006f, MatSize.Z - 0.3f), "#5C77FF", collider: false);
        navInput.Obstacles.Add(ObstacleFootprint.FromBox(MatCenter, MatSize * 0.5f));
    }

    /// <summary>
    /// The spark system is made before the balls because they all share its one ImpactSparks
    /// component.
    /// </summary>
    private static BallPen BuildBallPen()
    {
        var pen = new GameObject("Ball pen").AddComponent<BallPen>();
        var sparks = new GameObject("Impact sparks");
        var system = sparks.AddComponent<ParticleSystem>();
        var main = system.Main;
        main.PlayOnAwake = false;
        // Every burst moves and turns this object. Particles simulated in world space stay where
        // they are when that happens; in local space they would jump along to the new contact.
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.StartLifetime = new MinMax(0.35f, 0.7f);
        main.StartSpeed = new MinMax(2.5f, 6f);
        main.StartSize = new MinMax(0.16f, 0.3f);
        main.StartColor = new ColorRange(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        main.GravityModifier = 0.8f;
        // ImpactSparks.Start emits this many once and clears them to fill the buffer ahead of
        // play. At 22 particles a burst, 18 bursts (396) fit at the same time.
        main.MaxParticles = 400;
        // No steady stream: sparks appear only when ImpactSparks.Burst calls Emit.
        system.Emission.Enabled = false;
        system.Shape.ShapeType = ParticleShapeType.Hemisphere;
        system.Shape.Radius = 0.05f;
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = ParticleGradient.Between(Color.White, new Color(1f, 0.5f, 0.2f, 0f));
        var impacts = sparks.AddComponent<ImpactSparks>();

        (string Color, Vector3 Position, Vector3 Heading)[] balls =
        {
            ("#FF4F5E", new Vector3(-2.6f, 0.6f, -6.4f), new Vector3(1f, 0f, 0.8f)),
            ("#FFD23F", new Vector3(2.2f, 0.8f, -5.2f), new Vector3(-0.6f, 0f, 1f)),
            ("#3DDC97", new Vector3(-0.4f, 0.7f, -3.9f), new Vector3(0.9f, 0f, -0.5f)),
            ("#9B5DE5", new Vector3(3.6f, 0.7f, -7.1f), new Vector3(-1f, 0f, -0.3f)),
        };
        foreach (var (color, position, heading) in balls)
        {
            var ball = new GameObject("Ball") { Tag = BallTag };
            ball.Transform.Position = position;
            ball.Transform.LocalScale = Vector3.One * BallDiameter;
            Paint(ball, Primitives.Sphere, color, shadow: true);
            var body = ball.AddComponent<Rigidbody>();
            body.Mass = 0.6f;
            body.AngularDrag = 0.2f;
            var sphere = ball.AddComponent<SphereCollider>();
            sphere.Bounciness = 0.85f;
            sphere.Friction = 0.1f;
            var bounce = ball.AddComponent<BouncingBall>();
            bounce.Radius = BallDiameter * 0.5f;
            bounce.Ceiling = WallHeight;
            // The pen's limits are given as x and z in a Vector2. They are the inner wall faces,
            // the last being the divider's near face at -2.5 - 0.2 = -2.7; the ball's radius is
            // not taken off here.
            bounce.PenMin = new Vector2(-CourtHalfWidth, -CourtHalfDepth);
            bounce.PenMax = new Vector2(CourtHalfWidth, DividerZ - WallThickness * 0.5f);
            bounce.Sparks = impacts;
            // The headings are not unit length, (1, 0, 0.8) being about 1.28 long, so they are
            // normalised to start every ball at CruiseSpeed. With y at 0 the launch is level.
            body.Velocity = Vector3.Normalize(heading) * bounce.CruiseSpeed;
            var trail = ball.AddComponent<TrailRenderer>();
            trail.Time = 0.45f;
            trail.StartWidth = BallDiameter * 0.6f;
            trail.EndWidth = 0.04f;
            var c = Color.FromHex(color);
            trail.StartColor = c.WithAlpha(0.8f);
            // The tail goes 60% of the way to white and fades to fully transparent, so it has no
            // hard end.
            trail.EndColor = Color.Lerp(c, Color.White, 0.6f).WithAlpha(0f);
            trail.MinVertexDistance = 0.12f;
            pen.Add(bounce);
        }
        return pen;
    }

    private static RagdollDropper BuildRagdoll()
    {
        var root = new GameObject("Ragdoll");
        // The root sits on the mat's surface and stays there. RagdollDropper measures its drop
        // height from this point and moves only the bones.
        root.Transform.Position = MatCenter + new Vector3(0f, MatSize.Y, 0f);
        var ragdoll = RagdollBuilder.BuildHumanoid(root, HumanoidRagdollLayout.ForHeight(1.8f));
        var bodies = ragdoll.Bodies;
        // The cast relies on the bodies being listed in the order of the HumanoidBone values;
        // another order would give bones the wrong colours and shadows.
        for (var i = 0; i < bodies.Count; i++)
            Skin(bodies[i].GameObject, (HumanoidBone)i);
        var dropper = root.AddComponent<RagdollDropper>();
        dropper.Interval = 3.6f;
        return dropper;
    }

    /// <summary>Draws a ragdoll bone as its collider's shape: a crash-test dummy.</summary>
    private static void Skin(GameObject bone, HumanoidBone which)
    {
        var color = which switch
        {
            HumanoidBone.Head => "#FFE08A",
            HumanoidBone.Hips => "#37474F",
            HumanoidBone.Chest => "#FFC43D",
            HumanoidBone.LowerArmLeft or HumanoidBone.LowerArmRight or HumanoidBone.LowerLegLeft or HumanoidBone.LowerLegRight => "#FFB300",
            _ => "#FFCF5C",
        };
        // The skin is a child object, so it follows the simulated bone while its scale leaves the
        // bone and its collider alone.
        var skin = new GameObject(bone.Name + " skin");
        skin.Transform.SetParent(bone.Transform, false);
        // Three bones along the trunk cast blobs; one for every limb would pile up overlapping
        // spots under the figure.
        var shadow = which is HumanoidBone.Chest or HumanoidBone.Head or HumanoidBone.Hips;
        if (bone.GetComponent<BoxCollider>() is { } box)
        {
            skin.Transform.LocalPosition = box.Center;
            skin.Transform.LocalScale = box.Size;
            Paint(skin, Primitives.Box, color, shadow);
        }
        else if (bone.GetComponent<SphereCollider>() is { } sphere)
        {
            skin.Transform.LocalPosition = sphere.Center;
            skin.Transform.LocalScale = Vector3.One * (sphere.Radius * 2f);
            Paint(skin, Primitives.Sphere, color, shadow);
        }
        else if (bone.GetComponent<CapsuleCollider>() is { } capsule)
        {
            skin.Transform.LocalPosition = capsule.Center;
            // The capsule mesh is 2 high and 1 wide at scale 1, so a collider of radius 0.1 and
            // height 0.5 needs a scale of (0.2, 0.25, 0.2).
            skin.Transform.LocalScale = new Vector3(capsule.Radius * 2f, capsule.Height * 0.5f, capsule.Radius * 2f);
            Paint(skin, Primitives.Capsule, color, shadow);
        }
    }

    private static PathRunner BuildRunner(NavMesh mesh, AnimatorController controller)
    {
        var runner = new GameObject("Runner");
        // Starts on the last waypoint because PathRunner tries the first one first; the opening
        // leg then has a real distance to cover.
        runner.Transform.Position = RunnerWaypoints[^1];
        HumanoidRig.Build(runner, new HumanoidStyle
        {
            Name = "Runner",
            Shirt = Color.FromHex("#FF7A00"),
            Shorts = Color.FromHex("#1E3A8A"),
            Hair = Color.FromHex("#2B1B14"),
        });
        var animator = runner.AddComponent<Animator>();
        animator.Controller = controller;
        var agent = runner.AddComponent<NavMeshAgent>();
        agent.Mesh = mesh;
        agent.Radius = RunnerRadius;
        // PathRunner.Update counts a corner as reached within this distance and moves the runner
        // onto it, so a large value would show as a jump.
        agent.StoppingDistance = 0.05f;

        var line = new GameObject("Runner path").AddComponent<LineRenderer>();
        line.StartWidth = 0.07f;
        line.EndWidth = 0.07f;
        line.StartColor = new Color(1f, 1f, 1f, 0.85f);
        line.EndColor = Color.FromHex("#FF7A00").WithAlpha(0.85f);

        var dust = new GameObject("Foot dust").AddComponent<ParticleSystem>();
        var main = dust.Main;
        main.PlayOnAwake = false;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.StartLifetime = new MinMax(0.35f, 0.6f);
        main.StartSpeed = new MinMax(0.4f, 1.1f);
        main.StartSize = new MinMax(0.1f, 0.18f);
        main.StartColor = new ColorRange(Color.FromHex("#FFF1DC"), Color.FromHex("#E0C9A6"));
        // Slightly negative gravity lets the dust drift upwards instead of falling back.
        main.GravityModifier = -0.05f;
        main.MaxParticles = 200;
        dust.Emission.Enabled = false;
        dust.Shape.ShapeType = ParticleShapeType.Hemisphere;
        dust.Shape.Radius = 0.08f;
        // Turns the hemisphere from +Z to straight up. It is set once here because PathRunner only
        // moves the dust emitter to the foot and never rotates it.
        dust.Shape.Rotation = QuaternionMath.FromToRotation(Vector3.UnitZ, Vector3.UnitY);
        dust.SizeOverLifetime.Enabled = true;
        dust.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f);
        dust.ColorOverLifetime.Enabled = true;
        dust.ColorOverLifetime.Color = ParticleGradient.Between(Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f));

        var run = runner.AddComponent<PathRunner>();
        run.PathLine = line;
        run.FootDust = dust;
        // SetWaypoints copies the points, so changing the shared array afterwards does not affect
        // this runner.
        run.SetWaypoints(RunnerWaypoints);
        return run;
    }

    /// <summary>Spectators along the front row of the far stand, facing the court.</summary>
    private static void BuildCrowd(AnimatorController controller)
    {
        var crowd = new GameObject("Crowd").AddComponent<Crowd>();
        string[] shirts = { "#E63946", "#2A9D8F", "#F4A261", "#457B9D", "#9B5DE5", "#FFD23F", "#3D5AFE", "#FF7A00", "#06D6A0" };
        string[] skins = { "#F1C27D", "#C68642", "#FFDBAC", "#8D5524", "#E0AC69" };
        string[] hair = { "#2B1B14", "#6D4C41", "#D4A017", "#1B1B1B" };
        var styles = new HumanoidStyle[shirts.Length];
        for (var i = 0; i < shirts.Length; i++)
        {
            styles[i] = new HumanoidStyle
            {
                Name = "Spectator " + i,
                Shirt = Color.FromHex(shirts[i]),
                Skin = Color.FromHex(skins[i % skins.Length]),
                Hair = Color.FromHex(hair[i % hair.Length]),
                Shorts = Color.FromHex("#37474F"),
            };
            var spectator = new GameObject("Spectator");
            // Nine spectators at steps of 1.4 run from x = -5.6 to 5.6, centred on the court.
            var x = -5.6f + 1.4f * i;
            // A half turn points them towards -Z, at the court, with their feet on the first tier.
            spectator.Transform.SetPositionAndRotation(new Vector3(x, StandFrontTop, CourtHalfDepth + 1.6f), QuaternionMath.Euler(0f, 180f, 0f));
            HumanoidRig.Build(spectator, styles[i]);
            var animator = spectator.AddComponent<Animator>();
            animator.Controller = controller;
            crowd.Add(animator);
        }
    }

    private static void BuildFountain()
    {
        var fountain = new GameObject("Fountain");
        // Starts at y = 1.4, the top of the basin: a pillar of 1.3 plus the basin's 0.1.
        fountain.Transform.Position = PillarCenter + new Vector3(0f, PillarHeight + 0.1f, 0f);
        fountain.Transform.Rotation = QuaternionMath.FromToRotation(Vector3.UnitZ, Vector3.UnitY);
        var system = fountain.AddComponent<ParticleSystem>();
        var main = system.Main;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.StartLifetime = new MinMax(1.1f, 1.5f);
        main.StartSpeed = new MinMax(4.2f, 5.4f);
        main.StartSize = new MinMax(0.1f, 0.17f);
        main.StartColor = new ColorRange(Color.FromHex("#E8FBFF"), Color.FromHex("#4FC3F7"));
        main.GravityModifier = 1f;
        main.MaxParticles = 600;
        // At 150 a second and at most 1.5 seconds of life, about 225 droplets are in the air, well
        // under the limit of 600. Raising rate or lifetime means checking that limit.
        system.Emission.RateOverTime = 150f;
        // Droplets are little lit balls rather than flat squares.
        system.Renderer.RenderMode = ParticleRenderMode.Mesh;
        system.Renderer.Mesh = Primitives.CreateSphere(0.5f, 6, 4);
        system.Renderer.Material = new Material("Droplet", Color.White);
        system.Shape.ShapeType = ParticleShapeType.Cone;
        system.Shape.Angle = 14f;
        system.Shape.Radius = 0.08f;
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 1f, 1f, 0.45f);
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = ParticleGradient.Between(Color.White, new Color(0.6f, 0.85f, 1f, 0.15f));
    }

    /// <summary>A box drawn with its own mesh (sized, not scaled) and, unless asked otherwise, a static collider of the same size.</summary>
    private static GameObject Solid(string name, Vector3 center, Vector3 size, string color, bool collider = true)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = center;
        // With the size built into the mesh the object's scale stays at 1, so the collider below
        // takes the same numbers unchanged.
        Paint(obj, Primitives.CreateBox(size), color);
        if (collider)
            obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    private static void Wall(string name, Vector3 center, Vector3 size, string color)
    {
        var wall = Solid(name, center, size, color);
        // Only the wall itself carries the tag and a collider. The white cap is drawn on top, 0.02
        // wider on each side, and takes no part in contacts.
        wall.Tag = BouncingBall.WallTag;
        Solid(name + " cap", center + new Vector3(0f, size.Y * 0.5f + 0.02f, 0f), new Vector3(size.X + 0.04f, 0.04f, size.Z + 0.04f), "#FFFFFF", collider: false);
    }

    private static void Flat(string name, Vector3 center, float diameter, string color)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = center;
        // A disc 0.004 thick without a collider; its top lies 0.002 above the given centre, which
        // matters when discs are stacked.
        Paint(obj, Primitives.CreateCylinder(diameter * 0.5f, 0.004f, 48), color);
    }

    private static void Paint(GameObject obj, Mesh mesh, string color, bool shadow = false)
    {
        // Adds a renderer each time, so call it once per object. The material is new and named
        // after the object, so recolouring one object later leaves the others as they are.
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(obj.Name, Color.FromHex(color));
        renderer.CastsBlobShadow = shadow;
    }
}

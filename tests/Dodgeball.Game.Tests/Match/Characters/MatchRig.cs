using System.Numerics;
using Dodgeball.Content.Balls;
using Dodgeball.Content.Characters;
using Dodgeball.Content.Spawners;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Input;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Spawners;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Presentation.ParticlePools;
using Dodgeball.Presentation.Screens;
using Dodgeball.TestSupport;
using Dodgeball.Toolbox.Input;
using Curve = Dodgeball.Match.Trajectory.Trajectory;
using MatchWorld = Dodgeball.Match.World.World;
using RenderCamera = Dodgeball.Engine.Rendering.Camera;

namespace Dodgeball.Game.Tests.Match.Characters;

/// <summary>
/// A headless arena for the match's own pieces: the shipped templates, the match manager with its
/// world and particle pools, the core's data tables, a floor tagged "Ground", the main scene's camera
/// and a level root the test fills. The match manager is not driven by the core: a driver runs the
/// player's and the listed characters' frame and late steps, as the match manager and world would.
/// </summary>
public sealed class MatchRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public MatchRig(int seed = 1234)
    {
        Content = TestHost.ShippedContent;
        Host = new TestHost(_ => Compose(), app =>
        {
            App = app;
            PhysicsWorld.Install(app).IgnoreLayerCollision(GameManager.LAYER_CHARACTER, HumanFigure.RagdollLayer);
            BurstTemplates.Register(app.Templates);
            BallTemplates.Register(app.Templates, Content);
            SpawnerTemplates.Register(app.Templates, Content);
            CharacterTemplates.Register(app.Templates, Content);
        }, seed: seed, contentRoot: Content, firstScene: "Match");
    }

    public TestHost Host { get; }
    public Application App { get; private set; } = null!;
    public NullPlatform Platform => Host.Headless;
    public ScriptedInput Pointer => Host.Pointer;
    public string Content { get; }
    public CapturingLogSink Log => Host.Log;
    public RenderCamera Camera { get; private set; } = null!;
    public CoreGameManager Core { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public MatchWorld World { get; private set; } = null!;
    public ParticleManager Particles { get; private set; } = null!;
    public InputManager Input { get; private set; } = null!;
    public CanvasManager Canvas { get; private set; } = null!;
    public Level Level { get; private set; } = null!;
    public Transform PlayerSpawn { get; private set; } = null!;
    public MatchDriver Driver { get; private set; } = null!;

    public IReadOnlyList<string> Errors => Host.Errors;

    public Ball BallTemplate => App.Templates.Get(BallTemplates.Ball).GetComponent<Ball>()!;

    private void Compose()
    {
        var cameraObject = new GameObject("Main Camera");
        Camera = cameraObject.AddComponent<RenderCamera>();
        Camera.FieldOfView = 50f;
        cameraObject.Transform.Position = new Vector3(0f, 13f, -12f);
        cameraObject.Transform.LookAt(Vector3.Zero);

        // The core only lends its data tables and input manager: it does not run the frame here.
        var coreObject = new GameObject("CoreGameManager");
        Core = coreObject.AddComponent<CoreGameManager>();
        Core.Enabled = false;
        var data = coreObject.AddComponent<CoreData>();
        DataTables.LoadInto(data, Content);
        Core.CoreData = data;
        Input = coreObject.AddComponent<InputManager>();
        Core.InputManager = Input;
        Core.UIManager = coreObject.AddComponent<CoreUIManager>();
        Canvas = coreObject.AddComponent<CanvasManager>();
        Core.UIManager.CanvasManager = Canvas;

        var match = new GameObject("GameManager");
        Game = match.AddComponent<GameManager>();
        Game.GameCore = Core;
        World = match.AddComponent<MatchWorld>();
        Game.world = World;
        Particles = match.AddComponent<ParticleManager>();
        Particles.Container = match.Transform;
        Particles.ParticleModels = BurstTemplates.CreateModels(App.Templates);
        World.ParticleManager = Particles;
        World.PlayerTemplate = App.Templates.Get(CharacterTemplates.Player).GetComponent<Character>();
        GameManager.Instance = Game;
        World.Init(Game);
        Driver = match.AddComponent<MatchDriver>();
        Driver.Game = Game;

        var floor = new GameObject("Floor") { Tag = Ball.GroundTag };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

        var levelObject = new GameObject("Level");
        Level = levelObject.AddComponent<Level>();
        var spawn = new GameObject("PlayerSpawn");
        spawn.Transform.SetParent(levelObject.Transform, false);
        PlayerSpawn = spawn.Transform;
    }

    /// <summary>An enemy (the player's figure in red, with an enemy controller) copied from a template under the level root.</summary>
    public EnemyCharacter AddEnemy(Vector3 position, float facingDegrees = 180f, int life = 2)
    {
        // Built as a template and copied, as content is: the figure gathers its ragdoll when it comes alive.
        var template = GameObject.CreateTemplate("Enemy");
        var entity = CharacterTemplates.BuildCharacter(template, new HumanoidStyle { Name = "Enemy", Shirt = Color.FromHex("#FF4B3E") });
        var controller = template.AddComponent<EnemyCharacter>();
        controller.Entity = entity;
        controller.Life = life;
        var copy = GameObject.Instantiate(template, position, QuaternionMath.Euler(0f, facingDegrees, 0f), Level.Transform);
        return copy.GetComponent<EnemyCharacter>()!;
    }

    public BallSpawner AddSpawner(Vector3 position)
    {
        var spawner = GameObject.Instantiate(App.Templates.Get(SpawnerTemplates.Spawner), Level.Transform);
        spawner.Transform.Position = position;
        return spawner.GetComponent<BallSpawner>()!;
    }

    /// <summary>Registers the level as the world would once its scene has loaded: spawners, enemies, then the player at the spawn.</summary>
    public Character StartLevel(Vector3 playerPosition, float playerFacingDegrees = 0f)
    {
        PlayerSpawn.SetPositionAndRotation(playerPosition, QuaternionMath.Euler(0f, playerFacingDegrees, 0f));
        World.Level = Level;
        Level.Init(Game);
        Driver.Bodies.Clear();
        for (var i = 0; i < World.Characters.Count; i++)
            Driver.Bodies.Add(World.Characters[i]);
        return Game.character!;
    }

    /// <summary>From now on the test steers the player's body itself, like any other character's.</summary>
    public void SteerPlayer(Vector3 direction)
    {
        Driver.DrivePlayer = false;
        Driver.Run(Game.character!, direction);
    }

    /// <summary>A loose ball copied from the ball template, at full size, not yet registered.</summary>
    public Ball NewBall(Vector3 position, float spawnTime = 0.5f)
    {
        var copy = GameObject.Instantiate(BallTemplate.GameObject, position, Quaternion.Identity, World.Transform);
        var ball = copy.GetComponent<Ball>()!;
        ball.Init(Game, spawnTime);
        ball.Transform.LocalScale = new Vector3(BallTemplate.Scale);
        return ball;
    }

    /// <summary>A ball lying free in the arena: physical, collider on, not grounded yet.</summary>
    public Ball LooseBall(Vector3 position)
    {
        var ball = NewBall(position);
        ball.EnableRigidbody(true);
        ball.EnableCollisions(true);
        return ball;
    }

    /// <summary>A ball of <paramref name="thrower"/>'s thrown straight from one point to another at a charge.</summary>
    public Ball Throw(EntityController thrower, Vector3 from, Vector3 to, float charge, float speed = 12f)
    {
        var ball = NewBall(from);
        ball.SetController(thrower.Entity!);
        ball.Charge(charge);
        ball.SetTrajectory(Curve.GetTrajectoryDescription(from, to, 0f, 0f), false, null, true);
        ball.Shoot(speed);
        return ball;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds; answers the frames it took, or fails after the limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string what) => Host.StepUntil(condition, maxFrames, what);

    public void Dispose() => Host.Dispose();
}

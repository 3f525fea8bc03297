/*
 * Builds a walled court inside an application on a NullPlatform and drives its physics one step at
 * a time under a repeatable load. The constructor installs the world, loads an empty scene, then
 * adds the court, balls and ragdolls and runs a frame. After that StepOnce applies the throws that
 * are due and calls the world's FixedStep directly, with no application frame around it. The
 * throws come from one seeded table, exposed with the balls and ragdolls so that another world can
 * mirror them.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Bench.Physics;

/// <summary>
/// A match-sized court (12 × 16 with walls) holding 12 balls and some ragdolls (2 unless told), kept
/// busy the way a match is: every 20 steps a ball is thrown (seeded directions), every 5 seconds a ragdoll is thrown.
/// </summary>
internal sealed class PhysicsArena : IDisposable
{
    public const float Step = 1f / 60f;
    public const int BallCount = 12;
    private const float HalfWidth = 6f;
    private const float HalfLength = 8f;

    /// <summary>
    /// The random part gives each arena a directory of its own, so Dispose can delete it whole.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "dodgeball-physics-bench-" + Guid.NewGuid().ToString("N"));
    private readonly Rigidbody[] _balls = new Rigidbody[BallCount];
    private readonly Ragdoll[] _ragdolls;
    /// <summary>
    /// These are velocities: the first twelve also start the balls off, and a ragdoll's push is one
    /// of them scaled by 0.3.
    /// </summary>
    private readonly Vector3[] _throws = new Vector3[64];
    private int _throwCount;

    /// <summary>
    /// The ragdoll count must be at least one, because StepOnce takes a remainder by it.
    /// </summary>
    public PhysicsArena(int ragdolls = 2)
    {
        _ragdolls = new Ragdoll[ragdolls];
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = Step,
            CatchExceptions = false,
            DataDirectory = _dataDirectory,
        });
        App.Clock.FixedDeltaTime = Step;
        World = PhysicsWorld.Install(App);
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Arena", null) });
        App.Scenes.RegisterComposer("Arena", static _ => { });
        App.Scenes.LoadScene(0);
        App.RunFrame(Step);

        // The floor's top lies at height 0 (centre -0.5, thickness 1). Each wall's centre sits
        // half its 0.4 thickness outside the court, so the inner faces stand at 6 and 8.
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * HalfWidth + 2f, 1f, 2f * HalfLength + 2f), 0.5f);
        Box("WallLeft", new Vector3(-HalfWidth - 0.2f, 1.5f, 0f), new Vector3(0.4f, 3f, 2f * HalfLength), 0.8f);
        Box("WallRight", new Vector3(HalfWidth + 0.2f, 1.5f, 0f), new Vector3(0.4f, 3f, 2f * HalfLength), 0.8f);
        Box("WallBack", new Vector3(0f, 1.5f, -HalfLength - 0.2f), new Vector3(2f * HalfWidth, 3f, 0.4f), 0.8f);
        Box("WallFront", new Vector3(0f, 1.5f, HalfLength + 0.2f), new Vector3(2f * HalfWidth, 3f, 0.4f), 0.8f);

        var random = new Random(11);
        for (var i = 0; i < _throws.Length; i++)
        {
            // Horizontal speed runs from 8 to 22 and upward speed from 1 to 4. Adding or
            // reordering random draws here changes the throws, and with them the measured load.
            var angle = (float)(random.NextDouble() * Math.PI * 2.0);
            var speed = 8f + (float)random.NextDouble() * 14f;
            _throws[i] = new Vector3(MathF.Cos(angle) * speed, 1f + (float)random.NextDouble() * 3f, MathF.Sin(angle) * speed);
        }
        for (var i = 0; i < BallCount; i++)
        {
            var ball = new GameObject("Ball" + i) { Tag = "Ball" };
            // Four columns by three rows, each ball 0.2 higher than the last: ball 5 starts at
            // (-1.5, 1.8, 0).
            ball.Transform.Position = new Vector3(-4.5f + (i % 4) * 3f, 0.8f + 0.2f * i, -5f + (i / 4) * 5f);
            var sphere = ball.AddComponent<SphereCollider>();
            sphere.Radius = 0.25f;
            sphere.Bounciness = 0.8f;
            var body = ball.AddComponent<Rigidbody>();
            body.Mass = 0.5f;
            body.ContinuousCollision = true;
            body.Velocity = _throws[i];
            _balls[i] = body;
        }
        for (var i = 0; i < _ragdolls.Length; i++)
            _ragdolls[i] = RagdollBuilder.BuildHumanoid("Ragdoll" + i, RagdollPlace(i, ragdolls), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 2f));
        // One frame, so that every shape, body and joint is in the world.
        App.RunFrame(Step);
    }

    public IReadOnlyList<Rigidbody> Balls => _balls;
    public IReadOnlyList<Ragdoll> Ragdolls => _ragdolls;
    public IReadOnlyList<Vector3> Throws => _throws;

    /// <summary>Two ragdolls stand as they always did; more stand in rows of three across the court.</summary>
    private static Vector3 RagdollPlace(int i, int count) =>
        count <= 2 ? new Vector3(i == 0 ? -2.5f : 2.5f, 0.3f, 2f * i - 1f) : new Vector3(-3.5f + (i % 3) * 3.5f, 0.3f, -5f + (i / 3) * 4f);

    public Application App { get; }
    public PhysicsWorld World { get; }

    /// <summary>One physics step of play, with the throws that fall due in it.</summary>
    public void StepOnce()
    {
        var step = World.StepCount;
        if (step % 20 == 0)
        {
            // Balls and throws cycle separately: a ball's turn comes every 240 steps, and the
            // pairing of ball and throw repeats after 192 throws.
            var ball = _balls[_throwCount % BallCount];
            // A ball that got out of the court comes back in the middle.
            if (ball.Position.Y < -2f || MathF.Abs(ball.Position.X) > HalfWidth + 1f || MathF.Abs(ball.Position.Z) > HalfLength + 1f)
                ball.Position = new Vector3(0f, 1f, 0f);
            ball.Velocity = _throws[_throwCount % _throws.Length];
            _throwCount++;
        }
        // Steps 150, 450, 750 and so on leave 10 when divided by 20, so a push never shares a step
        // with a ball throw.
        if (step % 300 == 150)
        {
            var ragdoll = _ragdolls[(int)(step / 300 % _ragdolls.Length)];
            var push = _throws[(int)(step / 300 % _throws.Length)] * 0.3f;
            // Multiplying by the total mass makes this a chosen change of velocity, whatever the
            // ragdoll weighs: 2 upward and 2.4 to 6.6 sideways.
            ragdoll.AddImpulse(new Vector3(push.X, 2f, push.Z) * ragdoll.TotalMass);
        }
        World.FixedStep(Step);
    }

    public void Dispose()
    {
        App.Dispose();
        try
        {
            if (Directory.Exists(_dataDirectory))
                Directory.Delete(_dataDirectory, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Box(string name, Vector3 position, Vector3 size, float bounciness)
    {
        var obj = new GameObject(name) { Tag = name.StartsWith("Wall", StringComparison.Ordinal) ? "Wall" : "Floor" };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Bounciness = bounciness;
    }
}

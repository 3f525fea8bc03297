using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Dodgeball.Engine.Physics.Jitter;

/// <summary>
/// Runs a limp figure of every shape and joint kind onto a floor in a world of its own, once per
/// process, so that the solver's code is compiled before play: the first ragdoll of a match otherwise
/// stalls its step for tens of milliseconds while its joints' code compiles. It runs beside start-up on
/// a thread of its own (a tenth of a second of compiling that the first frame need not wait for); the
/// world it uses shares nothing with the game's but Jitter's id counter, which is atomic and whose
/// values order bodies and contacts the same way whatever gaps it leaves.
/// </summary>
internal static class JitterWarmUp
{
    private const int Steps = 20;

    private static int _done;

    public static void StartOnce()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
            return;
        new Thread(RunGuarded) { IsBackground = true, Name = "Physics warm-up" }.Start();
    }

    private static void RunGuarded()
    {
        try
        {
            Run();
        }
        catch (Exception)
        {
            // Only speed is at stake: the code then compiles when play first needs it.
        }
    }

    private static void Run()
    {
        using var world = new JWorld
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(8f, 1f, 8f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;

        var hips = Body(world, new BoxShape(0.34f, 0.2f, 0.21f), new JVector(0f, 1f, 0f));
        var thigh = Body(world, new TransformedShape(new CapsuleShape(0.08f, 0.3f), new JVector(0f, -0.2f, 0f)), new JVector(0.1f, 0.9f, 0f));
        var head = Body(world, new SphereShape(0.12f), new JVector(0f, 1.4f, 0f));
        var socket = world.CreateConstraint<BallSocket>(hips, thigh);
        socket.Initialize(new JVector(0.1f, 0.9f, 0f));
        var cone = world.CreateConstraint<ConeLimit>(hips, thigh);
        cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 60f));
        var twist = world.CreateConstraint<TwistAngle>(hips, thigh);
        twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-30f, 30f));
        var motor = world.CreateConstraint<AngularMotor>(hips, thigh);
        motor.Initialize(JVector.UnitX);
        motor.MaximumTorque = 1f;
        _ = new JHinge(world, hips, head, new JVector(0f, 1.3f, 0f), JVector.UnitX, AngularLimit.FromDegree(-40f, 40f), JointDrive.None);

        // Kicked so that the figure tumbles and its shapes meet the floor and each other.
        hips.Velocity = new JVector(1f, -2f, 0.5f);
        head.AngularVelocity = new JVector(0f, 0f, 6f);
        for (var i = 0; i < Steps; i++)
            world.Step(1f / 60f, false);
    }

    private static RigidBody Body(JWorld world, RigidBodyShape shape, JVector position)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        return body;
    }
}

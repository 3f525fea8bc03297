/*
 * Checks that a physics world can exist before any application and be bound to one later.
 * PhysicsWorld.CreateUninstalled makes the loose world and PhysicsWorld.Install ties it to an
 * application. One test makes it on a worker thread and then runs a falling ball with it; the
 * other checks that a second tie, from either side, is refused.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Physics;

/// <summary>A physics world made beforehand, on another thread, and installed in an application later.</summary>
public sealed class PhysicsWorldInstallTests
{
    [Fact]
    public async Task A_world_made_on_a_worker_runs_the_application_that_installs_it()
    {
        // LongRunning on the default scheduler runs the factory on a thread of its own, so the
        // world is not made on the thread that started the test.
        var made = await Task.Factory.StartNew(PhysicsWorld.CreateUninstalled, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        PhysicsWorld? installed = null;
        using var host = new TestHost(install: app =>
        {
            app.Clock.FixedDeltaTime = TestHost.DefaultFrameTime;
            installed = PhysicsWorld.Install(app, made);
        });
        Assert.Same(made, installed);
        // Install without a world, on an application that already has one, must hand back that one
        // instead of making a second.
        Assert.Same(made, PhysicsWorld.Install(host.App));

        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        host.Step(30);

        Assert.Equal(30, made.StepCount);
        // Thirty steps are half a second; at earth gravity that is about 1.2 m of fall from y = 5,
        // well past the 0.5 m asked for.
        Assert.True(ball.Transform.Position.Y < 4.5f, "the ball did not fall: it is at " + ball.Transform.Position.Y);
    }

    [Fact]
    public void A_world_goes_to_one_application_and_an_application_takes_one_world()
    {
        var shared = PhysicsWorld.CreateUninstalled();
        using var first = new TestHost(install: app => PhysicsWorld.Install(app, shared));
        using var second = new TestHost();

        var taken = Assert.Throws<InvalidOperationException>(() => PhysicsWorld.Install(second.App, shared));
        Assert.Equal("The physics world already belongs to an application", taken.Message);
        // This world is refused below, so no application takes it over and the test disposes of
        // it.
        using var extra = PhysicsWorld.CreateUninstalled();
        var twice = Assert.Throws<InvalidOperationException>(() => PhysicsWorld.Install(first.App, extra));
        Assert.Equal("The application already has a physics world", twice.Message);
        // The refused install must leave nothing registered behind in the second application.
        Assert.Null(second.App.GetSystem<PhysicsWorld>());
    }
}

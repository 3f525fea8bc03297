using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Physics;

/// <summary>
/// The tests' host with a physics world, stepping one physics step per 1/60 s frame, with component
/// exceptions thrown into the test; and the floor, balls and characters the tests drop into it.
/// </summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Step = TestHost.DefaultFrameTime;

    public PhysicsFixture()
    {
        Host = new TestHost(install: app =>
        {
            app.Clock.FixedDeltaTime = Step;
            World = PhysicsWorld.Install(app);
        });
    }

    public TestHost Host { get; }
    public Application App => Host.App;
    public PhysicsWorld World { get; private set; } = null!;

    /// <summary>Runs frames (one physics step each) and checks that the steps really happened.</summary>
    public void Steps(int count)
    {
        var before = World.StepCount;
        Host.Step(count);
        Assert.Equal(before + count, World.StepCount);
    }

    /// <summary>A static box, the floor by default: 40 m square with its top at y = 0.</summary>
    public BoxCollider Floor(float bounciness = 0f)
    {
        var floor = new GameObject("Floor") { Tag = "Floor" };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Bounciness = bounciness;
        return box;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, float bounciness = 0f, string name = "Ball")
    {
        var ball = new GameObject(name) { Tag = "Ball" };
        ball.Transform.Position = position;
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Bounciness = bounciness;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A kinematic character capsule 2 m high standing on its object's origin.</summary>
    public Rigidbody Character(Vector3 feet, string name = "Character")
    {
        var character = new GameObject(name) { Tag = "Player" };
        character.Transform.Position = feet;
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        var body = character.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    public void Dispose() => Host.Dispose();
}

using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Tests.Support;

namespace Dodgeball.Engine.Tests.Physics;

[Collection(AllocationCollection.Name)]
public sealed class AllocationTests
{
    /// <summary>Counts the calls it gets without allocating, so that the measurement sees only the physics.</summary>
    private sealed class CallCounter : Component, ICollisionEnter, ICollisionStay, ICollisionExit, ITriggerHandler
    {
        public int Collisions;
        public int Triggers;
        public int Points;

        public void OnCollisionEnter(in Collision collision) => Count(in collision);
        public void OnCollisionStay(in Collision collision) => Count(in collision);
        public void OnCollisionExit(in Collision collision) => Collisions++;
        public void OnTriggerEnter(Collider other) => Triggers++;
        public void OnTriggerStay(Collider other) => Triggers++;
        public void OnTriggerExit(Collider other) => Triggers++;

        private void Count(in Collision collision)
        {
            Collisions++;
            Points += collision.ContactCount;
        }
    }

    [Fact]
    public void Steady_physics_steps_allocate_nothing()
    {
        using var host = new PhysicsFixture();
        // Nothing sleeps, so that every contact and joint is solved in every measured step.
        host.World.AllowSleeping = false;
        host.Floor(0.9f);
        var counters = new List<CallCounter>();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(3f, 1f, 4f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var crateCalls = crate.AddComponent<CallCounter>();
        counters.Add(crateCalls);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 4f);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(1f, 2f, 1f);
        zoneBox.IsTrigger = true;
        counters.Add(zone.AddComponent<CallCounter>());
        for (var i = 0; i < 6; i++)
        {
            var ball = host.Ball(new Vector3(-5f + 2f * i, 1f + 0.3f * i, -3f), radius: 0.25f, bounciness: 0.9f, name: "Ball" + i);
            ball.ContinuousCollision = i % 2 == 0;
            counters.Add(ball.GameObject.AddComponent<CallCounter>());
        }
        var ragdoll = RagdollBuilder.BuildHumanoid("Puppet", new Vector3(0f, 0.3f, -6f), Quaternion.Identity);
        ragdoll.AddImpulse(new Vector3(1f, 0f, 0f) * ragdoll.TotalMass);
        var character = host.Character(new Vector3(-3f, 0f, 4f));
        counters.Add(character.GameObject.AddComponent<CallCounter>());

        // The character walks from x = -3 to 3 and back every 240 steps: through the zone, into the crate.
        void Walk(int step) => character.MovePosition(new Vector3(-3f * MathF.Cos(step * MathF.PI / 120f), 0f, 4f));
        var steps = 0;
        for (; steps < 480; steps++)
        {
            Walk(steps);
            host.World.FixedStep(PhysicsFixture.Step);
        }
        var crateBefore = crateCalls.Collisions;
        var collisionsBefore = 0;
        var triggersBefore = 0;
        foreach (var counter in counters)
        {
            collisionsBefore += counter.Collisions;
            triggersBefore += counter.Triggers;
        }

        host.App.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (; steps < 1200; steps++)
        {
            Walk(steps);
            host.World.FixedStep(PhysicsFixture.Step);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured steps did the work: contacts with points, trigger calls, bodies in motion.
        var collisions = 0;
        var triggers = 0;
        var points = 0;
        foreach (var counter in counters)
        {
            collisions += counter.Collisions;
            triggers += counter.Triggers;
            points += counter.Points;
        }
        Assert.True(collisions - collisionsBefore > 1000, "collision calls: " + (collisions - collisionsBefore));
        Assert.True(triggers - triggersBefore > 50, "trigger calls: " + (triggers - triggersBefore));
        Assert.True(points > 0);
        Assert.True(crateCalls.Collisions - crateBefore > 10, "the character reached the crate again");
        Assert.Equal(1200, host.World.StepCount);
    }

    [Fact]
    public void New_balls_landing_on_each_other_allocate_nothing()
    {
        using var host = new PhysicsFixture();
        host.World.AllowSleeping = false;
        host.Floor();
        // A pile that lands and goes first, so that the world's own tables have held a pile's contacts.
        var first = Column(host, 16, x: 6f);
        host.Steps(240);
        foreach (var b in first)
            GameObject.Destroy(b.GameObject);
        host.Steps(2);

        // New balls, each dropping onto the one below: every landing is a new body's first contact,
        // and each one merges the pile's islands into a larger one.
        var balls = Column(host, 12, x: 0f);
        host.Steps(2);
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y > 2.5f, "a ball touched something before the measure"));

        host.App.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++)
            host.World.FixedStep(PhysicsFixture.Step);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // They did land: the lowest on the floor, and every one stopped by something below it.
        var lowest = float.MaxValue;
        foreach (var b in balls)
        {
            lowest = MathF.Min(lowest, b.Transform.Position.Y);
            Assert.True(b.Transform.Position.Y < 2.5f, b.GameObject.Name + " is still falling");
        }
        Assert.InRange(lowest, 0.2f, 0.3f);
    }

    [Fact]
    public void Balls_parked_as_soon_as_made_are_let_out_without_allocating()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        // A round of balls let out and gathered first, so that the world's tables have held them all.
        var warm = Parked(host, 6, z: 4f);
        host.Steps(2);
        foreach (var b in warm)
            b.GetComponent<SphereCollider>()!.Enabled = true;
        host.Steps(30);
        foreach (var b in warm)
            GameObject.Destroy(b.GameObject);
        host.Steps(2);
        // Parked the frame they are made, as a level's spare balls are, their shapes made ahead: their colliders never joined a body.
        var balls = Parked(host, 6, z: 0f);
        host.Steps(2);
        Assert.All(balls, b => Assert.Null(b.GetComponent<SphereCollider>()!.Shape));

        host.App.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in balls)
            b.GetComponent<SphereCollider>()!.Enabled = true;
        for (var i = 0; i < 60; i++)
            host.World.FixedStep(PhysicsFixture.Step);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // They are in play: shaped, fallen and resting on the floor.
        Assert.All(balls, b => Assert.NotNull(b.GetComponent<SphereCollider>()!.Shape));
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f));
    }

    [Fact]
    public void A_world_sized_as_its_level_loads_does_not_grow_in_play()
    {
        // The same scene once in a world of its own first, so that only the new world's tables are cold.
        using (var warm = new PhysicsFixture())
            Heap(warm, out _, out _);

        using var host = new PhysicsFixture();
        Heap(host, out var allocated, out var balls);

        Assert.Equal(0, allocated);
        // The measured steps made the heap: every ball came down on the floor or on something lying on it.
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y < 2f, b.GameObject.Name + " is still falling"));
    }

    [Fact]
    public void The_first_contact_the_search_finds_on_a_new_stepping_thread_allocates_nothing()
    {
        // Once on a thread of its own for the code, then measured on another: Jitter keeps its contact
        // solver's work space per thread, made at that thread's first contact test.
        var warm = OnNewThread(WalkIntoCrate);
        Assert.True(warm.Touches > 0, "the character never reached the crate");
        var measured = OnNewThread(WalkIntoCrate);

        Assert.Equal(0, measured.Allocated);
        Assert.True(measured.Touches > 0, "the character never reached the crate");
    }

    private readonly record struct Walk(int Touches, long Allocated);

    private static Walk OnNewThread(Func<Walk> run)
    {
        var result = default(Walk);
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = run();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
            throw new InvalidOperationException("the walk failed", failure);
        return result;
    }

    /// <summary>A kinematic character walks into a still crate: box against capsule, Jitter's exact test, not our analytic one.</summary>
    private static Walk WalkIntoCrate()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(1.5f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var calls = crate.AddComponent<CallCounter>();
        var character = host.Character(new Vector3(-2f, 0f, 0f));
        host.Steps(2);
        Assert.Equal(0, calls.Collisions);

        host.App.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            character.MovePosition(new Vector3(-2f + 0.05f * i, 0f, 0f));
            host.World.FixedStep(PhysicsFixture.Step);
        }
        return new Walk(calls.Collisions, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A level's worth of bodies made at once (floor, two ragdolls, a column of balls, all apart) and one
    /// step for the load; then the measured play: the balls rain onto the ragdolls and each other, merging
    /// islands and filling the contact lists past anything before, and a kick splits the heap.
    /// </summary>
    private static void Heap(PhysicsFixture host, out long allocated, out List<Rigidbody> balls)
    {
        host.World.AllowSleeping = false;
        host.Floor();
        var puppets = new[]
        {
            RagdollBuilder.BuildHumanoid("PuppetA", new Vector3(0f, 0.2f, 0f), Quaternion.Identity),
            RagdollBuilder.BuildHumanoid("PuppetB", new Vector3(0.6f, 1.2f, 0.1f), Quaternion.Identity),
        };
        balls = new List<Rigidbody>();
        for (var i = 0; i < 24; i++)
            balls.Add(host.Ball(new Vector3(0.15f * (i % 5) - 0.3f, 3f + 0.7f * i, 0.12f * (i % 3)), radius: 0.25f, name: "Ball" + i));
        host.Steps(1);

        host.App.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            if (i == 220)
                puppets[1].AddImpulse(new Vector3(6f, 3f, 0f) * puppets[1].TotalMass);
            host.World.FixedStep(PhysicsFixture.Step);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static List<Rigidbody> Parked(PhysicsFixture host, int count, float z)
    {
        var balls = new List<Rigidbody>();
        for (var i = 0; i < count; i++)
        {
            var ball = host.Ball(new Vector3(-3f + 1.2f * i, 1f, z), radius: 0.25f, name: "Parked" + i);
            var sphere = ball.GetComponent<SphereCollider>()!;
            sphere.Enabled = false;
            sphere.PrepareShape(Vector3.One);
            balls.Add(ball);
        }
        return balls;
    }

    private static List<Rigidbody> Column(PhysicsFixture host, int count, float x)
    {
        var balls = new List<Rigidbody>();
        for (var i = 0; i < count; i++)
            balls.Add(host.Ball(new Vector3(x + 0.02f * (i % 3), 3f + 0.8f * i, 0.02f * (i % 2)), radius: 0.25f, name: "Ball" + i));
        return balls;
    }
}

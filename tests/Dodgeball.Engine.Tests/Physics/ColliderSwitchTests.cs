/*
 * Switches colliders off and on in a stepped physics world and checks which shape they come back
 * with and whether they still collide. An unchanged collider must return with the same shape
 * object, a resized one with a new shape, and one parked before its first step with shape numbers
 * taken when it is switched on. Resting heights serve as proof of size, since a ball on the floor
 * at y = 0 rests with its centre one radius up. The last test checks that repeated switching
 * allocates nothing.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Tests.Support;

namespace Dodgeball.Engine.Tests.Physics;

/// <summary>Colliders switched off and on again: they keep their shape when nothing changed, and collide as before.</summary>
[Collection(AllocationCollection.Name)]
public sealed class ColliderSwitchTests
{
    /// <summary>
    /// Runs once with the collider alone on its object and once with a kinematic body beside it, as
    /// the shape has to survive in both arrangements.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switched_back_on_the_collider_keeps_its_shape_and_still_collides(bool onABody)
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var box = crate.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        if (onABody)
            crate.AddComponent<Rigidbody>().IsKinematic = true;
        var log = crate.AddComponent<ContactRecorder>();
        // The shape is there only after a step, so one is run before it is remembered.
        host.Steps(1);
        var shape = box.Shape;
        Assert.NotNull(shape);

        // A step runs in each state, so the world really takes the collider out and puts it back.
        box.Enabled = false;
        host.Steps(1);
        box.Enabled = true;
        host.Steps(1);
        Assert.Same(shape, box.Shape);

        // A ball dropped on the crate lands on it, not through it.
        var ball = host.Ball(new Vector3(0f, 2.5f, 0f), radius: 0.25f);
        host.Steps(90);
        // The crate's top is at y = 1 and the ball's radius is 0.25, so it rests at about 1.25.
        // Falling through would leave it near 0.25.
        Assert.InRange(ball.Position.Y, 1.2f, 1.3f);
        Assert.True(log.Count("CollisionEnter", "Ball") >= 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_parked_at_once_takes_its_shape_numbers_when_first_switched_on(bool resizedWhileParked)
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var parked = host.Ball(new Vector3(0f, 2f, 0f), radius: 0.3f, name: "Parked");
        var sphere = parked.GetComponent<SphereCollider>()!;
        // Switched off before any step, so the collider has not yet joined its body; PrepareShape
        // does the shape work ahead of time.
        sphere.Enabled = false;
        sphere.PrepareShape(Vector3.One);
        host.Steps(1);
        // Made after the parked ball, shaped before it.
        var later = host.Ball(new Vector3(2f, 2f, 0f), radius: 0.3f, name: "Later");
        host.Steps(1);
        // The new radius no longer matches the prepared shape, so this case covers a shape that
        // has to be made again on switching on.
        if (resizedWhileParked)
            sphere.Radius = 0.4f;

        sphere.Enabled = true;
        host.Steps(90);

        // Jitter orders contacts by these numbers: the parked ball's must come after the later one's, as if made now.
        var laterShape = later.GetComponent<SphereCollider>()!.Shape!;
        Assert.True(sphere.Shape!.ShapeId > laterShape.ShapeId, "parked " + sphere.Shape.ShapeId + ", later " + laterShape.ShapeId);
        // The collider's shape refers to another one through OriginalShape, and that one carries a
        // number too. Both must be newer than the later ball's, and they must differ from each
        // other.
        Assert.True(sphere.Shape.OriginalShape.ShapeId > laterShape.ShapeId);
        Assert.NotEqual(sphere.Shape.ShapeId, sphere.Shape.OriginalShape.ShapeId);
        // And it is in play at its size: fallen onto the floor.
        Assert.InRange(parked.Position.Y, (resizedWhileParked ? 0.4f : 0.3f) - 0.05f, (resizedWhileParked ? 0.4f : 0.3f) + 0.05f);
    }

    [Fact]
    public void A_size_changed_while_off_makes_a_new_shape_of_that_size()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var ball = host.Ball(new Vector3(0f, 0.5f, 0f), radius: 0.5f);
        var sphere = ball.GetComponent<SphereCollider>()!;
        host.Steps(30);
        var shape = sphere.Shape;

        // No step runs between off and on, so the size change has to be noticed without the world
        // ever seeing the collider disabled.
        sphere.Enabled = false;
        sphere.Radius = 1f;
        sphere.Enabled = true;
        host.Steps(60);

        Assert.NotSame(shape, sphere.Shape);
        // The centre was at 0.5, so the larger ball starts sunk into the floor and must be pushed
        // up to rest at about 1.
        Assert.InRange(ball.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void Switching_a_ball_collider_off_and_on_allocates_nothing()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var ball = host.Ball(new Vector3(0f, 0.5f, 0f), radius: 0.25f);
        var sphere = ball.GetComponent<SphereCollider>()!;
        // A warm-up with the same alternation, on for even steps and off for odd ones, so that
        // first-time costs fall outside the measured loop.
        for (var i = 0; i < 60; i++)
        {
            sphere.Enabled = i % 2 == 0;
            host.World.FixedStep(PhysicsFixture.Step);
        }

        host.App.MakeCurrent();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            sphere.Enabled = i % 2 == 0;
            host.World.FixedStep(PhysicsFixture.Step);
        }
        // Taken before the asserts, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 60 warm-up steps and 200 measured ones: each call really advanced the world.
        Assert.Equal(260, host.World.StepCount);
    }
}

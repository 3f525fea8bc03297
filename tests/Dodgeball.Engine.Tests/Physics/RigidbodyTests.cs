/*
 * Checks how a Rigidbody moves: coming to rest, bouncing, answering forces, being driven as a
 * kinematic body, being teleported, and repeating a scene exactly. The tests build small scenes
 * through PhysicsFixture, whose steps last 1/60 s, and compare the result with a hand-worked
 * value. HighestReboundOfBallDroppedFrom runs a whole drop in a host of its own, while
 * BuildBusyScene and Placements serve the comparison of two worlds.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    public static TheoryData<string, float> Shapes => new()
    {
        // Shape, and the height its centre rests at on the floor.
        { "sphere", 0.5f },
        { "box", 0.5f },
        { "capsule", 0.8f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Dropped_body_comes_to_rest_on_the_floor(string shape, float restHeight)
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var obj = new GameObject("Dropped");
        obj.Transform.Position = new Vector3(1f, 3f, -2f);
        switch (shape)
        {
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "box":
                obj.AddComponent<BoxCollider>().Size = Vector3.One;
                break;
            case "capsule":
                // The height includes the rounded ends, so the centre of the standing capsule
                // rests at half of 1.6, which is 0.8.
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.6f;
                break;
        }
        var body = obj.AddComponent<Rigidbody>();
        // A capsule that toppled would rest with its centre at its radius, 0.3, so its rotation is
        // locked. The sphere and box stay free to turn.
        body.FreezeRotation = shape == "capsule";

        host.Steps(180);

        // The band is lopsided: a body may sink up to 2 cm into the floor but may hover no more
        // than 5 mm above it.
        Assert.InRange(obj.Transform.Position.Y, restHeight - 0.02f, restHeight + 0.005f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.01f);
        // An exact comparison: after a step the transform must hold the very position the body
        // has, with no rounding between them.
        Assert.Equal(body.Position, obj.Transform.Position);
        Assert.Equal(1f, obj.Transform.Position.X, 3);
        Assert.Equal(-2f, obj.Transform.Position.Z, 3);
    }

    [Fact]
    public void Bounciness_makes_a_ball_rebound_higher()
    {
        var dead = HighestReboundOfBallDroppedFrom(3f, 0f);
        var bouncy = HighestReboundOfBallDroppedFrom(3f, 0.8f);

        // From 2.5 m of fall, a rebound keeping 0.8 of the speed climbs about 0.64 of it again.
        Assert.InRange(dead, 0.45f, 0.6f);
        // Heights are those of the ball's centre, so the climb of about 1.6 m is added to the
        // resting height of 0.5 and the peak is expected near 2.1.
        Assert.InRange(bouncy, 1.8f, 2.6f);
    }

    /// <summary>
    /// The ball weighs 2 and a step is 1/60 s. An impulse of 10 gives 10 / 2 = 5, a velocity change
    /// of 3 gives 3 without regard to mass, a force of 120 gives 120 / 2 / 60 = 1, and an
    /// acceleration of 60 gives 60 / 60 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    [InlineData(ForceMode.Force, 120f, 1f)]
    [InlineData(ForceMode.Acceleration, 60f, 1f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        using var host = new PhysicsFixture();
        var ball = host.Ball(new Vector3(0f, 5f, 0f), mass: 2f);
        ball.UseGravity = false;
        // Without drag the speed can change only through the force, so the reading after the
        // second step must equal the first. A force that was still acting would double it from 1
        // to 2.
        ball.Drag = 0f;

        ball.AddForce(new Vector3(amount, 0f, 0f), mode);
        host.Steps(1);
        var afterOne = ball.Velocity.X;
        host.Steps(1);

        // A force or acceleration acts over the one step after it was added, an impulse at once; neither lasts.
        Assert.Equal(expectedSpeed, afterOne, 3);
        Assert.Equal(expectedSpeed, ball.Velocity.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kinematic_body_moves_where_told_and_pushes_without_being_pushed(bool byMovePosition)
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var ball = host.Ball(new Vector3(1.5f, 0.5f, 0f));
        var pusher = host.Character(Vector3.Zero);
        // Lets the ball settle on the floor before the capsule sets off.
        host.Steps(30);

        // Told by a move, or carried by its transform as an animated bone is.
        for (var i = 1; i <= 60; i++)
        {
            // Four centimetres a step is 2.4 m/s and ends at x = 2.4. Adding the capsule's radius
            // 0.4 and the ball's 0.5, the ball's centre must end beyond 3.3, less 5 cm of slack.
            var target = new Vector3(0.04f * i, 0f, 0f);
            if (byMovePosition)
                pusher.MovePosition(target);
            else
                pusher.Transform.Position = target;
            host.Steps(1);
            // Checked after each step, not only at the end, so even one step of lag fails. The
            // transform must match exactly, the body to within a tenth of a millimetre.
            Assert.Equal(target, pusher.Transform.Position);
            Assert.True(Vector3.Distance(target, pusher.Position) < 1e-4f, "the body lags at " + pusher.Position);
        }

        // The capsule went 2.4 m, through where the ball was: the ball is ahead of it, still on the floor.
        Assert.True(ball.Position.X > 2.4f + 0.4f + 0.5f - 0.05f, "ball at " + ball.Position);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        // Pushing the ball must not have turned the capsule.
        Assert.Equal(Quaternion.Identity, pusher.Transform.Rotation);
    }

    [Fact]
    public void Moving_the_transform_of_a_dynamic_body_teleports_it()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var ball = host.Ball(new Vector3(0f, 0.5f, 0f));
        host.Steps(60);

        ball.Transform.Position = new Vector3(5f, 2f, 5f);
        host.Steps(1);

        // Read as motion, a 5 m jump in one step would be 300 m/s. An X of exactly 5 to four
        // decimals shows that the jump gave the body no such speed.
        Assert.Equal(5f, ball.Position.X, 4);
        // One step of fall from y = 2 is only about 3 mm.
        Assert.InRange(ball.Position.Y, 1.9f, 2f);
        Assert.True(ball.Velocity.Y < 0f, "falls from where it was put");
    }

    [Fact]
    public void The_same_scene_stepped_twice_gives_identical_placements()
    {
        // Both worlds live at once, so their memory differs: a solver order that followed addresses would show.
        using var first = new PhysicsFixture();
        using var second = new PhysicsFixture();
        var a = BuildBusyScene(first);
        var b = BuildBusyScene(second);
        var start = Placements(a);

        for (var i = 0; i < 240; i++)
        {
            first.Steps(1);
            second.Steps(1);
        }

        var end = Placements(a);
        // The positions are compared for equality with no tolerance, so the smallest difference
        // built up over 240 steps shows.
        Assert.Equal(end, Placements(b));
        var moved = 0;
        for (var i = 0; i < start.Count; i++)
            if (Vector3.Distance(start[i], end[i]) > 0.5f)
                moved++;
        // Guards against two scenes that match only because nothing moved. Six balls and eleven
        // ragdoll bodies make 17, and the integer half is 8, so at least eight must have moved by
        // more than half a metre.
        Assert.True(moved >= start.Count / 2, "the scene really moved: " + moved + " of " + start.Count);
    }

    private static float HighestReboundOfBallDroppedFrom(float height, float bounciness)
    {
        using var host = new PhysicsFixture();
        // The floor keeps its default bounciness of 0, so the ball's own value has to be enough
        // for a rebound.
        host.Floor();
        var ball = host.Ball(new Vector3(0f, height, 0f), bounciness: bounciness);
        var landed = false;
        var highest = 0f;
        for (var i = 0; i < 180; i++)
        {
            host.Steps(1);
            var y = ball.Position.Y;
            // The peak is followed only after the centre first drops below 0.55, just above its
            // resting height of 0.5; otherwise the starting height would count as the rebound.
            if (!landed && y < 0.55f)
                landed = true;
            else if (landed)
                highest = MathF.Max(highest, y);
        }
        Assert.True(landed);
        return highest;
    }

    private static List<Rigidbody> BuildBusyScene(PhysicsFixture host)
    {
        // Must come before any object is made. Two applications are alive at once and the
        // GameObject constructor is not told which one to join, so the second scene could
        // otherwise land in the first world.
        host.App.MakeCurrent();
        host.Floor(0.3f);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            var ball = host.Ball(new Vector3(-2f + i * 0.8f, 1f + i * 0.3f, 0f), radius: 0.25f, bounciness: 0.6f, name: "Ball" + i);
            // Even balls go towards +X and odd ones towards -X, so neighbours such as 0 and 1 head
            // for each other. They start 0.8 m apart along X with a radius of 0.25, so none
            // overlap at first.
            ball.Velocity = new Vector3(i % 2 == 0 ? 3f : -3f, 2f, 1f + i);
            bodies.Add(ball);
        }
        var ragdoll = RagdollBuilder.BuildHumanoid("Puppet", new Vector3(0f, 0.5f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        // Sends the ragdoll from z = 2 at 2 m/s towards the balls, which start at z = 0. The list
        // order, balls first and then the ragdoll's bodies, lets the two scenes be compared index
        // by index.
        ragdoll.AddImpulse(new Vector3(0f, 0f, -2f * ragdoll.TotalMass));
        bodies.AddRange(ragdoll.Bodies);
        return bodies;
    }

    private static List<Vector3> Placements(List<Rigidbody> bodies)
    {
        var list = new List<Vector3>();
        foreach (var body in bodies)
            list.Add(body.Transform.Position);
        return list;
    }
}

/*
 * Plays small scenes through the physics world and checks the collision calls both sides receive:
 * how many, in which order and with which normals. Each test opens a PhysicsFixture first, puts a
 * ContactRecorder on the objects it watches, moves time on with Steps or RunFrame, and then reads
 * the logs. A pair is expected to give one enter when it starts to touch, stays while it lasts and
 * one exit when it ends. Normals point away from the other object, so the two sides see opposite
 * ones.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Theory]
    [InlineData(1f, 0f, 8f, false)]
    [InlineData(1f, 0.6f, 12f, false)]
    [InlineData(1f, 0f, 40f, true)]
    public void Ball_thrown_at_a_wall_begins_one_collision_with_mirrored_normals(float dirX, float dirZ, float speed, bool continuous)
    {
        using var host = new PhysicsFixture();
        var wall = new GameObject("Wall") { Tag = "Wall" };
        wall.Transform.Position = new Vector3(6f, 0f, 0f);
        // The near face is at x = 5.9, so a ball of radius 0.25 meets it with its centre near
        // 5.65. The wall is tall and wide enough for the fall on the way and for the slanted
        // throw, which drifts about 5.65 * 0.6 = 3.4 along Z. No floor is added, so the ball has
        // nothing else to hit.
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 20f, 40f);
        var wallLog = wall.AddComponent<ContactRecorder>();
        var ball = host.Ball(new Vector3(0f, 5f, 0f), radius: 0.25f, bounciness: 0.5f);
        ball.ContinuousCollision = continuous;
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();
        var direction = Vector3.Normalize(new Vector3(dirX, 0f, dirZ));
        ball.Velocity = direction * speed;

        host.Steps(150);

        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(1, wallLog.Count("CollisionEnter"));
        var seenByBall = ballLog.First("CollisionEnter");
        var seenByWall = wallLog.First("CollisionEnter");
        Assert.Equal("Wall", seenByBall.OtherTag);
        Assert.Equal("Ball", seenByWall.OtherTag);
        Assert.NotEmpty(seenByBall.Normals);
        // The loop below compares contacts by index, so both sides must be given the same contacts
        // in the same order.
        Assert.Equal(seenByBall.Normals.Length, seenByWall.Normals.Length);
        for (var i = 0; i < seenByBall.Normals.Length; i++)
        {
            // The wall's face points at -X; the ball is told "away from the wall", the wall "away from the ball".
            Assert.True(Vector3.Dot(seenByBall.Normals[i], direction) < 0f, "ball normal " + seenByBall.Normals[i]);
            Assert.Equal(-1f, seenByBall.Normals[i].X, 2);
            // Exact equality: both sides must get one normal with its sign turned, not two
            // separately computed ones.
            Assert.Equal(-seenByBall.Normals[i], seenByWall.Normals[i]);
        }
        // Each sees the other coming at the throw speed.
        Assert.True(Vector3.Dot(seenByWall.RelativeVelocity, direction) > speed * 0.9f, "wall sees " + seenByWall.RelativeVelocity);
        // Relative velocity is the other's motion as seen by the receiver, so it turns its sign
        // between the sides. It has to be the speed before the bounce: for the 8 m/s throw the
        // check above wants more than 7.2 towards the wall, while the rebound points back.
        Assert.Equal(-seenByWall.RelativeVelocity, seenByBall.RelativeVelocity);
        Assert.True(ball.Velocity.X < 0f, "rebounded");
        Assert.Equal(1, ballLog.Count("CollisionExit"));
    }

    [Fact]
    public void A_ball_destroyed_on_its_hit_touches_nothing_in_the_rest_of_the_frame()
    {
        using var host = new PhysicsFixture();
        // Four physics steps a frame: the ball is destroyed only at the end of the frame it hit in.
        host.App.Clock.FixedDeltaTime = PhysicsFixture.Step / 4f;
        var wall = new GameObject("Wall") { Tag = "Wall" };
        wall.Transform.Position = new Vector3(3f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4f, 4f);
        var wallLog = wall.AddComponent<ContactRecorder>();
        var ball = host.Ball(new Vector3(0f, 0f, 0f), radius: 0.25f);
        // Without gravity the ball flies level along X and meets the wall's face at x = 2.9 with
        // its centre near 2.65.
        ball.UseGravity = false;
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();
        ball.GameObject.AddComponent<DestroyOnHit>();
        ball.Velocity = new Vector3(3f, 0f, 0f);

        // The limit of 120 frames ends the loop if the ball misses; the first assertion below then
        // reports it.
        var frames = 0;
        while (!ball.GameObject.IsDestroyed && frames++ < 120)
            host.App.RunFrame(PhysicsFixture.Step);
        // If the hit fell in the last physics step of its frame, the wall's exit comes in the
        // first step of the next one, so one more frame must run before the logs are read.
        host.App.RunFrame(PhysicsFixture.Step);

        Assert.True(ball.GameObject.IsDestroyed, "the ball never hit the wall");
        // The ball gets no stay and no exit, even when further physics steps run before the frame
        // ends and it is really destroyed.
        Assert.Equal(new[] { "CollisionEnter" }, ballLog.Entries.Select(e => e.Call));
        Assert.Equal(new[] { "CollisionEnter", "CollisionExit" }, wallLog.Entries.Select(e => e.Call));
        // The wall hears of the parting in the very next step, not at the end of the frame.
        Assert.Equal(wallLog.Entries[0].Step + 1, wallLog.Entries[1].Step);
    }

    [Fact]
    public void Kinematic_capsule_touching_a_ball_is_reported_on_both()
    {
        using var host = new PhysicsFixture();
        var ball = host.Ball(new Vector3(2f, 1f, 0f), radius: 0.3f);
        ball.UseGravity = false;
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();
        var character = host.Character(Vector3.Zero);
        var characterLog = character.GameObject.AddComponent<ContactRecorder>();
        host.Steps(5);

        // 1.3 m of gap between the capsule and the ball: they meet at about x = 1.3, and the capsule goes on to 1.8.
        for (var i = 1; i <= 60; i++)
        {
            // The target is worked out from the start and not added up, so it moves 0.03 a step
            // and ends at 0.03 * 60 = 1.8.
            character.MovePosition(new Vector3(0.03f * i, 0f, 0f));
            host.Steps(1);
        }

        // The push lasts for many steps, yet it must count as one contact: a second enter would
        // mean that the pair was lost and found again on the way.
        Assert.Equal(1, ballLog.Count("CollisionEnter", "Character"));
        Assert.Equal(1, characterLog.Count("CollisionEnter", "Ball"));
        var seenByCharacter = characterLog.First("CollisionEnter");
        var seenByBall = ballLog.First("CollisionEnter");
        Assert.All(seenByCharacter.Normals, n => Assert.True(n.X < -0.9f, "character pushed back along -X: " + n));
        Assert.All(seenByBall.Normals, n => Assert.True(n.X > 0.9f, "ball pushed along +X: " + n));
        // The capsule's front ends at 1.8 + 0.4 = 2.2, so a ball of radius 0.3 that was pushed all
        // the way has its centre near 2.5. The limit leaves 0.05 for overlap.
        Assert.True(ball.Position.X > 2.45f, "the capsule pushed the ball: " + ball.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kinematic_capsule_against_a_static_or_kinematic_box_begins_and_ends_once(bool otherIsKinematic)
    {
        using var host = new PhysicsFixture();
        var box = new GameObject("Crate");
        box.Transform.Position = new Vector3(2f, 1f, 0f);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        if (otherIsKinematic)
            box.AddComponent<Rigidbody>().IsKinematic = true;
        var boxLog = box.AddComponent<ContactRecorder>();
        var character = host.Character(Vector3.Zero);
        var characterLog = character.GameObject.AddComponent<ContactRecorder>();

        // In 0.05 m steps to x = 1.5 (0.4 m into the box) and back to 0.
        var path = new List<float>();
        for (var i = 1; i <= 30; i++)
            path.Add(0.05f * i);
        for (var i = 29; i >= 0; i--)
            path.Add(0.05f * i);
        var touching = 0;
        foreach (var x in path)
        {
            character.MovePosition(new Vector3(x, 0f, 0f));
            host.Steps(1);
            // Works out the expected touches from the geometry: the capsule's front is at x + 0.4
            // and the box's face at 1.5. With an offset above zero and below 0.05, the positions
            // from 1.10 up to 1.50 and back to 1.10 count, which makes 9 + 8 = 17 steps.
            if (x + 0.4f >= 1.5f - PhysicsWorld.ContactOffset)
                touching++;
        }
        host.Steps(1);

        foreach (var log in new[] { boxLog, characterLog })
        {
            Assert.Equal(1, log.Count("CollisionEnter"));
            // The first touching step is the enter and the others are stays, so 17 touching steps
            // give 16 stays. The exit comes in a step that no longer touches.
            Assert.Equal(touching - 1, log.Count("CollisionStay"));
            Assert.Equal(1, log.Count("CollisionExit"));
        }
        Assert.All(characterLog.First("CollisionEnter").Normals, n => Assert.True(n.X < -0.9f, "normal away from the box: " + n));
        Assert.All(boxLog.First("CollisionEnter").Normals, n => Assert.True(n.X > 0.9f, "normal away from the capsule: " + n));
        // The capsule goes 0.4 deep into the box, but neither a static nor a kinematic box may be
        // moved by it, not even slightly.
        Assert.Equal(new Vector3(2f, 1f, 0f), box.Transform.Position);
    }

    /// <summary>
    /// Names the two ways to switch a pair off. The test compares against "layers" alone, so any
    /// other name added here would run the collider pair branch.
    /// </summary>
    public static TheoryData<string> Filters => new() { "layers", "pair" };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Ignored_pairs_pass_through_each_other(string filter)
    {
        using var host = new PhysicsFixture();
        var floor = host.Floor();
        floor.GameObject.Layer = 9;
        var floorLog = floor.GameObject.AddComponent<ContactRecorder>();
        var falling = host.Ball(new Vector3(0f, 1f, 0f), name: "Falling");
        falling.GameObject.Layer = 8;
        var resting = host.Ball(new Vector3(3f, 0.5f, 0f), name: "Resting");
        resting.GameObject.Layer = 8;
        var fallingCollider = falling.GetComponent<SphereCollider>()!;
        var restingCollider = resting.GetComponent<SphereCollider>()!;
        // Both balls must first lie on the floor, so that each has an open contact for the rule to
        // end.
        host.Steps(60);
        Assert.Equal(1, floorLog.Count("CollisionEnter", "Resting"));
        Assert.InRange(resting.Position.Y, 0.45f, 0.51f);

        // Dropped again after the rule: it must not land; the one asleep on the floor must not stay held up.
        falling.Position = new Vector3(0f, 1f, 0f);
        if (filter == "layers")
        {
            host.World.IgnoreLayerCollision(8, 9);
            // Set as (8, 9) and read as (9, 8): the rule must hold whichever layer is named first.
            // The collider branch swaps its arguments for the same reason.
            Assert.True(host.World.GetIgnoreLayerCollision(9, 8));
        }
        else
        {
            host.World.IgnoreCollision(fallingCollider, floor);
            host.World.IgnoreCollision(restingCollider, floor);
            Assert.True(host.World.GetIgnoreCollision(floor, fallingCollider));
        }
        // Drops the enters of the first landing, so the counts below cover just the time after the
        // rule. Clearing the log does not touch the contacts themselves.
        floorLog.Entries.Clear();
        host.Steps(60);

        Assert.True(falling.Position.Y < -3f, "fell through: " + falling.Position);
        Assert.True(resting.Position.Y < -3f, "fell through: " + resting.Position);
        Assert.Equal(0, floorLog.Count("CollisionEnter"));
        // One exit for each ball: the contacts from the first landing must be closed, not silently
        // dropped.
        Assert.Equal(2, floorLog.Count("CollisionExit"));
    }

    [Fact]
    public void Collider_below_its_body_reports_to_both_objects_when_enabled()
    {
        using var host = new PhysicsFixture();
        var floor = host.Floor();
        var floorLog = floor.GameObject.AddComponent<ContactRecorder>();
        var root = new GameObject("Body");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = root.AddComponent<Rigidbody>();
        // Its mass centre sits a metre above the sphere it rests on: held upright.
        body.FreezeRotation = true;
        var rootLog = root.AddComponent<ContactRecorder>();
        var silent = root.AddComponent<ContactRecorder>();
        // It sits on the same object as rootLog, so its empty log shows that a disabled component
        // is passed over while its enabled neighbour is called.
        silent.Enabled = false;
        var part = new GameObject("Part");
        part.Transform.SetParent(root.Transform, false);
        // The sphere's centre starts at 2 - 1 = 1. Once its bottom rests on the floor, the root is
        // at 1 + 0.25 = 1.25 above it, in the middle of the range checked at the end.
        part.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        part.AddComponent<SphereCollider>().Radius = 0.25f;
        var partLog = part.AddComponent<ContactRecorder>();

        host.Steps(90);

        // Part has no body of its own, so its collider must belong to the one on its parent.
        Assert.Same(body, part.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Equal(1, rootLog.Count("CollisionEnter", "Floor"));
        Assert.Equal(1, partLog.Count("CollisionEnter", "Floor"));
        // The floor is told of "Part", the object that holds the collider, and not of "Body",
        // which holds the rigidbody. Code that looks for a component on the other object has to
        // allow for this.
        Assert.Equal(1, floorLog.Count("CollisionEnter", "Part"));
        Assert.Empty(silent.Entries);
        // The body rests on its child's sphere, one metre below its own origin.
        Assert.InRange(root.Transform.Position.Y, 1.23f, 1.26f);
    }
}

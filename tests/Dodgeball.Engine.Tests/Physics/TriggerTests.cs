/*
 * Checks when trigger messages are sent and when an overlap ends. A ContactRecorder on an object
 * logs the messages it gets, with the other object's name and the step number, and the tests count
 * those entries after stepping the world. StaticTrigger makes the zone, a box without a Rigidbody,
 * and the fixture supplies the characters and balls that meet it. An overlap gives one enter, a
 * stay for each later step it lasts, and one exit.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void Kinematic_capsule_walking_through_a_static_trigger_enters_stays_and_leaves()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        var spawner = StaticTrigger(new Vector3(3f, 0.5f, 0f), Vector3.One);
        var spawnerLog = spawner.GameObject.AddComponent<ContactRecorder>();
        // The odd start keeps the path off the exact edges of the overlap, x = 2.1 and 3.9. The
        // nearest positions are 2.075 and 2.125, then 3.875 and 3.925, so rounding cannot change
        // the count.
        var character = host.Character(new Vector3(0.025f, 0f, 0f));
        var characterLog = character.GameObject.AddComponent<ContactRecorder>();

        // Capsule radius 0.4 against a box half a metre wide: overlapping while |x - 3| < 0.9.
        var overlapping = 0;
        // -1 means not seen yet; real step counts are never negative.
        long firstOverlap = -1, firstClear = -1;
        for (var i = 1; i <= 120; i++)
        {
            var x = 0.025f + 0.05f * i;
            character.MovePosition(new Vector3(x, 0f, 0f));
            host.Steps(1);
            if (MathF.Abs(x - 3f) < 0.9f)
            {
                overlapping++;
                if (firstOverlap < 0)
                    firstOverlap = host.World.StepCount;
            }
            else if (firstOverlap >= 0 && firstClear < 0)
            {
                // Positions before the trigger are clear too, so this is taken only once an
                // overlap has been seen, and only the first time.
                firstClear = host.World.StepCount;
            }
        }

        // Steps 42 to 77 overlap, from x = 2.125 to x = 3.875, which is 36 steps.
        Assert.Equal(36, overlapping);
        foreach (var (log, other) in new[] { (spawnerLog, "Character"), (characterLog, "Spawner") })
        {
            Assert.Equal(1, log.Count("TriggerEnter", other));
            // The step that sends the enter sends no stay, so 36 overlapping steps give 35 stays.
            Assert.Equal(overlapping - 1, log.Count("TriggerStay", other));
            Assert.Equal(1, log.Count("TriggerExit", other));
            Assert.Equal(firstOverlap, log.First("TriggerEnter").Step);
            // The exit belongs to the first step without overlap, not to the last step with one.
            Assert.Equal(firstClear, log.First("TriggerExit").Step);
            Assert.Equal(0, log.Count("CollisionEnter", other));
        }
    }

    public static TheoryData<string> Endings => new() { "disable the trigger", "deactivate the character", "destroy the character" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_overlap_ends_once_when_one_side_goes_away(string ending)
    {
        using var host = new PhysicsFixture();
        // The box is wide enough to hold the character from the first step, so of the ten steps
        // below one gives the enter and nine give stays. No floor is needed, since the character
        // is kinematic.
        var spawner = StaticTrigger(new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f));
        var spawnerLog = spawner.GameObject.AddComponent<ContactRecorder>();
        var character = host.Character(Vector3.Zero);
        var characterLog = character.GameObject.AddComponent<ContactRecorder>();
        host.Steps(10);
        Assert.Equal(1, spawnerLog.Count("TriggerEnter"));
        Assert.Equal(9, spawnerLog.Count("TriggerStay"));

        switch (ending)
        {
            case "disable the trigger":
                spawner.Enabled = false;
                break;
            case "deactivate the character":
                character.GameObject.SetActive(false);
                break;
            case "destroy the character":
                GameObject.Destroy(character.GameObject);
                break;
        }
        host.Steps(10);

        // The count must stay at the nine from before: the change is made between steps, and the
        // next step must not report one more stay.
        Assert.Equal(9, spawnerLog.Count("TriggerStay"));
        // The name is checked as well, so the exit must still identify the character after it has
        // been destroyed.
        Assert.Equal(1, spawnerLog.Count("TriggerExit", "Character"));
        // The character hears of it only while it is still there and active.
        Assert.Equal(ending == "disable the trigger" ? 1 : 0, characterLog.Count("TriggerExit"));
        Assert.Equal(1, characterLog.Count("TriggerEnter"));
    }

    [Fact]
    public void Falling_ball_passes_through_a_trigger_without_colliding()
    {
        using var host = new PhysicsFixture();
        host.Floor();
        // The zone spans y = 1.75 to 2.25, in the path of the ball falling from y = 4.
        var zone = StaticTrigger(new Vector3(0f, 2f, 0f), new Vector3(2f, 0.5f, 2f));
        var zoneLog = zone.GameObject.AddComponent<ContactRecorder>();
        var ball = host.Ball(new Vector3(0f, 4f, 0f), radius: 0.25f);
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();

        host.Steps(120);

        // Resting at the ball's radius, 0.25, shows that it reached the floor. A solid zone would
        // have stopped it at 2.5.
        Assert.InRange(ball.Position.Y, 0.2f, 0.26f);
        Assert.Equal(1, zoneLog.Count("TriggerEnter", "Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit", "Ball"));
        Assert.Equal(1, ballLog.Count("TriggerEnter", "Spawner"));
        Assert.Equal(0, zoneLog.Count("CollisionEnter"));
        // The ball has no bounciness, so it lands once and gives a single collision, with the
        // floor.
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal("Floor", ballLog.First("CollisionEnter").OtherName);
    }

    [Fact]
    public void Static_colliders_overlapping_a_static_trigger_are_not_reported()
    {
        using var host = new PhysicsFixture();
        var floor = host.Floor();
        var floorLog = floor.GameObject.AddComponent<ContactRecorder>();
        // This box reaches from y = -1 to 1 and so cuts through the whole thickness of the floor.
        // Neither object has a Rigidbody, and such a pair must stay silent on both sides.
        var zone = StaticTrigger(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var zoneLog = zone.GameObject.AddComponent<ContactRecorder>();

        host.Steps(10);

        Assert.Empty(zoneLog.Entries);
        Assert.Empty(floorLog.Entries);
    }

    public static TheoryData<string> Filters => new() { "layers", "pair" };

    [Theory]
    [MemberData(nameof(Filters))]
    public void An_ignored_pair_does_not_trigger_and_ends_an_overlap(string filter)
    {
        using var host = new PhysicsFixture();
        var spawner = StaticTrigger(new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f));
        spawner.GameObject.Layer = 9;
        var spawnerLog = spawner.GameObject.AddComponent<ContactRecorder>();
        var character = host.Character(Vector3.Zero);
        character.GameObject.Layer = 8;
        var other = host.Character(new Vector3(0.5f, 0f, 0f), "Other");
        // Both characters share layer 8, so a rule between layers 8 and 9 covers them both, while
        // a rule for one pair of colliders covers only the first.
        other.GameObject.Layer = 8;
        host.Steps(3);
        Assert.Equal(1, spawnerLog.Count("TriggerEnter", "Character"));

        // The rule is added while the overlap is already under way, so it has to end a running
        // overlap as well as prevent new ones.
        if (filter == "layers")
            host.World.IgnoreLayerCollision(8, 9);
        else
            host.World.IgnoreCollision(spawner, character.GetComponent<CapsuleCollider>()!);
        host.Steps(3);

        Assert.Equal(1, spawnerLog.Count("TriggerExit", "Character"));
        // Still the one enter from before: the character has not moved, and an ignored pair must
        // not start again.
        Assert.Equal(1, spawnerLog.Count("TriggerEnter", "Character"));
        // The pair rule leaves the other character in; the layer rule takes both out.
        Assert.Equal(filter == "layers" ? 1 : 0, spawnerLog.Count("TriggerExit", "Other"));
    }

    private static BoxCollider StaticTrigger(Vector3 position, Vector3 size)
    {
        // The name is what the tests look for in the other object's log, so changing it here
        // breaks those counts.
        var obj = new GameObject("Spawner") { Tag = "Spawner" };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }
}

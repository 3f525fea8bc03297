using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Engine.Tests.Physics;

/// <summary>
/// The kinematic contact search keeps its candidates between steps: the same scene played with the
/// kept candidates and with a fresh search every step must make the same calls, point for point.
/// </summary>
public sealed class KinematicPairCacheTests
{
    private const int StepCount = 240;

    /// <summary>A court with a wall and a crate, three listening characters and a ball.</summary>
    private sealed class Court
    {
        public Court(PhysicsFixture host)
        {
            host.Floor();
            Wall = Box(new Vector3(4f, 1f, 0f), new Vector3(0.5f, 2f, 8f), "Wall");
            Crate = Box(new Vector3(-3f, 0.5f, 3f), new Vector3(1f, 1f, 1f), "Crate");
            A = Listening(host.Character(new Vector3(-1.2f, 0f, 0f), "A"));
            B = Listening(host.Character(new Vector3(1.2f, 0f, 0f), "B"));
            C = Listening(host.Character(new Vector3(0f, 0f, 3f), "C"));
            Ball = host.Ball(new Vector3(-3f, 3f, 3f), 0.3f);
        }

        public BoxCollider Wall { get; }
        public BoxCollider Crate { get; }
        public Rigidbody A { get; }
        public Rigidbody B { get; }
        public Rigidbody C { get; }
        public Rigidbody Ball { get; }
        public List<ContactRecorder> Recorders { get; } = new();

        private Rigidbody Listening(Rigidbody body)
        {
            Recorders.Add(body.GameObject.AddComponent<ContactRecorder>());
            return body;
        }

        private static BoxCollider Box(Vector3 position, Vector3 size, string name)
        {
            var obj = new GameObject(name);
            obj.Transform.Position = position;
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            return box;
        }
    }

    private static readonly Dictionary<string, Action<Court, int>> Scenes = new()
    {
        // A creeps into B a few millimetres a step, well inside its grown box, then backs off.
        ["coming together and apart slowly"] = (court, step) =>
        {
            if (step == 0)
                court.A.Transform.Position = new Vector3(0.1f, 0f, 0f);
            Move(court.A, new Vector3(step < 160 ? 0.004f : -0.006f, 0f, 0f));
        },
        // Both run at each other past their margins, cross, and leave.
        ["running through each other"] = (court, step) =>
        {
            Move(court.A, new Vector3(0.04f, 0f, 0.001f));
            Move(court.B, new Vector3(-0.035f, 0f, 0f));
        },
        // C walks into the wall, along it and away; A circles the crate.
        ["along a wall and round a crate"] = (court, step) =>
        {
            Move(court.C, step < 100 ? new Vector3(0.04f, 0f, 0f) : new Vector3(0.002f, 0f, -0.03f));
            var angle = step * 0.03f;
            court.A.Transform.Position = new Vector3(-3f + 1.1f * MathF.Cos(angle), 0f, 3f + 1.1f * MathF.Sin(angle));
        },
        // A leans on B; B's collider goes off and on again while they still touch.
        ["collider switched off and on"] = (court, step) =>
        {
            if (step < 70)
                Move(court.A, new Vector3(0.01f, 0f, 0f));
            if (step == 100 || step == 160)
                court.B.GetComponent<CapsuleCollider>()!.Enabled = step == 160;
        },
        // A leans on B; B's body goes, leaving its collider behind as a still one, then B is destroyed.
        ["body removed, then the object"] = (court, step) =>
        {
            Move(court.A, new Vector3(step < 120 ? 0.01f : 0.002f, 0f, 0f));
            if (step == 90)
                GameObject.Destroy(court.B);
            if (step == 180)
                GameObject.Destroy(court.B.GameObject);
        },
        // The crate is moved into C, which stays against it while A (searched first) turns dynamic for a while and back.
        ["still collider moved, body turned dynamic and back"] = (court, step) =>
        {
            if (step == 40)
                court.Crate.Transform.Position = new Vector3(0f, 0.5f, 2.3f);
            if (step == 120 || step == 200)
                court.A.IsKinematic = step == 200;
            Move(court.C, new Vector3(0.002f, 0f, 0f));
        },
        // B, searched after A, runs into A standing still: the pair is A's to test, and only B moved.
        ["running into one that stands"] = (court, step) =>
            Move(court.B, new Vector3(step < 120 ? -0.03f : 0.03f, 0f, 0f)),
    };

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Scenes.Keys)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Kept_candidates_make_the_calls_a_fresh_search_makes(string scene)
    {
        var (fresh, freshSearches) = Play(scene, cache: false);
        var (kept, keptSearches) = Play(scene, cache: true);

        Assert.Contains(fresh, e => e.Name == "CollisionEnter");
        Assert.Contains(fresh, e => e.Name == "CollisionExit");
        Assert.Equal(fresh.Count, kept.Count);
        for (var i = 0; i < fresh.Count; i++)
        {
            var (expected, actual) = (fresh[i], kept[i]);
            Assert.True(expected.Recorder == actual.Recorder && expected.Name == actual.Name && expected.OtherName == actual.OtherName && expected.Step == actual.Step,
                "call " + i + ": expected " + expected + ", got " + actual);
            Assert.Equal(expected.Normals, actual.Normals);
            Assert.Equal(expected.Separations, actual.Separations);
        }
        // The kept candidates really were used: far fewer searches of the tree.
        Assert.True(keptSearches * 2 < freshSearches, "searches kept " + keptSearches + ", fresh " + freshSearches);
    }

    [Fact]
    public void Candidates_are_found_again_when_a_still_collider_appears_in_reach()
    {
        using var host = new PhysicsFixture();
        var character = host.Character(new Vector3(0f, 0f, 0f), "Character");
        var recorder = character.GameObject.AddComponent<ContactRecorder>();
        host.Steps(5);
        // A post put up against the character, which has not moved: only a fresh search sees it.
        var post = new GameObject("Post");
        post.Transform.Position = new Vector3(0.45f, 1f, 0f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 0.2f);
        host.Steps(2);
        Assert.Equal(1, recorder.Count("CollisionEnter", "Post"));
    }

    private sealed record Call(int Recorder, string Name, string OtherName, long Step, Vector3[] Normals, float[] Separations);

    private static (List<Call> Calls, long Searches) Play(string scene, bool cache)
    {
        using var host = new PhysicsFixture();
        host.World.CacheKinematicPairs = cache;
        var court = new Court(host);
        var script = Scenes[scene];
        for (var step = 0; step < StepCount; step++)
        {
            script(court, step);
            host.Steps(1);
        }
        var calls = new List<Call>();
        for (var r = 0; r < court.Recorders.Count; r++)
            foreach (var e in court.Recorders[r].Entries)
                calls.Add(new Call(r, e.Call, e.OtherName, e.Step, e.Normals, e.Separations));
        return (calls, host.World.KinematicSearches);
    }

    private static void Move(Rigidbody body, Vector3 by) => body.Transform.Position += by;
}

/*
 * Checks when destroyed objects and components really go: at the end of the frame, after a delay
 * in game time, or in the middle of an update pass. Each test builds probes in the scene of a test
 * host, steps it frame by frame and compares the probes' callback counts. Changes during a frame
 * are made through a probe's OnUpdate hook, which runs inside the pass under test. The host must
 * exist before the objects are created, so a test that needs another frame time replaces it first.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Core;

public sealed class DestructionTests : IDisposable
{
    private readonly List<string> _journal = new();
    /// <summary>
    /// Not readonly, because the delay test swaps in a host with its own frame time; Dispose then
    /// releases whichever host is current.
    /// </summary>
    private TestHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Makes an object with one counting probe, as a root or under the given parent. Update order
    /// in these tests follows the order of these calls.
    /// </summary>
    private UpdateProbe Updater(string name, GameObject? parent = null)
    {
        var obj = new GameObject(name);
        if (parent != null)
            obj.Transform.SetParent(parent.Transform, false);
        var probe = obj.AddComponent<UpdateProbe>();
        probe.Journal = _journal;
        return probe;
    }

    [Fact]
    public void Destroy_during_update_keeps_the_object_usable_until_the_end_of_the_frame()
    {
        var target = Updater("target");
        var child = Updater("child", target.GameObject);
        var destroyer = Updater("destroyer");
        _app.Step();
        var seen = new List<string>();
        destroyer.OnUpdate = _ =>
        {
            // The first step already gave each probe one update, so a count of 2 means the second
            // frame. Without this guard the hook would act in later frames too.
            if (destroyer.UpdateCount != 2)
                return;
            // Destroyed twice on purpose: the second request must not lead to a second OnDisable
            // or OnDestroy.
            GameObject.Destroy(target.GameObject);
            GameObject.Destroy(target.GameObject);
            // The object must still work while its destruction is pending: the move also reaches
            // the child, whose position is read in the next statement.
            target.Transform.Position = new Vector3(1f, 2f, 3f);
            seen.Add($"destroyed={target.GameObject.IsDestroyed} exists={GameObject.Exists(target.GameObject)} " +
                $"component={target.GetComponent<UpdateProbe>() == target} child={child.Transform.Position}");
        };

        _app.Step();

        Assert.Equal(new[] { "destroyed=False exists=True component=True child=<1, 2, 3>" }, seen);
        Assert.True(target.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.True(target.IsDestroyed);
        Assert.False(GameObject.Exists(target.GameObject));
        Assert.False(Component.Exists(child));
        Assert.False(GameObject.Exists(null));
        Assert.False(Component.Exists(null));
        Assert.Equal((1, 1), (target.DisableCount, target.DestroyCount));
        Assert.Equal((1, 1), (child.DisableCount, child.DestroyCount));
        // Destroyed this frame, after its own update: the target was still updated this frame.
        Assert.Equal(2, target.UpdateCount);
        Assert.Null(GameObject.Find("target"));
        // Only the destroyer is left as a root; the child was never one and went with its parent.
        Assert.Equal(1, _app.Scenes.ActiveScene!.RootCount);

        _app.Step(3);

        Assert.Equal((2, 2), (target.UpdateCount, child.UpdateCount));
        Assert.Equal((1, 1), (target.DestroyCount, child.DestroyCount));
        // Destroying what is already gone must be harmless: no exception, and OnDestroy stays at
        // one call.
        GameObject.Destroy(target.GameObject);
        _app.Step();
        Assert.Equal(1, target.DestroyCount);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it_at_the_end_of_the_frame()
    {
        var updater = Updater("u");
        var other = updater.GameObject.AddComponent<Probe>();
        _app.Step();

        GameObject.Destroy(updater);
        // The request alone removes nothing; the component can be found until the frame ends.
        Assert.Same(updater, updater.GetComponent<UpdateProbe>());
        _app.Step();

        Assert.Null(updater.GameObject.GetComponent<UpdateProbe>());
        Assert.True(updater.IsDestroyed);
        Assert.False(updater.GameObject.IsDestroyed);
        Assert.False(other.IsDestroyed);
        // Two updates: one before the request, and one in the frame at whose end the component was
        // removed.
        Assert.Equal((1, 2), (updater.DestroyCount, updater.UpdateCount));
        // A transform cannot be taken from its object, so the request itself throws instead of
        // waiting for the end of the frame.
        Assert.Throws<InvalidOperationException>(() => GameObject.Destroy(updater.Transform));
    }

    [Fact]
    public void An_object_that_never_woke_is_destroyed_without_on_destroy()
    {
        var sleeper = new GameObject("sleeper");
        // Switched off before the probe is added, so Awake has no chance to run. OnDestroy is owed
        // only to components that woke, yet the object still counts as destroyed.
        sleeper.SetActive(false);
        var probe = sleeper.AddComponent<Probe>();

        GameObject.Destroy(sleeper);
        _app.Step();

        Assert.True(sleeper.IsDestroyed);
        Assert.Equal((0, 0), (probe.AwakeCount, probe.DestroyCount));
    }

    // A frame of 0.25 s keeps game time exact in binary, so the frame of destruction is known exactly.
    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(0.5f, 1f, 8)]
    [InlineData(2f, 1f, 2)]
    [InlineData(1f, 0.25f, 1)]
    public void Destroy_with_a_delay_waits_that_much_game_time(float timeScale, float delay, int frames)
    {
        // The host made by the field initialiser has the default frame time, so it is released and
        // replaced before any object is created.
        _app.Dispose();
        _app = new TestHost(frameTime: 0.25f);
        var target = Updater("target");
        _app.Step();
        _app.Clock.TimeScale = timeScale;

        GameObject.Destroy(target.GameObject, delay);
        // Stops one frame short to show the object is still there, then takes the last frame. At
        // time scale 0.5 a frame lasts 0.125 s of game time, so a delay of 1 s survives 7 frames
        // and ends with the 8th. With one frame expected, this steps zero frames.
        _app.Step(frames - 1);
        Assert.True(GameObject.Exists(target.GameObject));
        _app.Step();

        Assert.False(GameObject.Exists(target.GameObject));
        Assert.Equal(1, target.DestroyCount);
    }

    [Fact]
    public void Destroy_with_a_delay_is_frozen_while_time_stands()
    {
        var target = Updater("target");
        _app.Clock.TimeScale = 0f;

        GameObject.Destroy(target.GameObject, 0.1f);
        // Thirty frames at time scale 0 add no game time, so none of the 0.1 s is used up.
        _app.Step(30);
        Assert.True(GameObject.Exists(target.GameObject));

        _app.Clock.TimeScale = 1f;
        // Counting starts only now: the object must outlive five running frames and be gone after
        // seven. Which of the last two removes it is left open.
        _app.Step(5);
        Assert.True(GameObject.Exists(target.GameObject));
        _app.Step(2);
        Assert.False(GameObject.Exists(target.GameObject));
    }

    /// <summary>
    /// Destroying leaves all counts at 1, since it takes effect after the pass. Switching off or
    /// disabling works at once, so the third probe, whose turn has not come, gets 0, while the
    /// second has already had its update.
    /// </summary>
    public static TheoryData<string, Action<UpdateProbe, UpdateProbe, UpdateProbe>, int[]> MidUpdateChanges => new()
    {
        // What the second of five updaters does to the first, itself or the third; then the five update counts.
        { "destroys itself", (_, self, _) => GameObject.Destroy(self.GameObject), new[] { 1, 1, 1, 1, 1 } },
        { "destroys the next", (_, _, next) => GameObject.Destroy(next.GameObject), new[] { 1, 1, 1, 1, 1 } },
        { "switches itself off", (_, self, _) => self.GameObject.SetActive(false), new[] { 1, 1, 1, 1, 1 } },
        { "switches the next off", (_, _, next) => next.GameObject.SetActive(false), new[] { 1, 1, 0, 1, 1 } },
        { "disables the next", (_, _, next) => next.Enabled = false, new[] { 1, 1, 0, 1, 1 } },
        // A pooled object reset by switching it off and on: still exactly one update this frame.
        { "resets itself", (_, self, _) => { self.GameObject.SetActive(false); self.GameObject.SetActive(true); }, new[] { 1, 1, 1, 1, 1 } },
        { "resets the one before", (first, _, _) => { first.GameObject.SetActive(false); first.GameObject.SetActive(true); }, new[] { 1, 1, 1, 1, 1 } },
        { "resets the next", (_, _, next) => { next.Enabled = false; next.Enabled = true; }, new[] { 1, 1, 1, 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(MidUpdateChanges))]
    public void Changes_during_the_update_pass_skip_no_update_and_repeat_none(string change, Action<UpdateProbe, UpdateProbe, UpdateProbe> act, int[] expected)
    {
        var probes = new[] { Updater("first"), Updater("second"), Updater("third"), Updater("fourth"), Updater("fifth") };
        // Gets the first frame over with, so each probe enters the tested frame with exactly one
        // update.
        _app.Step();
        probes[1].OnUpdate = s =>
        {
            if (s.UpdateCount == 2)
                act(probes[0], s, probes[2]);
        };

        _app.Step();

        // Takes off the update of the first frame, leaving those of the frame in which the change
        // was made.
        var counts = Array.ConvertAll(probes, p => p.UpdateCount - 1);
        Assert.True(counts.AsSpan().SequenceEqual(expected), change + ": updates this frame were " + string.Join(", ", counts));
        // The next frame, every one still on is updated once again.
        var before = Array.ConvertAll(probes, p => p.UpdateCount);
        _app.Step();
        for (var i = 0; i < probes.Length; i++)
            Assert.Equal(before[i] + (probes[i].IsActiveAndEnabled ? 1 : 0), probes[i].UpdateCount);
    }
}

/*
 * Checks the life of components: when Awake, OnEnable, Start, Update and OnDisable run, how
 * activity passes down the hierarchy, and which components a search finds. Probes count their
 * callbacks, and those made through Add also write them to one shared journal, so order across
 * objects can be compared. Activity changes take effect at once and are checked without a step,
 * while Start and Update come only when the test host runs a frame.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly List<string> _journal = new();
    private TestHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The journal is handed over after AddComponent returns, so callbacks that run inside that
    /// call are counted by the probe but not written down. While a scene is being composed they
    /// come later and do appear.
    /// </summary>
    private T Add<T>(GameObject obj) where T : Probe, new()
    {
        var probe = obj.AddComponent<T>();
        probe.Journal = _journal;
        return probe;
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// Each row gives the three own flags, then the expected state of child and grandchild in the
    /// hierarchy. In the second row the grandchild's own flag is true, but its parent is off, so it
    /// is inactive too.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, false, true, false, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, false, false, false, false)]
    public void Active_in_hierarchy_needs_the_object_and_every_ancestor_active(
        bool parentActive, bool childActive, bool grandchildActive, bool childInHierarchy, bool grandchildInHierarchy)
    {
        var parent = new GameObject("parent");
        var child = Child("child", parent);
        var grandchild = Child("grandchild", child);

        // Set from the bottom up, so each later change to an ancestor has to reach descendants
        // whose flags are already set.
        grandchild.SetActive(grandchildActive);
        child.SetActive(childActive);
        parent.SetActive(parentActive);

        Assert.Equal(parentActive, parent.ActiveInHierarchy);
        Assert.Equal(childInHierarchy, child.ActiveInHierarchy);
        Assert.Equal(grandchildInHierarchy, grandchild.ActiveInHierarchy);
        // The own flag keeps what was set on the object itself, whatever its ancestors do.
        Assert.Equal(childActive, child.ActiveSelf);
        Assert.Equal(grandchildActive, grandchild.ActiveSelf);

        parent.SetActive(true);
        child.SetActive(true);
        grandchild.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);

        // Moving under an inactive parent switches the subtree off as well.
        var off = new GameObject("off");
        off.SetActive(false);
        child.Transform.SetParent(off.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(grandchild.ActiveInHierarchy);
        // Only the state in the hierarchy changed with the move; the child's own flag is
        // untouched.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Toggled_parent_switches_its_active_subtree_off_and_on_once()
    {
        var parent = new GameObject("parent");
        var parentProbe = Add<Probe>(parent);
        var childProbe = Add<Probe>(Child("child", parent));
        var sleeper = Child("sleeper", parent);
        // Off before its probe is added, so toggling the parent must not wake it: its own flag
        // keeps it out of the active subtree.
        sleeper.SetActive(false);
        var sleeperProbe = Add<Probe>(sleeper);
        // Starts the record afresh, so that only the toggling below is compared.
        _journal.Clear();

        parent.SetActive(false);
        // Neither this repeat nor switching off the child, already inactive through its parent,
        // may cause another OnDisable.
        parent.SetActive(false);
        childProbe.GameObject.SetActive(false);

        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, _journal);

        // Restores the child's own flag while the parent is still off, so nothing is enabled until
        // the parent returns. Then the parent comes first and the child after it.
        childProbe.GameObject.SetActive(true);
        parent.SetActive(true);

        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable", "parent.OnEnable", "child.OnEnable" }, _journal);
        // Awake once, enabled twice (on creation and on return) and disabled once.
        Assert.Equal((1, 2, 1), (parentProbe.AwakeCount, parentProbe.EnableCount, parentProbe.DisableCount));
        Assert.Equal((1, 2, 1), (childProbe.AwakeCount, childProbe.EnableCount, childProbe.DisableCount));
        Assert.Equal((0, 0, 0), (sleeperProbe.AwakeCount, sleeperProbe.EnableCount, sleeperProbe.DisableCount));

        // Its first activation brings the Awake that was held back until now.
        sleeper.SetActive(true);
        Assert.Equal((1, 1), (sleeperProbe.AwakeCount, sleeperProbe.EnableCount));
    }

    [Fact]
    public void Composed_scene_objects_awake_on_activation_and_start_before_their_first_update()
    {
        // The composer runs while the new host is being constructed, so the default host is
        // released first.
        _app.Dispose();
        _app = new TestHost(scene =>
        {
            Add<UpdateProbe>(new GameObject("a"));
            Add<Probe>(new GameObject("b"));
            Assert.Empty(_journal);
        });
        // Nothing ran during composition; by the time the host is ready each object has had Awake
        // and OnEnable, one object after the other in order of creation.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, _journal);

        _app.Step(3);

        // Both Start calls come before the first Update, so an update can rely on the other object
        // having started. The plain probe takes no updates and has no further entries.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "a.Update", "a.Update",
        }, _journal);

        var a = GameObject.Find("a")!;
        // Switching off and on again repeats neither Awake nor Start; the count of 4 is the three
        // earlier updates plus the one after the return.
        a.SetActive(false);
        a.SetActive(true);
        _app.Step();
        var probe = a.GetComponent<UpdateProbe>()!;
        Assert.Equal((1, 1, 4), (probe.AwakeCount, probe.StartCount, probe.UpdateCount));
    }

    [Fact]
    public void A_component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var spawner = Add<UpdateProbe>(new GameObject("spawner"));
        UpdateProbe? spawned = null;
        spawner.OnUpdate = s =>
        {
            // Spawns only once, although the hook runs in each frame.
            if (spawned == null)
                spawned = Add<UpdateProbe>(new GameObject("spawned"));
        };

        _app.Step();

        Assert.NotNull(spawned);
        // Awake and OnEnable happen in the frame of creation, but Start and Update wait, so the
        // new component does not join the pass that created it.
        Assert.Equal((1, 1, 0, 0), (spawned.AwakeCount, spawned.EnableCount, spawned.StartCount, spawned.UpdateCount));

        _app.Step();

        Assert.Equal((1, 1), (spawned.StartCount, spawned.UpdateCount));
        Assert.True(_journal.IndexOf("spawned.Start") < _journal.IndexOf("spawned.Update"));
    }

    /// <summary>
    /// Three components share one object and live through the same five frames; only the one that
    /// takes updates gets five, while the plain probe is merely started.
    /// </summary>
    [Fact]
    public void Only_components_that_take_updates_are_updated()
    {
        var obj = new GameObject("mixed");
        var plain = obj.AddComponent<NotAnUpdater>();
        var probe = Add<Probe>(obj);
        var updater = Add<UpdateProbe>(obj);

        _app.Step(5);

        Assert.Equal(0, plain.Calls);
        Assert.Equal(1, probe.StartCount);
        Assert.Equal(5, updater.UpdateCount);
    }

    [Fact]
    public void A_disabled_component_gets_no_update_and_no_second_start()
    {
        var updater = Add<UpdateProbe>(new GameObject("u"));
        _app.Step(2);

        updater.Enabled = false;
        Assert.False(updater.IsActiveAndEnabled);
        _app.Step(3);
        // Three frames went by without adding to the two updates from before.
        Assert.Equal((2, 1), (updater.UpdateCount, updater.DisableCount));

        updater.Enabled = true;
        Assert.True(updater.IsActiveAndEnabled);
        _app.Step();
        // Enabling again adds one OnEnable and lets the next frame update it, but Start and Awake
        // stay at one.
        Assert.Equal((3, 2, 1, 1), (updater.UpdateCount, updater.EnableCount, updater.StartCount, updater.AwakeCount));
    }

    [Fact]
    public void A_component_disabled_before_its_start_starts_only_once_enabled()
    {
        var updater = Add<UpdateProbe>(new GameObject("late"));
        updater.Enabled = false;

        _app.Step(2);
        // The pending Start is neither run nor lost while the component is disabled; once enabled,
        // it runs in the same frame as the first update.
        Assert.Equal((0, 0), (updater.StartCount, updater.UpdateCount));

        updater.Enabled = true;
        _app.Step();
        Assert.Equal((1, 1), (updater.StartCount, updater.UpdateCount));
    }

    [Fact]
    public void Get_component_in_children_skips_inactive_objects_unless_asked()
    {
        var root = new GameObject("root");
        var hidden = Child("hidden", root);
        // Placed on the first child, so a search that ignored activity would find this probe
        // before the others.
        var hiddenProbe = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var shown = Child("shown", root);
        var shownProbe = shown.AddComponent<Probe>();
        var shownHost = shown.AddComponent<Host>();
        var leaf = Child("leaf", shown);
        var leafUpdater = leaf.AddComponent<UpdateProbe>();

        Assert.Same(shownProbe, root.GetComponentInChildren<Probe>());
        Assert.Same(hiddenProbe, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The search also accepts an interface; the leaf's probe is the only active component
        // below the root that matches.
        Assert.Same(leafUpdater, root.GetComponentInChildren<IUpdate>());
        // The rule covers the starting object as well: an inactive one does not find its own
        // component unless asked to.
        Assert.Null(hidden.GetComponentInChildren<Probe>());
        Assert.Same(hiddenProbe, hidden.GetComponentInChildren<Probe>(includeInactive: true));
        // The search upwards begins at the object itself, and the leaf's update probe is also a
        // Probe, so it wins over the one on the parent.
        Assert.Same(leafUpdater, leaf.GetComponentInParent<Probe>());
        Assert.Same(shownHost, leaf.GetComponentInParent<Host>());
        Assert.Null(root.GetComponentInParent<Host>());

        var active = new List<Probe>();
        root.GetComponentsInChildren(active);
        // Parents come before their children and siblings in order of creation, which makes the
        // results predictable.
        Assert.Equal(new Probe[] { shownProbe, leafUpdater }, active);
        var all = new List<Probe>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new Probe[] { hiddenProbe, shownProbe, leafUpdater }, all);
    }
}

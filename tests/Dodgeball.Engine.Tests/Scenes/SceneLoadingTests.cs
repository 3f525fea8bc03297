/*
 * Checks the life of scenes in the scene manager: queued and held loads, progress, activation,
 * unloading, replacement and objects kept across loads. The constructor registers Test, A, B and
 * C, and Populate puts one probed object in a scene whenever it is composed. Tests start an
 * operation, step frames by hand and then compare the scene list with the Awake, Start and Destroy
 * counts in the probes. Loads and unloads move on only as frames are stepped, so what is asserted
 * before a step matters as much as what follows it.
 */
using System.Text;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.Engine.Timing;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TestHost _app;
    /// <summary>
    /// Maps a scene name to its build index. Test is at 0, so A, B and C get 1, 2 and 3.
    /// </summary>
    private readonly Dictionary<string, int> _index = new();
    /// <summary>
    /// Holds the probe most recently made for each scene name. A name is missing until its scene
    /// has been composed, and the entry stays after the scene is destroyed, so counts can still be
    /// read.
    /// </summary>
    private readonly Dictionary<string, Probe> _probes = new();

    public SceneLoadingTests()
    {
        _app = new TestHost(scene => Populate("Test"));
        foreach (var name in new[] { "A", "B", "C" })
            _index[name] = _app.AddScene(name, _ => Populate(name));
    }

    public void Dispose() => _app.Dispose();

    /// <summary>Each scene holds one object named after it, with a probe.</summary>
    private void Populate(string scene) => _probes[scene] = new GameObject(scene + " thing").AddComponent<Probe>();

    /// <summary>
    /// Returns the names in the manager's own order, which lets tests check order and content in
    /// one comparison.
    /// </summary>
    private string[] LoadedNames()
    {
        var names = new string[_app.Scenes.SceneCount];
        for (var i = 0; i < names.Length; i++)
            names[i] = _app.Scenes.GetSceneAt(i).Name;
        return names;
    }

    /// <summary>
    /// CAB and BCA differ from build order, so the list can't pass by being sorted on build index.
    /// </summary>
    [Theory]
    [InlineData("ABC")]
    [InlineData("CAB")]
    [InlineData("BCA")]
    public void Additive_loads_join_the_scene_list_in_the_order_they_complete(string order)
    {
        var completed = new List<string>();
        var ops = new List<SceneLoadOperation>();
        // All three loads are requested before any frame runs, so they compete in one queue.
        // Looping over a string yields chars, hence the ToString calls.
        foreach (var name in order)
        {
            var op = _app.Scenes.LoadSceneAsync(_index[name.ToString()], LoadSceneMode.Additive);
            // Reads LoadedScene inside the callback, so the scene must be set before Completed is
            // raised.
            op.Completed += o => completed.Add(o.LoadedScene!.Name);
            ops.Add(op);
        }

        _app.StepUntil(() => ops.TrueForAll(o => o.IsDone), 20);
        // The last scene activated at the end of that frame; its Start comes with the next one.
        _app.Step();

        var expected = new List<string> { "Test" };
        foreach (var name in order)
            expected.Add(name.ToString());
        Assert.Equal(expected, LoadedNames());
        // GetRange(1, 3) skips "Test", which was there from the start and never completed a load
        // here.
        Assert.Equal(expected.GetRange(1, 3), completed);
        // An additive load leaves the active scene as it was.
        Assert.Equal("Test", _app.Scenes.ActiveScene!.Name);
        foreach (var name in order)
        {
            var probe = _probes[name.ToString()];
            Assert.Same(_app.Scenes.GetSceneByName(name.ToString()), probe.GameObject.Scene);
            Assert.Equal((1, 1), (probe.AwakeCount, probe.StartCount));
        }
    }

    [Fact]
    public void Progress_climbs_over_several_frames_and_waits_at_ninety_percent_until_activation_is_allowed()
    {
        // Forty objects make the file big enough for its loading to spread over several frames,
        // which the climbing progress depends on.
        var objects = new StringBuilder("{\"objects\": [");
        for (var i = 0; i < 40; i++)
            objects.Append(i == 0 ? "" : ",").Append("{\"name\": \"crate ").Append(i).Append("\"}");
        var index = _app.AddFileScene("Crates", objects.Append("]}").ToString());
        var op = _app.Scenes.LoadSceneAsync(index, LoadSceneMode.Additive);
        // Has to be cleared before the first step, or the scene could activate as soon as it is
        // ready.
        op.AllowSceneActivation = false;
        var completions = 0;
        op.Completed += _ => completions++;
        Assert.Equal(0f, op.Progress);

        var seen = new List<float>();
        for (var frame = 0; frame < 12; frame++)
        {
            _app.Step();
            seen.Add(op.Progress);
        }

        // IndexOf matches 0.9f exactly and gives -1 if progress never gets there, which fails the
        // next check. An index of 3 or more means at least three frames were seen below the top.
        var firstAtTop = seen.IndexOf(0.9f);
        Assert.True(firstAtTop >= 3, "progress should climb over several frames: " + string.Join(", ", seen));
        for (var i = 1; i <= firstAtTop; i++)
            Assert.True(seen[i] > seen[i - 1] && seen[i - 1] > 0f, "progress should only climb: " + string.Join(", ", seen));
        // From the first 0.9 to the twelfth frame the value must neither creep up nor fall back.
        Assert.All(seen.GetRange(firstAtTop, seen.Count - firstAtTop), p => Assert.Equal(0.9f, p));
        Assert.False(op.IsDone);
        Assert.Null(op.LoadedScene);
        Assert.Equal(0, completions);
        // While held, the scene is neither listed nor are its objects found by name.
        Assert.Equal(new[] { "Test" }, LoadedNames());
        Assert.Null(GameObject.Find("crate 1"));

        op.AllowSceneActivation = true;
        // A single frame is enough to finish, since only activation was left to do.
        _app.Step();

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal("Crates", op.LoadedScene!.Name);
        Assert.Equal(40, op.LoadedScene.RootCount);
        Assert.NotNull(GameObject.Find("crate 39"));
        // Two more frames make sure Completed is not raised again.
        _app.Step(2);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_composed_scene_also_waits_at_ninety_percent()
    {
        var op = _app.Scenes.LoadSceneAsync(_index["A"], LoadSceneMode.Additive);
        op.AllowSceneActivation = false;

        _app.Step(5);

        Assert.Equal(0.9f, op.Progress);
        // Holds in two cases: the scene hasn't been composed yet, or it has but its probe hasn't
        // woken. The test leaves open which one applies and rules out only an early Awake.
        Assert.False(_probes.ContainsKey("A") && _probes["A"].AwakeCount > 0);
        op.AllowSceneActivation = true;
        _app.Step();
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, _probes["A"].AwakeCount);
    }

    /// <summary>
    /// One load at a time is worked on, so a held load blocks those requested after it, even though
    /// they allow activation themselves.
    /// </summary>
    [Fact]
    public void Later_loads_queue_behind_a_load_waiting_for_activation()
    {
        var first = _app.Scenes.LoadSceneAsync(_index["B"], LoadSceneMode.Additive);
        first.AllowSceneActivation = false;
        var second = _app.Scenes.LoadSceneAsync(_index["A"], LoadSceneMode.Additive);
        var order = new List<string>();
        first.Completed += o => order.Add(o.LoadedScene!.Name);
        second.Completed += o => order.Add(o.LoadedScene!.Name);

        _app.Step(10);

        Assert.False(first.IsDone);
        Assert.False(second.IsDone);
        // Ten frames went by, yet the second load has not begun at all.
        Assert.Equal(0f, second.Progress);
        Assert.True(_app.Scenes.IsLoading);

        first.AllowSceneActivation = true;
        // Releasing the first load is enough to let both finish, in the order of their requests.
        _app.StepUntil(() => second.IsDone, 10);

        Assert.Equal(new[] { "B", "A" }, order);
        Assert.Equal(new[] { "Test", "B", "A" }, LoadedNames());
        Assert.False(_app.Scenes.IsLoading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_by_build_index_or_name_destroys_the_scenes_objects_at_the_end_of_the_frame(bool byName)
    {
        var load = _app.Scenes.LoadSceneAsync(_index["B"], LoadSceneMode.Additive);
        _app.StepUntil(() => load.IsDone, 10);
        var scene = load.LoadedScene!;
        var probe = _probes["B"];
        // A new object starts in the active scene, Test, and joins B only once it is parented
        // under B's probe.
        var child = new GameObject("B child");
        child.Transform.SetParent(probe.Transform, false);
        var childProbe = child.AddComponent<Probe>();
        // Objects belong to the scene of their root: one moved out survives, one moved in goes.
        var movedOut = new GameObject("moved out");
        movedOut.Transform.SetParent(probe.Transform, false);
        movedOut.Transform.SetParent(_probes["Test"].Transform, false);
        var movedIn = new GameObject("moved in");
        movedIn.Transform.SetParent(probe.Transform, false);
        Assert.Same(scene, movedIn.Scene);

        // Both overloads must behave alike from here on.
        var unload = byName ? _app.Scenes.UnloadSceneAsync("B") : _app.Scenes.UnloadSceneAsync(_index["B"]);
        Assert.NotNull(unload);
        // The request alone destroys nothing; the scene's objects live on until the frame is
        // stepped.
        Assert.False(unload.IsDone);
        Assert.False(probe.GameObject.IsDestroyed);

        _app.Step();

        Assert.True(unload.IsDone);
        Assert.False(scene.IsLoaded);
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(movedIn.IsDestroyed);
        Assert.False(movedOut.IsDestroyed);
        Assert.Same(_app.Scenes.GetSceneByName("Test"), movedOut.Scene);
        // The child is destroyed through its parent and must still get its callback exactly once.
        Assert.Equal((1, 1), (probe.DestroyCount, childProbe.DestroyCount));
        Assert.Equal(new[] { "Test" }, LoadedNames());
        Assert.Null(_app.Scenes.GetSceneByName("B"));
        Assert.False(_probes["Test"].GameObject.IsDestroyed);
        Assert.Equal(0, _probes["Test"].DestroyCount);
    }

    /// <summary>Holds what only its scene refers to.</summary>
    public sealed class Holder : Component
    {
        /// <summary>
        /// Once the composing code has returned, this is the only strong reference to the array, so
        /// it can be collected when the scene goes.
        /// </summary>
        [NonSerialized] public object? Payload;
    }

    [Fact]
    public void Unloading_collects_the_unloaded_scenes_garbage_in_the_same_frame()
    {
        WeakReference? payload = null;
        var index = _app.AddScene("Junk", _ =>
        {
            // The array is a local of the lambda and not of the test, so the test method itself
            // never keeps it alive. Only the weak reference gets out.
            var bytes = new byte[4096];
            payload = new WeakReference(bytes);
            new GameObject("junk").AddComponent<Holder>().Payload = bytes;
        });
        var load = _app.Scenes.LoadSceneAsync(index, LoadSceneMode.Additive);
        _app.StepUntil(() => load.IsDone, 10);
        _app.Step(2);
        // Being alive here shows that the loaded scene holds the array, which gives the later
        // check its meaning.
        Assert.True(payload!.IsAlive);

        Assert.NotNull(_app.Scenes.UnloadSceneAsync("Junk"));
        _app.Step();

        // The next scene is built on a young generation without the old one's objects in it.
        Assert.False(payload.IsAlive);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_logs_an_error()
    {
        Assert.Null(_app.Scenes.UnloadSceneAsync("B"));
        // C exists in the build list at index 3 but was never loaded, so this is a failed lookup
        // and not a bad index. Both calls return null without throwing.
        Assert.Null(_app.Scenes.UnloadSceneAsync(_index["C"]));
        _app.Step();

        Assert.Equal(new[]
        {
            "[SceneManager] UnloadSceneAsync: no loaded scene named B",
            "[SceneManager] UnloadSceneAsync: no loaded scene with build index 3",
        }, _app.Errors);
    }

    [Fact]
    public void A_single_load_replaces_every_loaded_scene()
    {
        var additive = _app.Scenes.LoadSceneAsync(_index["A"], LoadSceneMode.Additive);
        _app.StepUntil(() => additive.IsDone, 10);
        // Lets some level time pass, so that the zero checked below has to come from a reset.
        _app.Step(5);
        var testProbe = _probes["Test"];
        var aProbe = _probes["A"];

        // No mode is given, and the load then replaces all scenes, unlike the additive calls
        // elsewhere.
        var single = _app.Scenes.LoadSceneAsync(_index["C"]);
        _app.StepUntil(() => single.IsDone, 10);

        Assert.Equal(new[] { "C" }, LoadedNames());
        Assert.Equal("C", _app.Scenes.ActiveScene!.Name);
        Assert.True(testProbe.GameObject.IsDestroyed);
        Assert.True(aProbe.GameObject.IsDestroyed);
        Assert.Equal((1, 1), (testProbe.DestroyCount, aProbe.DestroyCount));
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        // New objects now go into the new scene.
        Assert.Same(single.LoadedScene, new GameObject("late").Scene);
        // Awake comes with activation but Start only with the next frame, so one step is needed
        // before counting it.
        _app.Step();
        Assert.Equal(1, _probes["C"].StartCount);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_a_single_load_with_its_children()
    {
        var keeper = _probes["Test"].GameObject;
        var child = new GameObject("kept child");
        child.Transform.SetParent(keeper.Transform, false);
        GameObject.DontDestroyOnLoad(keeper);
        // Only a root can be kept. The child is refused, yet it survives below because its root
        // does.
        Assert.Throws<ArgumentException>(() => GameObject.DontDestroyOnLoad(child));

        var single = _app.Scenes.LoadSceneAsync(_index["B"]);
        _app.StepUntil(() => single.IsDone, 10);
        _app.Step();

        // The kept objects are alive, but the scene list shows B alone.
        Assert.Equal(new[] { "B" }, LoadedNames());
        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Same(keeper.Scene, child.Scene);
        Assert.Same(keeper, GameObject.Find("Test thing"));
        // The keeper was started once and never destroyed; the load must not start it a second
        // time.
        Assert.Equal((0, 1), (_probes["Test"].DestroyCount, _probes["Test"].StartCount));
    }

    [Fact]
    public void Loading_outside_the_build_list_is_refused()
    {
        // Valid indexes are 0 to 3, so 4 is the first one past the end. Assert.Throws wants the
        // exact type, so an unknown name must give a plain ArgumentException and not the
        // out-of-range kind.
        Assert.Throws<ArgumentOutOfRangeException>(() => _app.Scenes.LoadSceneAsync(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => _app.Scenes.LoadSceneAsync(-1));
        Assert.Throws<ArgumentException>(() => _app.Scenes.LoadSceneAsync("Nowhere"));
    }
}

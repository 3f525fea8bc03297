/*
 * Checks Pool, which makes a fixed number of copies of a template, hands them out and takes them
 * back. An element sent back with SetActive goes to the free list at once, but leaves the active
 * set in the next DoUpdate, so for a while it is in both; several tests probe that span. Template
 * and Started build the setup, and Take hands out an element and fails the test if there is none.
 * The pool must be made after the app has loaded, and misuse is reported as logged errors, which
 * the tests compare.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Pools;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Game.Tests.Toolbox.Pools;

public sealed class PoolTests
{
    private static TestThing Template(string name = "Spark", float chance = 1f, bool culled = false)
    {
        var obj = GameObject.CreateTemplate(name);
        var thing = obj.AddComponent<TestThing>();
        thing.Chance = chance;
        thing.hasCullingBoundingSphere = culled;
        return thing;
    }

    private static (ToolboxApp App, Pool Pool) Started(int size, bool update = true, bool culled = false)
    {
        // The caller has to dispose the returned app, which the tests do with a using variable.
        var app = new ToolboxApp();
        app.StepUntilLoaded();
        var pool = Pool.Create("Sparks", size, Template(culled: culled), update, null);
        return (app, pool);
    }

    private static TestThing Take(Pool pool) => Assert.IsType<TestThing>(pool.NextInactiveElement());

    [Fact]
    public void Create_makes_hidden_initialised_copies_and_registers_the_pool()
    {
        var (app, pool) = Started(3);
        using var _ = app;
        var parent = new GameObject("Effects");
        var second = Pool.Create("Puffs", 2, Template("Puff", chance: 2.5f), false, parent.Transform);

        Assert.Equal("Pool_Sparks", pool.GameObject.Name);
        Assert.Equal("Sparks", pool.Name);
        Assert.Same(parent.Transform, second.Transform.Parent);
        // The pool takes its RandomChance from the Chance of its template.
        Assert.Equal(2.5f, second.RandomChance);
        Assert.Equal(new[] { pool, second }, app.Data!.allPools);
        Assert.Equal(3, pool.Transform.ChildCount);
        for (var i = 0; i < 3; i++)
        {
            var copy = pool.Transform.GetChild(i).GameObject.GetComponent<TestThing>()!;
            Assert.Equal("Sparks_" + i, copy.GameObject.Name);
            Assert.False(copy.GameObject.ActiveSelf);
            Assert.False(copy.IsActive);
            Assert.Same(pool, copy.Pool);
            Assert.Equal(1, copy.InitCount);
        }
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_second_init_makes_no_more_copies()
    {
        var (app, pool) = Started(3);
        using var _ = app;
        pool.Init();
        // A size of 5 would give two more copies and the name Pool_Again; both are ignored because
        // the pool is already set up.
        pool.Init(5, "Again", Vector3.One, Vector3.One, Quaternion.Identity);
        Assert.Equal(3, pool.Transform.ChildCount);
        Assert.Equal("Pool_Sparks", pool.GameObject.Name);
    }

    [Fact]
    public void Copies_take_the_local_placement_given_to_init()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        var pool = new GameObject("P").AddComponent<Pool>();
        // Without Pool.Create, the template has to be in the list before Init, which copies from
        // it.
        pool.Templates.Add(Template());
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        pool.Init(2, "Placed", new Vector3(1, 2, 3), new Vector3(2, 2, 2), turn);

        var copy = pool.Transform.GetChild(1);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.LocalScale);
        Assert.True(Quaternion.Dot(turn, copy.LocalRotation) > 0.9999f);
        Assert.Equal("Pool_Placed", pool.GameObject.Name);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Handing_out_more_than_the_pool_holds_answers_none(bool release, bool expectError)
    {
        var (app, pool) = Started(3);
        using var _ = app;
        if (release)
        {
            var options = new GameObject("Options").AddComponent<Options>();
            // With the release option on, an empty pool still answers null but logs nothing.
            options.isRelease = true;
            options.Init();
        }

        var taken = new HashSet<BaseThing> { Take(pool), Take(pool), Take(pool) };
        // The set drops duplicates, so a count of 3 proves that no element was handed out twice.
        Assert.Equal(3, taken.Count);
        Assert.All(taken, t => Assert.True(t.GameObject.ActiveSelf && t.IsActive));
        Assert.False(pool.HasInactiveElement);

        Assert.Null(pool.NextInactiveElement());
        var expected = "[Pool] NextInactiveElement but all are active already me: [Pool] Sparks #active/#max: 3 / 3 at: /Pool_Sparks";
        Assert.Equal(expectError ? new[] { expected } : Array.Empty<string>(), app.Errors);
    }

    [Fact]
    public void An_element_sending_itself_back_during_its_update_is_dropped_and_not_updated_again()
    {
        var (app, pool) = Started(2);
        using var _ = app;
        var a = Take(pool);
        var b = Take(pool);
        a.DeactivateOnUpdate = true;

        pool.DoUpdate();
        // a leaves in the middle of the pass, yet b still gets its update in that same pass.
        Assert.Equal((1, 1), (a.UpdateCount, b.UpdateCount));
        Assert.False(pool.IsInActiveSet(a));
        Assert.True(pool.IsFree(a));
        Assert.False(a.GameObject.ActiveSelf);

        pool.DoUpdate();
        Assert.Equal((1, 2), (a.UpdateCount, b.UpdateCount));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void An_element_may_take_another_from_its_pool_while_the_pool_updates()
    {
        var (app, pool) = Started(3);
        using var _ = app;
        var a = Take(pool);
        a.TakeFromOnUpdate = pool;

        pool.DoUpdate();
        var b = Assert.IsType<TestThing>(a.Taken);
        Assert.NotSame(a, b);
        // b became active during the pass and is not updated until the next one, so after two
        // passes a has 2 updates and b has 1.
        Assert.Equal(0, b.UpdateCount);

        pool.DoUpdate();
        Assert.Equal((2, 1), (a.UpdateCount, b.UpdateCount));
        Assert.Equal(2, pool.NbActive);
    }

    [Fact]
    public void An_element_sent_back_and_handed_out_again_before_the_update_stays_active()
    {
        var (app, pool) = Started(1);
        using var _ = app;
        var a = Take(pool);
        a.SetActive(false, false);
        // The pool holds a single element, so getting a again shows it was free before any
        // DoUpdate. Handing it out must also cancel its pending removal, or the update below would
        // drop it from the active set.
        Assert.Same(a, pool.NextInactiveElement());

        pool.DoUpdate();
        Assert.True(pool.IsInActiveSet(a));
        Assert.Equal(1, a.UpdateCount);

        // Back once more: it returns to the free list exactly once.
        a.SetActive(false, false);
        pool.DoUpdate();
        Assert.Equal(1, pool.NbInactive);
        Assert.Same(a, pool.NextInactiveElement());
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Reset_frees_everything_once_even_an_element_that_just_went_back()
    {
        var (app, pool) = Started(3, culled: true);
        using var _ = app;
        var a = Take(pool);
        Take(pool);
        Take(pool);
        // a is now free but still waits to leave the active set. A reset that freed the whole
        // active set blindly would list a twice, and the three takes below could then give the
        // same element twice.
        a.SetActive(false, false);
        // An element sent back keeps its sphere, so the count is still 3; the reset is what brings
        // it to 0.
        Assert.Equal(3, pool.CullingManager!.NbSpheres);

        pool.ResetAllToInactive();

        Assert.Equal((0, 3), (pool.NbActive, pool.NbInactive));
        Assert.Equal(0, pool.CullingManager.NbSpheres);
        var again = new HashSet<BaseThing> { Take(pool), Take(pool), Take(pool) };
        Assert.Equal(3, again.Count);
        Assert.All(again, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Recycled_culled_elements_keep_their_sphere_slots()
    {
        var (app, pool) = Started(2, culled: true);
        using var _ = app;
        Assert.Equal(2, pool.CullingManager!.Capacity);
        for (var round = 0; round < 5; round++)
        {
            var a = Take(pool);
            var b = Take(pool);
            // The manager has room for exactly the two elements, so a slot lost in a round would
            // soon leave an element without one.
            Assert.InRange(a.idxBoundingSphere, 0, 1);
            Assert.InRange(b.idxBoundingSphere, 0, 1);
            Assert.NotEqual(a.idxBoundingSphere, b.idxBoundingSphere);
            Assert.Same(a, pool.CullingManager.GetThing(a.idxBoundingSphere));
            a.SetActive(false, false);
            b.SetActive(false, false);
            pool.DoUpdate();
        }
        Assert.Equal(2, pool.CullingManager.NbSpheres);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Inconsistent_reports_are_logged_and_never_list_an_element_twice()
    {
        var (app, pool) = Started(2, update: false);
        using var _ = app;
        var a = Take(pool);
        a.SetActive(false, false);
        // Setting the flag by hand makes the next SetActive report a second return, which gives
        // the first error.
        a.IsActive = true;
        a.SetActive(false, false);
        pool.OnChangeActive(a, true);
        // The first call took a off the free list and back to active without complaint. This
        // repeat finds it already active and no longer free, which gives the second and third
        // errors.
        pool.OnChangeActive(a, true);

        Assert.Equal(new[]
        {
            "[Pool] OnChangeActive obj is already in removeFromActive list: " + a + " me: " + pool,
            "[Pool] OnChangeActive to TRUE for " + a + " but found object already in list! me: " + pool,
            "[Pool] OnChangeActive couldnt find object in inactive list: " + a + " me: " + pool,
        }, app.Errors);
        pool.DoUpdate();
        // Despite the errors, a is counted once as active and the untouched element once as free.
        Assert.Equal((1, 1), (pool.NbActive, pool.NbInactive));
    }

    [Fact]
    public void A_pool_made_before_the_game_frame_is_not_registered()
    {
        using var app = new ToolboxApp(withCore: false);
        // AddComponent runs Awake at once; with no game core yet, it logs the error and the pool
        // stays without Init.
        var pool = new GameObject("Early").AddComponent<Pool>();
        Assert.Equal(new[] { "[Pool] Awake must be AFTER CoreGameManager Awake, see Settings->Script Execution Order" }, app.Errors);
        Assert.False(pool.IsInit);
    }

    [Fact]
    public void A_pool_without_templates_stays_empty_instead_of_failing()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        var pool = new GameObject("P").AddComponent<Pool>();
        pool.Name = "Nothing";
        pool.NbElementsMax = 4;
        // Init still counts as done without a template: there are no copies, and one error names
        // the cause.
        pool.Init();

        Assert.True(pool.IsInit);
        Assert.Equal(0, pool.Transform.ChildCount);
        Assert.Single(app.Errors, e => e.StartsWith("[Pool] Init but no template to copy me: [Pool] Nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void Descriptions_show_counts_and_the_active_elements()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        var pool = new GameObject("P").AddComponent<Pool>();
        pool.Name = "Sparks";
        pool.NbElementsMax = 2;
        pool.Templates.Add(Template());
        Assert.Equal("#Active: pool not init / 2\nAll Active Objects: pool not init", pool.InfoEditor);

        pool.Init();
        var a = Take(pool);
        Assert.Equal("#Active: 1 / 2\nAll Active Objects: #1\n" + a + "\n", pool.InfoEditor);
        Assert.Equal("[Pool] Sparks #active/#max: 1 / 2 at: /Pool_Sparks", pool.ToString());
    }

    [Fact]
    public void The_core_data_updates_and_resets_its_pools()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        // Once the core holds this data, an app step reaches the pools registered in it, so three
        // steps give three updates.
        app.Core!.CoreData = app.Data;
        var pool = Pool.Create("Sparks", 2, Template(), true, null);
        var a = Take(pool);

        app.Step(3);
        Assert.Equal(3, a.UpdateCount);

        app.Data!.Reset();
        Assert.Equal(2, pool.NbInactive);
        Assert.False(a.GameObject.ActiveSelf);
    }
}

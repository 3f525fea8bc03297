/*
 * Checks the CullingManager, which holds a bounding sphere for each registered thing in a numbered
 * slot and switches things on or off as their spheres enter or leave the camera's view. Culled
 * makes a thing that registers itself, and Loaded makes an app whose core already has a manager.
 * Setting a thing's Position moves its sphere, and the tests then step the app before they look at
 * ActiveSelf. Other tests cover the slot table: capacity, calls before Init, Reset, destroyed
 * things and pooled elements.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Pools;

namespace Dodgeball.Game.Tests.Toolbox.Pools;

public sealed class CullingManagerTests
{
    private static readonly Vector3 InView = new(0, 0, 10);
    private static readonly Vector3 Behind = new(0, 0, -10);

    /// <summary>A free-standing culled thing, placed, initialised and reset as the game does it.</summary>
    private static TestThing Culled(string name, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        var thing = obj.AddComponent<TestThing>();
        // The flag is set before Init and Reset, so the thing asks for a sphere slot as it is set
        // up.
        thing.hasCullingBoundingSphere = true;
        thing.Init();
        thing.Reset();
        return thing;
    }

    private static ToolboxApp Loaded()
    {
        var app = new ToolboxApp(withCoreCulling: true);
        app.StepUntilLoaded();
        return app;
    }

    [Fact]
    public void A_full_manager_refuses_more_things()
    {
        using var app = Loaded();
        // This manager is separate from the one the app's core holds, so its capacity can be set
        // to 2 and filled.
        var manager = new GameObject("Culler").AddComponent<CullingManager>();
        manager.Init(app.Core, 2);
        var things = new[] { Culled("A", InView), Culled("B", InView), Culled("C", InView) };

        var slots = Array.ConvertAll(things, manager.AddThingToCullingGroup);

        // Slots are given out from 0; the third thing finds both taken, gets -1 and an error is
        // logged instead of an exception.
        Assert.Equal(new[] { 0, 1, -1 }, slots);
        Assert.Equal(new[] { "[CullingManager] AddThingToCullingGroup but too many spheres already!! ME: [CullingManager] Culler Elemts: 2 / 2" }, app.Errors);
    }

    [Theory]
    [InlineData(0, 1500)]
    [InlineData(-1, 1500)]
    [InlineData(7, 7)]
    public void A_non_positive_capacity_selects_the_default(int asked, int capacity)
    {
        using var app = Loaded();
        var manager = new GameObject("Culler").AddComponent<CullingManager>();
        // 0 and -1 fall back to 1500, while 7 is taken as it is.
        manager.Init(app.Core, asked);
        Assert.Equal(capacity, manager.Capacity);
        Assert.Equal("[CullingManager] Culler Elemts: 0 / " + capacity, manager.ToString());
    }

    [Fact]
    public void Calls_before_init_are_refused_with_errors()
    {
        using var app = Loaded();
        var manager = new GameObject("Culler").AddComponent<CullingManager>();
        var thing = new GameObject("T").AddComponent<TestThing>();

        Assert.Equal(-1, manager.AddThingToCullingGroup(thing));
        manager.UpdateCullingGroup();
        manager.SetCullingUsage(false);

        Assert.Equal(new[]
        {
            "[CullingManager] AddThingToCullingGroup but _isInit is false!",
            "[CullingManager] UpdateCullingGroup but _isInit is false!",
            "[CullingManager] SetCullingUsage but _isInit is false!",
        }, app.Errors);
    }

    [Fact]
    public void Things_show_in_view_and_hide_out_of_it_as_they_move()
    {
        using var app = Loaded();
        var front = Culled("Front", InView);
        var back = Culled("Back", Behind);
        // A new thing starts hidden, even in view, until the first step has evaluated its sphere.
        Assert.False(front.GameObject.ActiveSelf);
        Assert.False(back.GameObject.ActiveSelf);

        app.Step();
        Assert.True(front.GameObject.ActiveSelf);
        Assert.False(back.GameObject.ActiveSelf);

        front.Position = Behind;
        back.Position = InView;
        app.Step();
        Assert.False(front.GameObject.ActiveSelf);
        Assert.True(back.GameObject.ActiveSelf);

        // Turning the camera round brings the first one back.
        app.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        app.Step();
        Assert.True(front.GameObject.ActiveSelf);
        Assert.False(back.GameObject.ActiveSelf);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_sphere_at_the_edge_of_the_view_counts_by_its_radius()
    {
        using var app = Loaded();
        // Just left of the left plane at 10 units: the centre is out, the sphere reaches in.
        var halfWidth = 10f * MathF.Tan(30f * MathF.PI / 180f) * app.Camera.Aspect;
        var thing = Culled("Edge", new Vector3(-halfWidth - 0.2f, 0, 10));
        thing.Size = 0.01f;
        // Writing the same position back makes the sphere take up the new Size.
        thing.Position = thing.Position;
        app.Step();
        Assert.False(thing.GameObject.ActiveSelf);

        thing.Size = 1f;
        thing.Position = thing.Position;
        app.Step();
        Assert.True(thing.GameObject.ActiveSelf);
    }

    [Fact]
    public void Switched_off_culling_reports_nothing()
    {
        using var app = Loaded();
        var front = Culled("Front", InView);
        app.Core!.CullingManager!.SetCullingUsage(false);
        // Nothing is reported while culling is off, so the thing keeps its hidden starting state
        // even in view.
        app.Step(2);
        Assert.False(front.GameObject.ActiveSelf);

        app.Core.CullingManager.SetCullingUsage(true);
        app.Step();
        Assert.True(front.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reset_empties_the_table_and_stale_slots_move_nothing()
    {
        using var app = Loaded();
        var manager = app.Core!.CullingManager!;
        var a = Culled("A", InView);
        manager.Reset();
        Assert.Equal((0, -1), (manager.NbSpheres, a.idxBoundingSphere));

        var b = Culled("B", InView);
        Assert.Equal(0, b.idxBoundingSphere);
        // a held slot 0 before the reset and b holds it now. With its index at -1, a can no longer
        // move b's sphere out of view.
        a.Position = Behind;
        Assert.Same(b, manager.GetThing(0));
        app.Step();
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal("NbSphere: 1\nAll Sphere Things: B, ", manager.InfoEditor);
    }

    [Fact]
    public void A_destroyed_thing_gives_its_slot_back()
    {
        using var app = Loaded();
        var manager = app.Core!.CullingManager!;
        var a = Culled("A", InView);
        Culled("B", InView);
        var c = Culled("C", Behind);

        GameObject.Destroy(a.GameObject);
        app.Step();

        Assert.Equal(2, manager.NbSpheres);
        // The slots were A 0, B 1, C 2. The last sphere moves into the freed slot 0 and its
        // thing's index follows, so the later move of c has to reach slot 0.
        Assert.Equal(0, c.idxBoundingSphere);
        Assert.Same(c, manager.GetThing(0));
        c.Position = InView;
        app.Step();
        Assert.True(c.GameObject.ActiveSelf);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Culling_never_shows_an_element_that_went_back_to_its_pool()
    {
        using var app = Loaded();
        var template = GameObject.CreateTemplate("Culled").AddComponent<TestThing>();
        template.hasCullingBoundingSphere = true;
        var pool = Pool.Create("Culled", 1, template, false, null);
        pool.isUpdateCullingEachFrame = true;
        var element = (TestThing)pool.NextInactiveElement()!;
        element.Position = InView;
        pool.DoUpdate();
        app.Step();
        element.Position = Behind;
        app.Step();
        Assert.False(element.GameObject.ActiveSelf);

        // Back in the pool while out of view; its sphere then comes into view again.
        element.SetActive(false, false);
        pool.DoUpdate();
        element.Position = InView;
        // The sphere is in view again, but the element is free in the pool. Showing it would leave
        // a visible object that the pool could hand out again.
        app.Step();
        Assert.False(element.GameObject.ActiveSelf);
        Assert.True(pool.IsFree(element));
    }
}

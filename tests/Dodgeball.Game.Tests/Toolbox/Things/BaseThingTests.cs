/*
 * Checks the life of a single thing: what Init and Reset store, how its range is measured, how
 * activation is passed on to a pool, how culling hides and shows it, and how it describes itself.
 * Each test opens its own ToolboxApp and builds its things in that scene. Tests that assert on the
 * error log after the frame's start-up call StepUntilLoaded first, which drops the lines logged
 * until then.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Pools;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Game.Tests.Toolbox.Things;

public sealed class BaseThingTests
{
    /// <summary>
    /// The position is set before the component is added, so the thing already stands in place when
    /// it comes into being.
    /// </summary>
    private static TestThing Thing(string name, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<TestThing>();
    }

    [Fact]
    public void Init_takes_the_cached_position_not_the_scene_one()
    {
        using var app = new ToolboxApp();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var thing = Thing("T", Vector3.Zero);
        thing.Transform.SetParent(parent.Transform, false);
        thing.Transform.LocalPosition = new Vector3(1, 2, 3);

        // The parent at x = 10 and the local offset put the object at (11, 2, 3), but the cached
        // position is still zero, and that is what Init stores. The local position is read from
        // the transform.
        thing.Init();
        Assert.Equal(Vector3.Zero, thing.PosInit);
        Assert.Equal(new Vector3(1, 2, 3), thing.PosLocalInit);
        Assert.Equal(MathF.Sqrt(0.4f), thing.SizeSqrt, 6);

        // Reset brings the cache up to date with the scene, so the second Init stores the true
        // world position.
        thing.Reset();
        thing.Init();
        Assert.Equal(new Vector3(11, 2, 3), thing.PosInit);
    }

    [Fact]
    public void Writing_the_position_moves_the_object_and_its_sphere()
    {
        using var app = new ToolboxApp();
        var thing = Thing("T", Vector3.Zero);
        thing.Transform.LocalScale = new Vector3(2, 1, 1);
        thing.hasCullingBoundingSphere = true;
        thing.Pool = new GameObject("NoCulling").AddComponent<Pool>();
        thing.Position = new Vector3(4, 5, 6);

        Assert.Equal(new Vector3(4, 5, 6), thing.Transform.Position);
        Assert.Equal(new Vector3(4, 5, 6), thing.Position);
        Assert.Equal(new Vector3(4, 5, 6), thing.boundingSphere.Position);
        // The size 0.4 times the x scale of 2 gives 0.8.
        Assert.Equal(0.8f, thing.boundingSphere.Radius, 6);
    }

    public static TheoryData<float, float, bool> RangeCases => new()
    {
        // Two things of size 0.4 reach each other up to a squared distance of 2 · √0.4 ≈ 1.265.
        { 1.26f, 0f, true },
        { 1.27f, 0f, false },
        // The margin widens this thing's share only: 2 · √0.4 + √0.4 ≈ 1.897.
        { 1.89f, 1f, true },
        { 1.91f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void Range_compares_a_squared_distance_with_square_root_sizes(float squaredDistance, float margin, bool expected)
    {
        using var app = new ToolboxApp();
        var a = Thing("A", Vector3.Zero);
        // The root is taken here so that the squared distance between the two comes out as the
        // number in the row.
        var b = Thing("B", new Vector3(MathF.Sqrt(squaredDistance), 0, 0));
        a.Init();
        b.Init();
        a.Reset();
        b.Reset();
        Assert.Equal(expected, a.IsInRange(b, margin));
    }

    [Fact]
    public void Range_to_a_point_uses_this_size_only()
    {
        using var app = new ToolboxApp();
        var a = Thing("A", Vector3.Zero);
        a.Init();
        a.Reset();
        // The limit is √0.4 ≈ 0.632 on the squared distance, so 0.63 is inside and 0.64 outside.
        Assert.True(a.IsInRange(new Vector3(MathF.Sqrt(0.63f), 0, 0), 0f));
        Assert.False(a.IsInRange(new Vector3(MathF.Sqrt(0.64f), 0, 0), 0f));
        // The new scale counts without another Init, and it multiplies the root: 2 · 0.632 ≈
        // 1.265, which lets 1.26 in. Scaling the size before the root would give √0.8 ≈ 0.894 and
        // fail.
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(a.IsInRange(new Vector3(MathF.Sqrt(1.26f), 0, 0), 0f));
    }

    [Fact]
    public void Activation_that_changes_nothing_does_not_reach_the_pool()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        var template = GameObject.CreateTemplate("T").AddComponent<TestThing>();
        var pool = Pool.Create("Things", 2, template, false, null);
        var a = (TestThing)pool.NextInactiveElement()!;

        // The thing is active since it was taken, so this call must leave the counts at one active
        // and one free.
        a.SetActive(true, false);
        Assert.Empty(app.Errors);
        Assert.Equal((1, 1), (pool.NbActive, pool.NbInactive));

        a.SetActive(false, false);
        Assert.True(pool.IsFree(a));
        // A second switch-off must not hand the thing back twice.
        a.SetActive(false, false);
        Assert.Empty(app.Errors);

        // Activating a free thing directly, without asking the pool for it, must still take it off
        // the free list.
        a.SetActive(true, false);
        Assert.False(pool.IsFree(a));
        Assert.True(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_culled_thing_is_hidden_by_reset_and_comes_back_only_through_culling()
    {
        using var app = new ToolboxApp(withCoreCulling: true);
        app.StepUntilLoaded();
        // Ten units ahead of the camera at the origin, so the culling run in the next frame finds
        // it in view.
        var thing = Thing("Culled", new Vector3(0, 0, 10));
        thing.hasCullingBoundingSphere = true;
        thing.Init();
        thing.Reset();
        Assert.False(thing.IsVisible);

        app.Step();
        Assert.True(thing.IsVisible);
        Assert.True(thing.IsActive);
    }

    [Fact]
    public void A_culled_thing_without_a_culling_manager_reports_it()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        var thing = Thing("Lonely", Vector3.Zero);
        thing.hasCullingBoundingSphere = true;
        thing.Init();
        Assert.Equal(new[] { "[BaseThing] Init but no CullingManager to cull Lonely" }, app.Errors);
        // No sphere was registered, so the index stays at -1.
        Assert.Equal(-1, thing.idxBoundingSphere);
    }

    [Fact]
    public void Create_and_init_copies_the_template_and_initialises_the_copy()
    {
        using var app = new ToolboxApp();
        var template = GameObject.CreateTemplate("Template");
        template.AddComponent<TestThing>();

        var copy = BaseThing.CreateAndInit<TestThing>(template);
        Assert.NotNull(copy);
        Assert.NotSame(template, copy!.GameObject);
        Assert.Equal(1, copy.InitCount);
        Assert.Equal(0, template.GetComponent<TestThing>()!.InitCount);

        // A template without the component yields null and one logged error instead of an
        // exception.
        Assert.Null(BaseThing.CreateAndInit<TestThing>(GameObject.CreateTemplate("Empty")));
        Assert.Equal(new[] { "[BaseThing] CreateAndInit but no TestThing on Empty" }, app.Errors);
    }

    [Fact]
    public void Descriptions_tell_state_pool_and_path()
    {
        using var app = new ToolboxApp();
        app.StepUntilLoaded();
        var thing = Thing("Ball", Vector3.Zero);
        Assert.Equal("Ball Pos: <0, 0, 0> Size: 0.4 IsVisible: True IsActive: True Pooled: no Tsfm: /Ball", thing.ToString());
        Assert.Equal("Is Active: True\nIs Visible: True\nPool: None\n", thing.InfoEditor);

        var pool = Pool.Create("Balls", 1, GameObject.CreateTemplate("B").AddComponent<TestThing>(), false, null);
        var pooled = pool.NextInactiveElement()!;
        Assert.Equal("Is Active: True\nIs Visible: True\nPool: Balls at /Pool_Balls\n", pooled.InfoEditor);
        // Only the end is compared here. The pool's single element is taken, hence 1 / 1, and it
        // carries the pool's name with index 0.
        Assert.EndsWith(" Pooled: [Pool] Balls #active/#max: 1 / 1 at: /Pool_Balls Tsfm: /Pool_Balls/Balls_0", pooled.ToString());
    }
}

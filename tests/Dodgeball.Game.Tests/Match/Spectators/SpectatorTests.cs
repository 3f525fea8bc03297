/*
 * Checks the crowd around the arena: each figure starts its animation after a delay of its own and
 * cheers after every level end, which reaches it through a global event. The earlier tests use a
 * bare spectator with a small controller that makes cheers countable, while the later ones build
 * whole stands from the registered templates. Those cover the dances, the swap between distant and
 * full meshes, and the blob shadows. Time advances only through steps of the app, where 60 frames
 * make a second.
 */
using Dodgeball.Content.Characters;
using Dodgeball.Content.Spectators;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Timing;
using Dodgeball.Game.Tests.Support;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Spectators;
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Game.Tests.Match.Spectators;

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with one another, which matters here
/// because one test measures allocations and the listeners of EndLevel are shared static state.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class SpectatorTests : IDisposable
{
    private readonly ToolboxApp _app = new(withCore: false);

    public void Dispose() => _app.Dispose();

    /// <summary>Counts the entries into the cheer state: its clip raises "Cheer" on its first frame.</summary>
    private sealed class CheerCounter : Component, IAnimationEventReceiver
    {
        public int Cheers;

        public void OnAnimationEvent(string name)
        {
            if (name == "Cheer")
                Cheers++;
        }
    }

    private static AnimatorController CountingController()
    {
        var controller = new AnimatorController("Counting");
        controller.AddTrigger(Spectator.EndTrigger);
        controller.DefaultState = controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        // The event sits at time zero of the clip, so it is raised on each entry to the state and
        // not only when the clip has been played through.
        var cheer = controller.AddState("Cheer", new AnimationClip("Cheer", 5f).AddEvent(0f, "Cheer"));
        // AllowSelf lets a trigger restart a cheer that is already playing. The clip lasts 5 s, so
        // without it a second level end half a second later would add nothing to the count.
        controller.AddAnyStateTransition(cheer).If(Spectator.EndTrigger).AllowSelf();
        return controller;
    }

    private static (Spectator Spectator, Animator Animator, CheerCounter Counter) Create()
    {
        var obj = new GameObject("Fan");
        // The object stays inactive while it is put together, so that the controller and the
        // counter are in place before the spectator starts up.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = CountingController();
        var counter = obj.AddComponent<CheerCounter>();
        var spectator = obj.AddComponent<Spectator>();
        obj.SetActive(true);
        return (spectator, animator, counter);
    }

    [Fact]
    public void A_new_spectator_stands_still_and_starts_within_a_second_of_game_time_but_not_while_paused()
    {
        var (_, animator, _) = Create();
        Assert.False(animator.Enabled);

        Time.TimeScale = 0f;
        // Two seconds' worth of frames, twice the longest start delay, but none of it is game
        // time.
        _app.Step(120);
        Assert.False(animator.Enabled);

        Time.TimeScale = 1f;
        var frames = 0;
        // The cap ends the loop if the animator never starts. The upper bound of 61 is one second
        // plus one frame.
        while (!animator.Enabled && frames < 120)
        {
            _app.Step();
            frames++;
        }
        Assert.True(animator.Enabled);
        Assert.InRange(frames, 1, 61);
    }

    [Fact]
    public void Each_level_end_makes_it_cheer_after_its_own_delay_and_two_ends_cheer_twice()
    {
        var (_, _, counter) = Create();
        // Waits out the longest start delay, so the animator runs before the first level end.
        _app.Step(61);
        Assert.Equal(0, counter.Cheers);

        GameEvent<EndLevel>.Raise(new EndLevel());
        // The second end comes 30 frames after the first, when the first cheer may still be
        // waiting for its delay; both have to be kept.
        _app.Step(30);
        GameEvent<EndLevel>.Raise(new EndLevel());
        _app.Step(91);

        Assert.Equal(2, counter.Cheers);
    }

    [Fact]
    public void Level_ends_after_the_first_make_it_cheer_without_allocating()
    {
        var (_, _, counter) = Create();
        var end = new EndLevel();
        _app.Step(61);
        // The first end is raised and played out before measuring, so that anything set up once on
        // first use is not counted.
        GameEvent<EndLevel>.Raise(end);
        _app.Step(91);
        Assert.Equal(1, counter.Cheers);

        var frame = _app.App.Clock.FrameCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            GameEvent<EndLevel>.Raise(end);
            _app.Step(91);
        }
        // Read before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that 273 frames really ran inside the measured stretch; with no frames, zero
        // bytes would mean nothing. One cheer from before and three from the loop make four.
        Assert.Equal(frame + 3 * 91, _app.App.Clock.FrameCount);
        Assert.Equal(4, counter.Cheers);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_destroyed_spectator_no_longer_listens_to_level_ends()
    {
        // Other listeners may exist, so the test compares with the count found here and not with
        // fixed numbers.
        var before = GameEvent<EndLevel>.ListenerCount;
        var (spectator, _, _) = Create();
        Assert.Equal(before + 1, GameEvent<EndLevel>.ListenerCount);

        GameObject.Destroy(spectator.GameObject);
        // Destruction takes effect at the end of the frame, and the listener is gone only after
        // that.
        _app.Step();

        Assert.Equal(before, GameEvent<EndLevel>.ListenerCount);
    }

    [Fact]
    public void A_stand_from_its_template_holds_a_crowd_that_cheers_with_the_figures_own_animation()
    {
        SpectatorTemplates.Register(_app.App.Templates);
        var stand = _app.App.Templates.Instantiate(SpectatorTemplates.Stand);
        var spectators = new List<Spectator>();
        stand.GetComponentsInChildren(spectators);
        Assert.Equal(SpectatorTemplates.StandColumns * 2, spectators.Count);

        _app.Step(61);
        GameEvent<EndLevel>.Raise(new EndLevel());
        _app.Step(70);

        var cheering = 0;
        foreach (var s in spectators)
        {
            var animator = s.GetComponent<Animator>()!;
            Assert.True(animator.Enabled);
            var state = animator.GetCurrentStateName();
            // A figure may use any of the three dances, so the test accepts each and only requires
            // that every figure is in one.
            if (state is HumanoidClips.Dance1 or HumanoidClips.Dance2 or HumanoidClips.Dance3)
                cheering++;
        }
        Assert.Equal(spectators.Count, cheering);
    }

    [Fact]
    public void A_stand_s_figures_wear_their_distant_parts_during_play_and_the_full_ones_from_the_level_s_end()
    {
        SpectatorTemplates.Register(_app.App.Templates);
        var stand = _app.App.Templates.Instantiate(SpectatorTemplates.Stand);
        var spectators = new List<Spectator>();
        stand.GetComponentsInChildren(spectators);
        // A figure built with full parts serves as the yardstick: parts are matched to it by name
        // and their meshes by reference.
        var reference = new GameObject("Reference");
        HumanoidRig.Build(reference, new HumanoidStyle());
        var frame = _app.App.Clock.FrameCount;
        _app.Step(61);
        Assert.Equal(frame + 61, _app.App.Clock.FrameCount);

        var reduced = Drawn(spectators, reference, distant: true);
        GameEvent<EndLevel>.Raise(new EndLevel());
        // One frame is enough for the swap, which does not wait for the figure's cheer delay.
        _app.Step();
        Drawn(spectators, reference, distant: false);

        // Four limbs of two parts and two hands per figure.
        Assert.Equal(spectators.Count * 10, reduced);
    }

    [Fact]
    public void Seated_figures_cast_no_blob_shadow_into_their_tier_and_a_figure_on_the_ground_does()
    {
        SpectatorTemplates.Register(_app.App.Templates);
        var stand = _app.App.Templates.Instantiate(SpectatorTemplates.Stand);
        var lone = _app.App.Templates.Instantiate(SpectatorTemplates.Spectator);
        var spectators = new List<Spectator>();
        stand.GetComponentsInChildren(spectators);
        var tiers = new List<Transform>();
        for (var i = 0; i < stand.Transform.ChildCount; i++)
            if (stand.Transform.GetChild(i).Name.StartsWith("Tier ", StringComparison.Ordinal))
                tiers.Add(stand.Transform.GetChild(i));
        Assert.Equal(2, tiers.Count);

        foreach (var s in spectators)
        {
            Assert.False(Shadowed(s.GameObject));
            // The shadow would lie on the ground under the figure, which is inside a tier.
            var feet = s.Transform.LocalPosition;
            // A tier is centred on its position and reaches half its scale to each side: one 2
            // wide at X = 0 covers -1 to 1. The feet must lie within that area and no lower than
            // the tier's height, with a small allowance for rounding.
            Assert.Contains(tiers, t => MathF.Abs(feet.X - t.LocalPosition.X) < t.LocalScale.X / 2f
                && MathF.Abs(feet.Z - t.LocalPosition.Z) < t.LocalScale.Z / 2f && feet.Y >= t.LocalScale.Y - 1e-4f);
        }
        Assert.True(Shadowed(lone));
    }

    private static bool Shadowed(GameObject figure)
    {
        var renderers = new List<MeshRenderer>();
        figure.GetComponentsInChildren(renderers);
        // One renderer with a blob shadow is enough to make the whole figure count as shadowed.
        return renderers.Exists(r => r.CastsBlobShadow);
    }

    // Checks each part's mesh against the reference figure's and answers how many differ from it.
    private static int Drawn(List<Spectator> spectators, GameObject reference, bool distant)
    {
        var renderers = new List<MeshRenderer>();
        var differing = 0;
        foreach (var s in spectators)
        {
            Assert.Equal(distant, s.Distant);
            renderers.Clear();
            s.GameObject.GetComponentsInChildren(renderers);
            // Without this check a figure that draws nothing would pass, since the loop below
            // would have nothing to compare.
            Assert.NotEmpty(renderers);
            foreach (var r in renderers)
            {
                var full = reference.Transform.FindDeep(r.GameObject.Name)!.GetComponent<MeshRenderer>()!.Mesh!;
                var expected = distant ? HumanoidRig.Distant(full) : full;
                Assert.Same(expected, r.Mesh);
                // Distant() may hand back the full mesh for a part, and the check above would then
                // hold trivially; counting the real differences lets the caller demand that the
                // swap did something.
                if (!ReferenceEquals(full, r.Mesh))
                    differing++;
            }
        }
        return differing;
    }
}

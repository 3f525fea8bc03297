/*
 * Checks GameEvent, which keeps a static list of listeners for each payload type, along with the
 * separate instance lists and EventRaiser, which picks the channel from an object's runtime type.
 * The tests record calls and compare the whole sequence, so order, missing calls and extra calls
 * show up alike. Several tests change the list during a raise: a raise goes through the listeners
 * as they stood when it began, and changes count from the next one. The last test measures that
 * repeated raises allocate nothing.
 */
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Game.Tests.Toolbox.Events;

// Channels are per payload type, so each test raises payload types of its own.
public sealed class GameEventTests
{
    private sealed class LevelEndedNoListener : GameEvent;
    private sealed class Ordered : GameEvent;
    private sealed class Tweak : GameEvent;
    private sealed class TweakCamera : GameEvent;
    private class Parent : GameEvent;
    private sealed class Child : Parent;
    private sealed class SelfRemoving : GameEvent;
    private sealed class Adding : GameEvent;
    private sealed class Nested : GameEvent;
    private sealed class Throwing : GameEvent;
    private sealed class PerInstance : GameEvent;
    private sealed class Steady : GameEvent;

    [Fact]
    public void Raising_without_listeners_does_nothing()
    {
        GameEvent<LevelEndedNoListener>.Raise(new LevelEndedNoListener());
        Assert.Equal(0, GameEvent<LevelEndedNoListener>.ListenerCount);
    }

    [Fact]
    public void Listeners_are_called_in_order_added_and_removal_takes_the_last_occurrence()
    {
        var calls = new List<string>();
        Action<Ordered> a = _ => calls.Add("A");
        Action<Ordered> b = _ => calls.Add("B");
        GameEvent<Ordered>.AddListener(a);
        GameEvent<Ordered>.AddListener(b);
        GameEvent<Ordered>.AddListener(a);
        GameEvent<Ordered>.Raise(new Ordered());
        Assert.Equal(new[] { "A", "B", "A" }, calls);

        calls.Clear();
        // The list is A, B, A. Removing a takes out the last A and leaves A, B; removing the first
        // one would have left B, A.
        GameEvent<Ordered>.RemoveListener(a);
        GameEvent<Ordered>.RemoveListener(_ => { });
        GameEvent<Ordered>.Raise(new Ordered());
        Assert.Equal(new[] { "A", "B" }, calls);
        GameEvent<Ordered>.RemoveListener(a);
        GameEvent<Ordered>.RemoveListener(b);
    }

    [Fact]
    public void Each_type_is_its_own_channel_and_a_raiser_finds_the_runtime_type()
    {
        var calls = new List<string>();
        GameEvent<Tweak>.AddListener(_ => calls.Add("tweak"));
        GameEvent<TweakCamera>.AddListener(_ => calls.Add("camera"));
        GameEvent<Parent>.AddListener(_ => calls.Add("parent"));
        GameEvent<Child>.AddListener(_ => calls.Add("child"));

        GameEvent<TweakCamera>.Raise(new TweakCamera());
        // The Parent listener stays silent although a Child is a Parent: a raise does not climb to
        // base types.
        GameEvent<Child>.Raise(new Child());
        Parent heldAsBase = new Child();
        // The variable is declared as Parent, yet the call is heard by the Child channel, because
        // the raiser goes by the object's own type.
        EventRaiser.Raise(heldAsBase);
        EventRaiser.Raise(new Tweak());

        Assert.Equal(new[] { "camera", "child", "child", "tweak" }, calls);
    }

    [Fact]
    public void A_listener_removing_itself_during_a_raise_does_not_make_the_next_one_miss_it()
    {
        var calls = new List<string>();
        Action<SelfRemoving>? a = null;
        a = _ =>
        {
            calls.Add("A");
            // Removing A shifts B and C down by one. A loop running over the live list by index
            // would then skip B in this raise.
            GameEvent<SelfRemoving>.RemoveListener(a!);
        };
        GameEvent<SelfRemoving>.AddListener(a);
        GameEvent<SelfRemoving>.AddListener(_ => calls.Add("B"));
        GameEvent<SelfRemoving>.AddListener(_ => calls.Add("C"));

        GameEvent<SelfRemoving>.Raise(new SelfRemoving());
        GameEvent<SelfRemoving>.Raise(new SelfRemoving());

        Assert.Equal(new[] { "A", "B", "C", "B", "C" }, calls);
    }

    [Fact]
    public void A_listener_added_or_removed_during_a_raise_counts_from_the_next_raise()
    {
        var calls = new List<string>();
        Action<Adding> late = _ => calls.Add("late");
        Action<Adding> b = _ => calls.Add("B");
        var added = false;
        GameEvent<Adding>.AddListener(_ =>
        {
            calls.Add("A");
            // Without this guard the second raise would add late once more.
            if (added)
                return;
            added = true;
            GameEvent<Adding>.AddListener(late);
            // B is removed before its turn but is still called in this raise, while late waits for
            // the next one.
            GameEvent<Adding>.RemoveListener(b);
        });
        GameEvent<Adding>.AddListener(b);

        GameEvent<Adding>.Raise(new Adding());
        Assert.Equal(new[] { "A", "B" }, calls);
        calls.Clear();
        GameEvent<Adding>.Raise(new Adding());
        Assert.Equal(new[] { "A", "late" }, calls);
    }

    [Fact]
    public void A_raise_from_inside_a_raise_keeps_both_snapshots_apart()
    {
        var calls = new List<string>();
        var depth = 0;
        // The depth is read when the listener runs, not when it is created, so the digit shows
        // which raise made the call.
        Action<Nested> b = _ => calls.Add("B" + depth);
        Action<Nested> c = _ => calls.Add("C" + depth);
        GameEvent<Nested>.AddListener(_ =>
        {
            calls.Add("A" + depth);
            if (depth > 0)
                return;
            // The inner raise sees A and C; the outer one must still call B, its own second listener.
            GameEvent<Nested>.RemoveListener(b);
            GameEvent<Nested>.AddListener(c);
            depth++;
            GameEvent<Nested>.Raise(new Nested());
            depth--;
        });
        GameEvent<Nested>.AddListener(b);

        GameEvent<Nested>.Raise(new Nested());

        // The outer raise calls A0, which swaps B for C and raises again. The inner one calls A1
        // and C1, depth returns to 0, and the outer one goes on with B0.
        Assert.Equal(new[] { "A0", "A1", "C1", "B0" }, calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_raise_and_the_channel_still_works()
    {
        var calls = new List<string>();
        var fail = true;
        GameEvent<Throwing>.AddListener(_ =>
        {
            calls.Add("A");
            if (fail)
                throw new InvalidOperationException("boom");
        });
        GameEvent<Throwing>.AddListener(_ => calls.Add("B"));

        var e = Assert.Throws<InvalidOperationException>(() => GameEvent<Throwing>.Raise(new Throwing()));
        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "A" }, calls);

        // The exception left the raise halfway; the next raise must start again from A with the
        // same listeners.
        fail = false;
        calls.Clear();
        GameEvent<Throwing>.Raise(new Throwing());
        Assert.Equal(new[] { "A", "B" }, calls);
    }

    [Fact]
    public void An_instance_channel_is_apart_from_the_shared_one()
    {
        var calls = new List<string>();
        var shared = GameEvent<PerInstance>.Instance;
        Assert.Same(shared, GameEvent<PerInstance>.Instance);
        Action<PerInstance> own = _ => calls.Add("instance");
        shared.AddInstanceListener(own);
        GameEvent<PerInstance>.AddListener(_ => calls.Add("shared"));

        GameEvent<PerInstance>.Raise(new PerInstance());
        shared.InstanceRaise(new PerInstance());
        // A new instance has its own empty list, so this raise is heard by nobody.
        new GameEvent<PerInstance>().InstanceRaise(new PerInstance());
        shared.RemoveInstanceListener(own);
        shared.InstanceRaise(new PerInstance());

        Assert.Equal(new[] { "shared", "instance" }, calls);
    }

    [Fact]
    public void Steady_raising_allocates_nothing_even_when_raises_nest()
    {
        var count = 0;
        var nesting = false;
        GameEvent<Steady>.AddListener(_ => count++);
        GameEvent<Steady>.AddListener(e =>
        {
            if (nesting)
                return;
            nesting = true;
            GameEvent<Steady>.Raise(e);
            nesting = false;
        });
        GameEvent<Steady>.AddListener(_ => count++);
        var payload = new Steady();
        // One raise before the count lets first-time work, such as compiling the lambdas, happen
        // outside the measured span.
        GameEvent<Steady>.Raise(payload);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            GameEvent<Steady>.Raise(payload);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One raise gives 4: two counting listeners in the outer pass and the same two in the
        // nested one. The 1001 is the warm-up raise plus the 1000 measured ones.
        Assert.Equal(4 * 1001, count);
    }
}

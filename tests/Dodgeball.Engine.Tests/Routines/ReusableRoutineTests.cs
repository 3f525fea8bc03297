/*
 * Checks routine bodies that can be run again and again, the pool that hands them out, and the
 * delayed kind that acts once after a wait. A body's first step happens inside the call that
 * starts it, and each later step in a frame, so the expected counts are one more than the frames
 * stepped while it runs. Several tests stop a body and start another, to show that recycled
 * routines do not mix up their owners. Every test gets its own host application, which is disposed
 * afterwards.
 */
using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Routines;

public sealed class ReusableRoutineTests : IDisposable
{
    private readonly TestHost _app = new();

    public void Dispose() => _app.Dispose();

    private static Host NewHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    /// <summary>Counts its steps into <see cref="Steps"/> and ends after <see cref="Frames"/> of them.</summary>
    private sealed class Ticker(int frames) : ReusableRoutine
    {
        /// <summary>
        /// Progress of the present run only. Reset clears it, while Steps and Resets add up over
        /// all runs.
        /// </summary>
        private int _done;

        public int Frames { get; set; } = frames;
        public int Steps { get; private set; }
        public int Resets { get; private set; }

        public override void Reset()
        {
            _done = 0;
            Resets++;
        }

        /// <summary>
        /// Answers true Frames times and then false, so a full run takes Frames + 1 steps. With 2
        /// frames the answers are true, true, false, which makes 3 steps.
        /// </summary>
        public override bool MoveNext()
        {
            Steps++;
            return ++_done <= Frames;
        }
    }

    /// <summary>
    /// The count goes through a one-element array because an iterator cannot take a ref parameter.
    /// </summary>
    private static IEnumerator Forever(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }

    [Fact]
    public void A_body_starts_from_its_beginning_at_every_run_and_counts_as_running_until_it_ends()
    {
        var host = NewHost();
        var ticker = new Ticker(2);

        host.RunRoutine(ticker);
        Assert.True(ticker.IsRunning);
        // One step was taken at the start; the first two of these frames take the second and
        // third, and the third frame finds the body ended.
        _app.Step(3);
        Assert.False(ticker.IsRunning);
        Assert.Equal(3, ticker.Steps);

        host.RunRoutine(ticker);
        _app.Step(3);

        // A second run that forgot to reset would end at its first step.
        Assert.Equal((2, 6), (ticker.Resets, ticker.Steps));
        Assert.Equal(0, _app.App.Routines.RunningCount);
    }

    [Fact]
    public void A_body_cannot_run_twice_at_once()
    {
        var host = NewHost();
        var ticker = new Ticker(10);
        host.RunRoutine(ticker);

        // Both ways of starting must refuse a running body, and must do so without stepping it:
        // the count below is the one start plus one frame.
        Assert.Throws<InvalidOperationException>(() => host.RunRoutine(ticker));
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(ticker));
        _app.Step();
        Assert.Equal(2, ticker.Steps);
    }

    [Fact]
    public void A_stopped_body_does_not_count_the_recycled_routine_as_its_own_run()
    {
        var host = NewHost();
        var first = new Ticker(100);
        host.RunRoutine(first);
        host.StopAllRoutines();
        // A frame has to pass so that the stopped routine can be given back for reuse.
        _app.Step();

        // The stopped routine is handed to the next handle-less start: the first body must see it is free.
        var second = new Ticker(100);
        host.RunRoutine(second);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);

        // Nor can it stop what now runs in its old routine.
        first.Stop();
        Assert.True(second.IsRunning);

        host.RunRoutine(first);
        _app.Step(2);
        // The second body has its start and two frames. The first has one step from its stopped
        // run, then a start and two frames, which makes 4.
        Assert.Equal((3, 3 + 1), (second.Steps, first.Steps));

        first.Stop();
        _app.Step();
        Assert.False(first.IsRunning);
        Assert.Equal((4, 4), (second.Steps, first.Steps));
    }

    [Fact]
    public void A_kept_handle_is_never_recycled_so_it_cannot_stop_a_later_routine()
    {
        var host = NewHost();
        var counter = new int[1];
        var kept = host.StartRoutine(Forever(counter));
        kept.Stop();
        _app.Step();

        var later = new Ticker(100);
        // Repeated starts and stops give recycled routines every chance to reuse the one behind
        // the kept handle.
        for (var i = 0; i < 3; i++)
        {
            host.RunRoutine(later);
            host.StopAllRoutines();
            _app.Step();
        }
        host.RunRoutine(later);
        var other = new int[1];
        var fresh = host.StartRoutine(Forever(other));
        // The old handle is stopped again while other routines run; neither of them may end
        // because of it.
        kept.Stop();
        _app.Step(2);

        Assert.True(later.IsRunning);
        Assert.False(fresh.IsDone);
        // One step at the start and two frames. The counter of the stopped routine stays at the 1
        // it got when it started.
        Assert.Equal(3, other[0]);
        Assert.Equal(1, counter[0]);
    }

    [Fact]
    public void Handle_less_routines_stop_with_their_object()
    {
        var parent = new GameObject("parent");
        var host = NewHost("child");
        host.Transform.SetParent(parent.Transform, false);
        var ticker = new Ticker(100);
        host.RunRoutine(ticker);
        _app.Step(2);

        // The routine's host sits on the child, so switching off the parent has to reach down the
        // hierarchy to stop it.
        parent.SetActive(false);
        _app.Step(2);

        Assert.False(ticker.IsRunning);
        Assert.Equal(3, ticker.Steps);
        Assert.Equal(0, _app.App.Routines.RunningCount);
    }

    [Fact]
    public void A_pool_runs_a_free_body_again_and_adds_a_body_only_while_every_kept_one_runs()
    {
        var host = NewHost();
        var pool = new ReusableRoutinePool<Ticker>();
        // Takes a free body or adds a new one. The frame count is set before the run because the
        // first step already happens in the start, and a reused body would otherwise keep its
        // earlier count.
        Ticker Start(int frames)
        {
            var ticker = pool.Free() ?? pool.Add(new Ticker(frames));
            ticker.Frames = frames;
            host.RunRoutine(ticker);
            return ticker;
        }

        var longRun = Start(5);
        var shortRun = Start(1);
        Assert.NotSame(longRun, shortRun);
        // The short body ends in the first of these frames; the long one has taken 3 of its 6
        // steps.
        _app.Step(2);
        Assert.Equal((true, false), (longRun.IsRunning, shortRun.IsRunning));

        // The ended body takes the next start; the one still running is left to finish its own run.
        Assert.Same(shortRun, Start(3));
        // A stopped body is free at once: the very next start gets it without a frame in between.
        longRun.Stop();
        Assert.Same(longRun, Start(1));
        Assert.Equal(2, pool.Count);
        _app.Step(4);

        // Each body was started twice and the pool still holds two, so no start created a third.
        Assert.Equal((2, 2), (longRun.Resets, shortRun.Resets));
        Assert.Equal((false, false), (longRun.IsRunning, shortRun.IsRunning));
        Assert.Equal(0, _app.App.Routines.RunningCount);
        // With both bodies free, the one added first is handed out.
        Assert.Same(longRun, pool.Free());
    }

    [Fact]
    public void Restarting_the_same_body_allocates_nothing_once_warm()
    {
        var host = NewHost();
        var ticker = new Ticker(1);
        // The first runs may allocate things that are kept for later, so they are made before
        // measuring.
        for (var i = 0; i < 5; i++)
        {
            host.RunRoutine(ticker);
            _app.Step(2);
        }

        // Frames run directly: the harness's own per-step check would count in the figure.
        var app = _app.App;
        var frameBefore = app.Clock.FrameCount;
        var stepsBefore = ticker.Steps;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            host.RunRoutine(ticker);
            app.RunFrame(1.0 / 60);
            app.RunFrame(1.0 / 60);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frameBefore + 400, app.Clock.FrameCount);
        // Each run of a one-frame body takes two steps, one at its start and one in its first
        // frame, so 200 runs make 400.
        Assert.Equal(stepsBefore + 400, ticker.Steps);
        Assert.Equal(0, allocated);
    }

    /// <summary>Counts how often its delay ran out.</summary>
    private sealed class CountedDelay : DelayedRoutine
    {
        public int Elapses { get; private set; }

        /// <summary>
        /// Called when the wait is over; the count shows both a missing and a repeated call.
        /// </summary>
        protected override void Elapsed() => Elapses++;
    }

    // Frames of 1/60 s: a delay of 0.25 s is 15 of them; each run waits anew.
    [Theory]
    [InlineData(0.25f, 10, 0)]
    [InlineData(0.25f, 20, 1)]
    [InlineData(0f, 1, 1)]
    public void A_delayed_body_acts_once_when_its_delay_is_over(float delay, int frames, int expectedElapses)
    {
        var host = NewHost();
        var body = new CountedDelay { Delay = delay };

        host.RunRoutine(body);
        _app.Step(frames);

        Assert.Equal(expectedElapses, body.Elapses);
        // After these frames every case has passed its delay, even the one that had waited just 10
        // of its 15 frames. A finished body must not act again.
        _app.Step(20);
        Assert.Equal(1, body.Elapses);
        Assert.False(body.IsRunning);

        // The second run has to wait its full delay again: 15 frames, which fit in the 20 stepped.
        host.RunRoutine(body);
        _app.Step(20);
        Assert.Equal(2, body.Elapses);
    }

    [Fact]
    public void A_delayed_body_stopped_before_its_delay_never_acts()
    {
        var host = NewHost();
        var body = new CountedDelay { Delay = 0.25f };

        host.RunRoutine(body);
        _app.Step();
        body.Stop();
        // With the frame before the stop this makes 31 frames, well past the 15 the delay would
        // have needed.
        _app.Step(30);

        Assert.Equal(0, body.Elapses);
        Assert.False(body.IsRunning);
    }
}

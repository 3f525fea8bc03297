/*
 * Checks when routines start, resume, wait and stop within the frame loop. Routine bodies write
 * what they do into a shared log together with the frame number, and the tests step the host and
 * compare the log or a counter. A body runs up to its first yield inside the start call, so a
 * routine that counts each frame shows one more than the frames it lived through. Tests that need
 * another frame length, an own scene or caught exceptions dispose the host and put a new one in
 * its place. The test framework makes a new instance for each test, so log and host are not
 * carried over.
 */
using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.Engine.Timing;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly List<string> _log = new();
    /// <summary>
    /// Not readonly, because some tests replace it; Dispose then closes whichever host is current.
    /// </summary>
    private TestHost _app = new();

    public void Dispose() => _app.Dispose();

    private void Mark(string what) => _log.Add(what + "@" + Time.FrameCount);

    private static Host NewHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    /// <summary>
    /// Logs its start, then one line per resumption. Calling it runs nothing yet; the first line is
    /// written when a routine starts the iterator.
    /// </summary>
    private IEnumerator Frames(string name, int frames)
    {
        Mark(name + " start");
        for (var i = 1; i <= frames; i++)
        {
            yield return null;
            Mark(name + " " + i);
        }
    }

    /// <summary>Counts the frames it runs, for as long as it is allowed to.</summary>
    private static IEnumerator Count(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }

    [Fact]
    public void A_routine_never_resumes_in_the_frame_it_yielded()
    {
        var host = NewHost();
        var starter = host.GameObject.AddComponent<UpdateProbe>();
        starter.OnUpdate = s =>
        {
            // The second update belongs to frame 1, so the start is logged there.
            if (s.UpdateCount == 2)
                host.StartRoutine(Frames("in update", 2));
        };

        _app.Step(4);

        // Routines run after updates in a frame, so one started in an update could be reached
        // again in that same frame. It must wait for frame 2 instead.
        Assert.Equal(new[] { "in update start@1", "in update 1@2", "in update 2@3" }, _log);
    }

    [Fact]
    public void A_routine_started_between_frames_resumes_in_the_next_frame()
    {
        var host = NewHost();
        _app.Step(2);

        host.StartRoutine(Frames("between", 2));
        _app.Step(3);

        // Start and first resumption share the number 2 because the start came before frame 2
        // began.
        Assert.Equal(new[] { "between start@2", "between 1@2", "between 2@3" }, _log);
    }

    [Fact]
    public void A_routine_started_on_scene_activation_resumes_in_the_first_frame()
    {
        _app.Dispose();
        // The object is made while the scene is being set up, before any frame has run, so the
        // first resumption still falls in frame 0.
        _app = new TestHost(scene => new GameObject("starter").AddComponent<StartsInAwake>().Routine = Frames("awake", 2));

        _app.Step(2);

        Assert.Equal(new[] { "awake start@0", "awake 1@0", "awake 2@1" }, _log);
    }

    // Frames of 0.25 s keep game time exact: a one-second wait ends at a known frame.
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(0.5f, 7)]
    [InlineData(2f, 1)]
    [InlineData(0f, -1)]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not(float timeScale, int gameFrame)
    {
        // The host made with the fixture is closed before a new one with longer frames takes over.
        _app.Dispose();
        _app = new TestHost(frameTime: 0.25f);
        var host = NewHost();
        _app.Clock.TimeScale = timeScale;
        var game = host.StartRoutine(Wait("game", new WaitForSeconds(1f)));
        var real = host.StartRoutine(Wait("real", new WaitForSecondsRealtime(1f)));

        // Twelve frames are 3 s of real time, enough for the slowest case, which needs eight
        // frames.
        _app.Step(12);

        Assert.True(real.IsDone);
        // Four frames of 0.25 s make one second, and counting from 0 the fourth is frame 3,
        // whatever the time scale.
        Assert.Contains("real@3", _log);
        // At scale 0.5 a frame adds 0.125 s, so the wait takes eight frames and ends in frame 7;
        // at scale 2 it takes two and ends in frame 1. A gameFrame of -1 marks the case that never
        // ends.
        Assert.Equal(gameFrame >= 0, game.IsDone);
        if (gameFrame >= 0)
            Assert.Contains("game@" + gameFrame, _log);
        else
            Assert.DoesNotContain(_log, e => e.StartsWith("game", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_time_wait_frozen_by_time_scale_zero_goes_on_when_time_runs()
    {
        _app.Dispose();
        _app = new TestHost(frameTime: 0.25f);
        var host = NewHost();
        _app.Clock.TimeScale = 0f;
        var game = host.StartRoutine(Wait("game", new WaitForSeconds(1f)));
        _app.Step(8);
        Assert.False(game.IsDone);

        _app.Clock.TimeScale = 1f;
        _app.Step(4);

        Assert.True(game.IsDone);
        // Frames 0 to 7 added no game time. The full second then passes in frames 8 to 11.
        Assert.Equal(new[] { "game@11" }, _log);
    }

    /// <summary>
    /// Yields the given wait once and logs the frame in which it let the routine go on.
    /// </summary>
    private IEnumerator Wait(string name, object wait)
    {
        yield return wait;
        Mark(name);
    }

    [Fact]
    public void Wait_until_and_wait_while_ask_once_per_frame_and_resume_when_the_condition_turns()
    {
        var host = NewHost();
        var open = false;
        var untilAsked = 0;
        var whileAsked = 0;
        host.StartRoutine(Wait("until", new WaitUntil(() => { untilAsked++; return open; })));
        host.StartRoutine(Wait("while", new WaitWhile(() => { whileAsked++; return !open; })));
        var opener = host.GameObject.AddComponent<UpdateProbe>();
        // Assigned anew in every update, so the condition holds only during the fourth one, in
        // frame 3, and is false again afterwards.
        opener.OnUpdate = o => open = o.UpdateCount == 4;

        _app.Step(3);
        Assert.Empty(_log);
        // Three frames give three questions, so the condition is not asked at the start itself.
        Assert.Equal((3, 3), (untilAsked, whileAsked));

        _app.Step(3);

        // Updates run before routines, so the frame that opens is the frame that resumes.
        Assert.Equal(new[] { "until@3", "while@3" }, _log);
        // Three more frames bring just one more question: once a wait has ended, its condition is
        // left alone.
        Assert.Equal((4, 4), (untilAsked, whileAsked));
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var host = NewHost();
        // Declared outside the iterator so that the body can fill it in and still read it after
        // its wait.
        Routine? inner = null;
        IEnumerator Outer()
        {
            Mark("outer start");
            inner = host.StartRoutine(Frames("inner", 3));
            yield return inner;
            Mark("outer resumed inner.IsDone=" + inner.IsDone);
        }

        var outer = host.StartRoutine(Outer());
        _app.Step(6);

        Assert.True(outer.IsDone);
        Assert.Equal("outer start@0", _log[0]);
        var innerEnd = _log.IndexOf("inner 3@2");
        var resumed = _log.FindIndex(e => e.StartsWith("outer resumed inner.IsDone=True@", StringComparison.Ordinal));
        // Position in the log proves the order even if both lines carry the same frame number.
        Assert.True(innerEnd >= 0 && resumed > innerEnd, string.Join(", ", _log));
        var resumedFrame = int.Parse(_log[resumed][(_log[resumed].IndexOf('@') + 1)..]);
        // The inner routine ends in frame 2. The outer one may go on in that frame or in the next;
        // both are accepted.
        Assert.InRange(resumedFrame, 2, 3);
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        _app.AddScene("Extra", scene => new GameObject("extra thing"));
        var host = NewHost();
        // Stays at -1 if the completion event never comes, which the check below would catch.
        var completedFrame = -1;
        IEnumerator LoadExtra()
        {
            var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
            op.Completed += _ => completedFrame = Time.FrameCount;
            yield return op;
            Mark("loaded done=" + op.IsDone + " scenes=" + SceneManager.SceneCount + " found=" + (GameObject.Find("extra thing") != null));
        }

        var routine = host.StartRoutine(LoadExtra());
        _app.StepUntil(() => routine.IsDone, 10);

        Assert.True(completedFrame >= 1);
        // The routine goes on one frame after the event. The additive load keeps the first scene,
        // so there are two, and the new scene's object can already be found.
        Assert.Equal(new[] { "loaded done=True scenes=2 found=True@" + (completedFrame + 1) }, _log);
    }

    [Fact]
    public void Nested_iterators_run_in_place_of_their_parent()
    {
        var host = NewHost();
        IEnumerator Inner()
        {
            Mark("inner 1");
            yield return null;
            Mark("inner 2");
            yield return null;
            Mark("inner 3");
        }
        IEnumerator Outer()
        {
            Mark("outer 1");
            yield return Inner();
            Mark("outer 2");
            yield return null;
            Mark("outer 3");
        }

        host.StartRoutine(Outer());
        _app.Step(5);

        // Entering and leaving the inner iterator costs no frame: inner 1 follows outer 1 at the
        // start, and outer 2 follows inner 3 within frame 1. Only the null yields move on to a
        // later frame.
        Assert.Equal(new[] { "outer 1@0", "inner 1@0", "inner 2@0", "inner 3@1", "outer 2@1", "outer 3@2" }, _log);
    }

    [Fact]
    public void Deactivation_stops_routines_for_good()
    {
        var parent = new GameObject("parent");
        var host = NewHost("child");
        host.Transform.SetParent(parent.Transform, false);
        var counter = new int[1];
        var routine = host.StartRoutine(Count(counter));
        _app.Step(3);
        // One count at the start and one in each of three frames.
        Assert.Equal(4, counter[0]);

        parent.SetActive(false);
        _app.Step(3);
        // Switching the parent on again must not revive the routine, so the count stays at 4 over
        // the next frames.
        parent.SetActive(true);
        _app.Step(3);

        Assert.True(routine.IsDone);
        Assert.Equal(4, counter[0]);
        Assert.Equal(0, _app.App.Routines.RunningCount);
    }

    [Fact]
    public void Destruction_stops_the_routines_of_what_is_destroyed()
    {
        var host = NewHost();
        // A second component on the same object, so that destroying a component can be told apart
        // from destroying its object.
        var neighbour = host.GameObject.AddComponent<Host>();
        var other = NewHost("other");
        var (hostCount, neighbourCount, otherCount) = (new int[1], new int[1], new int[1]);
        var hostRoutine = host.StartRoutine(Count(hostCount));
        var neighbourRoutine = neighbour.StartRoutine(Count(neighbourCount));
        var otherRoutine = other.StartRoutine(Count(otherCount));
        _app.Step();

        GameObject.Destroy(neighbour);
        _app.Step();
        Assert.True(neighbourRoutine.IsDone);
        Assert.False(hostRoutine.IsDone);

        GameObject.Destroy(host.GameObject);
        // Destruction waits for the end of the frame, so the routine still runs in this one.
        _app.Step();
        _app.Step(2);

        Assert.True(hostRoutine.IsDone);
        Assert.False(otherRoutine.IsDone);
        // The neighbour has its start, one frame and the frame of its destruction: 3. The host
        // lived one frame longer, 4, and the untouched one counted its start and all five frames,
        // 6.
        Assert.Equal((3, 4, 6), (neighbourCount[0], hostCount[0], otherCount[0]));
    }

    [Fact]
    public void Routines_stop_by_handle_or_all_at_once_for_one_component()
    {
        var host = NewHost();
        var neighbour = host.GameObject.AddComponent<Host>();
        var (a, b, c) = (new int[1], new int[1], new int[1]);
        var first = host.StartRoutine(Count(a));
        var second = host.StartRoutine(Count(b));
        var third = neighbour.StartRoutine(Count(c));

        host.StopRoutine(first);
        // The second routine belongs to the other component, so this call must leave it running.
        neighbour.StopRoutine(second);
        _app.Step(2);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // The first was stopped before any frame and keeps only its start count; the others add
        // two frames to theirs.
        Assert.Equal((1, 3, 3), (a[0], b[0], c[0]));

        // Stops only what this component started; the neighbour's routine on the same object goes
        // on to 5.
        host.StopAllRoutines();
        _app.Step(2);

        Assert.True(second.IsDone);
        Assert.False(third.IsDone);
        Assert.Equal((1, 3, 5), (a[0], b[0], c[0]));

        third.Stop();
        _app.Step();
        Assert.Equal(5, c[0]);
    }

    [Fact]
    public void Starting_on_an_inactive_or_destroyed_object_logs_an_error_and_answers_a_finished_routine()
    {
        var sleeper = NewHost("sleeper");
        sleeper.GameObject.SetActive(false);
        var gone = NewHost("gone");
        // Destroyed on the spot, because an ordinary destroy would leave the object alive until
        // the end of a frame.
        GameObject.DestroyImmediate(gone.GameObject);
        var template = GameObject.CreateTemplate("template").AddComponent<Host>();
        var ran = 0;
        IEnumerator Body()
        {
            ran++;
            yield return null;
            ran++;
        }

        var routines = new[] { sleeper.StartRoutine(Body()), gone.StartRoutine(Body()), template.StartRoutine(Body()) };
        _app.Step(2);

        Assert.All(routines, r => Assert.True(r.IsDone));
        // A refused start does not run even the part of the body before its first yield.
        Assert.Equal(0, ran);
        Assert.Equal(new[]
        {
            "[Routine] Cannot start a routine on sleeper: the object is inactive or destroyed",
            "[Routine] Cannot start a routine on gone: the object is inactive or destroyed",
            "[Routine] Cannot start a routine on template: the object is inactive or destroyed",
        }, _app.Errors);
    }

    [Fact]
    public void A_routine_cannot_be_restarted()
    {
        var routine = NewHost().StartRoutine(Frames("once", 1));

        // The method itself is handed over, so the exception is thrown inside the assertion, which
        // catches it and returns it.
        var error = Assert.Throws<NotSupportedException>(routine.Restart);
        Assert.Contains("cannot be restarted", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_at_their_place_in_the_frame()
    {
        var host = NewHost();
        var late = host.GameObject.AddComponent<LateMarker>();
        IEnumerator AtEnd()
        {
            yield return WaitForEndOfFrame.Instance;
            // Late updates of frame 0 have run by now, so the marker has counted 1.
            Mark("end of frame after late=" + late.Calls);
            yield return WaitForFixedUpdate.Instance;
            Mark("after step fixed=" + Time.FixedTime + " in step=" + Time.InFixedTimeStep);
        }

        host.StartRoutine(AtEnd());
        _app.Step(3);

        // 1/60 s frames and 0.02 s steps: frame 0 takes no step, frame 1 takes the first.
        Assert.Equal(new[] { "end of frame after late=1@0", "after step fixed=0.02 in step=False@1" }, _log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone_when_exceptions_are_caught()
    {
        _app.Dispose();
        // Here an exception thrown by a routine is to be logged and must not end the test, so the
        // host is told to catch it.
        _app = new TestHost(catchExceptions: true);
        var host = NewHost("fragile");
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var counter = new int[1];
        var failing = host.StartRoutine(Failing());
        // Started after the failing one, so it also shows that the failure does not keep later
        // routines from their turn in that frame.
        var steady = host.StartRoutine(Count(counter));

        _app.Step(3);

        Assert.True(failing.IsDone);
        Assert.False(steady.IsDone);
        // One count at the start and one in each of the three frames, including the one with the
        // failure.
        Assert.Equal(4, counter[0]);
        var error = Assert.Single(_app.Errors);
        // The entry names the component's type and its object. Only its beginning is compared;
        // what follows the message is left open.
        Assert.StartsWith("[Routine] Host on fragile failed: System.InvalidOperationException: boom", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Wraps the frame counter in a nested iterator, so that each routine using it needs nesting.
    /// </summary>
    private IEnumerator Outer(string name, int frames)
    {
        Mark(name + " outer");
        yield return Frames(name, frames);
        Mark(name + " done");
    }

    [Fact]
    public void A_nested_routine_that_ended_leaves_nothing_behind_for_the_next_one()
    {
        var host = NewHost();
        var first = host.StartRoutine(Outer("a", 1));
        _app.Step(3);
        Assert.True(first.IsDone);

        // Its nesting is handed on to the next routine that nests; the old handle must not reach it.
        var second = host.StartRoutine(Outer("b", 3));
        // Two nesting routines overlap, so a nesting shared between them by mistake would show as
        // lost or mixed steps.
        var third = host.StartRoutine(Outer("c", 2));
        first.Stop();
        _app.Step(5);

        Assert.True(second.IsDone);
        Assert.True(third.IsDone);
        // Cuts off the frame numbers, since only the order of the steps counts here.
        var steps = _log.ConvertAll(static e => e[..e.IndexOf('@')]);
        // The steps of b and c are interleaved in the log, so each routine is picked out by its
        // first letter and compared alone.
        Assert.Equal(new[] { "a outer", "a start", "a 1", "a done" }, steps.FindAll(static e => e[0] == 'a'));
        Assert.Equal(new[] { "b outer", "b start", "b 1", "b 2", "b 3", "b done" }, steps.FindAll(static e => e[0] == 'b'));
        Assert.Equal(new[] { "c outer", "c start", "c 1", "c 2", "c done" }, steps.FindAll(static e => e[0] == 'c'));
    }
}

using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Engine.Routines;

/// <summary>
/// Resumes routines whose waits are over. A routine never resumes in the frame it yielded, except for a
/// wait for the end of that frame. Nested iterators run in place of their parent until they finish.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Stack<Stack<IEnumerator>> _spareStacks = new();
    private readonly Stack<Routine> _spareRoutines = new();
    private readonly Clock _clock;
    private long _tick;
    private long _fixedSteps;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    /// <summary>When set, an exception inside a routine is logged and ends only that routine.</summary>
    public bool CatchExceptions { get; set; }

    internal int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _routines.Count; i++)
                if (!_routines[i].IsDone)
                    n++;
            return n;
        }
    }

    /// <summary>Runs the routine's first step now and resumes it on later frames; on an inactive or destroyed owner it logs an error and answers a finished routine.</summary>
    public Routine Start(Component owner, IEnumerator iterator)
    {
        if (!owner.GameObject.IsLive || owner.IsDestroyed)
        {
            Log.Error("[Routine] Cannot start a routine on " + owner.GameObject.Name + ": the object is inactive or destroyed");
            return new Routine(owner, iterator, true);
        }
        var routine = new Routine(owner, iterator, false);
        _routines.Add(routine);
        Begin(routine, iterator);
        return routine;
    }

    /// <summary>
    /// Starts a routine nobody will stop or await by its handle. No handle leaves the scheduler, so the
    /// routine object is recycled once it ended: play that starts the same routines again and again
    /// allocates nothing for them.
    /// </summary>
    public void Run(Component owner, IEnumerator iterator)
    {
        if (!owner.GameObject.IsLive || owner.IsDestroyed)
        {
            Log.Error("[Routine] Cannot start a routine on " + owner.GameObject.Name + ": the object is inactive or destroyed");
            return;
        }
        Routine routine;
        if (_spareRoutines.Count > 0)
        {
            routine = _spareRoutines.Pop();
            routine.Reuse(owner, iterator);
        }
        else
        {
            routine = new Routine(owner, iterator, false);
            routine.MarkRecyclable();
        }
        _routines.Add(routine);
        Begin(routine, iterator);
    }

    private void Begin(Routine routine, IEnumerator iterator)
    {
        if (iterator is ReusableRoutine reusable)
            reusable.RunIn(routine);
        Step(routine);
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner)
                _routines[i].Finish();
    }

    internal void StopAllOn(GameObject obj)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Owner.GameObject == obj)
                r.Finish();
        }
    }

    /// <summary>The frame's routine phase: next-frame waits, timers, conditions and operations.</summary>
    internal void ResumeFrame() => Resume(Phase.Frame);

    internal void ResumeEndOfFrame() => Resume(Phase.EndOfFrame);

    internal void ResumeAfterFixedStep()
    {
        _fixedSteps++;
        Resume(Phase.FixedStep);
    }

    private enum Phase
    {
        Frame,
        EndOfFrame,
        FixedStep,
    }

    private void Resume(Phase phase)
    {
        _tick++;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && IsReady(r, phase))
                Step(r);
        }
        Compact();
    }

    private bool IsReady(Routine r, Phase phase)
    {
        switch (r.Wait)
        {
            case Routine.WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame && r.YieldTick < _tick;
            case Routine.WaitKind.FixedStep:
                return phase == Phase.FixedStep && r.YieldTick < _fixedSteps;
        }
        if (phase != Phase.Frame || r.YieldFrame >= _clock.FrameCount)
            return false;
        return r.Wait switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.GameSeconds => _clock.Time >= r.ResumeAt,
            Routine.WaitKind.RealSeconds => _clock.RealtimeSinceStartup >= r.ResumeAt,
            Routine.WaitKind.Until => ((Func<bool>)r.WaitTarget!)(),
            Routine.WaitKind.While => !((Func<bool>)r.WaitTarget!)(),
            Routine.WaitKind.Operation => ((IPendingOperation)r.WaitTarget!).IsDone,
            _ => true,
        };
    }

    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (CatchExceptions)
            {
                Log.Error("[Routine] " + r.Owner.GetType().Name + " on " + r.Owner.GameObject.Name + " failed: " + e);
                r.Finish();
                return;
            }
            if (r.IsDone)
                return;
            if (!moved)
            {
                if (!r.PopTop())
                {
                    r.Finish();
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested && top.Current is not Routine)
            {
                r.Nested ??= _spareStacks.Count > 0 ? _spareStacks.Pop() : new Stack<IEnumerator>(2);
                r.Nested.Push(nested);
                continue;
            }
            SetWait(r, top.Current);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        // Between frames (start-up, a host's own code) the frame counter already names the coming
        // frame; the yield belongs to the one that ended, so that the coming frame resumes it.
        r.YieldFrame = _clock.IsInFrame ? _clock.FrameCount : _clock.FrameCount - 1;
        r.WaitTarget = null;
        switch (yielded)
        {
            case WaitForSeconds s:
                r.Wait = Routine.WaitKind.GameSeconds;
                r.ResumeAt = _clock.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.Wait = Routine.WaitKind.RealSeconds;
                r.ResumeAt = _clock.RealtimeSinceStartup + s.Seconds;
                break;
            case WaitUntil u:
                r.Wait = Routine.WaitKind.Until;
                r.WaitTarget = u.Condition;
                break;
            case WaitWhile w:
                r.Wait = Routine.WaitKind.While;
                r.WaitTarget = w.Condition;
                break;
            case IPendingOperation op:
                r.Wait = Routine.WaitKind.Operation;
                r.WaitTarget = op;
                break;
            case WaitForEndOfFrame:
                r.Wait = Routine.WaitKind.EndOfFrame;
                r.YieldTick = _tick;
                break;
            case WaitForFixedUpdate:
                r.Wait = Routine.WaitKind.FixedStep;
                r.YieldTick = _fixedSteps;
                break;
            default:
                r.Wait = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (!r.IsDone)
            {
                _routines[write++] = r;
                continue;
            }
            if (r.Nested != null)
            {
                r.Nested.Clear();
                _spareStacks.Push(r.Nested);
                r.Nested = null;
            }
            if (r.Recyclable)
                _spareRoutines.Push(r);
        }
        if (write < _routines.Count)
            _routines.RemoveRange(write, _routines.Count - write);
    }

    /// <summary>Ends every routine, for a host that shuts down.</summary>
    internal void Clear()
    {
        for (var i = 0; i < _routines.Count; i++)
            _routines[i].Finish();
        _routines.Clear();
    }
}

using System.Collections;

namespace Dodgeball.Engine.Routines;

/// <summary>
/// A routine body kept by its owner and started again and again, instead of a new compiler-made
/// iterator at every start. It remembers which run it is in by the routine's generation, so a
/// recycled routine now running something else does not count as this body still running.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    private Routine? _runner;
    private int _runnerGeneration;

    /// <summary>True while a started run of this body has not ended or been stopped.</summary>
    public bool IsRunning => _runner != null && !_runner.IsDone && _runner.Generation == _runnerGeneration;

    /// <inheritdoc/>
    public object? Current { get; protected set; }

    /// <summary>Ends this body's run, if it is still running; a routine recycled for something else is left alone.</summary>
    public void Stop()
    {
        if (IsRunning)
            _runner!.Stop();
    }

    /// <summary>Puts the body back at its start; called before each run.</summary>
    public abstract void Reset();

    /// <summary>Runs to the next yield, setting <see cref="Current"/>; false once the body is over.</summary>
    public abstract bool MoveNext();

    internal void RunIn(Routine routine)
    {
        if (IsRunning)
            throw new InvalidOperationException(GetType().Name + " is already running: one body runs one routine at a time");
        _runner = routine;
        _runnerGeneration = routine.Generation;
        Current = null;
        Reset();
    }
}

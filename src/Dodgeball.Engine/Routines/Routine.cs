using System.Collections;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Routines;

/// <summary>
/// A running routine: an iterator resumed on later frames, owned by a component. Callers keep the
/// handle to stop or await it, so a handle given out is never reused for another routine; only the
/// ones started without a handle are recycled. What it runs through (the stack of nested iterators)
/// comes from its scheduler's pool and goes back when it ends.
/// </summary>
public sealed class Routine : IPendingOperation
{
    private IEnumerator? _root;

    /// <summary>Iterators the root yielded and that run in its place, innermost on top; only when there are any.</summary>
    internal Stack<IEnumerator>? Nested;
    internal WaitKind Wait;
    internal double ResumeAt;
    internal object? WaitTarget;
    internal int YieldFrame;
    internal long YieldTick;

    internal Routine(Component owner, IEnumerator iterator, bool done)
    {
        Owner = owner;
        _root = done ? null : iterator;
        IsDone = done;
    }

    /// <summary>The component whose object runs the routine; deactivating or destroying that object stops it.</summary>
    public Component Owner { get; private set; }

    /// <summary>Counts the runs of a recycled routine, so that whoever noted one run can tell it from the next.</summary>
    internal int Generation { get; private set; }

    /// <summary>Started without a handle: the scheduler may run another routine in it once it ended.</summary>
    internal bool Recyclable { get; private set; }

    internal void Reuse(Component owner, IEnumerator iterator)
    {
        Owner = owner;
        _root = iterator;
        IsDone = false;
        Wait = WaitKind.NextFrame;
        WaitTarget = null;
        Generation++;
    }

    internal void MarkRecyclable() => Recyclable = true;
    /// <summary>True once the routine ran to its end, was stopped or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop() => Finish();

    /// <summary>Routines cannot be rewound.</summary>
    public void Restart() => throw new NotSupportedException("A routine cannot be restarted: start a new one from its method");

    /// <summary>The iterator to move next: the innermost nested one, else the root.</summary>
    internal IEnumerator? Top => Nested is { Count: > 0 } ? Nested.Peek() : _root;

    /// <summary>Drops the finished top iterator; false when it was the root.</summary>
    internal bool PopTop()
    {
        if (Nested is { Count: > 0 })
        {
            Nested.Pop();
            return true;
        }
        _root = null;
        return false;
    }

    internal void Finish()
    {
        IsDone = true;
        _root = null;
        Nested?.Clear();
        WaitTarget = null;
    }

    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        Until,
        While,
        Operation,
        EndOfFrame,
        FixedStep,
    }
}

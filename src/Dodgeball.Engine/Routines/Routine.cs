using System.Collections;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Routines;

/// <summary>A running routine: an iterator resumed on later frames, owned by a component.</summary>
public sealed class Routine : IPendingOperation
{
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal WaitKind Wait;
    internal double ResumeAt;
    internal object? WaitTarget;
    internal int YieldFrame;
    internal long YieldTick;

    internal Routine(Component owner, IEnumerator iterator, bool done)
    {
        Owner = owner;
        Frames.Push(iterator);
        IsDone = done;
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop() => Finish();

    /// <summary>Routines cannot be rewound.</summary>
    public void Restart() => throw new NotSupportedException("A routine cannot be restarted: start a new one from its method");

    internal void Finish()
    {
        IsDone = true;
        Frames.Clear();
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

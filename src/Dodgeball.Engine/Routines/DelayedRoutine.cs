namespace Dodgeball.Engine.Routines;

/// <summary>
/// A kept routine body that waits <see cref="Delay"/> seconds of game time, then does one thing and
/// ends: the reusable form of "wait, then act", which would otherwise be a new iterator at each start.
/// </summary>
public abstract class DelayedRoutine : ReusableRoutine
{
    private readonly WaitForSeconds _wait = new(0f);
    private bool _waited;

    /// <summary>Seconds of scaled game time to wait before <see cref="Elapsed"/>; set before each start.</summary>
    public float Delay
    {
        get => _wait.Seconds;
        set => _wait.Seconds = value;
    }

    /// <summary>What the body does once the delay is over; not called when the routine is stopped first.</summary>
    protected abstract void Elapsed();

    /// <inheritdoc/>
    public sealed override void Reset() => _waited = false;

    /// <inheritdoc/>
    public sealed override bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            Current = _wait;
            return true;
        }
        Current = null;
        Elapsed();
        return false;
    }
}

namespace Dodgeball.Engine.Routines;

/// <summary>
/// The bodies of one kind of routine an owner keeps: a start takes one whose last run is over, and a
/// new body joins only while every kept one still runs, so runs that overlap stay independent and
/// steady play makes no new ones.
/// </summary>
public sealed class ReusableRoutinePool<T> where T : ReusableRoutine
{
    private readonly List<T> _bodies = new();

    /// <summary>Bodies kept, running or not.</summary>
    public int Count => _bodies.Count;

    /// <summary>A kept body that is not running, or none when all are.</summary>
    public T? Free()
    {
        for (var i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsRunning)
                return _bodies[i];
        return null;
    }

    /// <summary>Keeps a new body and gives it back, for a start that found none free.</summary>
    public T Add(T body)
    {
        _bodies.Add(body);
        return body;
    }
}

namespace Dodgeball.Engine.UI.Events;

/// <summary>
/// A list of listeners called in the order they were added (a button's OnClick). Listeners are
/// run-time subscriptions: a copy of a template starts with none, so wire them on the copy.
/// Listeners may be added or removed while the event runs; the change applies from the next call.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    [NonSerialized] private readonly List<Action> _listeners = new();
    [NonSerialized] private Action[] _snapshot = Array.Empty<Action>();

    /// <summary>Listeners added and not removed.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (not null) at the end; adding one twice calls it twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the first occurrence of <paramref name="listener"/>; nothing happens when it is not there.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in order; an exception from one stops the rest and reaches the caller.</summary>
    public void Invoke()
    {
        var count = _listeners.Count;
        if (count == 0)
            return;
        // A snapshot, so that a listener that changes the list does not disturb this call.
        if (_snapshot.Length < count)
            _snapshot = new Action[count];
        _listeners.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var listener = _snapshot[i];
            _snapshot[i] = null!;
            listener();
        }
    }
}

namespace Dodgeball.Engine.UI.Events;

/// <summary>
/// A list of listeners that receive a value (a toggle's new state, a drop-down's new index), called
/// in the order they were added. Like <see cref="UIEvent"/>, listeners are not copied with templates.
/// </summary>
[Serializable]
public sealed class UIEvent<T>
{
    [NonSerialized] private readonly List<Action<T>> _listeners = new();
    [NonSerialized] private Action<T>[] _snapshot = Array.Empty<Action<T>>();

    /// <summary>Listeners added and not removed.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (not null) at the end; adding one twice calls it twice.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the first occurrence of <paramref name="listener"/>; nothing happens when it is not there.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in order with <paramref name="value"/>; an exception from one stops the rest and reaches the caller.</summary>
    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0)
            return;
        if (_snapshot.Length < count)
            _snapshot = new Action<T>[count];
        _listeners.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var listener = _snapshot[i];
            _snapshot[i] = null!;
            listener(value);
        }
    }
}

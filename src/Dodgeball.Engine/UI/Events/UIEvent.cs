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

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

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

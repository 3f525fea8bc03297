namespace Dodgeball.Toolbox.Events;

/// <summary>
/// An ordered list of listeners raised from a snapshot: listeners added or removed during a raise
/// count from the next raise on. Snapshots come from buffers the channel keeps, one per raise in
/// progress, so steady raising allocates nothing, nested raises included.
/// </summary>
internal sealed class ListenerChannel<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    private readonly Stack<TListener[]> _spareBuffers = new();

    public int Count => _listeners.Count;

    public void Add(TListener listener) => _listeners.Add(listener);

    /// <summary>Removes the last occurrence; an absent listener is ignored.</summary>
    public void Remove(TListener listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index >= 0)
            _listeners.RemoveAt(index);
    }

    /// <summary>Calls every listener in the order added; a listener that throws stops the raise.</summary>
    public void Raise<TArg>(TArg arg, Action<TListener, TArg> invoke)
    {
        var count = _listeners.Count;
        if (count == 0)
            return;
        var buffer = Rent(count);
        _listeners.CopyTo(buffer);
        try
        {
            for (var i = 0; i < count; i++)
                invoke(buffer[i], arg);
        }
        finally
        {
            Array.Clear(buffer, 0, count);
            _spareBuffers.Push(buffer);
        }
    }

    private TListener[] Rent(int count)
    {
        if (_spareBuffers.TryPop(out var buffer) && buffer.Length >= count)
            return buffer;
        return new TListener[Math.Max(count, (buffer?.Length ?? 2) * 2)];
    }
}

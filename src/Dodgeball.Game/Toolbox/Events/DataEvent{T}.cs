namespace Dodgeball.Toolbox.Events;

/// <summary>The broadcast channel of any data type T, with the same rules as <see cref="GameEvent{T}"/>.</summary>
public sealed class DataEvent<T> : Singleton<DataEvent<T>>
{
    public delegate void DataEventDelegate(T data);

    // Per thread like the engine, so that parallel test hosts do not hear each other.
    [ThreadStatic] private static ListenerChannel<DataEventDelegate>? _screams;
    private static readonly Action<DataEventDelegate, T> _invoke = static (listener, data) => listener(data);

    private static ListenerChannel<DataEventDelegate> Shared => _screams ??= new();

    private readonly ListenerChannel<DataEventDelegate> _iScreams = new();

    public static int ListenerCount => Shared.Count;

    public static void AddListener(DataEventDelegate action) => Shared.Add(action);

    public static void RemoveListener(DataEventDelegate action) => Shared.Remove(action);

    public static void Raise(T data) => Shared.Raise(data, _invoke);

    public void AddInstanceListener(DataEventDelegate action) => _iScreams.Add(action);

    public void RemoveInstanceListener(DataEventDelegate action) => _iScreams.Remove(action);

    public void InstanceRaise(T data) => _iScreams.Raise(data, _invoke);
}

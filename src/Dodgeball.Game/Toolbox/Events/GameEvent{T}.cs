namespace Dodgeball.Toolbox.Events;

/// <summary>
/// The broadcast channel of the event type T: the type itself is the channel, so no names are
/// registered. The static members use the type's shared channel; the instance members a channel of
/// one instance (the shared one is <see cref="Singleton{T}.Instance"/>).
/// </summary>
public sealed class GameEvent<T> : Singleton<GameEvent<T>> where T : GameEvent
{
    // Per thread like the engine, so that parallel test hosts do not hear each other.
    [ThreadStatic] private static ListenerChannel<Action<T>>? _events;
    private static readonly Action<Action<T>, T> _invoke = static (listener, e) => listener(e);

    private static ListenerChannel<Action<T>> Shared => _events ??= new();

    private readonly ListenerChannel<Action<T>> _iEvents = new();

    public static int ListenerCount => Shared.Count;

    public static void AddListener(Action<T> action) => Shared.Add(action);

    /// <summary>Removes the last occurrence of the listener; an absent one is ignored.</summary>
    public static void RemoveListener(Action<T> action) => Shared.Remove(action);

    /// <summary>Calls the listeners present when the raise starts, in the order added.</summary>
    public static void Raise(T e) => Shared.Raise(e, _invoke);

    public void AddInstanceListener(Action<T> action) => _iEvents.Add(action);

    public void RemoveInstanceListener(Action<T> action) => _iEvents.Remove(action);

    public void InstanceRaise(T e) => _iEvents.Raise(e, _invoke);
}

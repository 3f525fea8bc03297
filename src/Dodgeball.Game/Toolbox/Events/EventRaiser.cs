using System.Collections.Concurrent;
using System.Reflection;

namespace Dodgeball.Toolbox.Events;

/// <summary>Raises an event on the channel of its own class, even when it is held as a base type.</summary>
public static class EventRaiser
{
    private static readonly ConcurrentDictionary<Type, Action<GameEvent>> _raisers = new();

    public static void Raise<T>(T e) where T : GameEvent
    {
        ArgumentNullException.ThrowIfNull(e);
        var type = e.GetType();
        if (type == typeof(T))
            GameEvent<T>.Raise(e);
        else
            _raisers.GetOrAdd(type, CreateRaiser)(e);
    }

    private static Action<GameEvent> CreateRaiser(Type type)
    {
        var method = typeof(EventRaiser).GetMethod(nameof(RaiseAs), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return method.CreateDelegate<Action<GameEvent>>();
    }

    private static void RaiseAs<T>(GameEvent e) where T : GameEvent => GameEvent<T>.Raise((T)e);
}

namespace Dodgeball.Toolbox.Events;

/// <summary>
/// One instance of a plain class, made with its default constructor on first access. Like the engine
/// itself it is per thread (main thread only in the game; parallel test hosts stay apart).
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    [ThreadStatic] private static T? _instance;

    public static T Instance => _instance ??= new T();
}

using Dodgeball.Engine.Core;

namespace Dodgeball.Presentation.Transitions;

/// <summary>Timed property changes; the core registers it as the one instance and resets it at each new game.</summary>
public sealed class TransitionManager : Component
{
    [ThreadStatic] private static TransitionManager? _instance;

    public static TransitionManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public void RegisterInstance() => _instance = this;

    public void Reset() { }
}

namespace Dodgeball.Toolbox.Events;

/// <summary>The base of event payloads: each derived class is its own broadcast channel (<see cref="GameEvent{T}"/>).</summary>
public abstract class GameEvent
{
}

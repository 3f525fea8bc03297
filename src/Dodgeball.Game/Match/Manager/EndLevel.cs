using Dodgeball.Toolbox.Events;

namespace Dodgeball.Match.Manager;

/// <summary>A level has been won.</summary>
public sealed class EndLevel : GameEvent
{
}

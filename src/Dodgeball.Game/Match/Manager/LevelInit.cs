using Dodgeball.Toolbox.Events;

namespace Dodgeball.Match.Manager;

/// <summary>Declared for listeners of a level's start; nothing raises it yet.</summary>
public sealed class LevelInit : GameEvent
{
}

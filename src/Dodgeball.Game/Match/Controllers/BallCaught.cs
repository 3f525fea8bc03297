using Dodgeball.Match.Characters;
using Dodgeball.Toolbox.Events;

namespace Dodgeball.Match.Controllers;

/// <summary>A flying ball was caught (not blocked) by a character.</summary>
public sealed class BallCaught : GameEvent
{
    public CharacterEntity? Catcher;
}

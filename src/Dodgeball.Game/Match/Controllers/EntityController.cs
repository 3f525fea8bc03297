using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Match.Controllers;

/// <summary>The base of every character controller: links the controller to its entity.</summary>
public class EntityController : BaseThing
{
    public CharacterEntity? Entity;
    public int Life = 1;
    protected GameManager? _game;

    public virtual void Init(GameManager game)
    {
        _game = game;
        Entity?.Init(game, this);
    }
}

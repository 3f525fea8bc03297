/*
 * Gives a game's data manager lifecycle steps to override; Init stores the game before it loads
 * the save, so overrides can already use _game, and it ignores the result of CheckIntegrity.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;

namespace Dodgeball.Frame.Data;

/// <summary>The base of a game's own data manager.</summary>
public abstract class BaseData : Component
{
    protected CoreGameManager? _game;

    public virtual void Init(CoreGameManager game)
    {
        _game = game;
        LoadFromLocalSave();
        CheckIntegrity();
    }

    public virtual void Reset() { }
    public virtual void LoadFromLocalSave() { }
    public virtual void DoUpdate() { }
    public virtual void SaveAllToLocalSave() { }

    public virtual bool CheckIntegrity() => !(Options.Instance?.isRelease ?? false);

    public void ShowAllGamestats() { }
}

using Dodgeball.Toolbox.Events;

namespace Dodgeball.Tuning.Tweakables;

/// <summary>A live change of a character tunable: the player owns ids 0 to 8, the enemies 100 and up.</summary>
public sealed class TweakableChange : GameEvent
{
    public int id;
    public float value;

    public TweakableChange()
    {
    }

    public TweakableChange(int id, float value)
    {
        this.id = id;
        this.value = value;
    }
}

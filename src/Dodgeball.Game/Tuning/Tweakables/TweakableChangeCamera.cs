using Dodgeball.Toolbox.Events;

namespace Dodgeball.Tuning.Tweakables;

/// <summary>A live change of a match camera value; its ids overlap the characters', hence its own channel.</summary>
public sealed class TweakableChangeCamera : GameEvent
{
    public int id;
    public float value;

    public TweakableChangeCamera()
    {
    }

    public TweakableChangeCamera(int id, float value)
    {
        this.id = id;
        this.value = value;
    }
}

namespace Dodgeball.Tuning.Tweakables;

/// <summary>Marks a field for the tweakable fields panel, with the steps of its plus and minus buttons.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class Tweakable : Attribute
{
    public Tweakable()
    {
        floatDelta = 0.1f;
        intDelta = 1;
    }

    public Tweakable(float delta)
    {
        floatDelta = delta;
        intDelta = (int)MathF.Floor(delta);
    }

    public Tweakable(int delta)
    {
        intDelta = delta;
        floatDelta = delta;
    }

    public float floatDelta { get; }
    public int intDelta { get; }
}

using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Particles;

/// <summary>Colours over a particle's life (0 at birth, 1 at death), interpolated linearly between keys and held past the ends.</summary>
[Serializable]
public sealed class ParticleGradient
{
    private ColorKey[] _keys;

    /// <summary>White throughout (a factor that changes nothing).</summary>
    // Public on purpose: copying a template makes each copy its own gradient only through a public parameterless constructor.
    public ParticleGradient()
    {
        _keys = new[] { new ColorKey(0f, Color.White), new ColorKey(1f, Color.White) };
    }

    internal ParticleGradient(params ColorKey[] keys)
    {
        _keys = Sorted(keys);
    }

    /// <summary>From one colour to another over the life.</summary>
    public static ParticleGradient Between(Color start, Color end) => new(new ColorKey(0f, start), new ColorKey(1f, end));

    internal ReadOnlySpan<ColorKey> Keys => _keys;

    internal void SetKeys(params ColorKey[] keys) => _keys = Sorted(keys);

    /// <summary>The colour at <paramref name="t"/> (0 birth, 1 death); white when there are no keys.</summary>
    internal Color Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return Color.White;
        if (t <= keys[0].Time)
            return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }

    private static ColorKey[] Sorted(ColorKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var copy = (ColorKey[])keys.Clone();
        // Stable, so keys at the same time keep their order (a hard step).
        for (var i = 1; i < copy.Length; i++)
        {
            var k = copy[i];
            var j = i - 1;
            for (; j >= 0 && copy[j].Time > k.Time; j--)
                copy[j + 1] = copy[j];
            copy[j + 1] = k;
        }
        return copy;
    }
}

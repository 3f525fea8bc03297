/*
 * Maps a number to a colour through two parallel arrays, filled and checked once by the
 * constructor. Evaluate relies on that check: it needs at least one key and times that never fall.
 */
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Tuning.Debug;

/// <summary>Colours at keys over [0, 1], blended linearly between them and held past the ends.</summary>
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A gradient needs at least one key", nameof(keys));
        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Equal times pass and make a hard step: the earlier key's colour holds at that time,
            // the later one's just past it.
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("Gradient keys must be in time order", nameof(keys));
            _times[i] = keys[i].Time;
            _colors[i] = keys[i].Color;
        }
    }

    /// <summary>Red when low, yellow half way, green when full: the read-outs' usual scale.</summary>
    public static ColorGradient RedToGreen() => new((0f, Color.FromHex("#FF5A5F")), (0.5f, Color.FromHex("#FFC93C")), (1f, Color.FromHex("#3CCB5A")));

    public Color Evaluate(float t)
    {
        if (float.IsNaN(t) || t <= _times[0])
            return _colors[0];
        var last = _times.Length - 1;
        if (t >= _times[last])
            return _colors[last];
        // The search stops in bounds because t is below the last time here. With RedToGreen, 0.75
        // gives i = 2 and f = 0.5, midway between yellow and green.
        var i = 1;
        while (_times[i] < t)
            i++;
        var span = _times[i] - _times[i - 1];
        var f = span > 0f ? (t - _times[i - 1]) / span : 1f;
        return Color.LerpUnclamped(_colors[i - 1], _colors[i], f);
    }
}

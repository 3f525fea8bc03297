namespace Dodgeball.Toolbox.Tools;

/// <summary>Easing curves over x in [0, 1].</summary>
public static class Easing
{
    public const float C1 = 1.70158f;
    public const float C3 = 2.70158f;
    public const float C4 = 2.0943952f;

    /// <summary>x to the power n by repeated multiplication; 0 when n is 0 or less.</summary>
    public static float SmoothStart(float x, int n)
    {
        if (n <= 0)
            return 0f;
        var result = x;
        for (var i = 1; i < n; i++)
            result *= x;
        return result;
    }

    /// <summary>Overshoots past 1 and settles back.</summary>
    public static float EaseOutBack(float x)
    {
        var t = x - 1f;
        return 1f + C3 * t * t * t + C1 * t * t;
    }

    /// <summary>Springs past 1 with decaying swings; exactly 0 and 1 at the ends.</summary>
    public static float EaseOutElastic(float x)
    {
        if (x == 0f)
            return 0f;
        if (x == 1f)
            return 1f;
        return MathF.Pow(2f, -10f * x) * MathF.Sin((10f * x - 0.75f) * C4) + 1f;
    }
}

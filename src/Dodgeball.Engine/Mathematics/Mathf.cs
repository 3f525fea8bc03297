namespace Dodgeball.Engine.Mathematics;

/// <summary>
/// Float maths with the names and behaviour game code ported from common engines expects
/// (clamped Lerp, Sign(0) = 1, to-even rounding, angles in degrees).
/// </summary>
public static class Mathf
{
    /// <summary>Pi as a float.</summary>
    public const float PI = MathF.PI;
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    internal const float Rad2Deg = 180f / MathF.PI;
    /// <summary>Positive infinity as a float.</summary>
    public const float Infinity = float.PositiveInfinity;
    /// <summary>Negative infinity as a float.</summary>
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary>The smallest positive float (a denormal), as in the engine this API follows.</summary>
    internal const float Epsilon = float.Epsilon;

    /// <summary>The value limited to [min, max]. Unlike Math.Clamp it never throws: min is tested first, so with min above max a value below min gives min and any other gives max.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
            return min;
        return value > max ? max : value;
    }

    /// <summary>The value limited to [min, max]. Unlike Math.Clamp it never throws: min is tested first, so with min above max a value below min gives min and any other gives max.</summary>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min)
            return min;
        return value > max ? max : value;
    }

    internal static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>a + (b - a) * t with t not clamped, so it may go past either end.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    internal static float InverseLerp(float a, float b, float value) =>
        a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Moves current towards target by at most maxDelta, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
            return target;
        return current + Sign(target - current) * maxDelta;
    }

    /// <summary>Hermite-eased interpolation between from and to (t clamped); not GLSL's edge form.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Critically damped spring towards target reaching it in about smoothTime seconds, with speed
    /// limited to maxSpeed. Never overshoots: when a step would pass the target it lands on it.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
            return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Padé approximation of exp(-x), accurate enough for frame-sized steps.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            currentVelocity = 0f;
        }
        return output;
    }

    /// <summary>True when a and b differ by less than a relative millionth (or a few ulps near zero).</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Wraps t into [0, length].</summary>
    public static float Repeat(float t, float length) =>
        Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t between 0 and length.</summary>
    internal static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from current to target, in degrees within (-180, 180].</summary>
    internal static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        if (delta > 180f)
            delta -= 360f;
        return delta;
    }

    /// <summary>Lerp between angles in degrees along the shortest way round (t clamped).</summary>
    internal static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>MoveTowards for angles in degrees, going the shortest way round.</summary>
    internal static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
            return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>The square root; NaN for a negative value.</summary>
    public static float Sqrt(float f) => MathF.Sqrt(f);
    /// <summary>The absolute value.</summary>
    public static float Abs(float f) => MathF.Abs(f);
    /// <summary>The absolute value; throws for <see cref="int.MinValue"/>.</summary>
    public static int Abs(int value) => Math.Abs(value);
    /// <summary>The smaller of two values.</summary>
    public static float Min(float a, float b) => a < b ? a : b;
    /// <summary>The larger of two values.</summary>
    public static float Max(float a, float b) => a > b ? a : b;
    /// <summary>The smaller of two values.</summary>
    public static int Min(int a, int b) => a < b ? a : b;
    /// <summary>The larger of two values.</summary>
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>Rounds halves to even, as the engine this API follows does.</summary>
    public static float Round(float f) => MathF.Round(f);

    internal static int RoundToInt(float f) => (int)MathF.Round(f);
    /// <summary>The largest whole number not above the value.</summary>
    public static float Floor(float f) => MathF.Floor(f);
    internal static int FloorToInt(float f) => (int)MathF.Floor(f);
    internal static float Ceil(float f) => MathF.Ceiling(f);
    internal static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>f raised to the power p.</summary>
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    internal static float Exp(float power) => MathF.Exp(power);
    /// <summary>The natural logarithm; NaN for a negative value, negative infinity for 0.</summary>
    public static float Log(float f) => MathF.Log(f);
    /// <summary>The logarithm of f in base p.</summary>
    public static float Log(float f, float p) => MathF.Log(f, p);
    internal static float Log10(float f) => MathF.Log10(f);
    /// <summary>The sine of an angle in radians.</summary>
    public static float Sin(float f) => MathF.Sin(f);
    /// <summary>The cosine of an angle in radians.</summary>
    public static float Cos(float f) => MathF.Cos(f);
    /// <summary>The tangent of an angle in radians.</summary>
    public static float Tan(float f) => MathF.Tan(f);
    internal static float Asin(float f) => MathF.Asin(f);
    internal static float Acos(float f) => MathF.Acos(f);
    internal static float Atan(float f) => MathF.Atan(f);
    /// <summary>The angle of the point (x, y) from the +X axis, in radians in [-pi, pi].</summary>
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
}

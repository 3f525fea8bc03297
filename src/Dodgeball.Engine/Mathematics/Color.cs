using System.Globalization;
using System.Numerics;

namespace Dodgeball.Engine.Mathematics;

/// <summary>
/// Linear RGBA colour with float channels, nominally 0..1 (arithmetic does not clamp; conversions to
/// bytes and hex do). Equality is exact; use <see cref="Approximately"/> for computed colours.
/// </summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, nominally 0..1.</summary>
    public float R;
    /// <summary>Green, nominally 0..1.</summary>
    public float G;
    /// <summary>Blue, nominally 0..1.</summary>
    public float B;
    /// <summary>Alpha: 0 transparent, 1 opaque.</summary>
    public float A;

    /// <summary>A colour from its four channels, not clamped.</summary>
    public Color(float r, float g, float b, float a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>An opaque colour from its three channels, not clamped.</summary>
    public Color(float r, float g, float b) : this(r, g, b, 1f)
    {
    }

    /// <summary>Opaque white (1, 1, 1).</summary>
    public static Color White => new(1f, 1f, 1f, 1f);
    /// <summary>Opaque black (0, 0, 0).</summary>
    public static Color Black => new(0f, 0f, 0f, 1f);
    /// <summary>Opaque pure red (1, 0, 0).</summary>
    public static Color Red => new(1f, 0f, 0f, 1f);
    /// <summary>Opaque pure green (0, 1, 0).</summary>
    public static Color Green => new(0f, 1f, 0f, 1f);
    /// <summary>Opaque pure blue (0, 0, 1).</summary>
    public static Color Blue => new(0f, 0f, 1f, 1f);

    /// <summary>The slightly warm yellow of the engine this API follows, not pure (1, 1, 0).</summary>
    internal static Color Yellow => new(1f, 235f / 255f, 4f / 255f, 1f);

    internal static Color Cyan => new(0f, 1f, 1f, 1f);
    internal static Color Magenta => new(1f, 0f, 1f, 1f);
    internal static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Opaque middle grey (0.5, 0.5, 0.5).</summary>
    public static Color Grey => Gray;
    /// <summary>Transparent black (0, 0, 0, 0).</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>This colour with its alpha replaced.</summary>
    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Per-channel interpolation, t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Per-channel interpolation with t not clamped, so it may go past either colour.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Per-channel product (tinting one colour by another), alpha included.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>Every channel, alpha included, scaled by the factor.</summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);
    /// <summary>Every channel, alpha included, scaled by the factor.</summary>
    public static Color operator *(float f, Color c) => c * f;
    /// <summary>Every channel, alpha included, divided by the divisor.</summary>
    public static Color operator /(Color c, float f) => new(c.R / f, c.G / f, c.B / f, c.A / f);
    /// <summary>Per-channel sum, alpha included, not clamped.</summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>Per-channel difference, alpha included, not clamped.</summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    internal readonly Vector4 ToVector4() => new(R, G, B, A);
    internal static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>A channel as a byte: clamped to 0..1, scaled by 255, rounded.</summary>
    public static byte ToByte(float channel) => (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);

    internal static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (hex digits in either case; alpha 1 when absent).
    /// </summary>
    /// <exception cref="ArgumentNullException">hex is null.</exception>
    /// <exception cref="FormatException">hex is not in one of those forms.</exception>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (!TryFromHex(hex, out var color))
            throw new FormatException($"Colour \"{hex}\" is not in the form #RRGGBB or #RRGGBBAA.");
        return color;
    }

    /// <summary>Parses like <see cref="FromHex"/>, returning false (and Clear) on bad input.</summary>
    internal static bool TryFromHex(string? hex, out Color color)
    {
        color = Clear;
        if (hex is null || (hex.Length != 7 && hex.Length != 9) || hex[0] != '#')
            return false;
        if (!TryParseByte(hex, 1, out var r) || !TryParseByte(hex, 3, out var g) || !TryParseByte(hex, 5, out var b))
            return false;
        byte a = 255;
        if (hex.Length == 9 && !TryParseByte(hex, 7, out a))
            return false;
        color = FromBytes(r, g, b, a);
        return true;
    }

    /// <summary>"#RRGGBB" in upper case, ignoring alpha.</summary>
    internal readonly string ToHex() => string.Create(7, this, static (span, c) =>
    {
        span[0] = '#';
        WriteByte(span, 1, ToByte(c.R));
        WriteByte(span, 3, ToByte(c.G));
        WriteByte(span, 5, ToByte(c.B));
    });

    /// <summary>"#RRGGBBAA" in upper case.</summary>
    internal readonly string ToHexRgba() => string.Create(9, this, static (span, c) =>
    {
        span[0] = '#';
        WriteByte(span, 1, ToByte(c.R));
        WriteByte(span, 3, ToByte(c.G));
        WriteByte(span, 5, ToByte(c.B));
        WriteByte(span, 7, ToByte(c.A));
    });

    /// <summary>
    /// Colour from hue, saturation and value, all 0..1 (hue wraps: 0 and 1 are red, 1/3 green,
    /// 2/3 blue).
    /// </summary>
    internal static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        s = Mathf.Clamp01(s);
        v = Mathf.Clamp01(v);
        var sector = (h - MathF.Floor(h)) * 6f;
        var i = (int)MathF.Floor(sector);
        var f = sector - i;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>Hue in [0, 1), saturation and value in 0..1; hue and saturation are 0 for greys.</summary>
    internal readonly void ToHsv(out float h, out float s, out float v)
    {
        var max = MathF.Max(R, MathF.Max(G, B));
        var min = MathF.Min(R, MathF.Min(G, B));
        var delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float sector;
        if (max == R)
            sector = (G - B) / delta;
        else if (max == G)
            sector = 2f + (B - R) / delta;
        else
            sector = 4f + (R - G) / delta;
        h = sector / 6f;
        if (h < 0f)
            h += 1f;
        if (h >= 1f)
            h -= 1f;
    }

    /// <summary>True when every channel of a and b is within tolerance.</summary>
    internal static bool Approximately(Color a, Color b, float tolerance = 1e-5f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance
        && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

    /// <inheritdoc/>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>Exact equality of all four channels.</summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    /// <summary>Exact inequality of any channel.</summary>
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <inheritdoc/>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

    private static bool TryParseByte(string text, int start, out byte value)
    {
        var high = HexDigit(text[start]);
        var low = HexDigit(text[start + 1]);
        value = (byte)((high << 4) | low);
        return high >= 0 && low >= 0;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static void WriteByte(Span<char> span, int at, byte value)
    {
        const string digits = "0123456789ABCDEF";
        span[at] = digits[value >> 4];
        span[at + 1] = digits[value & 0xF];
    }
}

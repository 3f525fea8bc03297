using System.Globalization;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// Whole numbers as text, the same string each time for the numbers counters and score pop-ups show:
/// a header that counts up every frame would otherwise make a new string for every value it passes.
/// The table is filled once, on first use, so that play itself never adds to it.
/// </summary>
public static class NumberStrings
{
    /// <summary>Numbers from 0 up to this bound (excluded) come from the table; the others are written anew.</summary>
    internal const int TableSize = 10_000;

    /// <summary>The same for gains: a hit or a pick-up is worth far less than a score adds up to.</summary>
    internal const int PlusTableSize = 1_000;

    private static readonly string[] _plain = Fill("", TableSize);
    private static readonly string[] _plus = Fill("+", PlusTableSize);

    /// <summary>The number in invariant digits, "-" before a negative one.</summary>
    public static string Of(int value) =>
        (uint)value < TableSize ? _plain[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A rounded number held in a float, written as "F0" writes it; whole numbers in the table come from it.</summary>
    public static string Of(float rounded) =>
        rounded >= 0f && rounded < TableSize && rounded == MathF.Floor(rounded)
            ? _plain[(int)rounded]
            : rounded.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>The number with a "+" before it, as a gain is shown.</summary>
    public static string Plus(int value) =>
        (uint)value < PlusTableSize ? _plus[value] : "+" + value.ToString(CultureInfo.InvariantCulture);

    private static string[] Fill(string prefix, int size)
    {
        var table = new string[size];
        for (var i = 0; i < table.Length; i++)
            table[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return table;
    }
}

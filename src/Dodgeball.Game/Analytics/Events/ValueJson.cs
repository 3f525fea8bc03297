/*
 * Appends single values to a caller's StringBuilder as JSON. AppendValue picks the form by runtime
 * type and recurses through the map and list methods, each of which passes depth + 1 for its
 * children. That count is what ends a structure that contains itself: beyond MaxDepth an exception
 * is thrown, and the text appended so far stays in the builder for the caller to discard. Numbers
 * are formatted with the invariant culture, so the decimal separator is a point whatever the
 * device's language.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Dodgeball.Analytics.Events;

/// <summary>
/// Compact JSON of the event values: strings with the standard escapes, integers in plain decimal,
/// floats in their shortest round-trip form with ".0" when that reads as an integer, nested maps
/// as objects and lists as arrays.
/// </summary>
internal static class ValueJson
{
    /// <summary>Deep enough for any value a game sends; a map that holds itself stops here instead of overflowing the stack.</summary>
    internal const int MaxDepth = 32;

    internal const string TooDeepMessage = "Event value nested too deep: a map or list may hold itself";

    /// <summary>
    /// Copies runs of plain characters in one go and stops just at those to escape. For a"b, the
    /// quote at index 1 flushes a, start moves to 2, \" is added, and the last line appends b. Null
    /// is written as a bare null, not as an empty string.
    /// </summary>
    public static void AppendString(StringBuilder text, string? value)
    {
        if (value == null)
        {
            text.Append("null");
            return;
        }

        text.Append('"');
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c != '"' && c != '\\' && c >= ' ')
                continue;
            text.Append(value, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default: text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }

        text.Append(value, start, value.Length - start).Append('"');
    }

    public static void AppendLong(StringBuilder text, long value)
    {
        // The longest long, -9223372036854775808, has exactly 20 characters, so TryFormat cannot
        // run out of room.
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        text.Append(digits[..written]);
    }

    public static void AppendFloat(StringBuilder text, float value)
    {
        // JSON has no NaN or infinity: such a value is unknown, written null.
        if (!float.IsFinite(value))
        {
            text.Append("null");
            return;
        }

        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        AppendNumber(text, digits[..written]);
    }

    /// <summary>
    /// Separate from AppendFloat because widening a float shows its rounding: 0.1f would come out
    /// as 0.10000000149011612 instead of 0.1.
    /// </summary>
    public static void AppendDouble(StringBuilder text, double value)
    {
        if (!double.IsFinite(value))
        {
            text.Append("null");
            return;
        }

        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        AppendNumber(text, digits[..written]);
    }

    /// <summary>Any value of a generic action's map.</summary>
    public static void AppendValue(StringBuilder text, object? value, int depth)
    {
        // The event's own map starts at depth 1, so values at depth 32 are still written and one
        // at 33 throws.
        if (depth > MaxDepth)
            throw new InvalidOperationException(TooDeepMessage);

        switch (value)
        {
            case null: text.Append("null"); break;
            // Must stay ahead of the IEnumerable case, since a string is also a sequence of
            // characters and would become an array.
            case string s: AppendString(text, s); break;
            case bool b: text.Append(b ? "true" : "false"); break;
            case float f: AppendFloat(text, f); break;
            case double d: AppendDouble(text, d); break;
            case int i: AppendLong(text, i); break;
            case long l: AppendLong(text, l); break;
            case short sh: AppendLong(text, sh); break;
            case byte by: AppendLong(text, by); break;
            case sbyte sb: AppendLong(text, sb); break;
            case ushort us: AppendLong(text, us); break;
            case uint ui: AppendLong(text, ui); break;
            // Formatted directly, because values above long.MaxValue do not fit AppendLong.
            case ulong ul: text.Append(ul.ToString(CultureInfo.InvariantCulture)); break;
            // Keeps the decimal's own scale and gets no ".0" added: 12m gives 12 and 1.50m gives
            // 1.50.
            case decimal m: text.Append(m.ToString(CultureInfo.InvariantCulture)); break;
            case char c: AppendString(text, c.ToString()); break;
            // A boxed enum does not match the integer cases above, so it arrives here and is
            // written by name.
            case Enum e: AppendString(text, e.ToString()); break;
            // Both map cases must precede the plain IEnumerable one, or a map would be written as
            // an array of pairs. A Dictionary matches this first case; the next serves maps that
            // offer only the generic pairs.
            case IDictionary map: AppendMap(text, map, depth); break;
            case IEnumerable<KeyValuePair<string, object?>> pairs: AppendMap(text, pairs, depth); break;
            case IEnumerable list: AppendList(text, list, depth); break;
            default: AppendString(text, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>A map of text keys as an object, in the map's own order.</summary>
    public static void AppendMap(StringBuilder text, IEnumerable<KeyValuePair<string, object?>> map, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException(TooDeepMessage);

        text.Append('{');
        var first = true;
        foreach (var pair in map)
        {
            if (!first)
                text.Append(',');
            first = false;
            AppendString(text, pair.Key ?? "");
            text.Append(':');
            AppendValue(text, pair.Value, depth + 1);
        }

        text.Append('}');
    }

    /// <summary>
    /// Takes keys of any type and writes them as text, so key 5 becomes "5". It has no depth check
    /// of its own because AppendValue, its caller, has just made it.
    /// </summary>
    private static void AppendMap(StringBuilder text, IDictionary map, int depth)
    {
        text.Append('{');
        var first = true;
        foreach (DictionaryEntry pair in map)
        {
            if (!first)
                text.Append(',');
            first = false;
            AppendString(text, Convert.ToString(pair.Key, CultureInfo.InvariantCulture) ?? "");
            text.Append(':');
            AppendValue(text, pair.Value, depth + 1);
        }

        text.Append('}');
    }

    /// <summary>
    /// Items keep the order of enumeration; a null item is written as null and an empty list as [].
    /// </summary>
    private static void AppendList(StringBuilder text, IEnumerable list, int depth)
    {
        text.Append('[');
        var first = true;
        foreach (var item in list)
        {
            if (!first)
                text.Append(',');
            first = false;
            AppendValue(text, item, depth + 1);
        }

        text.Append(']');
    }

    /// <summary>
    /// A number with an exponent is left alone, since 1E+20 with ".0" added would not be valid
    /// JSON.
    /// </summary>
    private static void AppendNumber(StringBuilder text, ReadOnlySpan<char> number)
    {
        text.Append(number);
        // 12 reads back as an integer; the float form is 12.0.
        if (number.IndexOfAny('.', 'E', 'e') < 0)
            text.Append(".0");
    }
}

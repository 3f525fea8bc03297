using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Dodgeball.Analytics;

/// <summary>
/// One analytics record: named text, boolean and 64-bit integer fields, always starting with the texts
/// <c>event_type</c> and <c>value</c>. Immutable once built; it is only ever written out or stored whole.
/// </summary>
public sealed partial class Event
{
    internal const string NullMessage = "Should not be null";
    internal const string DuplicateMessage = "Two times the same key: ";

    [ThreadStatic]
    private static StringBuilder? _cachedText;

    private readonly KeyValuePair<string, string>[] _stringFields;
    private readonly KeyValuePair<string, bool>[] _booleanFields;
    private readonly KeyValuePair<string, long>[] _longFields;

    /// <summary>Copies the three field lists (each in insertion order) and checks that no name occurs twice.</summary>
    public Event(
        IReadOnlyList<KeyValuePair<string, string>> stringFields,
        IReadOnlyList<KeyValuePair<string, bool>> booleanFields,
        IReadOnlyList<KeyValuePair<string, long>> longFields)
    {
        _stringFields = Copy(Precondition.CheckNotNull(stringFields, NullMessage));
        _booleanFields = Copy(Precondition.CheckNotNull(booleanFields, NullMessage));
        _longFields = Copy(Precondition.CheckNotNull(longFields, NullMessage));
        foreach (var field in _stringFields)
        {
            Precondition.CheckNotNull(field.Value, NullMessage);
        }

        EnsureValidEvent();
    }

    // Read by the stored-event file only; events have no public accessors.
    internal IReadOnlyList<KeyValuePair<string, string>> StringFields => _stringFields;

    internal IReadOnlyList<KeyValuePair<string, bool>> BooleanFields => _booleanFields;

    internal IReadOnlyList<KeyValuePair<string, long>> LongFields => _longFields;

    /// <summary>One event as a compact JSON object: texts, then booleans, then integers, each in insertion order.</summary>
    public static string ToJson(Event analyticsEvent)
    {
        Precondition.CheckNotNull(analyticsEvent, NullMessage);
        var text = RentText();
        analyticsEvent.AppendJson(text);
        return text.ToString();
    }

    /// <summary>The batch body: <c>{"events":[...]}</c> with the events in list order.</summary>
    public static string ToJson(IReadOnlyList<Event> events)
    {
        Precondition.CheckNotNull(events, NullMessage);
        var text = RentText();
        text.Append("{\"events\":[");
        for (var i = 0; i < events.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            Precondition.CheckNotNull(events[i], NullMessage).AppendJson(text);
        }

        text.Append("]}");
        return text.ToString();
    }

    /// <summary>
    /// Puts a backslash before every double quote that has none before it; nothing else is escaped, and a
    /// quote that is already escaped stays as it is.
    /// </summary>
    public static string EscapeQuote(string input)
    {
        Precondition.CheckNotNull(input, NullMessage);
        return EscapeQuoteRegex().Replace(input, "\\\"");
    }

    // A double quote with no backslash right before it.
    [GeneratedRegex(@"(?<!\\)""", RegexOptions.CultureInvariant)]
    private static partial Regex EscapeQuoteRegex();

    private static StringBuilder RentText()
    {
        var text = _cachedText ??= new StringBuilder(512);
        text.Clear();
        return text;
    }

    private static KeyValuePair<string, T>[] Copy<T>(IReadOnlyList<KeyValuePair<string, T>> fields)
    {
        var copy = new KeyValuePair<string, T>[fields.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = fields[i];
            Precondition.CheckNotNull(copy[i].Key, NullMessage);
        }

        return copy;
    }

    // Same pattern as EscapeQuote, appended piece by piece so that writing an event makes no
    // intermediate strings.
    private static void AppendEscaped(StringBuilder text, string value)
    {
        var last = 0;
        foreach (var match in EscapeQuoteRegex().EnumerateMatches(value))
        {
            text.Append(value, last, match.Index - last).Append("\\\"");
            last = match.Index + match.Length;
        }

        text.Append(value, last, value.Length - last);
    }

    private static void AppendName(StringBuilder text, string name, bool first)
    {
        if (!first)
        {
            text.Append(',');
        }

        // Names go out as they are, unescaped.
        text.Append('"').Append(name).Append("\":");
    }

    private void AppendJson(StringBuilder text)
    {
        text.Append('{');
        var first = true;
        foreach (var field in _stringFields)
        {
            AppendName(text, field.Key, first);
            first = false;
            text.Append('"');
            AppendEscaped(text, field.Value);
            text.Append('"');
        }

        foreach (var field in _booleanFields)
        {
            AppendName(text, field.Key, first);
            first = false;
            text.Append(field.Value ? "true" : "false");
        }

        Span<char> digits = stackalloc char[20];
        foreach (var field in _longFields)
        {
            AppendName(text, field.Key, first);
            first = false;
            field.Value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
            text.Append(digits[..written]);
        }

        text.Append('}');
    }

    // A name may occur once over all three kinds. The lists handed to the constructor are not maps, so a
    // name repeated within one kind is refused as well.
    private void EnsureValidEvent()
    {
        var total = _stringFields.Length + _booleanFields.Length + _longFields.Length;
        for (var i = 1; i < total; i++)
        {
            var name = NameAt(i);
            for (var j = 0; j < i; j++)
            {
                if (string.Equals(NameAt(j), name, StringComparison.Ordinal))
                {
                    throw new ArgumentException(DuplicateMessage + name);
                }
            }
        }
    }

    private string NameAt(int index)
    {
        if (index < _stringFields.Length)
        {
            return _stringFields[index].Key;
        }

        index -= _stringFields.Length;
        return index < _booleanFields.Length ? _booleanFields[index].Key : _longFields[index - _booleanFields.Length].Key;
    }
}

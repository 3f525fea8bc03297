using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Dodgeball.Analytics;

/// <summary>
/// One analytics record: named text, boolean and 64-bit integer fields, always starting with the texts
/// <c>event_type</c> and <c>value</c>. Immutable once built; it is only ever written out or stored whole.
/// </summary>
public sealed partial class Event
{
    internal const string NullMessage = "Should not be null";
    internal const string DuplicateMessage = "Two times the same key: ";

    internal static readonly JsonEncodedText EventsName = JsonEncodedText.Encode("events");
    internal static readonly JsonEncodedText EventIdName = JsonEncodedText.Encode("event_id");

    // A search set rather than IndexOfAnyInRange, which allocated at every call here.
    private static readonly SearchValues<char> _surrogates = SearchValues.Create(string.Create(0x800, 0, static (chars, _) =>
    {
        for (var i = 0; i < chars.Length; i++)
            chars[i] = (char)(0xD800 + i);
    }));

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _cachedBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? _cachedWriter;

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
        for (var i = 0; i < _stringFields.Length; i++)
        {
            var field = _stringFields[i];
            _stringFields[i] = new KeyValuePair<string, string>(field.Key, ReplaceLoneSurrogates(Precondition.CheckNotNull(field.Value, NullMessage)));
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
        var writer = RentWriter(out var buffer);
        analyticsEvent.WriteJson(writer, null);
        writer.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The batch body: <c>{"events":[...]}</c> with the events in list order.</summary>
    public static string ToJson(IReadOnlyList<Event> events)
    {
        Precondition.CheckNotNull(events, NullMessage);
        var writer = RentWriter(out var buffer);
        writer.WriteStartObject();
        writer.WriteStartArray(EventsName);
        for (var i = 0; i < events.Count; i++)
            Precondition.CheckNotNull(events[i], NullMessage).WriteJson(writer, null);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The text as it goes between the quotes of a JSON string: a quote, a backslash and the control
    /// characters escaped, everything else as it is, so that any JSON reader reads back the same text.
    /// </summary>
    public static string EscapeQuote(string input)
    {
        Precondition.CheckNotNull(input, NullMessage);
        return JsonEncodedText.Encode(ReplaceLoneSurrogates(input), JsonTextEncoder.Instance).Value;
    }

    /// <summary>
    /// Writes the event as one JSON object, with the text member "event_id" after its own fields when an
    /// id is given (the wire form of a batch).
    /// </summary>
    internal void WriteJson(Utf8JsonWriter writer, Guid? id)
    {
        writer.WriteStartObject();
        WriteFields(writer, _stringFields, _booleanFields, _longFields);
        if (id is { } eventId)
        {
            Span<byte> text = stackalloc byte[36];
            eventId.TryFormat(text, out _, "D");
            writer.WriteString(EventIdName, text);
        }

        writer.WriteEndObject();
    }

    /// <summary>Writes fields as members of the object under way: texts, then booleans, then integers, each in list order.</summary>
    internal static void WriteFields(
        Utf8JsonWriter writer,
        IReadOnlyList<KeyValuePair<string, string>> texts,
        IReadOnlyList<KeyValuePair<string, bool>> flags,
        IReadOnlyList<KeyValuePair<string, long>> numbers)
    {
        for (var i = 0; i < texts.Count; i++)
            writer.WriteString(texts[i].Key, texts[i].Value);
        for (var i = 0; i < flags.Count; i++)
            writer.WriteBoolean(flags[i].Key, flags[i].Value);
        for (var i = 0; i < numbers.Count; i++)
            writer.WriteNumber(numbers[i].Key, numbers[i].Value);
    }

    /// <summary>The writer options of every analytics JSON text: compact, with the kit's own escaping.</summary>
    internal static JsonWriterOptions WriterOptions => new() { Encoder = JsonTextEncoder.Instance, SkipValidation = true };

    /// <summary>A text without lone surrogates: each becomes U+FFFD, as a UTF-8 writer needs whole characters.</summary>
    internal static string ReplaceLoneSurrogates(string text)
    {
        var first = IndexOfSurrogate(text);
        if (first < 0 || !HasLoneSurrogate(text, first))
            return text;
        return string.Create(text.Length, text, static (chars, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                var c = source[i];
                if (char.IsHighSurrogate(c) && i + 1 < source.Length && char.IsLowSurrogate(source[i + 1]))
                {
                    chars[i] = c;
                    chars[i + 1] = source[i + 1];
                    i++;
                }
                else
                {
                    chars[i] = char.IsSurrogate(c) ? '\uFFFD' : c;
                }
            }
        });
    }

    /// <summary>Where the first surrogate of the text is, or -1.</summary>
    internal static int IndexOfSurrogate(string text) => text.AsSpan().IndexOfAny(_surrogates);

    /// <summary>True when the text holds a surrogate that is not half of a pair.</summary>
    internal static bool HasLoneSurrogate(string text)
    {
        var first = IndexOfSurrogate(text);
        return first >= 0 && HasLoneSurrogate(text, first);
    }

    internal static bool HasLoneSurrogate(string text, int from)
    {
        for (var i = from; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            return true;
        }

        return false;
    }

    private static Utf8JsonWriter RentWriter(out ArrayBufferWriter<byte> buffer)
    {
        buffer = _cachedBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = _cachedWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        return writer;
    }

    private static KeyValuePair<string, T>[] Copy<T>(IReadOnlyList<KeyValuePair<string, T>> fields)
    {
        var copy = new KeyValuePair<string, T>[fields.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            var field = fields[i];
            Precondition.CheckNotNull(field.Key, NullMessage);
            copy[i] = new KeyValuePair<string, T>(ReplaceLoneSurrogates(field.Key), field.Value);
        }

        return copy;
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

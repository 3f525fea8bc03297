using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// An event as the sender keeps it until the collector has it: the id it got when the sender took it,
/// which every post of it carries so that the collector keeps one copy, and its JSON object, written
/// once when it was taken. Batches, the journal and the stored-event file copy those bytes as they are,
/// and the sender reuses the object for a later event once this one is gone.
/// </summary>
public sealed class StoredEvent
{
    private static ReadOnlySpan<byte> IdMember => ",\"event_id\":\""u8;

    private byte[] _json = Array.Empty<byte>();
    private int _length;
    private string? _eventType;

    public StoredEvent(Guid id, Event analyticsEvent)
    {
        Precondition.CheckNotNull(analyticsEvent);
        Set(id, Encoding.UTF8.GetBytes(Event.ToJson(analyticsEvent)), null);
    }

    // A spare, filled by Set before use.
    internal StoredEvent()
    {
    }

    public Guid Id { get; private set; }

    /// <summary>The event, read back from the kept JSON (a new one at each call).</summary>
    public Event Event => Read(Json, out _);

    /// <summary>The event's type, the first of its texts.</summary>
    public string EventType => _eventType ??= FirstText(Json);

    /// <summary>The event's JSON object, without its id.</summary>
    internal ReadOnlySpan<byte> Json => _json.AsSpan(0, _length);

    // The sender's bookkeeping, on the main thread only.
    internal DeliveryState State;

    /// <summary>An event kept in a file: its JSON must be an object of texts, booleans and integers.</summary>
    internal static StoredEvent FromJson(Guid id, ReadOnlySpan<byte> json)
    {
        Read(json, out var type);
        var kept = new StoredEvent();
        kept.Set(id, json, type);
        return kept;
    }

    /// <summary>Makes this the event with that JSON object (and type, when known), reusing the buffer.</summary>
    internal void Set(Guid id, ReadOnlySpan<byte> json, string? eventType)
    {
        Id = id;
        _eventType = eventType;
        if (_json.Length < json.Length)
            _json = new byte[Math.Max(json.Length, _json.Length * 2)];
        json.CopyTo(_json);
        _length = json.Length;
    }

    /// <summary>The event's object in a batch: its own members, then "event_id".</summary>
    internal void WriteWire(ArrayBufferWriter<byte> output)
    {
        var json = Json;
        var span = output.GetSpan(json.Length + IdMember.Length + 38);
        json[..^1].CopyTo(span);
        var at = json.Length - 1;
        IdMember.CopyTo(span[at..]);
        at += IdMember.Length;
        Id.TryFormat(span[at..], out var written, "D");
        at += written;
        span[at++] = (byte)'"';
        span[at++] = (byte)'}';
        output.Advance(at);
    }

    // Texts, then booleans, then integers, as an event writes them; anything else is not one of ours.
    private static Event Read(ReadOnlySpan<byte> json, out string eventType)
    {
        var texts = new List<KeyValuePair<string, string>>();
        var flags = new List<KeyValuePair<string, bool>>();
        var numbers = new List<KeyValuePair<string, long>>();
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new FormatException("a kept event is not a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    texts.Add(new KeyValuePair<string, string>(name, reader.GetString()!));
                    break;
                case JsonTokenType.True or JsonTokenType.False:
                    flags.Add(new KeyValuePair<string, bool>(name, reader.GetBoolean()));
                    break;
                case JsonTokenType.Number:
                    numbers.Add(new KeyValuePair<string, long>(name, reader.GetInt64()));
                    break;
                default:
                    throw new FormatException("a kept event's member " + name + " is neither a text, a boolean nor an integer");
            }
        }

        if (reader.TokenType != JsonTokenType.EndObject || reader.BytesConsumed != json.Length || texts.Count == 0)
            throw new FormatException("a kept event is cut or has no type");
        eventType = texts[0].Value;
        return new Event(texts, flags, numbers);
    }

    private static string FirstText(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.String)
                return reader.GetString()!;
        }

        return "";
    }
}

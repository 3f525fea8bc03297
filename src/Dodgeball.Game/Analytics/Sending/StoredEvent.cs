using System.Text.Json;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// An event as the sender keeps it until the collector has it: the id it got when the sender took it,
/// which every post of it carries so that the collector keeps one copy, and its fields encoded as the
/// stored-event files hold them. The bytes are all it keeps: a batch and the journal are written
/// straight from them, and the sender reuses the object for a later event once this one is gone.
/// </summary>
public sealed class StoredEvent
{
    private byte[] _fields = Array.Empty<byte>();
    private int _length;
    private string? _eventType;

    public StoredEvent(Guid id, Event analyticsEvent)
    {
        Precondition.CheckNotNull(analyticsEvent);
        Set(id, analyticsEvent.StringFields, analyticsEvent.BooleanFields, analyticsEvent.LongFields);
    }

    // A spare, filled by Set before use.
    internal StoredEvent()
    {
    }

    public Guid Id { get; private set; }

    /// <summary>The event, read back from the kept bytes (a new one at each call).</summary>
    public Event Event => StoredEventsFormat.DecodeEvent(Fields);

    /// <summary>The event's type, the first of its texts.</summary>
    public string EventType => _eventType ??= StoredEventsFormat.FirstText(Fields);

    internal ReadOnlySpan<byte> Fields => _fields.AsSpan(0, _length);

    // The sender's bookkeeping, on the main thread only.
    internal DeliveryState State;

    /// <summary>Makes this the event with these fields (the first text being its type), reusing the buffer.</summary>
    internal void Set(
        Guid id,
        IReadOnlyList<KeyValuePair<string, string>> texts,
        IReadOnlyList<KeyValuePair<string, bool>> flags,
        IReadOnlyList<KeyValuePair<string, long>> numbers)
    {
        Id = id;
        _eventType = texts[0].Value;
        _length = StoredEventsFormat.EncodeFields(ref _fields, texts, flags, numbers);
    }

    /// <summary>Makes this a copy of encoded fields, reusing the buffer; the type is read when asked.</summary>
    internal void Set(Guid id, ReadOnlySpan<byte> fields)
    {
        Id = id;
        _eventType = null;
        if (_fields.Length < fields.Length)
            _fields = new byte[Math.Max(fields.Length, _fields.Length * 2)];
        fields.CopyTo(_fields);
        _length = fields.Length;
    }

    /// <summary>The event's JSON object in a batch: its own fields, then "event_id".</summary>
    internal void WriteJson(Utf8JsonWriter writer) => StoredEventsFormat.WriteJson(Fields, Id, writer);
}

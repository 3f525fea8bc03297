using System.Text;

namespace Dodgeball.Analytics.Events;

/// <summary>
/// The ordered map in which one event's value object is assembled, reused from event to event.
/// Values are kept by kind, so putting a number boxes nothing.
/// </summary>
internal sealed class EventValueMap
{
    private readonly List<Entry> _entries = new(8);

    public int Count => _entries.Count;

    public void Clear() => _entries.Clear();

    public EventValueMap Put(string key, string? value)
    {
        _entries.Add(new Entry(key, EntryKind.Text, 0L, 0f, value));
        return this;
    }

    public EventValueMap Put(string key, long value)
    {
        _entries.Add(new Entry(key, EntryKind.Integer, value, 0f, null));
        return this;
    }

    public EventValueMap Put(string key, float value)
    {
        _entries.Add(new Entry(key, EntryKind.Float, 0L, value, null));
        return this;
    }

    public EventValueMap Put(string key, bool value)
    {
        _entries.Add(new Entry(key, EntryKind.Boolean, value ? 1L : 0L, 0f, null));
        return this;
    }

    /// <summary>A nested map of any values, written as an object (or null).</summary>
    public EventValueMap PutMap(string key, IEnumerable<KeyValuePair<string, object?>>? value)
    {
        _entries.Add(new Entry(key, EntryKind.Map, 0L, 0f, value));
        return this;
    }

    /// <summary>The map as one compact JSON object, in the order the values were put.</summary>
    public void WriteJson(StringBuilder text)
    {
        text.Append('{');
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (i > 0)
                text.Append(',');
            ValueJson.AppendString(text, entry.Key);
            text.Append(':');
            switch (entry.Kind)
            {
                case EntryKind.Text:
                    ValueJson.AppendString(text, (string?)entry.Reference);
                    break;
                case EntryKind.Integer:
                    ValueJson.AppendLong(text, entry.Integer);
                    break;
                case EntryKind.Float:
                    ValueJson.AppendFloat(text, entry.Float);
                    break;
                case EntryKind.Boolean:
                    text.Append(entry.Integer != 0 ? "true" : "false");
                    break;
                default:
                    if (entry.Reference is IEnumerable<KeyValuePair<string, object?>> map)
                        ValueJson.AppendMap(text, map, 1);
                    else
                        text.Append("null");
                    break;
            }
        }

        text.Append('}');
    }

    private enum EntryKind
    {
        Text,
        Integer,
        Float,
        Boolean,
        Map,
    }

    private readonly record struct Entry(string Key, EntryKind Kind, long Integer, float Float, object? Reference);
}

using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Dodgeball.Collector;

/// <summary>
/// Checks that a body is an event batch, <c>{"events":[{...},...]}</c>, whose events hold only text, boolean and
/// integer fields, among them the texts <c>event_type</c> and <c>value</c>; and takes the events out of it.
/// </summary>
internal static class BatchParser
{
    private const int MaxNameInReason = 40;

    // Types and installations become keys of the running totals: a sender must not make them unbounded.
    public const int MaxTypeLength = 100;
    public const int MaxInstallationLength = 100;

    /// <summary>The events of the body, or null with a short reason when the body is not a batch.</summary>
    public static List<ReceivedEvent>? Parse(ReadOnlyMemory<byte> body, out string reason)
    {
        if (body.Span.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }

        if (body.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            reason = "empty body";
            return null;
        }

        if (!Utf8.IsValid(body.Span))
        {
            reason = "body is not valid UTF-8";
            return null;
        }

        try
        {
            var reader = new Utf8JsonReader(body.Span, new JsonReaderOptions { MaxDepth = 16 });
            var events = ReadBatch(ref reader, body, out reason);
            if (events is not null)
            {
                // Anything but white space after the batch makes the reader throw.
                reader.Read();
            }

            return events;
        }
        catch (JsonException)
        {
            reason = "body is not valid JSON";
            return null;
        }
        catch (InvalidOperationException)
        {
            // The reader's texts must be whole UTF-16: a lone surrogate escape such as \ud800 is none.
            reason = "a text holds a lone surrogate escape";
            return null;
        }
    }

    private static List<ReceivedEvent>? ReadBatch(ref Utf8JsonReader reader, ReadOnlyMemory<byte> body, out string reason)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reason = "body must be a JSON object";
            return null;
        }

        List<ReceivedEvent>? events = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!reader.ValueTextEquals("events"u8))
            {
                reason = $"unexpected member '{Shorten(reader.GetString())}'";
                return null;
            }

            if (events is not null)
            {
                reason = "'events' given twice";
                return null;
            }

            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                reason = "'events' must be an array";
                return null;
            }

            events = [];
            using var names = new MemberNames();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (ReadEvent(ref reader, body, events.Count, names, out reason) is not { } received)
                {
                    return null;
                }

                events.Add(received);
            }
        }

        if (events is null)
        {
            reason = "missing 'events'";
            return null;
        }

        reason = "";
        return events;
    }

    private static ReceivedEvent? ReadEvent(ref Utf8JsonReader reader, ReadOnlyMemory<byte> body, int index, MemberNames names, out string reason)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reason = $"events[{index}] must be an object";
            return null;
        }

        var start = (int)reader.TokenStartIndex;
        string? type = null;
        var hasValue = false;
        (long? LevelId, bool? Win, double? LevelTime) level = default;
        Guid? eventId = null;
        string? installation = null;
        names.Clear();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!names.Add(ref reader, out var name))
            {
                reason = $"events[{index}] has '{Shorten(Encoding.UTF8.GetString(name))}' twice";
                return null;
            }

            reader.Read();
            if (name.SequenceEqual("event_id"u8))
            {
                // Case is folded so that one id spelled two ways is still one event.
                if (reader.TokenType != JsonTokenType.String || !ParseId(ref reader, out var id))
                {
                    reason = $"events[{index}].event_id must be a UUID";
                    return null;
                }

                eventId = id;
                continue;
            }

            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    if (name.SequenceEqual("event_type"u8))
                    {
                        type = reader.GetString();
                        if (type!.Length > MaxTypeLength || type.Contains('\0', StringComparison.Ordinal))
                        {
                            reason = $"events[{index}].event_type must be a name of at most {MaxTypeLength} characters";
                            return null;
                        }
                    }
                    else if (name.SequenceEqual("installation_id"u8))
                    {
                        installation = reader.GetString();
                        if (installation!.Length > MaxInstallationLength || installation.Contains('\0', StringComparison.Ordinal))
                        {
                            reason = $"events[{index}].installation_id must be an id of at most {MaxInstallationLength} characters";
                            return null;
                        }

                        installation = installation.Length == 0 ? null : installation;
                    }
                    else if (name.SequenceEqual("value"u8))
                    {
                        hasValue = true;
                        level = ReadLevelFields(ref reader);
                    }
                    else if (reader.ValueIsEscaped)
                    {
                        // Decoded only to refuse a lone surrogate, which no reader of the stored JSON could take.
                        _ = reader.GetString();
                    }

                    break;
                case JsonTokenType.True:
                case JsonTokenType.False:
                    break;
                case JsonTokenType.Number when reader.TryGetInt64(out _):
                    break;
                default:
                    reason = $"events[{index}].{Shorten(Encoding.UTF8.GetString(name))} must be a text, a boolean or an integer";
                    return null;
            }
        }

        if (type is null || !hasValue)
        {
            reason = $"events[{index}] needs the texts 'event_type' and 'value'";
            return null;
        }

        // The event's JSON is kept as the bytes received (the body is valid UTF-8), not copied into a string.
        var json = body[start..(int)reader.BytesConsumed];
        reason = "";
        return new ReceivedEvent(type, eventId, installation, json, level.LevelId, level.Win, level.LevelTime);
    }

    private static bool ParseId(ref Utf8JsonReader reader, out Guid id)
    {
        if (!reader.ValueIsEscaped)
        {
            var raw = reader.ValueSpan;
            id = default;
            return raw.Length == 36 && Utf8Parser.TryParse(raw, out id, out var consumed, 'D') && consumed == 36;
        }

        return Guid.TryParseExact(reader.GetString(), "D", out id);
    }

    // The value of a level event is itself a JSON object; other values (ids, empty texts) have no level fields.
    // Read from the unescaped bytes straight away; as with a parsed document, the last copy of a field counts.
    private static (long? LevelId, bool? Win, double? LevelTime) ReadLevelFields(ref Utf8JsonReader reader)
    {
        var length = reader.ValueSpan.Length;
        byte[]? rented = null;
        Span<byte> buffer = length <= 1024 ? stackalloc byte[1024] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            // Unescaping also refuses a lone surrogate escape.
            var value = buffer[..reader.CopyString(buffer)];
            return value.TrimStart(" \t\r\n"u8).StartsWith("{"u8) ? LevelFields(value) : default;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static (long? LevelId, bool? Win, double? LevelTime) LevelFields(ReadOnlySpan<byte> value)
    {
        long? levelId = null;
        bool? win = null;
        double? levelTime = null;
        try
        {
            var reader = new Utf8JsonReader(value);
            reader.Read();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var field = reader.ValueTextEquals("levelId"u8) ? 1 : reader.ValueTextEquals("win"u8) ? 2 : reader.ValueTextEquals("level_time"u8) ? 3 : 0;
                reader.Read();
                switch (field)
                {
                    case 1:
                        levelId = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var n) ? n : null;
                        break;
                    case 2:
                        win = reader.TokenType is JsonTokenType.True or JsonTokenType.False ? reader.GetBoolean() : null;
                        break;
                    case 3:
                        levelTime = reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var t) ? t : null;
                        break;
                }

                reader.Skip();
            }

            // The whole value must be one JSON object, as a parsed document would require.
            while (reader.Read())
            {
            }

            return (levelId, win, levelTime);
        }
        catch (JsonException)
        {
            return default;
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    private static string Shorten(string? name)
    {
        name ??= "";
        return name.Length <= MaxNameInReason ? name : name[..MaxNameInReason] + "...";
    }
}

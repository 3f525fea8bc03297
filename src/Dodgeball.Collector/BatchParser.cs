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
    public static List<ReceivedEvent>? Parse(ReadOnlySpan<byte> body, out string reason)
    {
        if (body.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }

        if (body.Trim(" \t\r\n"u8).IsEmpty)
        {
            reason = "empty body";
            return null;
        }

        if (!Utf8.IsValid(body))
        {
            reason = "body is not valid UTF-8";
            return null;
        }

        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 16 });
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

    private static List<ReceivedEvent>? ReadBatch(ref Utf8JsonReader reader, ReadOnlySpan<byte> body, out string reason)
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
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (ReadEvent(ref reader, body, events.Count, out reason) is not { } received)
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

    private static ReceivedEvent? ReadEvent(ref Utf8JsonReader reader, ReadOnlySpan<byte> body, int index, out string reason)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reason = $"events[{index}] must be an object";
            return null;
        }

        var start = (int)reader.TokenStartIndex;
        string? type = null;
        string? value = null;
        string? eventId = null;
        string? installation = null;
        var names = new List<string>(12);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            if (names.Contains(name))
            {
                reason = $"events[{index}] has '{Shorten(name)}' twice";
                return null;
            }

            names.Add(name);
            reader.Read();
            if (name == "event_id")
            {
                // Case is folded so that one id spelled two ways is still one event.
                if (reader.TokenType != JsonTokenType.String || !Guid.TryParseExact(reader.GetString(), "D", out var id))
                {
                    reason = $"events[{index}].event_id must be a UUID";
                    return null;
                }

                eventId = id.ToString("D");
                continue;
            }

            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    if (name == "event_type")
                    {
                        type = reader.GetString();
                        if (type!.Length > MaxTypeLength || type.Contains('\0', StringComparison.Ordinal))
                        {
                            reason = $"events[{index}].event_type must be a name of at most {MaxTypeLength} characters";
                            return null;
                        }
                    }
                    else if (name == "installation_id")
                    {
                        installation = reader.GetString();
                        if (installation!.Length > MaxInstallationLength || installation.Contains('\0', StringComparison.Ordinal))
                        {
                            reason = $"events[{index}].installation_id must be an id of at most {MaxInstallationLength} characters";
                            return null;
                        }

                        installation = installation.Length == 0 ? null : installation;
                    }
                    else if (name == "value")
                    {
                        value = reader.GetString();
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
                    reason = $"events[{index}].{Shorten(name)} must be a text, a boolean or an integer";
                    return null;
            }
        }

        if (type is null || value is null)
        {
            reason = $"events[{index}] needs the texts 'event_type' and 'value'";
            return null;
        }

        var json = Encoding.UTF8.GetString(body[start..(int)reader.BytesConsumed]);
        var (levelId, win, levelTime) = ReadLevelFields(value);
        reason = "";
        return new ReceivedEvent(type, eventId, installation, json, levelId, win, levelTime);
    }

    // The value of a level event is itself a JSON object; other values (ids, empty texts) have no level fields.
    private static (long? LevelId, bool? Win, double? LevelTime) ReadLevelFields(string value)
    {
        if (!value.AsSpan().TrimStart().StartsWith("{"))
        {
            return default;
        }

        try
        {
            using var document = JsonDocument.Parse(value);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return default;
            }

            long? levelId = root.TryGetProperty("levelId", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out var n) ? n : null;
            bool? win = root.TryGetProperty("win", out var w) && w.ValueKind is JsonValueKind.True or JsonValueKind.False ? w.GetBoolean() : null;
            double? levelTime = root.TryGetProperty("level_time", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetDouble() : null;
            return (levelId, win, levelTime);
        }
        catch (JsonException)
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

/*
 * Writes a game track as indented JSON and reads it back. Load hands a file's text to FromJson,
 * which checks the shape on a parsed document, deserialises the text, and then replaces null lists
 * so that callers can walk groups and lines. Malformed JSON and a wrong shape both surface as
 * FormatException.
 */
using System.Text.Json;

namespace Dodgeball.MusicTool.Tracks;

/// <summary>Reads and writes game tracks as JSON under the records' own member names.</summary>
public static class GameTrackFile
{
    /// <summary>
    /// The track records keep their data in public fields, which the serializer skips unless
    /// IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions _options = new() { IncludeFields = true, WriteIndented = true };

    public static string ToJson(GameTrack track) => JsonSerializer.Serialize(track, _options);

    /// <summary>The track in the text; a fault is a <see cref="FormatException"/> in one line.</summary>
    public static GameTrack FromJson(string json)
    {
        GameTrack? track;
        try
        {
            using (var doc = JsonDocument.Parse(json))
            {
                // Without this test even "{}" would load as an empty track, because absent members
                // keep their initial values.
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("groups", out var groups) || groups.ValueKind != JsonValueKind.Array)
                    throw new FormatException("not a game track: it has no \"groups\" list");
            }
            track = JsonSerializer.Deserialize<GameTrack>(json, _options);
        }
        catch (JsonException e)
        {
            throw new FormatException("not a game track: " + OneLine(e.Message));
        }
        if (track == null)
            throw new FormatException("not a game track: the text is null");
        track.groups ??= new List<TrackGroup>();
        foreach (var g in track.groups)
        {
            if (g == null)
                throw new FormatException("not a game track: a group is null");
            // An explicit null in the JSON overwrites the field's initial empty list, so it is put
            // back here.
            g.trackList ??= new List<TrackLine>();
            foreach (var l in g.trackList)
            {
                if (l == null)
                    throw new FormatException("not a game track: a line of group '" + g.name + "' is null");
                l.markers ??= new List<TrackMarkerData>();
            }
        }
        return track;
    }

    public static GameTrack Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("no such file: " + path, path);
        return FromJson(File.ReadAllText(path));
    }

    /// <summary>
    /// Cuts at the first CR or LF: "bad\r\nmore" gives "bad".
    /// </summary>
    internal static string OneLine(string message)
    {
        var end = message.IndexOfAny(new[] { '\r', '\n' });
        return end < 0 ? message : message[..end];
    }
}

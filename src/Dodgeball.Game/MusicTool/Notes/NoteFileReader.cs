using System.Text.Json;

namespace Dodgeball.MusicTool.Notes;

/// <summary>
/// Opens a note file: a standard MIDI file (known by its header, whatever its name) or the JSON a
/// MIDI-to-JSON converter writes. Each fault is one line: a missing file, or a <see cref="FormatException"/>.
/// </summary>
public static class NoteFileReader
{
    private static readonly JsonSerializerOptions _options = new() { IncludeFields = true };

    public static MidiJson Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("no such file: " + path, path);
        var bytes = File.ReadAllBytes(path);
        if (IsMidi(bytes))
        {
            using var stream = new MemoryStream(bytes, false);
            return MidiFileReader.Read(stream);
        }
        var extension = Path.GetExtension(path);
        if (extension.Equals(".mid", StringComparison.OrdinalIgnoreCase) || extension.Equals(".midi", StringComparison.OrdinalIgnoreCase))
            throw new FormatException("not a MIDI file: " + path + " has no MIDI header");
        // Read as text again so that a byte-order mark some editors write is dropped.
        return FromJson(File.ReadAllText(path));
    }

    public static MidiJson FromJson(string json)
    {
        MidiJson? notes;
        try
        {
            notes = JsonSerializer.Deserialize<MidiJson>(json, _options);
        }
        catch (JsonException e)
        {
            var line = e.Message;
            var end = line.IndexOfAny(new[] { '\r', '\n' });
            throw new FormatException("not a note file: " + (end < 0 ? line : line[..end]));
        }
        if (notes?.tracks == null)
            throw new FormatException("not a note file: it has no \"tracks\" list");
        return notes;
    }

    private static bool IsMidi(byte[] bytes) =>
        bytes.Length >= 4 && bytes[0] == (byte)'M' && bytes[1] == (byte)'T' && bytes[2] == (byte)'h' && bytes[3] == (byte)'d';
}

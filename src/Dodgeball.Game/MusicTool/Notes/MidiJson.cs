using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.MusicTool.Notes;

/// <summary>
/// A note file: the JSON form of a MIDI file as the common converters write it (members it does not
/// name, such as the header, are ignored), or a MIDI file read by <see cref="MidiFileReader"/>.
/// </summary>
public sealed class MidiJson
{
    public const int LowestNote = 36;
    public const int HighestNote = 46;

    /// <summary>The pitches a game track knows, by MIDI number; 47 has no entry.</summary>
    public static readonly IReadOnlyDictionary<int, string> Notes = new Dictionary<int, string>
    {
        [36] = "C1", [37] = "C#1", [38] = "D1", [39] = "D#1", [40] = "E1", [41] = "F1",
        [42] = "F#1", [43] = "G1", [44] = "G#1", [45] = "A1", [46] = "A#1",
    };

    public float duration;
    public float startTime;
    public MidiJsonTrack[]? tracks;

    /// <summary>The game track of this note file; one note outside the table fails it all.</summary>
    public GameTrack ToGameTrack() => new()
    {
        name = "WorkingTitle",
        duration = duration,
        data = "{}",
        groups = ConvertMidiTracks(),
    };

    public List<TrackGroup> ConvertMidiTracks()
    {
        var groups = new List<TrackGroup>();
        if (tracks == null)
            return groups;
        foreach (var track in tracks)
        {
            if (track == null)
                continue;
            groups.Add(new TrackGroup { name = track.name ?? "", trackList = CreateTracks(track) });
        }
        return groups;
    }

    /// <summary>One line per pitch in order of first appearance, each with every note of that pitch.</summary>
    public static List<TrackLine> CreateTracks(MidiJsonTrack track)
    {
        var trackName = track.name ?? "";
        var lines = new List<TrackLine>();
        var byPitch = new Dictionary<int, TrackLine>();
        if (track.notes == null)
            return lines;
        foreach (var note in track.notes)
        {
            if (note == null)
                continue;
            TrackMarkerData marker;
            try
            {
                marker = note.ToTrackData();
            }
            catch (KeyNotFoundException e)
            {
                throw new KeyNotFoundException("Track '" + trackName + "': " + e.Message, e);
            }
            if (!byPitch.TryGetValue(note.midi, out var line))
            {
                line = new TrackLine { name = trackName + "_" + Notes[note.midi], groupName = trackName };
                byPitch[note.midi] = line;
                lines.Add(line);
            }
            line.markers.Add(marker);
        }
        return lines;
    }

    public static bool FindMidiId(string note, out int result)
    {
        foreach (var (midi, name) in Notes)
        {
            if (name == note)
            {
                result = midi;
                return true;
            }
        }
        result = 0;
        return false;
    }
}

using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.MusicTool.Notes;

/// <summary>One note of a note file: its start and length in seconds, pitch and velocity (0-1).</summary>
public sealed class MidiNote
{
    public float duration;
    public int midi;
    public string name = "";
    public float time;
    public float velocity;

    /// <summary>The note as a marker; a pitch outside <see cref="MidiJson.Notes"/> fails with the missing key named.</summary>
    public TrackMarkerData ToTrackData()
    {
        if (!MidiJson.Notes.TryGetValue(midi, out var note))
            throw new KeyNotFoundException("note " + midi + " (" + name + ") at " + time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
                + " s is not in the note table (" + MidiJson.LowestNote + "-" + MidiJson.HighestNote + ")");
        return new TrackMarkerData
        {
            position = time,
            length = duration,
            midi = midi,
            note = note,
            data = "",
            velocity = velocity,
        };
    }
}

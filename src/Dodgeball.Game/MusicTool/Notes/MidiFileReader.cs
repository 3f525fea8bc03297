/*
 * Turns a MIDI stream into a MidiJson, the same shape the JSON note files use. Read parses the
 * stream, gathers one tempo map from every track, then passes that map to ReadTrack for each
 * track, because ticks become seconds only through it. ReadTrack collects the notes and sorts them
 * by time, and Read derives the file's start and duration from the finished tracks.
 */
using NAudio.Midi;

namespace Dodgeball.MusicTool.Notes;

/// <summary>
/// Reads a standard MIDI file into the records a converter's JSON fills: one track per track chunk,
/// notes in time order with times in seconds from the file's tempo map, velocities 0-1 and
/// scientific pitch names (60 is C4).
/// </summary>
public static class MidiFileReader
{
    /// <summary>
    /// Applies until the first tempo event: half a second per quarter note, or 120 beats a minute.
    /// </summary>
    private const int DefaultMicrosecondsPerQuarter = 500000;
    private static readonly string[] _pitchNames = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>The note file of a MIDI file; a file that is not one fails with a <see cref="FormatException"/>.</summary>
    public static MidiJson Read(Stream stream)
    {
        MidiFile file;
        try
        {
            file = new MidiFile(stream, false);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or ArgumentException or InvalidDataException)
        {
            throw new FormatException("not a MIDI file: " + e.Message);
        }
        var tempo = TempoMap(file.Events);
        var ppq = file.DeltaTicksPerQuarterNote;
        var tracks = new MidiJsonTrack[file.Tracks];
        var duration = 0f;
        for (var t = 0; t < file.Tracks; t++)
        {
            var track = ReadTrack(file.Events[t], t, ppq, tempo);
            tracks[t] = track;
            duration = MathF.Max(duration, track.duration);
        }
        var start = 0f;
        // The flag lets the first track set the start; a plain minimum seeded with 0 would stay 0.
        // A track without notes has startTime 0 and so pulls the result to 0.
        var first = true;
        foreach (var track in tracks)
        {
            start = first ? track.startTime : MathF.Min(start, track.startTime);
            first = false;
        }
        return new MidiJson { duration = duration, startTime = start, tracks = tracks };
    }

    /// <summary>
    /// For 61, 61 % 12 picks C# and floor(61 / 12 - 1) gives 4, so C#4. The second modulo keeps the
    /// index within 0-11 for negative input. Markers take their names from MidiJson.Notes instead,
    /// where 36 is C1 rather than C2.
    /// </summary>
    public static string PitchName(int midi) => _pitchNames[((midi % 12) + 12) % 12] + (int)Math.Floor(midi / 12.0 - 1);

    private static MidiJsonTrack ReadTrack(IList<MidiEvent> events, int index, int ppq, List<(long Tick, int MicrosPerQuarter)> tempo)
    {
        var track = new MidiJsonTrack { id = index, channelNumber = -1 };
        var notes = new List<MidiNote>();
        // Negative infinity lets the first note through. With notes at 0-10 s and 5-6 s the track
        // ends at 6, not 10; among equal starts the later event wins.
        var lastStart = double.NegativeInfinity;
        var lastEnd = 0.0;
        foreach (var e in events)
        {
            if (e is TextEvent text && text.MetaEventType == MetaEventType.SequenceTrackName && track.name == null)
            {
                track.name = text.Text;
            }
            else if (e is NoteOnEvent on && on.Velocity > 0)
            {
                // The first sounding note sets the zero-based channel; -1 remains when there is
                // none.
                if (track.channelNumber < 0)
                    track.channelNumber = on.Channel - 1;
                var time = Seconds(on.AbsoluteTime, ppq, tempo);
                // A note never switched off lasts nothing, as a converter leaves it.
                var end = on.OffEvent != null ? Seconds(on.OffEvent.AbsoluteTime, ppq, tempo) : time;
                // The track ends where its last-starting note ends, in full precision.
                if (time >= lastStart)
                {
                    lastStart = time;
                    lastEnd = end;
                }
                notes.Add(new MidiNote
                {
                    midi = on.NoteNumber,
                    name = PitchName(on.NoteNumber),
                    time = (float)time,
                    duration = (float)(end - time),
                    velocity = (float)(on.Velocity / 127.0),
                });
            }
        }
        // Stable, so notes struck together keep the file's order.
        var ordered = StableByTime(notes);
        track.notes = ordered;
        // A count of notes, not a time.
        track.length = ordered.Length;
        track.isPercussion = track.channelNumber is 9 or 10;
        if (ordered.Length > 0)
        {
            track.startTime = ordered[0].time;
            track.duration = (float)lastEnd;
        }
        return track;
    }

    private static MidiNote[] StableByTime(List<MidiNote> notes)
    {
        var indexed = new (MidiNote Note, int Order)[notes.Count];
        for (var i = 0; i < indexed.Length; i++)
            indexed[i] = (notes[i], i);
        // Array.Sort is not stable, so the original index settles equal times.
        Array.Sort(indexed, static (a, b) => a.Note.time != b.Note.time ? a.Note.time.CompareTo(b.Note.time) : a.Order.CompareTo(b.Order));
        var result = new MidiNote[indexed.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = indexed[i].Note;
        return result;
    }

    private static List<(long Tick, int MicrosPerQuarter)> TempoMap(MidiEventCollection events)
    {
        var map = new List<(long Tick, int MicrosPerQuarter)>();
        for (var t = 0; t < events.Tracks; t++)
            foreach (var e in events[t])
                if (e is TempoEvent tempo)
                    map.Add((e.AbsoluteTime, tempo.MicrosecondsPerQuarterNote));
        // Seconds stops at the first later change, so it needs this order.
        map.Sort(static (a, b) => a.Tick.CompareTo(b.Tick));
        return map;
    }

    /// <summary>
    /// Sums the stretches between tempo changes, each at the tempo then in force. With ppq 480 and
    /// a change to 250000 at tick 480, tick 960 gives 0.5 + 0.25 = 0.75 s.
    /// </summary>
    private static double Seconds(long tick, int ppq, List<(long Tick, int MicrosPerQuarter)> tempo)
    {
        double seconds = 0;
        long at = 0;
        var micros = DefaultMicrosecondsPerQuarter;
        foreach (var (change, value) in tempo)
        {
            if (change >= tick)
                break;
            seconds += (change - at) * micros / 1e6 / ppq;
            at = change;
            micros = value;
        }
        return seconds + (tick - at) * micros / 1e6 / ppq;
    }
}

using NAudio.Midi;

namespace Dodgeball.Tools.Tests.MusicTool;

/// <summary>
/// A short song written as a MIDI file with NAudio's writer: a conductor track at 100 bpm, a bass
/// line (C1 C1 D1, the first two a beat apart) and a hi-hat on the drum channel. The converter's
/// JSON of these very bytes is the fixture demo-song.notes.json.
/// </summary>
internal static class DemoSong
{
    public const int TicksPerQuarter = 480;
    public const int MicrosPerQuarter = 600000;

    public static void Write(string path)
    {
        var events = new MidiEventCollection(1, TicksPerQuarter);
        var conductor = events.AddTrack();
        conductor.Add(new TextEvent("Demo", MetaEventType.SequenceTrackName, 0));
        conductor.Add(new TempoEvent(MicrosPerQuarter, 0));
        conductor.Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        events.AddTrack();
        events.AddEvent(new TextEvent("Bass", MetaEventType.SequenceTrackName, 0), 1);
        Note(events, 1, 1, 36, 0, 480, 100);
        Note(events, 1, 1, 36, 480, 240, 90);
        Note(events, 1, 1, 38, 960, 720, 127);
        events.AddTrack();
        events.AddEvent(new TextEvent("Drums", MetaEventType.SequenceTrackName, 0), 2);
        Note(events, 2, 10, 42, 0, 120, 64);
        Note(events, 2, 10, 42, 240, 120, 64);
        Note(events, 2, 10, 44, 240, 120, 80);
        for (var t = 0; t < events.Tracks; t++)
        {
            long end = 0;
            foreach (var e in events[t])
                end = Math.Max(end, e.AbsoluteTime);
            events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, end), t);
        }
        events.PrepareForExport();
        MidiFile.Export(path, events);
    }

    private static void Note(MidiEventCollection events, int track, int channel, int pitch, long tick, int length, int velocity)
    {
        events.AddEvent(new NoteOnEvent(tick, channel, pitch, velocity, length), track);
        events.AddEvent(new NoteEvent(tick + length, channel, MidiCommandCode.NoteOff, pitch, 0), track);
    }
}

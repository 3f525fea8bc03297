/*
 * Checks how notes become a game track from two sides: notes built in memory and converted by
 * ToGameTrack, and files read by NoteFileReader, either note JSON or MIDI. The JSON fixture and
 * the MIDI file written by DemoSong hold the same song, so the two readings are compared with each
 * other as well as with fixed numbers. xUnit makes a new instance for each case, so the
 * constructor and Dispose give each one its own temporary folder.
 */
using Dodgeball.MusicTool.Notes;
using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.Tools.Tests.MusicTool;

public sealed class NoteConversionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-notes-" + Guid.NewGuid().ToString("N"));

    public NoteConversionTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Resolves against the folder of the built tests, not the working directory, so the build has
    /// to copy the fixtures there. TrackToolTests uses it too.
    /// </summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>
    /// The name is deliberately no pitch ("n36"), so a line called Bass_C1 can only have got its
    /// pitch from the midi number.
    /// </summary>
    private static MidiNote Note(int midi, float time, float duration = 0.25f, float velocity = 0.5f) =>
        new() { midi = midi, time = time, duration = duration, velocity = velocity, name = "n" + midi };

    [Fact]
    public void A_track_becomes_one_line_per_pitch_in_order_of_first_appearance()
    {
        // Three notes but two pitches: 36 comes twice and must end up as one line with two
        // markers. The duration of 3 s is longer than the last note's end at 1.25 s, which shows
        // that the field is used and not the notes.
        var notes = new MidiJson
        {
            duration = 3f,
            tracks = new[] { new MidiJsonTrack { name = "Bass", notes = new[] { Note(36, 0f), Note(38, 0.5f, 0.4f, 0.9f), Note(36, 1f) } } },
        };

        var track = notes.ToGameTrack();

        Assert.Equal(("WorkingTitle", 3.0, "{}"), (track.name, track.duration, track.data));
        var group = Assert.Single(track.groups);
        Assert.Equal("Bass", group.name);
        Assert.Equal(new[] { "Bass_C1", "Bass_D1" }, group.trackList.ConvertAll(l => l.name));
        Assert.All(group.trackList, l => Assert.Equal("Bass", l.groupName));
        Assert.Equal(new[] { 0.0, 1.0 }, group.trackList[0].markers.ConvertAll(m => m.position));
        var d = Assert.Single(group.trackList[1].markers);
        // The id is 0 although this is the second note of the track, so ids do not number the
        // notes across a track.
        Assert.Equal((0, 38, "D1", 0.5, 0.4f, "", 0.9f), (d.id, d.midi, d.note, d.position, d.length, d.data, d.velocity));
    }

    [Theory]
    [InlineData(47)]
    [InlineData(35)]
    [InlineData(60)]
    public void A_note_outside_the_table_fails_the_whole_conversion_naming_the_note_and_the_track(int midi)
    {
        // 35 and 47 lie just outside the table's range of 36 to 46, and 60 far above it. The first
        // track and the first Lead note are valid, so the throw shows that one bad note stops
        // everything instead of being skipped.
        var notes = new MidiJson
        {
            tracks = new[]
            {
                new MidiJsonTrack { name = "Bass", notes = new[] { Note(36, 0f) } },
                new MidiJsonTrack { name = "Lead", notes = new[] { Note(40, 0f), Note(midi, 1.5f) } },
            },
        };
        var e = Assert.Throws<KeyNotFoundException>(() => notes.ToGameTrack());
        Assert.Contains("'Lead'", e.Message);
        // The space after the number keeps "note 35" from matching a longer number.
        Assert.Contains("note " + midi + " ", e.Message);
        Assert.Contains("1.5 s", e.Message);
    }

    [Theory]
    [InlineData("C1", true, 36)]
    [InlineData("A#1", true, 46)]
    [InlineData("F#1", true, 42)]
    [InlineData("B1", false, 0)]
    [InlineData("c1", false, 0)]
    public void A_note_name_is_found_in_the_table(string name, bool found, int midi)
    {
        // C1 and A#1 are the two ends of the table, and B1 would be the next pitch up. The lookup
        // is case-sensitive, and a miss leaves 0 in the result, so callers have to look at the
        // returned bool.
        Assert.Equal(found, MidiJson.FindMidiId(name, out var result));
        Assert.Equal(midi, result);
    }

    [Fact]
    public void A_converters_note_file_and_the_midi_file_it_came_from_give_the_same_game_track()
    {
        var mid = Path.Combine(_folder, "demo.mid");
        DemoSong.Write(mid);

        var fromJson = NoteFileReader.Load(Fixture("demo-song.notes.json")).ToGameTrack();
        var fromMidi = NoteFileReader.Load(mid).ToGameTrack();

        // Comparing the serialised text checks the names, times and order of both tracks in one
        // go.
        Assert.Equal(GameTrackFile.ToJson(fromJson), GameTrackFile.ToJson(fromMidi));
        // Conductor, bass and drums; at 100 bpm a beat is 0.6 s.
        Assert.Equal(new[] { "Demo", "Bass", "Drums" }, fromMidi.groups.ConvertAll(g => g.name));
        Assert.Equal(new[] { "Bass_C1", "Bass_D1" }, fromMidi.groups[1].trackList.ConvertAll(l => l.name));
        // The second marker is one beat in, 60 / 100 = 0.6 s. The time was a float before it was
        // widened, so the expected value is (double)0.6f, which differs from the double 0.6.
        Assert.Equal(new[] { 0.0, (double)0.6f }, fromMidi.groups[1].trackList[0].markers.ConvertAll(m => m.position));
        Assert.Equal(2.1f, (float)fromMidi.duration, 5);
        // The MIDI velocity of 100 is scaled to the range 0 to 1 by dividing by 127.
        Assert.Equal(100f / 127f, fromMidi.groups[1].trackList[0].markers[0].velocity);
        Assert.Equal(new[] { "Drums_F#1", "Drums_G#1" }, fromMidi.groups[2].trackList.ConvertAll(l => l.name));
    }

    [Fact]
    public void A_midi_file_reads_like_the_converter_down_to_names_and_percussion()
    {
        var mid = Path.Combine(_folder, "demo.mid");
        DemoSong.Write(mid);
        var json = NoteFileReader.Load(Fixture("demo-song.notes.json"));
        var midi = NoteFileReader.Load(mid);
        Assert.Equal(json.tracks!.Length, midi.tracks!.Length);
        for (var t = 0; t < json.tracks.Length; t++)
        {
            var a = json.tracks[t];
            var b = midi.tracks[t];
            // Times are compared without a tolerance, here and for the notes, so changing the
            // precision or order of the reader's tick arithmetic can fail this test.
            Assert.Equal((a.id, a.name, a.length, a.duration, a.isPercussion), (b.id, b.name, b.length, b.duration, b.isPercussion));
            for (var n = 0; n < a.notes!.Length; n++)
                Assert.Equal((a.notes[n].name, a.notes[n].midi, a.notes[n].time, a.notes[n].duration), (b.notes![n].name, b.notes[n].midi, b.notes[n].time, b.notes[n].duration));
        }
    }

    [Fact]
    public void Tempo_changes_move_the_later_notes_by_the_tempo_map()
    {
        // File type 1 with 480 ticks to the beat, the unit of the event times below.
        var events = new NAudio.Midi.MidiEventCollection(1, 480);
        events.AddTrack();
        // 120 bpm for the first beat, then 60 bpm.
        events.AddEvent(new NAudio.Midi.TempoEvent(500000, 0), 0);
        events.AddEvent(new NAudio.Midi.TempoEvent(1000000, 480), 0);
        events.AddEvent(new NAudio.Midi.NoteOnEvent(960, 1, 40, 100, 480), 0);
        // A MIDI file stores no note lengths, only note-off events, so the end at 960 + 480 = 1440
        // is added as an event of its own.
        events.AddEvent(new NAudio.Midi.NoteEvent(1440, 1, NAudio.Midi.MidiCommandCode.NoteOff, 40, 0), 0);
        events.AddEvent(new NAudio.Midi.MetaEvent(NAudio.Midi.MetaEventType.EndTrack, 0, 1440), 0);
        events.PrepareForExport();
        var path = Path.Combine(_folder, "tempo.mid");
        NAudio.Midi.MidiFile.Export(path, events);

        // Writing a type 1 file moves the notes to a track of their own after the tempo track.
        var note = Assert.Single(NoteFileReader.Load(path).tracks![1].notes!);
        // Tick 960 is two beats in: 0.5 s for the first and 1 s for the second make 1.5 s, and the
        // 480 ticks of length last 1 s. At 120 bpm throughout it would be 1 s and 0.5 s. The name
        // E2 counts octaves one higher than the game's table, where 36 is C1.
        Assert.Equal((1.5f, 1f, "E2"), (note.time, note.duration, note.name));
    }

    [Fact]
    public void A_note_file_saved_with_a_byte_order_mark_reads_the_same()
    {
        var path = Path.Combine(_folder, "bom.json");
        File.WriteAllText(path, File.ReadAllText(Fixture("demo-song.notes.json")), new System.Text.UTF8Encoding(true));
        // Guards the test itself: without the mark, whose first byte is 0xEF, the comparison below
        // would pass on a plain file and prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        Assert.Equal(GameTrackFile.ToJson(NoteFileReader.Load(Fixture("demo-song.notes.json")).ToGameTrack()),
            GameTrackFile.ToJson(NoteFileReader.Load(path).ToGameTrack()));
    }

    [Theory]
    [InlineData("missing.json", null, "no such file")]
    [InlineData("broken.json", "{\"tracks\": [", "not a note file")]
    [InlineData("list.json", "[1, 2]", "not a note file")]
    [InlineData("other.json", "{\"header\": {}}", "no \"tracks\" list")]
    [InlineData("song.mid", "not midi at all", "not a MIDI file")]
    [InlineData("cut.mid", "MThd\u0000\u0000", "not a MIDI file")]
    public void Bad_note_files_fail_in_one_line(string name, string? content, string expected)
    {
        // A null content leaves the file unwritten, for the missing-file case. In cut.mid the text
        // ends two bytes into the four-byte length that follows "MThd".
        var path = Path.Combine(_folder, name);
        if (content != null)
            File.WriteAllText(path, content);
        var e = Assert.ThrowsAny<Exception>(() => NoteFileReader.Load(path));
        // ThrowsAny lets any exception type through, so the two allowed ones are checked here, and
        // a failure prints the type that came instead.
        Assert.True(e is FormatException or FileNotFoundException, e.GetType().Name + ": " + e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

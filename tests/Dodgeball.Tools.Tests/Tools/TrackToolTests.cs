/*
 * Drives the track tool through TrackTool.Run, with string writers in place of the console, and
 * checks the exit code, both outputs and the files left on disk. Code 0 means done, 1 input that
 * cannot be used and 2 a command line that cannot be understood. Whole messages are compared in
 * several places, so a change to their wording or line endings fails here.
 */
using Dodgeball.MusicTool.Tracks;
using Dodgeball.Tools.Tests.MusicTool;

namespace Dodgeball.Tools.Tests.Tools;

public sealed class TrackToolTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-tracktool-" + Guid.NewGuid().ToString("N"));

    public TrackToolTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// New writers for each call keep the output of a convert out of the show that follows it.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TrackTool.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Notes()
    {
        // Works on a copy because convert, when given no -o, writes beside its input, which would
        // otherwise be the shared fixture folder.
        var path = Path.Combine(_folder, "song.json");
        File.Copy(NoteConversionTests.Fixture("demo-song.notes.json"), path);
        return path;
    }

    [Fact]
    public void Convert_writes_the_game_track_beside_the_notes_and_show_lists_it()
    {
        var notes = Notes();
        var (code, output, error) = Run("convert", notes);
        // Passing the tool's error text as the message makes a failure say what went wrong.
        Assert.True(code == 0, error);
        var written = Path.Combine(_folder, "song.track.json");
        // The conductor track Demo has no notes but still counts as a group. The 6 markers are 2 +
        // 1 for bass and 2 + 1 for drums. The line ends in "\n" on each platform, so the tool must
        // not use the system's line ending.
        Assert.Equal("Wrote " + written + ": 3 groups, 4 lines, 6 markers\n", output);
        var track = GameTrackFile.Load(written);
        Assert.Equal(new[] { "Bass_C1", "Bass_D1" }, track.groups[1].trackList.ConvertAll(l => l.name));

        (code, output, error) = Run("show", written);
        Assert.True(code == 0, error);
        // The empty last element makes Join end the text with a newline.
        Assert.Equal(string.Join("\n",
            "Track WorkingTitle (2.1 s): 3 groups, 4 lines, 6 markers",
            "  Demo: 0 lines",
            "  Bass: 2 lines",
            "    Bass_C1: 2 markers",
            "    Bass_D1: 1 markers",
            "  Drums: 2 lines",
            "    Drums_F#1: 2 markers",
            "    Drums_G#1: 1 markers",
            ""), output);
    }

    [Fact]
    public void Convert_reads_a_midi_file_to_the_output_asked_for()
    {
        var mid = Path.Combine(_folder, "song.mid");
        DemoSong.Write(mid);
        var target = Path.Combine(_folder, "out.json");
        var (code, _, error) = Run("convert", mid, "-o", target);
        Assert.True(code == 0, error);
        Assert.Equal(6, GameTrackFile.Load(target).MarkerCount);
        // Listing the whole folder shows that -o replaces the default output and adds no
        // song.track.json. The names are sorted because GetFiles promises no order.
        Assert.Equal(new[] { "out.json", "song.mid" }, Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("missing.json", null, "error: no such file: ")]
    [InlineData("bad.json", "{ not json", "error: not a note file: ")]
    [InlineData("bad.mid", "RIFF....", "error: not a MIDI file: ")]
    [InlineData("high.json", "{\"tracks\":[{\"name\":\"Lead\",\"notes\":[{\"midi\":36,\"time\":0},{\"midi\":47,\"name\":\"B2\",\"time\":2}]}]}", "error: Track 'Lead': note 47 (B2) at 2 s is not in the note table (36-46)")]
    public void Bad_input_is_one_error_line_exit_code_1_and_nothing_written(string name, string? content, string expected)
    {
        var input = Path.Combine(_folder, name);
        if (content != null)
            File.WriteAllText(input, content);
        var target = Path.Combine(_folder, "track.json");
        // Counted after the input is written, so any growth can only come from the tool.
        var before = Directory.GetFiles(_folder).Length;

        var (code, output, error) = Run("convert", input, "-o", target);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith(expected, error);
        // The final newline is cut first, or Split would return an empty second line.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.Equal(before, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void Show_refuses_a_file_that_is_not_a_game_track()
    {
        // The notes file is valid JSON, so it is refused for its missing list and not for its
        // syntax.
        var (code, _, error) = Run("show", Notes());
        Assert.Equal(1, code);
        Assert.Equal("error: not a game track: it has no \"groups\" list\n", error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("play x")]
    [InlineData("convert")]
    [InlineData("convert a.json -o")]
    [InlineData("convert a.json b.json")]
    [InlineData("show")]
    public void A_wrong_command_line_shows_the_usage(string commandLine)
    {
        // Dropping empty entries turns "" into no arguments at all instead of one empty argument.
        // The a.json in the cases does not exist, yet the code is 2 and not 1, so the arguments
        // are checked before a file is opened.
        var (code, output, error) = Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("Usage: Dodgeball.Tools", error);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

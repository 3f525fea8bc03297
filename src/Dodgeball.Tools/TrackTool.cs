/*
 * Runs the track commands as plain functions over an argument list and two writers, keeping no
 * state between calls. Run picks the command, and its catch turns the expected file and format
 * errors of either command into one error line. Wrong usage takes another path: UsageError prints
 * the message with the usage text and returns its own code. A conversion goes from note file to
 * track to JSON text in memory, and only then to disk.
 */
using System.Globalization;
using Dodgeball.MusicTool.Notes;
using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.Tools;

/// <summary>
/// The game developer's track tool: <c>convert</c> turns a note file (converter JSON or a MIDI file)
/// into a game track, <c>show</c> lists a game track's groups and lines. A fault is one line on the
/// error output and exit code 1, and nothing is written.
/// </summary>
public static class TrackTool
{
    /// <summary>
    /// Exit codes for the calling shell: Failed means the command was understood but its file work
    /// went wrong, BadUsage that the command line itself was wrong.
    /// </summary>
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    public const string Usage = """
        Usage: Dodgeball.Tools <command>
          convert NOTES.(json|mid) [-o TRACK.json]   write the game track of a note file
                                                    (default: NOTES.track.json beside it)
          show TRACK.json                           print a game track's groups, lines and marker counts
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // The count is tested first, so args[0] is read only when it exists. An empty command line
        // prints the usage as an error with code 2, while asking for help prints it as normal
        // output with code 0.
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Count == 0 ? error : output).WriteLine(Usage);
            return args.Count == 0 ? BadUsage : Ok;
        }
        try
        {
            switch (args[0])
            {
                case "convert":
                    return Convert(args, output, error);
                case "show":
                    if (args.Count != 2)
                        return UsageError(error, "show needs one game track file");
                    Show(GameTrackFile.Load(args[1]), output);
                    return Ok;
                default:
                    return UsageError(error, "unknown command '" + args[0] + "'");
            }
        }
        catch (Exception e) when (e is FileNotFoundException or FormatException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            // Exception types outside the filter above are not turned into an exit code and pass
            // on to the caller.
            error.WriteLine("error: " + e.Message);
            return Failed;
        }
    }

    public static string DefaultOutputPath(string notesPath)
    {
        // GetDirectoryName gives null for a root path and an empty text for a bare name; Combine
        // then yields just the file name. So songs/a.mid becomes songs/a.track.json, and a.mid
        // becomes a.track.json.
        var folder = Path.GetDirectoryName(notesPath) ?? "";
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(notesPath) + ".track.json");
    }

    private static int Convert(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? input = null;
        string? target = null;
        // Starts at 1 because args[0] is the command. The option may stand before or after the
        // note file, and the last one given counts.
        for (var i = 1; i < args.Count; i++)
        {
            if (args[i] is "-o" or "--output")
            {
                if (i + 1 >= args.Count)
                    return UsageError(error, args[i] + " needs a file name");
                // The increment steps over the file name, so the next round does not take it for a
                // second note file.
                target = args[++i];
            }
            else if (input == null)
            {
                input = args[i];
            }
            else
            {
                return UsageError(error, "convert takes one note file, not also '" + args[i] + "'");
            }
        }
        if (input == null)
            return UsageError(error, "convert needs a note file");
        target ??= DefaultOutputPath(input);
        // The whole track is made before anything is written, so a bad note leaves no file behind.
        var track = NoteFileReader.Load(input).ToGameTrack();
        var json = GameTrackFile.ToJson(track);
        var temporary = target + ".tmp";
        // The JSON goes to a neighbour of the target first, so a write that breaks off leaves an
        // existing track as it was. The move then replaces the target.
        File.WriteAllText(temporary, json);
        File.Move(temporary, target, true);
        output.WriteLine("Wrote " + target + ": " + track.groups.Count + " groups, " + track.LineCount + " lines, " + track.MarkerCount + " markers");
        return Ok;
    }

    private static void Show(GameTrack track, TextWriter output)
    {
        // The invariant culture keeps a point as the decimal sign on every machine: 12.5 prints as
        // 12.5 and 12.0 as 12.
        output.WriteLine("Track " + track.name + " (" + track.duration.ToString("0.###", CultureInfo.InvariantCulture) + " s): "
            + track.groups.Count + " groups, " + track.LineCount + " lines, " + track.MarkerCount + " markers");
        foreach (var group in track.groups)
        {
            output.WriteLine("  " + group.name + ": " + group.trackList.Count + " lines");
            foreach (var line in group.trackList)
                output.WriteLine("    " + line.name + ": " + line.markers.Count + " markers");
        }
    }

    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        error.WriteLine(Usage);
        return BadUsage;
    }
}

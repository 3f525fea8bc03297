/*
 * Turns the argument list into a RunOptions record in one left-to-right pass. Each argument is
 * split at its '=' if it has one, then matched by a switch whose arms pull a value or refuse one,
 * convert it and copy the record with that one property changed. The converters signal a bad value
 * by throwing FormatException, which TryParse catches and returns as its error text, so the first
 * fault ends the parse. Rules that span two options are checked after the loop, when the order of
 * the arguments no longer matters.
 */
using System.Globalization;
using Dodgeball.App.Capture;
using Dodgeball.Engine.Logging;

namespace Dodgeball.App.CommandLine;

/// <summary>Reads the options; a wrong one is reported with the usage text.</summary>
public static class CommandLineParser
{
    /// <summary>
    /// Nothing ties this text to the switch in TryParse, so a new or changed option has to be
    /// edited in both places.
    /// </summary>
    public const string Usage = """
        Usage: Dodgeball [options]
          --headless          run without a window or audio device
          --frames N          stop after N frames
          --dt S              fixed frame time in seconds (reproducible runs)
          --seed N            fixed random seed
          --data-dir DIR      persistent data folder (saved values, stored events)
          --screenshot FILE   write a PNG of the last frame (window mode)
          --screenshot-at M   write the --screenshot PNG at a moment of play and stop: start, aim,
                              ragdoll, win, hint, hit, admin, or the lesson's catch and release;
                              M:N waits for its Nth time, M:N+S shoots
                              S seconds after it began (e.g. win:2+0.5)
          --report FILE       write a JSON report of the run at exit
          --bot               let the autoplayer play
          --offline           report no internet reachability
          --collector URL     send events and pings to the collector at URL
          --scene NAME        open a named scene of the build list (e.g. sandbox)
          --track FILE        the game track (or note file) the music scene plays
          --size WxH          window size in pixels (default 540x960; bounded by the screen)
          --content DIR       run from another content folder (build list, scenes, data)
          --level N           start at level N (the saved level moves there)
          --check-content     check every content file and scene, then exit 0 or 1
          --log-level L       console lines from L up: debug, info (default), warning, error
          --version           show the version
          --release           a player build: release options, no admin screen (F1, taps, button)
          --help              show this text
        Options take their value as --opt VALUE or --opt=VALUE.
        """;

    /// <summary>Parses the arguments, or answers the fault in words.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string? error)
    {
        // Starts from the record's defaults. After a fault the caller gets the options read up to
        // that point, so they count only when the answer is true.
        options = new RunOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inline = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            // Calling this may move the loop on by one argument, so an arm must call it only once.
            string Value()
            {
                // An inline value wins over the next argument, and an empty one, as in "--seed=",
                // is a fault.
                if (inline != null)
                    return inline.Length > 0 ? inline : throw new FormatException(arg + " needs a value");
                // A following "--" argument is taken as the next option, so "--report --bot"
                // reports a missing value. A single dash passes, which lets "--seed -5" work; a
                // value that starts with "--" has to be given as --opt=VALUE.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException(arg + " needs a value");
                // Steps past the value so that the loop does not read it as an option.
                return args[++i];
            }
            // Rejects "--bot=false" instead of quietly turning the option on.
            bool Flag() => inline == null ? true : throw new FormatException(arg + " takes no value");
            try
            {
                // Each arm copies the record as it stands, so a repeated option takes its last
                // value.
                options = arg switch
                {
                    "--headless" => options with { Headless = Flag() },
                    "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                    "--dt" => options with { FixedDeltaTime = PositiveFloat(arg, Value()) },
                    "--seed" => options with { Seed = Int(arg, Value()) },
                    "--data-dir" => options with { DataDirectory = Value() },
                    "--screenshot" => options with { ScreenshotPath = Value() },
                    "--screenshot-at" => options with { ScreenshotAt = MomentRequest.Parse(Value()) },
                    "--report" => options with { ReportPath = Value() },
                    "--bot" => options with { Bot = Flag() },
                    "--offline" => options with { Offline = Flag() },
                    "--collector" => options with { CollectorUrl = Url(arg, Value()) },
                    "--scene" => options with { Scene = Value() },
                    "--track" => options with { TrackPath = Value() },
                    "--size" => WithSize(options, arg, Value()),
                    "--content" => options with { ContentDirectory = Value() },
                    "--level" => options with { StartLevel = NonNegativeInt(arg, Value()) },
                    "--check-content" => options with { CheckContent = Flag() },
                    "--log-level" => WithLogLevel(options, arg, Value()),
                    "--version" => options with { ShowVersion = Flag() },
                    "--release" => options with { Release = Flag() },
                    "--help" or "-h" => options with { ShowHelp = Flag() },
                    _ => throw new FormatException("unknown option " + arg),
                };
            }
            catch (FormatException e)
            {
                error = e.Message;
                return false;
            }
        }
        // Checked after the loop so that --screenshot-at may come before --screenshot.
        if (options.ScreenshotAt != null && options.ScreenshotPath == null)
        {
            error = "--screenshot-at needs --screenshot FILE";
            return false;
        }
        return true;
    }

    /// <summary>
    /// A leading sign is accepted; a number outside the int range fails like any other bad text.
    /// </summary>
    private static int Int(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException(name + " needs a whole number, not '" + value + "'");

    private static int PositiveInt(string name, string value)
    {
        var n = Int(name, value);
        return n > 0 ? n : throw new FormatException(name + " must be at least 1");
    }

    private static int NonNegativeInt(string name, string value)
    {
        var n = Int(name, value);
        return n >= 0 ? n : throw new FormatException(name + " must be 0 or more");
    }

    /// <summary>
    /// Every arm sets both properties, so a later --log-level fully replaces an earlier one.
    /// "debug" keeps the Info level and adds the window library's lines.
    /// </summary>
    private static RunOptions WithLogLevel(RunOptions options, string name, string value) => value.ToLowerInvariant() switch
    {
        "debug" => options with { LogLevel = LogLevel.Info, LibraryLog = true },
        "info" => options with { LogLevel = LogLevel.Info, LibraryLog = false },
        "warning" or "warn" => options with { LogLevel = LogLevel.Warning, LibraryLog = false },
        "error" => options with { LogLevel = LogLevel.Error, LibraryLog = false },
        _ => throw new FormatException(name + " needs debug, info, warning or error, not '" + value + "'"),
    };

    private static float PositiveFloat(string name, string value)
    {
        // "NaN" and "Infinity" can parse as floats, so the finite test is what turns them away.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new FormatException(name + " needs a number, not '" + value + "'");
        return f > 0 ? f : throw new FormatException(name + " must be more than 0");
    }

    private static string Url(string name, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value.TrimEnd('/')
            : throw new FormatException(name + " needs an http or https address, not '" + value + "'");

    private static RunOptions WithSize(RunOptions options, string name, string value)
    {
        var parts = value.Split('x', 'X');
        // "540x" splits into "540" and an empty part, which fails to parse; "540x960x2" fails on
        // the count. Each side must be at least 100.
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100)
            throw new FormatException(name + " needs a size like 540x960, not '" + value + "'");
        return options with { Width = w, Height = h };
    }
}

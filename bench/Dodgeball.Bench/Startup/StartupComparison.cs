/*
 * Times repeated start-ups of an empty raylib window and of the game and prints their medians,
 * difference and ratio. Run picks the game assembly, from Publish or from its own output folder,
 * then calls Measure twice a round and fills two lists whose equal indexes belong to the same
 * round. Measure waits for each process to exit and takes the time that process reported about
 * itself: a printed line from the window, a JSON file from the game.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Dodgeball.Bench.Startup;

/// <summary>
/// Time from process start to the first frame that shows the start screen over its level, beside an
/// empty raylib window's first frame, both started the same way (dotnet on an assembly) on this
/// display, several times each, in turns. The game is the README's run: the App published for this
/// machine's runtime, compiled ahead; "--build" measures the plain build output instead. Every run of
/// the game starts from a fresh data folder (a first play).
/// </summary>
public static class StartupComparison
{
    /// <summary>
    /// Returns 1 when there is no game to run and 0 after printing; a failed measurement throws out
    /// of Measure and ends the comparison. The last positive number among the arguments sets the
    /// rounds, so "--build 3" does three, while "0" or an unknown word leaves the default of 5.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = 5;
        var plainBuild = false;
        foreach (var arg in args)
        {
            if (arg == "--build")
                plainBuild = true;
            else if (int.TryParse(arg, out var n) && n > 0)
                runs = n;
        }
        var here = AppContext.BaseDirectory;
        var bench = Path.Combine(here, "Dodgeball.Bench.dll");
        var game = plainBuild ? Path.Combine(here, "Dodgeball.App.dll") : Publish();
        if (game == null)
            return 1;
        Console.WriteLine("game: " + game);
        var empty = new List<double>();
        var ours = new List<double>();
        var steps = new List<string>();
        // The two programs alternate within a round, so a slow spell of the machine tends to fall
        // on both rather than on one side of the ratio.
        for (var i = 0; i < runs; i++)
        {
            empty.Add(Measure(bench, "empty-window", null, null));
            var report = Path.Combine(Path.GetTempPath(), "dodgeball-startup-" + i + ".json");
            var shot = Path.Combine(Path.GetTempPath(), "dodgeball-startup-" + i + ".png");
            var data = Path.Combine(Path.GetTempPath(), "dodgeball-startup-data-" + i);
            // The folder name depends only on the round number, so an earlier comparison that
            // stopped midway can have left one here, and the game would then not see a first play.
            if (Directory.Exists(data))
                Directory.Delete(data, true);
            // The run ends on the frame after the first one of the start screen.
            ours.Add(Measure(game, "--offline --data-dir \"" + data + "\" --screenshot \"" + shot + "\" --screenshot-at start+0 --report \"" + report + "\"", report, steps));
            Directory.Delete(data, true);
        }
        var e = Median(empty);
        var o = Median(ours);
        Console.WriteLine("empty raylib window, median ms  " + e.ToString("F0", CultureInfo.InvariantCulture));
        Console.WriteLine("game start screen, median ms    " + o.ToString("F0", CultureInfo.InvariantCulture));
        Console.WriteLine("difference ms                   " + (o - e).ToString("F0", CultureInfo.InvariantCulture));
        Console.WriteLine("ratio                           " + (o / e).ToString("F2", CultureInfo.InvariantCulture));
        Console.WriteLine("each run, empty / game ms       " + string.Join("  ", Pairs(empty, ours)));
        Console.WriteLine("the game's start-up steps, ms from process start, last run:");
        Console.WriteLine("  " + (steps.Count > 0 ? steps[^1] : ""));
        return 0;
    }

    /// <summary>
    /// Sorts a copy, because Pairs later needs the lists in run order. An even count gives the
    /// upper of the two middle values: with 4 runs it is index 2, the third smallest. The list must
    /// not be empty, which Run ensures by accepting only positive counts.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }

    private static IEnumerable<string> Pairs(List<double> empty, List<double> ours)
    {
        for (var i = 0; i < empty.Count; i++)
            yield return empty[i].ToString("F0", CultureInfo.InvariantCulture) + "/" + ours[i].ToString("F0", CultureInfo.InvariantCulture);
    }

    // As the README runs the game: a publish for this machine's runtime, into a folder of its own.
    private static string? Publish()
    {
        var root = AppContext.BaseDirectory;
        // BaseDirectory may end with a separator, and GetDirectoryName would then only strip that
        // instead of going up, hence the trim. Above the file system's root it gives null, which
        // ends the search.
        while (root != null && !File.Exists(Path.Combine(root, "Dodgeball.sln")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar));
        if (root == null)
        {
            Console.Error.WriteLine("startup: the repository (Dodgeball.sln) is not above " + AppContext.BaseDirectory + "; use --build");
            return null;
        }
        var output = Path.Combine(Path.GetTempPath(), "dodgeball-startup-app");
        var project = Path.Combine(root, "src", "Dodgeball.App", "Dodgeball.App.csproj");
        var info = new ProcessStartInfo("dotnet", "publish \"" + project + "\" -c Release --use-current-runtime -o \"" + output + "\"")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting: a child that fills the redirected pipe would
        // block, and WaitForExit would never return.
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("startup: the publish failed:\n" + log);
            return null;
        }
        return Path.Combine(output, "Dodgeball.App.dll");
    }

    /// <summary>
    /// Runs one process to its end and returns its own figure in milliseconds. A null report
    /// selects the printed line; otherwise the JSON at that path is read and, if steps is given,
    /// one line of start-up steps is added to it.
    /// </summary>
    private static double Measure(string assembly, string arguments, string? report, List<string>? steps)
    {
        var info = new ProcessStartInfo("dotnet", "\"" + assembly + "\" " + arguments)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (report == null)
        {
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("first_frame_ms ", StringComparison.Ordinal))
                    return double.Parse(line[15..], CultureInfo.InvariantCulture);
            throw new InvalidOperationException("The empty window printed no time: " + output);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var ms = doc.RootElement.GetProperty("start_screen_ms").GetDouble();
        // A time of zero or less is taken to mean that the start screen was not reached, and must
        // not enter the median.
        if (ms <= 0)
            throw new InvalidOperationException("The game never showed its start screen");
        // The steps are optional: a report without them adds nothing, and Run then prints an empty
        // line for them.
        if (steps != null && doc.RootElement.TryGetProperty("startup_steps", out var timeline))
        {
            var parts = new List<string>();
            foreach (var step in timeline.EnumerateObject())
                parts.Add(step.Name + " " + step.Value.GetDouble().ToString("F0", CultureInfo.InvariantCulture));
            steps.Add(string.Join(", ", parts));
        }
        return ms;
    }
}

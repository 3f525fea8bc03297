using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Dodgeball.Bench.Startup;

/// <summary>
/// Time from process start to the first frame that shows the start screen, beside an empty raylib
/// window's first frame, both started the same way (dotnet on a built assembly) on this display,
/// several times each, in turns.
/// </summary>
public static class StartupComparison
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var here = AppContext.BaseDirectory;
        var bench = Path.Combine(here, "Dodgeball.Bench.dll");
        var game = Path.Combine(here, "Dodgeball.App.dll");
        var empty = new List<double>();
        var ours = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            empty.Add(Measure(bench, "empty-window", null));
            var report = Path.Combine(Path.GetTempPath(), "dodgeball-startup-" + i + ".json");
            var shot = Path.Combine(Path.GetTempPath(), "dodgeball-startup-" + i + ".png");
            // The run ends at the first frame of the start screen.
            ours.Add(Measure(game, "--offline --screenshot " + shot + " --screenshot-at start+0 --report " + report, report));
        }
        empty.Sort();
        ours.Sort();
        var e = empty[empty.Count / 2];
        var o = ours[ours.Count / 2];
        Console.WriteLine("empty raylib window, median ms  " + e.ToString("F0", CultureInfo.InvariantCulture));
        Console.WriteLine("game start screen, median ms    " + o.ToString("F0", CultureInfo.InvariantCulture));
        Console.WriteLine("difference ms                   " + (o - e).ToString("F0", CultureInfo.InvariantCulture));
        Console.WriteLine("ratio                           " + (o / e).ToString("F2", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double Measure(string assembly, string arguments, string? report)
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
        if (ms <= 0)
            throw new InvalidOperationException("The game never showed its start screen");
        return ms;
    }
}

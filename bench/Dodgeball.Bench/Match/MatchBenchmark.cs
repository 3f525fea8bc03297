using System.Diagnostics;
using System.Globalization;

namespace Dodgeball.Bench.Match;

/// <summary>
/// The headless match played by the autoplayer, one case per process so that no case runs on code
/// another case warmed up (or leaves garbage behind for it). "match": the first level (one opponent)
/// and the ninth (four), each "endless" (a thousand hearts for everyone, every frame is play) and
/// "levels" (the real game, levels won and lost, the next one loaded). "scaling": the ninth level
/// with 1, 4, 8 and 16 opponents, endless, and each cost as a ratio of the one-opponent case.
/// </summary>
public static class MatchBenchmark
{
    private const int DefaultFrames = 18_000;
    private const int DefaultWarmup = 3_000;

    public static int Run(string[] args)
    {
        var frames = ArgOr(args, 0, DefaultFrames);
        var warmup = ArgOr(args, 1, DefaultWarmup);
        PrintHeader(frames, warmup);
        foreach (var (scene, enemies) in new[] { (2, 1), (10, 4) })
        {
            RunCase(new MatchCase(scene, enemies, true, frames, warmup));
            RunCase(new MatchCase(scene, enemies, false, frames, warmup));
        }
        return 0;
    }

    public static int RunScaling(string[] args)
    {
        var frames = ArgOr(args, 0, DefaultFrames);
        var warmup = ArgOr(args, 1, DefaultWarmup);
        PrintHeader(frames, warmup);
        var counts = new[] { 1, 4, 8, 16 };
        var means = new double[counts.Length];
        var p99s = new double[counts.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            var result = RunCase(new MatchCase(10, counts[i], true, frames, warmup) { ForceEnemyCount = true });
            if (result == null)
                return 1;
            means[i] = result.Value.Mean;
            p99s[i] = result.Value.P99;
        }
        Console.WriteLine();
        Console.WriteLine("opponents   mean / 1 opponent   p99 / 1 opponent");
        for (var i = 0; i < counts.Length; i++)
            Console.WriteLine(counts[i].ToString().PadLeft(9) + (means[i] / means[0]).ToString("F2").PadLeft(20) + (p99s[i] / p99s[0]).ToString("F2").PadLeft(19));
        return 0;
    }

    /// <summary>One case, in this process: what the parent runs in a child.</summary>
    public static int RunOne(string[] args)
    {
        var c = MatchCase.Parse(args);
        var result = c.Measure();
        // The parent reads the last line.
        Console.WriteLine(result.Line);
        Console.WriteLine(MatchCase.ResultPrefix + result.Mean.ToString("R", CultureInfo.InvariantCulture) + " " + result.P99.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    private static void PrintHeader(int frames, int warmup)
    {
        Console.WriteLine("frames per case: " + frames + " (after " + warmup + " frames of warm-up, in a process of its own), dt 1/60 s, seed 7");
        Console.WriteLine(MatchCase.Header);
    }

    private static (double Mean, double P99)? RunCase(MatchCase c)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the host when the bench itself runs as "dotnet Dodgeball.Bench.dll".
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(MatchBenchmark).Assembly.Location);
        start.ArgumentList.Add("match-case");
        foreach (var a in c.ToArgs())
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        (double, double)? result = null;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith(MatchCase.ResultPrefix, StringComparison.Ordinal))
            {
                var parts = line[MatchCase.ResultPrefix.Length..].Split(' ');
                result = (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
                continue;
            }
            Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0)
            Console.WriteLine("case failed with exit code " + child.ExitCode);
        return result;
    }

    private static int ArgOr(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index], out var n) ? n : fallback;
}

/*
 * Compares frame times of the game and of a bare window by running this same program again as a
 * child for each case. Run is the parent: Child starts a process with the "window-case" arguments
 * and reads back one marked line. RunOne is the child's side: it calls Empty or Game, which skip
 * the warm-up frames and return a Result, and prints that line. The order of the numbers in the
 * line is a contract between RunOne and Child.
 */
using System.Diagnostics;
using System.Globalization;
using Dodgeball.App.Bot;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.Bench.Match;
using Dodgeball.Engine.Raylib;
using Raylib_cs;

namespace Dodgeball.Bench.Window;

/// <summary>
/// The window's frame cost beside an empty raylib window with the same flags, each in a process of
/// its own on this display, neither waiting for a frame rate: the game plays the ninth level (four
/// opponents, a thousand hearts each so the match goes on) with the autoplayer. Prints the mean and
/// 99th percentile frame time of each, the game's draw calls per frame, the processor time per frame
/// and the ratios.
/// </summary>
public static class WindowBenchmark
{
    /// <summary>
    /// Marks the result among whatever else a child writes to its output; Child drops the lines
    /// without it.
    /// </summary>
    private const string ResultPrefix = "#window ";

    /// <summary>
    /// Takes the measured frames and then the warm-up frames; a missing or unreadable number falls
    /// back to 1200 or 600. Returns 1 if either case gave no result.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
        var warmup = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 600;
        // Child returns only after its process has exited, so the two windows do not compete for
        // the machine.
        var empty = Child("empty", frames, warmup);
        var game = Child("game", frames, warmup);
        if (empty == null || game == null)
            return 1;
        Console.WriteLine("540x960, " + frames + " frames after " + warmup + " of warm-up, no frame-rate wait");
        Console.WriteLine("                          frame ms mean   p99     render ms mean   draw calls   cpu ms/frame");
        Line("empty window", empty.Value);
        Line("game, level 9", game.Value);
        Console.WriteLine("game / empty, mean      " + (game.Value.Mean / empty.Value.Mean).ToString("F2").PadLeft(14));
        Console.WriteLine("game / empty, cpu       " + (game.Value.Cpu / empty.Value.Cpu).ToString("F2").PadLeft(14));
        return 0;
    }

    /// <summary>
    /// A result without draw calls, as from Empty, gets 30 spaces in place of the render and draw
    /// call columns (17 + 13 wide), which keeps the processor column aligned.
    /// </summary>
    private static void Line(string name, Result r) =>
        Console.WriteLine(name.PadRight(24) + r.Mean.ToString("F3").PadLeft(14) + r.P99.ToString("F3").PadLeft(8)
            + (r.DrawCalls > 0 ? r.Render.ToString("F3").PadLeft(17) + r.DrawCalls.ToString("F1").PadLeft(13) : new string(' ', 30)) + r.Cpu.ToString("F2").PadLeft(15));

    /// <summary>
    /// Expects the case, the frames and the warm-up, in the order Child adds them after
    /// "window-case". Any case other than "empty" runs the game.
    /// </summary>
    public static int RunOne(string[] args)
    {
        var frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        var warmup = int.Parse(args[2], CultureInfo.InvariantCulture);
        var result = args[0] == "empty" ? Empty(frames, warmup) : Game(frames, warmup);
        // The "R" format and the invariant culture let the parent read back the same doubles
        // whatever the machine's regional settings.
        Console.WriteLine(ResultPrefix + string.Join(" ", result.Mean.ToString("R", CultureInfo.InvariantCulture), result.P99.ToString("R", CultureInfo.InvariantCulture),
            result.Render.ToString("R", CultureInfo.InvariantCulture), result.DrawCalls.ToString("R", CultureInfo.InvariantCulture), result.Cpu.ToString("R", CultureInfo.InvariantCulture)));
        return 0;
    }

    // Processor time of the whole process (the rasteriser's threads too) per measured frame: on a shared machine it moves less than wall time.
    private static double CpuMilliseconds() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    /// <summary>
    /// Times are milliseconds per frame and DrawCalls is a mean per frame; Empty leaves Render and
    /// DrawCalls at zero.
    /// </summary>
    private readonly record struct Result(double Mean, double P99, double Render, double DrawCalls, double Cpu);

    private static Result Empty(int frames, int warmup)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags apply when the window is created, so they have to be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "empty");
        Raylib.SetTargetFPS(0);
        var times = new double[frames];
        var clock = new Stopwatch();
        var cpu = 0.0;
        for (var i = 0; i < warmup + frames; i++)
        {
            // Read before the clock restarts, so that the query itself stays out of the first
            // measured frame's time.
            if (i == warmup)
                cpu = CpuMilliseconds();
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            if (i >= warmup)
                times[i - warmup] = clock.Elapsed.TotalMilliseconds;
        }
        // The time used since the end of the warm-up, shared over the measured frames: 2400 ms
        // over 1200 frames is 2 ms each. Time on several threads adds up, so this can exceed the
        // wall time of a frame.
        cpu = (CpuMilliseconds() - cpu) / frames;
        Raylib.CloseWindow();
        return new Result(times.Average(), Percentile(times, 0.99), 0, 0, cpu);
    }

    /// <summary>
    /// Plays with a fixed step and fixed seeds, so that runs are given the same inputs. The data
    /// folder is new for each call and is deleted only after the application using it has been
    /// disposed.
    /// </summary>
    private static Result Game(int frames, int warmup)
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-window-bench-" + Guid.NewGuid().ToString("N"));
        var platform = new RaylibPlatform(540, 960, "Dodgeball") { Paced = false };
        var times = new double[frames];
        double render = 0, calls = 0, cpu = 0;
        using (var app = GameHost.Create(new RunOptions { FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data, Offline = true }, platform))
        {
            GameHost.LoadFirstScene(app, null);
            app.InputOverride = new AutoPlayer(7);
            MatchCase.StartOn(app, 10);
            object? hardened = null;
            var clock = new Stopwatch();
            for (var i = 0; i < warmup + frames; i++)
            {
                // Runs before every frame, warm-up included, and hands its last return value back
                // to the next call. It is outside the stopwatch but inside the processor time.
                hardened = MatchCase.Harden(hardened);
                if (i == warmup)
                    cpu = CpuMilliseconds();
                clock.Restart();
                app.RunFrame(1.0 / 60);
                if (i < warmup)
                    continue;
                // The clock is read before the sums below, so the bookkeeping is not part of the
                // frame's time.
                times[i - warmup] = clock.Elapsed.TotalMilliseconds;
                render += app.LastRenderSeconds * 1000;
                calls += platform.DrawCalls;
            }
            // Taken inside the using block, so that shutting the application down is not charged
            // to the frames.
            cpu = (CpuMilliseconds() - cpu) / frames;
        }
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        return new Result(times.Average(), Percentile(times, 0.99), render / frames, calls / frames, cpu);
    }

    /// <summary>
    /// Sorts a copy and picks by rank: with 1200 values and 0.99 the index is 1188, so 11 values
    /// rank above it. The Min keeps a fraction of 1 on the last element.
    /// </summary>
    private static double Percentile(double[] values, double fraction)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * fraction))];
    }

    private static Result? Child(string which, int frames, int warmup)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the program was started through the dotnet host, the process path is the host
        // itself, which needs the assembly as its first argument; a native launcher does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(WindowBenchmark).Assembly.Location);
        start.ArgumentList.Add("window-case");
        start.ArgumentList.Add(which);
        start.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(warmup.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        Result? result = null;
        string? line;
        // Reading until the stream closes also keeps the pipe from filling up and blocking the
        // child before WaitForExit.
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith(ResultPrefix, StringComparison.Ordinal))
                continue;
            var p = line[ResultPrefix.Length..].Split(' ');
            result = new Result(double.Parse(p[0], CultureInfo.InvariantCulture), double.Parse(p[1], CultureInfo.InvariantCulture),
                double.Parse(p[2], CultureInfo.InvariantCulture), double.Parse(p[3], CultureInfo.InvariantCulture), double.Parse(p[4], CultureInfo.InvariantCulture));
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || result == null)
            Console.WriteLine(which + " window case failed with exit code " + child.ExitCode);
        return result;
    }
}

using System.Diagnostics;
using Dodgeball.App.Bot;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.Bench.Match;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// Steps the headless game at a fixed frame time in steady play, offline: the autoplayer on a level
/// scene (the first level unless told) where nobody runs out of hearts, after a warm-up. Reports
/// simulated frames per second and the bytes allocated per frame, over the whole process.
/// </summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var scene = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 2;
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-" + Guid.NewGuid().ToString("N"));
        using var app = GameHost.Create(new RunOptions { Headless = true, FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data, Offline = true }, new NullPlatform());
        GameHost.LoadFirstScene(app, null);
        app.InputOverride = new AutoPlayer(7);
        MatchCase.StartOn(app, scene);
        object? hardened = null;
        for (var i = 0; i < 3000; i++)
        {
            hardened = MatchCase.Harden(hardened);
            app.RunFrame(1.0 / 60);
        }

        var clock = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The collections wake the runtime's own trimming callbacks; they run now, not in the window.
        GC.WaitForPendingFinalizers();
        var allocBefore = GC.GetTotalAllocatedBytes(true);
        var threadBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        AllocationWindow.Open();
        clock.Start();
        for (var i = 0; i < frames; i++)
        {
            hardened = MatchCase.Harden(hardened);
            app.RunFrame(1.0 / 60);
        }
        clock.Stop();
        AllocationWindow.Close();
        var threadAllocated = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        var allocated = GC.GetTotalAllocatedBytes(true) - allocBefore;
        var fps = frames / clock.Elapsed.TotalSeconds;
        Console.WriteLine("level scene           " + scene + " (steady play, offline)");
        Console.WriteLine("frames                " + frames);
        Console.WriteLine("simulated fps         " + fps.ToString("F0"));
        Console.WriteLine("ms per frame          " + (1000.0 / fps).ToString("F4"));
        Console.WriteLine("fraction of 60 Hz     " + (60.0 / fps).ToString("P3"));
        Console.WriteLine("bytes per frame       " + (allocated / (double)frames).ToString("F2"));
        Console.WriteLine("bytes in total        " + allocated + " (main thread: " + threadAllocated + ")");
        Console.WriteLine("gen0 collections      " + (GC.CollectionCount(0) - gcBefore));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}

using System.Diagnostics;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// Steps the headless main scene at a fixed frame time and reports simulated frames per second and
/// the bytes allocated per frame in steady state, over the whole process.
/// </summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var scene = args.Length > 1 ? args[1] : null;
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-" + Guid.NewGuid().ToString("N"));
        using var app = GameHost.Create(new RunOptions { Headless = true, FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data }, new NullPlatform());
        GameHost.LoadFirstScene(app, scene);
        for (var i = 0; i < 600; i++)
            app.RunFrame(1.0 / 60);

        var clock = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var allocBefore = GC.GetTotalAllocatedBytes(true);
        var threadBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        clock.Start();
        for (var i = 0; i < frames; i++)
            app.RunFrame(1.0 / 60);
        clock.Stop();
        var threadAllocated = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        var allocated = GC.GetTotalAllocatedBytes(true) - allocBefore;
        var fps = frames / clock.Elapsed.TotalSeconds;
        Console.WriteLine("scene                 " + (scene ?? GameHost.MainSceneName));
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

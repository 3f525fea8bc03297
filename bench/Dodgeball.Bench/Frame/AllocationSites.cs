using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// "alloc-sites": the frame benchmark in a child process traced by the runtime, then the call stacks
/// that allocated inside its measured windows, most bytes first. Both of the runtime's sampled-allocation
/// keywords are on, which makes it log every allocation with its stack: the counts are exact (and the
/// traced run slower).
/// A seventh argument, a comma-separated list of frames (as the "levels" mode lists its dearest ones),
/// traces only those frames: the run is seeded, so a second run repeats them.
/// </summary>
public static class AllocationSites
{
    // GC sampled allocations (high and low together: every object), type names, JIT and loader events for the stacks' method names.
    private const string Providers = "Microsoft-Windows-DotNETRuntime:0x2280018:5";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "app")
            return RunApp(args);
        var frames = args.Length > 0 ? args[0] : "5000";
        var scene = args.Length > 1 ? args[1] : "2";
        var depth = args.Length > 2 && int.TryParse(args[2], out var d) ? d : 8;
        var mode = args.Length > 3 ? args[3] : "endless";
        var network = args.Length > 4 ? args[4] : "offline";
        var warmup = args.Length > 5 ? args[5] : "3000";
        var traced = args.Length > 6 ? args[6] : "";
        var trace = Path.Combine(Path.GetTempPath(), "dodgeball-alloc-" + Guid.NewGuid().ToString("N") + ".nettrace");
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(AllocationSites).Assembly.Location);
        start.ArgumentList.Add("frame");
        start.ArgumentList.Add(frames);
        start.ArgumentList.Add(scene);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(network);
        start.ArgumentList.Add(warmup);
        start.ArgumentList.Add(traced);
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        start.Environment["DOTNET_EventPipeConfig"] = Providers;
        using (var child = Process.Start(start)!)
        {
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                Console.WriteLine("the traced benchmark failed with exit code " + child.ExitCode);
                return 1;
            }
        }
        try
        {
            Print(trace, depth);
        }
        finally
        {
            File.Delete(trace);
            File.Delete(Path.ChangeExtension(trace, ".etlx"));
        }
        return 0;
    }

    /// <summary>
    /// "alloc-sites app SKIP_SECONDS DEPTH app-arguments...": the executable itself traced, and every
    /// allocation after its first seconds (start-up left out; level loads are in), most bytes first.
    /// </summary>
    private static int RunApp(string[] args)
    {
        var skip = double.Parse(args[1], CultureInfo.InvariantCulture) * 1000;
        var depth = int.Parse(args[2], CultureInfo.InvariantCulture);
        var trace = Path.Combine(Path.GetTempPath(), "dodgeball-alloc-" + Guid.NewGuid().ToString("N") + ".nettrace");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dodgeball.App.dll"));
        for (var i = 3; i < args.Length; i++)
            start.ArgumentList.Add(args[i]);
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        start.Environment["DOTNET_EventPipeConfig"] = Providers;
        using (var child = Process.Start(start)!)
        {
            child.StandardOutput.ReadToEnd();
            child.WaitForExit();
        }
        try
        {
            Print(trace, depth, skip);
        }
        finally
        {
            File.Delete(trace);
            File.Delete(Path.ChangeExtension(trace, ".etlx"));
        }
        return 0;
    }

    private static void Print(string trace, int depth, double skipMs = -1)
    {
        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(trace));
        var open = false;
        var windows = 0;
        var seen = new List<(string Site, long Objects, long Bytes)>();
        long total = 0;
        var sites = new Dictionary<string, (long Objects, long Bytes)>();
        foreach (var e in log.Events)
        {
            if (e is not GCSampledObjectAllocationTraceData sample)
                continue;
            var stack = sample.CallStack();
            var top = stack?.CodeAddress.FullMethodName ?? "";
            if (skipMs >= 0 && !open)
            {
                // No marks in the executable: a window from the given time on.
                if (e.TimeStampRelativeMSec < skipMs)
                    continue;
                open = true;
                windows = 1;
            }
            if (top.Contains(nameof(AllocationWindow) + "." + nameof(AllocationWindow.Open), StringComparison.Ordinal))
            {
                open = true;
                seen.Clear();
                continue;
            }
            if (!open)
                continue;
            if (skipMs >= 0)
            {
                AddSite(sites, Site(e, stack, depth), sample.ObjectCountForTypeSample, sample.TotalSizeForTypeSample);
                total += sample.TotalSizeForTypeSample;
                continue;
            }
            var close = top.Contains(nameof(AllocationWindow) + "." + nameof(AllocationWindow.Close), StringComparison.Ordinal);
            if (close || top.Contains(nameof(AllocationWindow) + "." + nameof(AllocationWindow.Drop), StringComparison.Ordinal))
            {
                open = false;
                if (!close)
                    continue;
                windows++;
                foreach (var (key, objects, bytes) in seen)
                {
                    AddSite(sites, key, objects, bytes);
                    total += bytes;
                }
                continue;
            }
            seen.Add((Site(e, stack, depth), sample.ObjectCountForTypeSample, sample.TotalSizeForTypeSample));
        }
        if (windows == 0)
        {
            Console.WriteLine("the trace holds no measured window");
            return;
        }
        Console.WriteLine("bytes in sampled allocations inside " + windows + " measured window(s): " + total);
        foreach (var (key, value) in sites.OrderByDescending(s => s.Value.Bytes))
            Console.WriteLine(value.Bytes + " B in " + value.Objects + " objects\n" + key);
    }

    private static string Site(Microsoft.Diagnostics.Tracing.TraceEvent e, TraceCallStack? stack, int depth)
    {
        var site = new StringBuilder();
        site.Append("  thread ").Append(e.ThreadID.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var frame = stack;
        for (var i = 0; frame != null && i < depth; i++, frame = frame.Caller)
            site.Append("    ").Append(frame.CodeAddress.FullMethodName).Append('\n');
        return site.ToString();
    }

    private static void AddSite(Dictionary<string, (long Objects, long Bytes)> sites, string key, long objects, long bytes)
    {
        sites.TryGetValue(key, out var sum);
        sites[key] = (sum.Objects + objects, sum.Bytes + bytes);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// "alloc-sites": the frame benchmark in a child process traced by the runtime, then the call stacks
/// that allocated inside its measured window, most bytes first. The runtime samples each type at most
/// every few milliseconds and adds the objects it skipped to the next sample, so the counts are right
/// for rare allocations and the stacks of a frequent type are those of its sampled objects only.
/// </summary>
public static class AllocationSites
{
    // GC sampled allocations (high), type names, JIT and loader events for the stacks' method names.
    private const string Providers = "Microsoft-Windows-DotNETRuntime:0x280018:5";

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? args[0] : "5000";
        var scene = args.Length > 1 ? args[1] : "2";
        var depth = args.Length > 2 && int.TryParse(args[2], out var d) ? d : 8;
        var mode = args.Length > 3 ? args[3] : "endless";
        var network = args.Length > 4 ? args[4] : "offline";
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

    private static void Print(string trace, int depth)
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
            if (top.Contains(nameof(AllocationWindow) + "." + nameof(AllocationWindow.Open), StringComparison.Ordinal))
            {
                open = true;
                seen.Clear();
                continue;
            }
            if (!open)
                continue;
            var close = top.Contains(nameof(AllocationWindow) + "." + nameof(AllocationWindow.Close), StringComparison.Ordinal);
            if (close || top.Contains(nameof(AllocationWindow) + "." + nameof(AllocationWindow.Drop), StringComparison.Ordinal))
            {
                open = false;
                if (!close)
                    continue;
                windows++;
                foreach (var (key, objects, bytes) in seen)
                {
                    sites.TryGetValue(key, out var sum);
                    sites[key] = (sum.Objects + objects, sum.Bytes + bytes);
                    total += bytes;
                }
                continue;
            }
            var site = new StringBuilder();
            site.Append("  thread ").Append(e.ThreadID.ToString(CultureInfo.InvariantCulture)).Append('\n');
            var frame = stack;
            for (var i = 0; frame != null && i < depth; i++, frame = frame.Caller)
                site.Append("    ").Append(frame.CodeAddress.FullMethodName).Append('\n');
            seen.Add((site.ToString(), sample.ObjectCountForTypeSample, sample.TotalSizeForTypeSample));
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
}

using System.Diagnostics;
using Dodgeball.App.Bot;
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.App.Reporting;
using Dodgeball.Bench.Match;
using Dodgeball.Engine.Runtime;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// Steps the headless game at a fixed frame time on a level scene (the first level unless told), after
/// a warm-up, and reports simulated frames per second and the bytes allocated per frame over the whole
/// process. "endless" (the default): steady play where nobody runs out of hearts. "levels": the
/// autoplayer wins and loses levels (the same scene again), and the bytes are counted in steady frames
/// only, as the run report counts them. "game": the same, started as the executable's --level starts
/// (the start screen first, then the levels in their order). "online" sends events and pings to the real collector, started in a
/// process of its own; the default is offline. A fifth argument sets the warm-up (3000 frames).
/// </summary>
public static class FrameBenchmark
{
    private const int DefaultWarmupFrames = 3000;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var scene = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 2;
        var mode = args.Length > 2 ? args[2] : "endless";
        var endless = mode is not ("levels" or "game");
        var online = args.Length > 3 && args[3] == "online";
        // A short warm-up (the run report's is 120 frames) counts the first uses of everything as play.
        var warmup = args.Length > 4 && int.TryParse(args[4], out var w) ? w : DefaultWarmupFrames;
        // Traced frames (counted from 1 after the warm-up, as the dearest frames are listed): only these are windowed.
        var traced = args.Length > 5 ? ParseFrames(args[5]) : null;
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-" + Guid.NewGuid().ToString("N"));
        using var collector = online ? CollectorProcess.Start() : null;
        var options = new RunOptions
        {
            Headless = true, FixedDeltaTime = 1f / 60f, Seed = 7, DataDirectory = data, Offline = !online, CollectorUrl = collector?.BaseUrl,
        };
        using (var app = GameHost.Create(options, new NullPlatform()))
        {
            app.InputOverride = new AutoPlayer(7);
            if (mode == "game")
            {
                // As the executable's --level: the start screen, then level after level as the game goes.
                GameHost.LoadFirstScene(app, null, scene - 1);
            }
            else
            {
                GameHost.LoadFirstScene(app, null);
                MatchCase.StartOn(app, scene);
            }
            object? hardened = null;
            for (var i = 0; i < warmup; i++)
            {
                if (endless)
                    hardened = MatchCase.Harden(hardened);
                app.RunFrame(1.0 / 60);
            }

            var clock = new Stopwatch();
            var stats = new FrameStats(warmupFrames: 0);
            var steady = new SteadyWindow(traced);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // The collections wake the runtime's own trimming callbacks; they run now, not in the window.
            GC.WaitForPendingFinalizers();
            var allocBefore = GC.GetTotalAllocatedBytes(true);
            var threadBefore = GC.GetAllocatedBytesForCurrentThread();
            var gcBefore = GC.CollectionCount(0);
            if (endless)
                AllocationWindow.Open();
            clock.Start();
            for (var i = 0; i < frames; i++)
            {
                if (endless)
                {
                    hardened = MatchCase.Harden(hardened);
                    app.RunFrame(1.0 / 60);
                    continue;
                }

                var phase = PlayPhase.Now();
                steady.BeforeFrame(phase);
                stats.BeforeFrame(phase);
                app.RunFrame(1.0 / 60);
                var counted = stats.AllocFrames;
                stats.AfterFrame(app.LastSimulationSeconds, 0, PlayPhase.Now(), app.Scenes.IsLoading);
                steady.AfterFrame(stats.AllocFrames > counted);
            }
            clock.Stop();
            steady.Close();
            if (endless)
                AllocationWindow.Close();
            var threadAllocated = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
            var allocated = GC.GetTotalAllocatedBytes(true) - allocBefore;
            var fps = frames / clock.Elapsed.TotalSeconds;
            Console.WriteLine("level scene           " + scene + (endless ? " (steady play, " : " (levels won and lost, ") + (online ? "online)" : "offline)"));
            Console.WriteLine("frames                " + frames);
            Console.WriteLine("simulated fps         " + fps.ToString("F0"));
            Console.WriteLine("ms per frame          " + (1000.0 / fps).ToString("F4"));
            Console.WriteLine("fraction of 60 Hz     " + (60.0 / fps).ToString("P3"));
            Console.WriteLine("bytes per frame       " + (allocated / (double)frames).ToString("F2"));
            Console.WriteLine("bytes in total        " + allocated + " (main thread: " + threadAllocated + ")");
            if (!endless)
            {
                Console.WriteLine("steady frames         " + stats.AllocFrames);
                Console.WriteLine("bytes per steady frame " + stats.AllocPerFrame.ToString("F2") + " (main thread: " + stats.ThreadAllocPerFrame.ToString("F2") + ")");
                steady.Print();
            }
            Console.WriteLine("gen0 collections      " + (GC.CollectionCount(0) - gcBefore));
        }

        if (collector != null)
            Console.WriteLine("collector stored      " + Count(collector, "events") + " events, " + Count(collector, "pings") + " pings");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private static HashSet<int>? ParseFrames(string list)
    {
        var frames = new HashSet<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, out var frame))
                frames.Add(frame);
        return frames.Count > 0 ? frames : null;
    }

    private static long Count(CollectorProcess collector, string table)
    {
        using var connection = new SqliteConnection("Data Source=" + collector.DatabasePath + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// A traced window over each frame (or each chosen frame), kept when the run report counts the frame
    /// as steady and dropped when it does not; the trace logs every allocation, so one window a frame
    /// loses nothing. The dearest counted frames are kept to be listed.
    /// </summary>
    private sealed class SteadyWindow
    {
        private readonly List<(long Bytes, int Frame, int Phase)> _dearest = new();
        private readonly HashSet<int>? _traced;
        private int _phase = -1;
        private int _frame;
        private bool _open;
        private long _before;

        public SteadyWindow(HashSet<int>? traced) => _traced = traced;

        public void BeforeFrame(int phase)
        {
            _frame++;
            _phase = phase;
            _open = _traced == null || _traced.Contains(_frame);
            if (_open)
                AllocationWindow.Open();
            _before = GC.GetTotalAllocatedBytes(true);
        }

        public void AfterFrame(bool counted)
        {
            var bytes = GC.GetTotalAllocatedBytes(true) - _before;
            if (_open)
            {
                if (counted)
                    AllocationWindow.Close();
                else
                    AllocationWindow.Drop();
                _open = false;
            }
            if (!counted || bytes == 0)
                return;
            _dearest.Add((bytes, _frame, _phase));
            if (_dearest.Count > 64)
            {
                _dearest.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
                _dearest.RemoveRange(32, _dearest.Count - 32);
            }
        }

        public void Close()
        {
            if (_open)
                AllocationWindow.Close();
            _open = false;
        }

        public void Print()
        {
            _dearest.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
            Console.Write("dearest steady frames");
            for (var i = 0; i < _dearest.Count && i < 12; i++)
                Console.Write(" " + _dearest[i].Bytes + " B (frame " + _dearest[i].Frame + ", phase " + _dearest[i].Phase + ")");
            Console.WriteLine();
        }
    }
}

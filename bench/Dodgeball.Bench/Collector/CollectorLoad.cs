using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Dodgeball.Collector;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Dodgeball.Bench.Collector;

/// <summary>
/// Load on the collector: real batches (20 events with ids, as the kit writes them) posted from 1, 8 and 50
/// connections for a few seconds each, to the collector and, in the same run, to a do-nothing endpoint that
/// only reads the body. The last line is JSON with the 50-connection figures.
/// Options: <c>--seconds S</c> per case (default 3), <c>--connections 1,8,50</c> (the cases; the last one's figures
/// make the last line), <c>--db X</c> (a SQLite file or a PostgreSQL address; a
/// temporary SQLite file by default), <c>--sync full</c>, <c>--dashboard EVENTS PINGS</c> to time the dashboard
/// over a fixture instead, <c>--writer GROUP</c> to time the store's writer alone in groups of that many batches
/// (give <c>--seconds</c> and <c>--db</c> before it). <c>--processes N</c> (with a PostgreSQL <c>--db</c>) runs N
/// collector executables against the one database instead of the collector in this process, the connections
/// spread over them as a load balancer would.
/// </summary>
public static class CollectorLoad
{
    private const string AppKey = "bench-app-key";
    private const int EventsPerBatch = 20;
    private static readonly int[] _defaultConnections = [1, 8, 50];

    public static int Run(string[] args)
    {
        var seconds = 3.0;
        string? db = null;
        var fullSync = false;
        var processes = 0;
        var connectionCases = _defaultConnections;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--db":
                    db = args[++i];
                    break;
                case "--connections":
                    connectionCases = Array.ConvertAll(args[++i].Split(','), c => int.Parse(c, CultureInfo.InvariantCulture));
                    break;
                case "--processes":
                    processes = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--sync":
                    fullSync = args[++i] == "full";
                    break;
                case "--writer":
                    return WriterAlone.Run(int.Parse(args[++i], CultureInfo.InvariantCulture), seconds, db);
                case "--dashboard":
                    return DashboardAtScale.Run(int.Parse(args[++i], CultureInfo.InvariantCulture), int.Parse(args[++i], CultureInfo.InvariantCulture), db);
                default:
                    Console.Error.WriteLine("collector: unknown option " + args[i]);
                    return 2;
            }
        }

        if (processes > 0 && (db is null || !db.Contains("Host=", StringComparison.OrdinalIgnoreCase) && !db.Contains("://", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("collector: --processes needs a PostgreSQL --db, which several collectors can share");
            return 2;
        }

        return RunAsync(seconds, db, fullSync, processes, connectionCases).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(double seconds, string? db, bool fullSync, int processes, int[] connectionCases)
    {
        var folder = Directory.CreateTempSubdirectory("collector-bench-").FullName;
        var started = new List<Process>();
        try
        {
            var store = db ?? Path.Combine(folder, "bench.db");
            await using var baseline = await StartBaselineAsync();
            await using var collector = processes > 0 ? null : CollectorServer.Create(new CollectorOptions("http://127.0.0.1:0", store, AppKey) { RateLimit = 0, FullSync = fullSync });
            string[] targets;
            if (collector is not null)
            {
                await collector.StartAsync();
                targets = [collector.Urls.Single()];
            }
            else
            {
                targets = new string[processes];
                for (var i = 0; i < processes; i++)
                {
                    (var process, targets[i]) = await StartProcessAsync(store);
                    started.Add(process);
                }
            }

            Console.WriteLine($"store: {(db is null ? "SQLite (temporary file)" : new CollectorOptions("", db, "").SafeDatabase)}{(fullSync ? ", full sync" : "")}, "
                + $"{(processes > 0 ? processes + " collector processes, " : "")}"
                + $"{seconds} s per case, {EventsPerBatch} events a batch, load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown")}");
            // The processor time per batch says how much of a quiet machine each would take: the do-nothing endpoint is
            // held back by a busy machine far more than the collector, whose single writer is the longer wait.
            Console.WriteLine("endpoint     connections  batches/s   p50 ms   p99 ms   max ms   failed  cpu us/batch");
            Figures? last = null, lastBaseline = null;
            foreach (var connections in connectionCases)
            {
                lastBaseline = await LoadAsync([baseline.Urls.Single()], connections, seconds);
                Print("do-nothing", connections, lastBaseline);
                last = await LoadAsync(targets, connections, seconds);
                Print("collector", connections, last);
            }

            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["connections"] = connectionCases[^1],
                ["store"] = db is null ? (fullSync ? "sqlite-full-sync" : "sqlite") : "given",
                ["processes"] = Math.Max(1, processes),
                ["batches_per_s"] = Math.Round(last!.PerSecond),
                ["baseline_batches_per_s"] = Math.Round(lastBaseline!.PerSecond),
                ["p99_ms"] = Math.Round(last.P99, 2),
                ["p50_ms"] = Math.Round(last.P50, 2),
                ["max_ms"] = Math.Round(last.Max, 2),
                ["failed"] = last.Failed,
                ["cpu_us_per_batch"] = Math.Round(last.ProcessorPerBatch),
                ["baseline_cpu_us_per_batch"] = Math.Round(lastBaseline.ProcessorPerBatch),
            }));
            return 0;
        }
        finally
        {
            foreach (var process in started)
            {
                process.Kill();
                await process.WaitForExitAsync();
                process.Dispose();
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // The collector executable beside this one, on a port of its own choosing; its address is read from its start-up line.
    private static async Task<(Process Process, string Url)> StartProcessAsync(string db)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Dodgeball.Collector.exe" : "Dodgeball.Collector"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--db", db, "--app-key", AppKey, "--rate-limit", "0" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            const string Marker = "listening on ";
            if (line.Data?.IndexOf(Marker, StringComparison.Ordinal) is >= 0 and var at)
            {
                listening.TrySetResult(line.Data[(at + Marker.Length)..].Split(',', ' ')[0]);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = process.WaitForExitAsync().ContinueWith(_ => listening.TrySetException(new InvalidOperationException("a collector process ended at start")), TaskScheduler.Default);
        return (process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    private static void Print(string endpoint, int connections, Figures f) =>
        Console.WriteLine($"{endpoint,-12} {connections,11} {f.PerSecond,10:0} {f.P50,8:0.00} {f.P99,8:0.00} {f.Max,8:0.00} {f.Failed,8} {f.ProcessorPerBatch,13:0}");

    // Reads the body like the collector does and answers as it does, storing nothing.
    private static async Task<WebApplication> StartBaselineAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapPost("/ev", async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            return Results.Json(new { stored = EventsPerBatch, duplicates = 0 });
        });
        await app.StartAsync();
        return app;
    }

    // Connection c posts to target c mod the number of targets.
    private static async Task<Figures> LoadAsync(string[] urls, int connections, double seconds)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var targets = new Uri[urls.Length];
        for (var i = 0; i < urls.Length; i++)
        {
            targets[i] = new Uri(new Uri(urls[i]), "/ev");
        }

        // A short warm-up opens the connections and compiles the paths.
        await RunClientsAsync(client, targets, connections, TimeSpan.FromSeconds(0.3));
        var watch = Stopwatch.StartNew();
        var processor = Environment.CpuUsage.TotalTime;
        var (latencies, failed) = await RunClientsAsync(client, targets, connections, TimeSpan.FromSeconds(seconds));
        var elapsed = watch.Elapsed.TotalSeconds;
        processor = Environment.CpuUsage.TotalTime - processor;
        latencies.Sort();
        return new Figures(
            latencies.Count / elapsed,
            Percentile(latencies, 0.50),
            Percentile(latencies, 0.99),
            latencies.Count > 0 ? latencies[^1] : 0,
            failed,
            latencies.Count > 0 ? processor.TotalMilliseconds * 1000 / latencies.Count : 0);
    }

    private static async Task<(List<double> Latencies, int Failed)> RunClientsAsync(HttpClient client, Uri[] targets, int connections, TimeSpan duration)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = new Task<(List<double>, int)>[connections];
        for (var c = 0; c < connections; c++)
        {
            var installation = Guid.NewGuid().ToString();
            var target = targets[c % targets.Length];
            workers[c] = Task.Run(async () =>
            {
                var latencies = new List<double>(4096);
                var failed = 0;
                while (Stopwatch.GetTimestamp() < end)
                {
                    using var content = new StringContent(Batch(installation), Encoding.UTF8, "application/json");
                    content.Headers.Add("X-App-Key", AppKey);
                    var start = Stopwatch.GetTimestamp();
                    using var response = await client.PostAsync(target, content);
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                    else
                    {
                        failed++;
                    }
                }

                return (latencies, failed);
            });
        }

        var all = new List<double>();
        var failures = 0;
        foreach (var (latencies, failed) in await Task.WhenAll(workers))
        {
            all.AddRange(latencies);
            failures += failed;
        }

        return (all, failures);
    }

    /// <summary>A batch as the kit sends it: level events and others, each with its own id.</summary>
    internal static string Batch(string installation)
    {
        var body = new StringBuilder(8192).Append("{\"events\":[");
        for (var i = 0; i < EventsPerBatch; i++)
        {
            var level = i % 5 + 1;
            body.Append(i == 0 ? "" : ",");
            body.Append(i % 2 == 0
                ? "{\"event_type\":\"start_level\",\"value\":\"{\\\"app_key\\\":\\\"demo_prototype_app\\\",\\\"levelId\\\":" + level + ",\\\"total_played_game\\\":5}\""
                : "{\"event_type\":\"end_level\",\"value\":\"{\\\"app_key\\\":\\\"demo_prototype_app\\\",\\\"levelId\\\":" + level + ",\\\"win\\\":true,\\\"level_time\\\":12.5}\"");
            body.Append(",\"installation_id\":\"").Append(installation)
                .Append("\",\"vendor_id\":\"android-vendor-id\",\"apps_flyer_id\":\"\",\"online\":true,\"local_ts_millis\":1767225600123,\"event_id\":\"")
                .Append(Guid.CreateVersion7().ToString()).Append("\"}");
        }

        return body.Append("]}").ToString();
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <param name="ProcessorPerBatch">This process's processor time per answered batch (µs): client and server together.</param>
    private sealed record Figures(double PerSecond, double P50, double P99, double Max, int Failed, double ProcessorPerBatch);
}

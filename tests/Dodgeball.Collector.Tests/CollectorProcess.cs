using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dodgeball.Collector.Tests;

/// <summary>The collector executable run as its own process, as a publisher would run it.</summary>
internal sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;

    private CollectorProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Dodgeball.Collector.exe" : "Dodgeball.Collector");

    /// <summary>Runs the executable to its end; its exit code and what it printed.</summary>
    public static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        using var process = Process.Start(Start(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>Starts the collector on a free loopback port and waits until it answers.</summary>
    public static async Task<CollectorProcess> StartAsync(string database, params string[] extra)
    {
        var url = "http://127.0.0.1:" + FreePort();
        var process = Process.Start(Start(["--urls", url, "--db", database, "--app-key", RunningCollector.AppKey, .. extra]))!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var running = new CollectorProcess(process, url);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                if ((await client.GetAsync(url + "/api/summary")).IsSuccessStatusCode)
                {
                    return running;
                }
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet, or too slow to answer on a busy machine: asked again until the deadline.
            }

            await Task.Delay(50);
        }

        running.Dispose();
        throw new InvalidOperationException("the collector did not start");
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    private static ProcessStartInfo Start(string[] args)
    {
        var start = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Settings of the machine running the tests must not leak in.
        foreach (var name in new[] { "COLLECTOR_URLS", "COLLECTOR_DB", "COLLECTOR_APPKEY", "COLLECTOR_RATELIMIT", "COLLECTOR_QUEUE", "COLLECTOR_SERVERAPPKEY" })
        {
            start.Environment.Remove(name);
        }

        return start;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

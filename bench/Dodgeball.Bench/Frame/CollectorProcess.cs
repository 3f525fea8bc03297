using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dodgeball.Analytics.Configuration;

namespace Dodgeball.Bench.Frame;

/// <summary>
/// The real collector in a process of its own on a free loopback port, so that what it allocates is
/// not counted as the game's. It takes the app key of the game's publishing settings, stores in a
/// database of its own, and has no rate limit (a fast headless run pings and posts far more often than a player would).
/// </summary>
public sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private CollectorProcess(Process process, string folder, string baseUrl)
    {
        _process = process;
        _folder = folder;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string DatabasePath => Path.Combine(_folder, "events.db");

    public static CollectorProcess Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-bench-collector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreePort();
        var baseUrl = "http://127.0.0.1:" + port;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dodgeball.Collector.dll"));
        start.ArgumentList.Add("--urls=" + baseUrl);
        start.ArgumentList.Add("--db=" + Path.Combine(folder, "events.db"));
        start.ArgumentList.Add("--app-key=" + GameAppKey());
        start.ArgumentList.Add("--rate-limit=0");
        // A traced benchmark's trace settings are not the collector's: both would write the one file.
        start.Environment.Remove("DOTNET_EnableEventPipe");
        start.Environment.Remove("DOTNET_EventPipeOutputPath");
        start.Environment.Remove("DOTNET_EventPipeConfig");
        var process = Process.Start(start)!;
        // Its log is not needed, but an unread pipe would fill and stall it.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var collector = new CollectorProcess(process, folder, baseUrl);
        var wall = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            if (process.HasExited || wall.Elapsed > TimeSpan.FromSeconds(30))
            {
                collector.Dispose();
                throw new InvalidOperationException("The collector did not start on " + baseUrl);
            }
            Thread.Sleep(50);
        }
        return collector;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    // The key the game sends, from the content it ships with (the game's run reads the same file).
    private static string GameAppKey() => OrvoPublishingConfig.Load(
        ORVOEventConfigConst.PathOf(Path.Combine(AppContext.BaseDirectory, "content"), PublishingConfig.AssetName)).XAppKey;

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

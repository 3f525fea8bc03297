/*
 * Starts the collector as a child process, waits until it answers over HTTP, and later reads which
 * events it stored. Start is the only way to an instance, so each one belongs to a process that
 * has answered at least once. StoredEventIds goes straight to the database file and not through
 * the collector, and Dispose ends the process with its children.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Dodgeball.KillTest;

/// <summary>The real collector as its own process on a free loopback port, with its own database.</summary>
public sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;

    private CollectorProcess(Process process, string baseUrl, string databasePath)
    {
        _process = process;
        BaseUrl = baseUrl;
        DatabasePath = databasePath;
    }

    public string BaseUrl { get; }

    public string DatabasePath { get; }

    public static CollectorProcess Start(string collectorDll, string databasePath, string appKey)
    {
        // Port 0 lets the system pick a free port. The listener is closed again so that the
        // collector can bind to the number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var baseUrl = "http://127.0.0.1:" + port;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { collectorDll, "--urls", baseUrl, "--db", databasePath, "--app-key", appKey })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // The lines are thrown away, but they have to be read: a full pipe would block the
        // collector on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var client = new HttpClient();
        var wall = Stopwatch.StartNew();
        while (true)
        {
            // Looked at before each request, so a collector that dies early is reported with its
            // exit code instead of after the 30 s.
            if (process.HasExited)
                throw new InvalidOperationException("the collector ended at start with code " + process.ExitCode);
            try
            {
                // An answer with an error status does not end the loop either; it is tried again
                // after the pause.
                if (client.GetAsync(baseUrl + "/api/summary").GetAwaiter().GetResult().IsSuccessStatusCode)
                    break;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            if (wall.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("the collector did not answer within 30 s");
            Thread.Sleep(100);
        }

        return new CollectorProcess(process, baseUrl, databasePath);
    }

    /// <summary>The ids of the stored events (events without one count under the empty id), each as often as it is stored.</summary>
    public List<string> StoredEventIds()
    {
        // Read-only mode neither creates nor changes the database, and without pooling the file is
        // released as soon as the connection is disposed.
        using var connection = new SqliteConnection("Data Source=" + DatabasePath + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json FROM events";
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
        {
            using var document = JsonDocument.Parse(reader.GetString(0));
            // A missing event_id and a JSON null both give "". Repeats stay in the list, since the
            // caller finds duplicates by comparing its length with the number of distinct ids.
            ids.Add(document.RootElement.TryGetProperty("event_id", out var id) ? id.GetString() ?? "" : "");
        }

        return ids;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only asks for the end, so the wait makes sure the process is gone before its
            // handle is released.
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}

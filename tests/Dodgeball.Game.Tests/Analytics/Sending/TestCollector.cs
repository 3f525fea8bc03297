/*
 * Runs the collector in-process on a port the system picks, storing into a SQLite file under a
 * fresh temp folder, and lets tests read the stored rows straight from that file. Start has the
 * app listening before it calls the constructor, because the real address is known only then. The
 * query helpers go through Rows, which opens its own read-only connection for each call and so
 * shares no state with the server. A test may call Stop early to take the server away; Dispose
 * calls it again and then removes the folder.
 */
using Dodgeball.Collector;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Game.Tests.Analytics.Sending;

/// <summary>The real collector server on a free loopback port with its own database, for the sender's and the pinger's tests.</summary>
public sealed class TestCollector : IDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;
    /// <summary>
    /// Makes a second Stop do nothing, so Dispose can call it after a test already has.
    /// </summary>
    private bool _stopped;

    private TestCollector(WebApplication app, string folder, string databasePath)
    {
        _app = app;
        _folder = folder;
        DatabasePath = databasePath;
        // The app must be listening here: port 0 has then been replaced by the bound one. Single
        // throws unless there is exactly one address.
        BaseUrl = app.Urls.Single().TrimEnd('/');
    }

    /// <summary>The collector's base address (no trailing slash).</summary>
    public string BaseUrl { get; }

    public string DatabasePath { get; }

    public static TestCollector Start(string? appKey = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-collector-" + Guid.NewGuid().ToString("N"));
        var databasePath = Path.Combine(folder, "events.db");
        var app = CollectorServer.Create(new CollectorOptions("http://127.0.0.1:0", databasePath, appKey ?? SenderApp.ShippedAppKey));
        // Started on the thread pool, so that blocking on the result cannot deadlock on a
        // synchronization context of the calling test.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        return new TestCollector(app, folder, databasePath);
    }

    /// <summary>The stored events' JSON texts, batch by batch, each batch in its order.</summary>
    public List<string> EventJson() => Column("SELECT json FROM events ORDER BY request_id, position");

    public List<string> EventTypes() => Column("SELECT event_type FROM events ORDER BY request_id, position");

    /// <summary>How many events each stored batch held, in arrival order.</summary>
    public List<long> BatchSizes() => Rows("SELECT event_count FROM requests ORDER BY id").Select(r => (long)r[0]!).ToList();

    public List<object?[]> Rows(string sql)
    {
        // Without pooling the file handle goes with the connection, and read-only mode fails on a
        // missing database instead of creating an empty one.
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            // Database nulls become plain nulls; SQLite integers arrive as long and texts as
            // string, which the casts of the callers rely on.
            for (var i = 0; i < row.Length; i++)
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>A loopback address on which nothing listens.</summary>
    public static string UnusedUrl()
    {
        // Binding to port 0 yields a free port; once the probe stops, connecting to it is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    public void Stop()
    {
        if (_stopped)
            return;
        _stopped = true;
        Task.Run(async () =>
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        // Order matters: the server is stopped and pooled connections are closed before the folder
        // goes, since open handles can block deletion.
        SqliteConnection.ClearAllPools();
        SenderApp.TryDelete(_folder);
    }

    private List<string> Column(string sql) => Rows(sql).Select(r => (string)r[0]!).ToList();
}

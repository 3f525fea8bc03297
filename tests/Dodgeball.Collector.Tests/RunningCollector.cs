using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Collector.Tests;

/// <summary>The real collector on a free loopback port with its own database file, and a client for it.</summary>
internal sealed class RunningCollector : IAsyncDisposable
{
    public const string AppKey = "test-app-key-3b9f";

    private readonly WebApplication _app;
    private readonly string? _folder;
    private readonly PostgresDatabase? _postgres;

    private RunningCollector(WebApplication app, string? folder, PostgresDatabase? postgres, string databasePath, ManualTime time, LogLines logs)
    {
        _app = app;
        _folder = folder;
        _postgres = postgres;
        DatabasePath = databasePath;
        Time = time;
        Logs = logs;
        Client = new HttpClient { BaseAddress = new Uri(app.Urls.Single()) };
    }

    public HttpClient Client { get; }

    public string DatabasePath { get; }

    public ManualTime Time { get; }

    /// <summary>Every line the collector logged, as "Level: message".</summary>
    public LogLines Logs { get; }

    public bool OnPostgres => _postgres is not null;

    /// <summary>Starts on a new database in a folder of its own, or on the given database, which the caller cleans up.</summary>
    public static Task<RunningCollector> StartAsync(string? existingDatabase = null, Func<CollectorOptions, CollectorOptions>? configure = null) =>
        StartAsync(existingDatabase, null, configure);

    /// <summary>Starts on a new database of the given store: "sqlite", or "postgres" (a fresh database on the test server).</summary>
    public static Task<RunningCollector> StartOnAsync(string store, Func<CollectorOptions, CollectorOptions>? configure = null) =>
        StartAsync(null, store == "postgres" ? PostgresDatabase.Create() : null, configure);

    private static async Task<RunningCollector> StartAsync(string? existingDatabase, PostgresDatabase? postgres, Func<CollectorOptions, CollectorOptions>? configure)
    {
        var folder = existingDatabase is null && postgres is null ? Path.Combine(Path.GetTempPath(), "collector-tests-" + Guid.NewGuid().ToString("N")) : null;
        var databasePath = postgres?.ConnectionString ?? existingDatabase ?? Path.Combine(folder!, "events.db");
        var time = new ManualTime(new DateTimeOffset(2026, 3, 14, 9, 26, 53, 589, TimeSpan.Zero));
        var logs = new LogLines();
        var options = new CollectorOptions("http://127.0.0.1:0", databasePath, AppKey);
        var app = CollectorServer.Create(configure is null ? options : configure(options), time, logs);
        await app.StartAsync();
        return new RunningCollector(app, folder, postgres, databasePath, time, logs);
    }

    /// <summary>Posts a batch body the way the game's sender does.</summary>
    public Task<HttpResponseMessage> PostBatchAsync(string body, string? appKey = AppKey, string device = "android", string version = "1.2.0")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/ev") { Content = new StringContent(body, new UTF8Encoding(false)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("X-Device-Type", device);
        request.Headers.Add("X-App-Version", version);
        if (appKey is not null)
        {
            request.Headers.Add("X-App-Key", appKey);
        }

        request.Headers.TryAddWithoutValidation("User-Agent", "com.studio.dodgeball-android-1.2.0");
        return Client.SendAsync(request);
    }

    public Task<HttpResponseMessage> PingAsync(string? installationId, HttpContent? body = null, string? serverKey = "arena_clientpool")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/ping") { Content = body };
        if (installationId is not null)
        {
            request.Headers.Add("X-Installation-Id", installationId);
        }

        if (serverKey is not null)
        {
            request.Headers.Add("X-Server-App-Key", serverKey);
        }

        request.Headers.Add("X-Device-Type", "android");
        request.Headers.Add("X-App-Version", "1.2.0");
        request.Headers.Add("X-Sdk-Version", "desktop-1.00.00");
        return Client.SendAsync(request);
    }

    /// <summary>Every row of a query, each as its column values (null for SQL NULL).</summary>
    public List<object?[]> Rows(string sql)
    {
        if (_postgres is not null)
        {
            return _postgres.Rows(sql);
        }

        return SqliteRows(DatabasePath, sql);
    }

    /// <summary>Every row of a query on a SQLite file, read without holding the file open afterwards.</summary>
    public static List<object?[]> SqliteRows(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>Rows in requests, events and pings.</summary>
    public (long Requests, long Events, long Pings) Counts()
    {
        var row = Rows("SELECT (SELECT COUNT(*) FROM requests), (SELECT COUNT(*) FROM events), (SELECT COUNT(*) FROM pings)")[0];
        return (Convert.ToInt64(row[0]), Convert.ToInt64(row[1]), Convert.ToInt64(row[2]));
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }

        _postgres?.Dispose();
    }
}

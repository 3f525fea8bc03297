using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Dodgeball.Collector;

/// <summary>Builds the collector: <c>POST /ev</c>, <c>POST /ping</c>, the dashboard at <c>/</c> and <c>/api/summary</c>.</summary>
public static class CollectorServer
{
    private const string AppKeyHeader = "X-App-Key";
    private const string PlainText = "text/plain; charset=utf-8";

    /// <summary>A ready-to-start application; its database file is created and its tables made here.</summary>
    public static WebApplication Create(CollectorOptions options, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        time ??= TimeProvider.System;

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // The framework's own start-up lines would bury the collector's one line.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start is reported once, by the program, without the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);

        var directory = Path.GetDirectoryName(options.DatabasePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var store = new CollectorStore(options.DatabasePath);
        store.Initialize();

        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new AppKeyCheck(options.AppKey));
        builder.Services.AddSingleton(time);

        var app = builder.Build();
        app.MapPost("/ev", PostEventsAsync);
        app.MapPost("/ping", PostPingAsync);
        app.MapGet("/api/summary", (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(store.ReadSummary(time.GetUtcNow()));
        });
        app.MapGet("/", (HttpContext context) =>
        {
            var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
            context.Response.Headers.ContentSecurityPolicy = DashboardPage.ContentSecurityPolicy(nonce);
            context.Response.Headers.CacheControl = "no-store";
            return Results.Content(DashboardPage.Render(nonce), "text/html; charset=utf-8");
        });
        return app;
    }

    /// <summary>Whether every bound address is a loopback one.</summary>
    public static bool ListensOnLoopbackOnly(IEnumerable<string> urls)
    {
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
                || !(uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address))))
            {
                return false;
            }
        }

        return true;
    }

    private static async Task<IResult> PostEventsAsync(HttpContext context, CollectorStore store, AppKeyCheck keyCheck, TimeProvider time)
    {
        var receivedAt = time.GetUtcNow();
        var request = context.Request;
        if (!keyCheck.Matches(request.Headers[AppKeyHeader]))
        {
            context.Response.Headers.WWWAuthenticate = AppKeyHeader;
            return Results.Text("missing or wrong X-App-Key", PlainText, statusCode: StatusCodes.Status401Unauthorized);
        }

        var body = await LimitedBody.ReadAsync(request, LimitedBody.MaxBytes, context.RequestAborted);
        if (body is null)
        {
            return TooLarge();
        }

        if (BatchParser.Parse(body, out var reason) is not { } events)
        {
            return Results.Text(reason, PlainText, statusCode: StatusCodes.Status400BadRequest);
        }

        var stored = store.StoreBatch(receivedAt, HeadersJson(request.Headers), events);
        // A resent batch is still a success: its events are held, once.
        return Results.Json(new { stored, duplicates = events.Count - stored });
    }

    private static async Task<IResult> PostPingAsync(HttpContext context, CollectorStore store, TimeProvider time)
    {
        var receivedAt = time.GetUtcNow();
        // A ping has no body; one is read (and dropped) only to hold the same size limit as batches.
        if (await LimitedBody.ReadAsync(context.Request, LimitedBody.MaxBytes, context.RequestAborted) is null)
        {
            return TooLarge();
        }

        if (PingHeaders.From(context.Request.Headers) is not { } ping)
        {
            return Results.Text("missing X-Installation-Id", PlainText, statusCode: StatusCodes.Status400BadRequest);
        }

        store.StorePing(receivedAt, ping);
        return Results.NoContent();
    }

    private static IResult TooLarge() =>
        Results.Text("body larger than 1 MB", PlainText, statusCode: StatusCodes.Status413PayloadTooLarge);

    // The app key has been checked; it is not kept in the database.
    private static string HeadersJson(IHeaderDictionary headers)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var header in headers)
            {
                var redacted = string.Equals(header.Key, AppKeyHeader, StringComparison.OrdinalIgnoreCase);
                writer.WriteString(header.Key, redacted ? "[redacted]" : header.Value.ToString());
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

using System.Buffers;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Dodgeball.Collector.Dashboard;
using Dodgeball.Collector.Ingest;
using Dodgeball.Collector.Storage;
using Microsoft.AspNetCore.RateLimiting;

namespace Dodgeball.Collector;

/// <summary>
/// Builds the collector: <c>POST /ev</c>, <c>POST /ping</c>, the dashboard at <c>/</c>, <c>/api/summary</c> and
/// <c>/api/events</c>.
/// </summary>
public static class CollectorServer
{
    private const string AppKeyHeader = "X-App-Key";
    private const string PlainText = "text/plain; charset=utf-8";
    private const string ClientPolicy = "per-client";
    private const int ExplorerPage = 20;
    private const int MaxExplorerPage = 200;

    /// <summary>A ready-to-start application; its store is opened and its tables made here.</summary>
    public static WebApplication Create(CollectorOptions options, TimeProvider? time = null, ILoggerProvider? logs = null)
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
        if (logs is not null)
        {
            builder.Logging.AddProvider(logs);
        }

        // The framework's own start-up lines would bury the collector's one line.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start is reported once, by the program, without the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        // A refused request gets one warning line of our own; the server's copy of it would carry a stack trace.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Critical);

        var store = EventStores.Open(options.DatabasePath, options.FullSync);
        builder.Services.AddSingleton<IEventStore>(_ => store);
        builder.Services.AddSingleton(services => new IngestQueue(
            services.GetRequiredService<IEventStore>(), options.QueueCapacity, services.GetRequiredService<ILogger<IngestQueue>>()));
        builder.Services.AddHostedService(services => services.GetRequiredService<IngestQueue>());
        builder.Services.AddSingleton(new Keys(new AppKeyCheck(options.AppKey), new AppKeyCheck(options.ServerAppKey)));
        builder.Services.AddSingleton(time);
        if (options.RateLimit > 0)
        {
            builder.Services.AddRateLimiter(limiter =>
            {
                limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                limiter.OnRejected = (context, _) =>
                {
                    context.HttpContext.Response.Headers.RetryAfter = "1";
                    return ValueTask.CompletedTask;
                };
                limiter.AddPolicy(ClientPolicy, context => RateLimitPartition.GetTokenBucketLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = (int)Math.Min(int.MaxValue, options.RateLimit * 3L),
                        TokensPerPeriod = options.RateLimit,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            });
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Dodgeball.Collector");
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(store.Dispose);
        if (options.RateLimit > 0)
        {
            app.UseRateLimiter();
        }

        var events = app.MapPost("/ev", (HttpContext context, IngestQueue queue, Keys keys) => PostEventsAsync(context, queue, keys, time, log));
        var pings = app.MapPost("/ping", (HttpContext context, IngestQueue queue, Keys keys) => PostPingAsync(context, queue, keys, time, log));
        if (options.RateLimit > 0)
        {
            events.RequireRateLimiting(ClientPolicy);
            pings.RequireRateLimiting(ClientPolicy);
        }

        app.MapGet("/api/summary", (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            if (DashboardFilter.FromQuery(context.Request.Query, out var reason) is not { } filter)
            {
                return Results.Text(reason, PlainText, statusCode: StatusCodes.Status400BadRequest);
            }

            return Results.Json(store.ReadSummary(filter, time.GetUtcNow()));
        });
        app.MapGet("/api/events", (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            var query = context.Request.Query;
            long? before = null;
            var limit = ExplorerPage;
            if (query["before"].Count > 0)
            {
                if (!TryWhole(query["before"].ToString(), long.MaxValue, out var cursor))
                {
                    return Results.Text("before is a whole number", PlainText, statusCode: StatusCodes.Status400BadRequest);
                }

                before = cursor;
            }

            if (query["limit"].Count > 0)
            {
                if (!TryWhole(query["limit"].ToString(), MaxExplorerPage, out var rows))
                {
                    return Results.Text($"limit is a whole number from 1 to {MaxExplorerPage}", PlainText, statusCode: StatusCodes.Status400BadRequest);
                }

                limit = (int)rows;
            }

            var type = query["type"].ToString();
            var page = type.Length == 0 ? [] : store.ReadEvents(type, before, limit);
            return Results.Json(new { type, events = page, next = page.Count == limit ? page[^1].Id : (long?)null });
        });
        app.MapGet("/", (HttpContext context) =>
        {
            var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
            context.Response.Headers.ContentSecurityPolicy = DashboardPage.ContentSecurityPolicy(nonce);
            context.Response.Headers.CacheControl = "no-store";
            return Results.Content(DashboardPage.Render(nonce), "text/html; charset=utf-8");
        });
        app.MapGet("/favicon.svg", () => Results.Text(DashboardPage.Favicon, "image/svg+xml"));
        app.MapGet("/favicon.ico", () => Results.Text(DashboardPage.Favicon, "image/svg+xml"));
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

    private static async Task<IResult> PostEventsAsync(HttpContext context, IngestQueue queue, Keys keys, TimeProvider time, ILogger log)
    {
        var receivedAt = time.GetUtcNow();
        var request = context.Request;
        if (!keys.Events.Matches(request.Headers[AppKeyHeader]))
        {
            context.Response.Headers.WWWAuthenticate = AppKeyHeader;
            return Refuse(context, log, StatusCodes.Status401Unauthorized, "missing or wrong X-App-Key");
        }

        var (body, refusal) = await ReadBodyAsync(context, log);
        if (refusal is not null)
        {
            return refusal;
        }

        if (BatchParser.Parse(body, out var reason) is not { } events)
        {
            return Refuse(context, log, StatusCodes.Status400BadRequest, reason);
        }

        var write = PendingWrite.ForBatch(new IncomingBatch(
            receivedAt, HeadersJson(request.Headers), PingHeaders.Dimension(request.Headers[PingHeaders.DeviceTypeHeader]),
            PingHeaders.Dimension(request.Headers[PingHeaders.AppVersionHeader]), events));
        if (await StoreAsync(context, queue, write) is { } failure)
        {
            return failure;
        }

        // A resent batch is still a success: its events are held, once. The answer of a batch without copies
        // stays as it always was.
        var duplicates = events.Count - write.Stored;
        return duplicates == 0 ? Results.Json(new { stored = events.Count }) : Results.Json(new { stored = events.Count, duplicates });
    }

    private static async Task<IResult> PostPingAsync(HttpContext context, IngestQueue queue, Keys keys, TimeProvider time, ILogger log)
    {
        var receivedAt = time.GetUtcNow();
        if (!keys.Pings.Matches(context.Request.Headers[PingHeaders.ServerAppKeyHeader]))
        {
            context.Response.Headers.WWWAuthenticate = PingHeaders.ServerAppKeyHeader;
            return Refuse(context, log, StatusCodes.Status401Unauthorized, "missing or wrong X-Server-App-Key");
        }

        // A ping has no body; one is read (and dropped) only to hold the same size limit as batches.
        var (_, refusal) = await ReadBodyAsync(context, log);
        if (refusal is not null)
        {
            return refusal;
        }

        if (PingHeaders.From(context.Request.Headers) is not { } ping)
        {
            return Refuse(context, log, StatusCodes.Status400BadRequest, "missing or overlong X-Installation-Id");
        }

        return await StoreAsync(context, queue, PendingWrite.ForPing(ping, receivedAt)) ?? Results.NoContent();
    }

    // Null once the write is durable; else the answer that asks the sender to keep it and come back.
    private static async Task<IResult?> StoreAsync(HttpContext context, IngestQueue queue, PendingWrite write)
    {
        if (!queue.TryEnqueue(write))
        {
            context.Response.Headers.RetryAfter = "1";
            return Results.Text("busy, try again", PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        try
        {
            await write.Done;
            return null;
        }
        catch (Exception)
        {
            // The writer has logged the cause once for the whole group.
            context.Response.Headers.RetryAfter = "5";
            return Results.Text("could not store, try again", PlainText, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static async Task<(byte[] Body, IResult? Refusal)> ReadBodyAsync(HttpContext context, ILogger log)
    {
        try
        {
            var body = await LimitedBody.ReadAsync(context.Request, LimitedBody.MaxBytes, context.RequestAborted);
            return body is null
                ? ([], Refuse(context, log, StatusCodes.Status413PayloadTooLarge, "body larger than 1 MB"))
                : (body, null);
        }
        catch (BadHttpRequestException error)
        {
            // Too slow (408), cut short or badly framed (400): the server's own verdict, without its stack trace.
            var reason = error.StatusCode == StatusCodes.Status408RequestTimeout ? "body too slow" : "body cut short or badly framed";
            return ([], Refuse(context, log, error.StatusCode, reason));
        }
        catch (Exception error) when (error is OperationCanceledException or IOException)
        {
            // The client went away; nobody is left to answer.
            return ([], Results.Empty);
        }
    }

    private static IResult Refuse(HttpContext context, ILogger log, int status, string reason)
    {
        log.LogWarning("Refused {Method} {Path} from {Client}: {Status} {Reason}",
            context.Request.Method, context.Request.Path.Value, context.Connection.RemoteIpAddress, status, reason);
        return Results.Text(reason, PlainText, statusCode: status);
    }

    private static bool TryWhole(string text, long most, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= most;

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

    private sealed record Keys(AppKeyCheck Events, AppKeyCheck Pings);
}

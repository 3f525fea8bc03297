using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Dodgeball.Bench.Analytics;

/// <summary>A local endpoint that takes every batch with a 200 and stores nothing: events are delivered as fast as the sender posts.</summary>
internal sealed class AnsweringCollector : IDisposable
{
    private readonly WebApplication _app;

    private AnsweringCollector(WebApplication app) => _app = app;

    /// <summary>The base address to give the sender.</summary>
    public string BaseUrl => _app.Urls.First();

    public static AnsweringCollector Start()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapPost("/ev", async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            return Results.Json(new { stored = 1, duplicates = 0 });
        });
        app.StartAsync().GetAwaiter().GetResult();
        return new AnsweringCollector(app);
    }

    public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

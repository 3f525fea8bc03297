using Dodgeball.Collector;
using Microsoft.Data.Sqlite;

CollectorOptions options;
try
{
    options = CollectorOptions.FromConfiguration(CollectorOptions.BuildConfiguration(args, AppContext.BaseDirectory));
}
catch (ArgumentException error)
{
    Console.Error.WriteLine($"collector: {error.Message}");
    Console.Error.WriteLine("usage: Dodgeball.Collector [--urls URL] [--db FILE] [--app-key KEY]");
    return 2;
}

WebApplication app;
try
{
    app = CollectorServer.Create(options);
    await app.StartAsync();
}
catch (Exception error) when (error is IOException or SqliteException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"collector: cannot start on {options.Urls} with {options.DatabasePath}: {error.Message}");
    return 1;
}

await using (app)
{
    app.Logger.LogInformation("Collector listening on {Urls}, database {Database}", string.Join(", ", app.Urls), options.DatabasePath);
    if (!CollectorServer.ListensOnLoopbackOnly(app.Urls))
    {
        app.Logger.LogWarning("Not only on loopback: the dashboard and /api/summary need no key");
    }

    await app.WaitForShutdownAsync();
}

return 0;

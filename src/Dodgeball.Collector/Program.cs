/*
 * Runs the collector from the command line. Help and version requests end before the options are
 * built; otherwise the server is created, started and kept running until shutdown. Exit code 2
 * means refused options, 1 a failed start and 0 a normal end.
 */
using System.Data.Common;
using System.Reflection;
using Dodgeball.Collector;

if (Array.Exists(args, a => a is "--help" or "-h"))
{
    Console.WriteLine(CollectorOptions.Usage);
    return 0;
}

if (Array.Exists(args, a => a == "--version"))
{
    var version = typeof(CollectorServer).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
    // Cuts build metadata: "1.2.0+abc" prints as 1.2.0.
    Console.WriteLine("Dodgeball.Collector " + version.Split('+')[0]);
    return 0;
}

CollectorOptions options;
try
{
    options = CollectorOptions.FromConfiguration(CollectorOptions.BuildConfiguration(args, AppContext.BaseDirectory));
}
catch (ArgumentException error)
{
    Console.Error.WriteLine($"collector: {error.Message}");
    Console.Error.WriteLine("Try --help.");
    return 2;
}

WebApplication app;
try
{
    app = CollectorServer.Create(options);
    await app.StartAsync();
}
catch (Exception error) when (error is IOException or DbException or UnauthorizedAccessException or ArgumentException or TimeoutException)
{
    Console.Error.WriteLine($"collector: cannot start on {options.Urls} with {options.SafeDatabase}: {error.Message}");
    return 1;
}

await using (app)
{
    app.Logger.LogInformation("Collector listening on {Urls}, database {Database}", string.Join(", ", app.Urls), options.SafeDatabase);
    // Checked after the start, when app.Urls holds the addresses really bound, such as the port
    // picked for port 0.
    if (!CollectorServer.ListensOnLoopbackOnly(app.Urls))
    {
        app.Logger.LogWarning("Not only on loopback: the dashboard and /api/summary need no key");
    }

    await app.WaitForShutdownAsync();
}

return 0;

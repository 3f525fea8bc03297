using Microsoft.Extensions.Configuration;

namespace Dodgeball.Collector;

/// <summary>Where the collector listens, where it stores, and the app key that event batches must carry.</summary>
public sealed record CollectorOptions(string Urls, string DatabasePath, string AppKey)
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string DefaultDatabaseFile = "collector.db";

    /// <summary>Environment variables with this prefix set the same keys: COLLECTOR_URLS, COLLECTOR_DB, COLLECTOR_APPKEY.</summary>
    public const string EnvironmentPrefix = "COLLECTOR_";

    private static readonly Dictionary<string, string> _switchMappings = new(StringComparer.Ordinal)
    {
        ["--urls"] = "Urls",
        ["--db"] = "Db",
        ["--app-key"] = "AppKey",
    };

    /// <summary>appsettings.json beside the program, then environment variables, then the command line.</summary>
    /// <exception cref="ArgumentException">An unknown option, or an option without its value.</exception>
    public static IConfiguration BuildConfiguration(string[] args, string settingsDirectory)
    {
        CheckArguments(args);
        return new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(settingsDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args, _switchMappings)
            .Build();
    }

    /// <summary>Reads the options; a relative database path is taken from the working folder.</summary>
    public static CollectorOptions FromConfiguration(IConfiguration configuration)
    {
        var urls = configuration["Urls"];
        var db = configuration["Db"];
        var appKey = configuration["AppKey"];
        if (string.IsNullOrWhiteSpace(appKey))
        {
            throw new ArgumentException("No app key configured: pass --app-key KEY or set COLLECTOR_APPKEY.");
        }

        return new CollectorOptions(
            string.IsNullOrWhiteSpace(urls) ? DefaultUrls : urls,
            Path.GetFullPath(string.IsNullOrWhiteSpace(db) ? DefaultDatabaseFile : db),
            appKey);
    }

    // The configuration's own command-line reader would take any --name as a setting; a typo must not pass
    // silently for a default.
    private static void CheckArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? arg : arg[..equals];
            if (!_switchMappings.ContainsKey(name))
            {
                throw new ArgumentException($"unknown option {arg}");
            }

            if (equals < 0 && (++i == args.Length || args[i].StartsWith("--", StringComparison.Ordinal)))
            {
                throw new ArgumentException($"{name} needs a value");
            }
        }
    }

    // The key stays out of logs and test output.
    public override string ToString() => $"CollectorOptions {{ Urls = {Urls}, DatabasePath = {DatabasePath} }}";
}

using Microsoft.Extensions.Configuration;

namespace Dodgeball.Collector;

/// <summary>
/// Where the collector listens, where it stores (a SQLite file, or a PostgreSQL address or connection string),
/// the app key that event batches must carry, and the limits that keep one client from drowning the rest.
/// </summary>
public sealed record CollectorOptions(string Urls, string DatabasePath, string AppKey)
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string DefaultDatabaseFile = "collector.db";

    /// <summary>The session pinger's <c>X-Server-App-Key</c> in the shipped publishing configuration.</summary>
    public const string DefaultServerAppKey = "arena_clientpool";

    public const int DefaultRateLimit = 50;
    public const int DefaultQueueCapacity = 10_000;

    /// <summary>The key that pings must carry in <c>X-Server-App-Key</c>.</summary>
    public string ServerAppKey { get; init; } = DefaultServerAppKey;

    /// <summary>Requests a second that one client address may make to /ev and /ping (bursts of three seconds' worth); 0 turns the limit off.</summary>
    public int RateLimit { get; init; } = DefaultRateLimit;

    /// <summary>Batches and pings waiting for the writer; past this a request is answered 503 with Retry-After.</summary>
    public int QueueCapacity { get; init; } = DefaultQueueCapacity;

    /// <summary>
    /// SQLite only: sync the log at every commit, so that an answered batch survives a power cut too; by default an
    /// answered batch survives the collector being killed, and the system syncs the log a little later.
    /// </summary>
    public bool FullSync { get; init; }

    /// <summary>The options' help text.</summary>
    public const string Usage = """
        usage: Dodgeball.Collector [options]   (--name value or --name=value)
          --urls URL              where to listen (default http://127.0.0.1:5080, loopback only)
          --db FILE|postgres://user:pass@host:port/db|"Host=...;Database=..."
                                  the store: a SQLite file (default collector.db) or a PostgreSQL database
          --app-key KEY           the X-App-Key that event batches must carry
          --server-app-key KEY    the X-Server-App-Key that pings must carry (default arena_clientpool)
          --rate-limit N          requests a second per client address to /ev and /ping, 0 for none (default 50)
          --queue N               batches and pings waiting to be stored before 503 (default 10000)
          --sync normal|full      SQLite: full also syncs each commit to disk, for power cuts (default normal)
          --help                  this text
          --version               the collector's version
        Each option can also be set in appsettings.json beside the program or as COLLECTOR_<NAME>
        (COLLECTOR_URLS, COLLECTOR_DB, COLLECTOR_APPKEY, COLLECTOR_SERVERAPPKEY, COLLECTOR_RATELIMIT, COLLECTOR_QUEUE,
        COLLECTOR_SYNC).
        """;

    /// <summary>Environment variables with this prefix set the same keys: COLLECTOR_URLS, COLLECTOR_DB, COLLECTOR_APPKEY.</summary>
    public const string EnvironmentPrefix = "COLLECTOR_";

    private static readonly Dictionary<string, string> _switchMappings = new(StringComparer.Ordinal)
    {
        ["--urls"] = "Urls",
        ["--db"] = "Db",
        ["--app-key"] = "AppKey",
        ["--server-app-key"] = "ServerAppKey",
        ["--rate-limit"] = "RateLimit",
        ["--queue"] = "Queue",
        ["--sync"] = "Sync",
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

        db = string.IsNullOrWhiteSpace(db) ? DefaultDatabaseFile : db;
        var serverAppKey = configuration["ServerAppKey"];
        return new CollectorOptions(
            string.IsNullOrWhiteSpace(urls) ? DefaultUrls : urls,
            Storage.PostgresEventStore.Names(db) ? db : Path.GetFullPath(db),
            appKey)
        {
            ServerAppKey = string.IsNullOrWhiteSpace(serverAppKey) ? DefaultServerAppKey : serverAppKey,
            RateLimit = Count(configuration, "RateLimit", DefaultRateLimit, 0, "--rate-limit"),
            QueueCapacity = Count(configuration, "Queue", DefaultQueueCapacity, 1, "--queue"),
            FullSync = configuration["Sync"] switch
            {
                null or "" or "normal" => false,
                "full" => true,
                var other => throw new ArgumentException($"--sync is normal or full, not '{other}'"),
            },
        };
    }

    private static int Count(IConfiguration configuration, string key, int fallback, int least, string option)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < least)
        {
            throw new ArgumentException($"{option} needs a whole number of at least {least}, not '{text}'");
        }

        return value;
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
    public override string ToString() => $"CollectorOptions {{ Urls = {Urls}, DatabasePath = {SafeDatabase} }}";

    /// <summary>The store's name without a password, for logs.</summary>
    public string SafeDatabase =>
        Storage.PostgresEventStore.Names(DatabasePath) ? "PostgreSQL (" + Storage.PostgresEventStore.Describe(DatabasePath) + ")" : DatabasePath;
}

using System.Reflection;
using System.Runtime.CompilerServices;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// What the running program tells the analytics transport: a collector that takes both events and
/// pings at one base address (the command line's collector option), the ping endpoints, and the
/// application's identity sent in headers. One set per application, so parallel hosts do not share.
/// </summary>
public sealed class TransportSettings
{
    public const string EventPath = "/ev";
    public const string PingPath = "/ping";
    public const string DevelopmentPingEndpoint = "http://127.0.0.1:5080" + PingPath;
    public const string ProductionPingEndpoint = "https://sessions.dodgeball-publisher.invalid" + PingPath;

    /// <summary>The session server's key for this game.</summary>
    public const string ServerAppKey = "arena_clientpool";

    private static readonly ConditionalWeakTable<Application, TransportSettings> _byApplication = new();

    private string? _collectorBaseUrl;

    /// <summary>When set, events go to this address followed by "/ev" and pings to it followed by "/ping".</summary>
    public string? CollectorBaseUrl
    {
        get => _collectorBaseUrl;
        set => _collectorBaseUrl = string.IsNullOrWhiteSpace(value) ? null : value.TrimEnd('/');
    }

    /// <summary>The application's version text.</summary>
    public string AppVersion { get; set; } = DefaultVersion();

    /// <summary>The application's bundle identifier; left empty, the event sender fills it with the configuration's Android package name.</summary>
    public string BundleIdentifier { get; set; } = "";

    /// <summary>The settings of the application running on this thread.</summary>
    public static TransportSettings Current => For(Application.Current);

    public static TransportSettings For(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return _byApplication.GetValue(app, static _ => new TransportSettings());
    }

    public string EventEndpoint(OrvoPublishingConfig config, bool isRelease) =>
        _collectorBaseUrl != null ? _collectorBaseUrl + EventPath : Precondition.CheckNotNull(config).GetEventEndpoint(isRelease);

    public string PingEndpoint(bool isRelease) =>
        _collectorBaseUrl != null ? _collectorBaseUrl + PingPath : isRelease ? ProductionPingEndpoint : DevelopmentPingEndpoint;

    // The game assembly's version, without the source revision that builds may append after '+'.
    private static string DefaultVersion()
    {
        var assembly = typeof(TransportSettings).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "1.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }
}

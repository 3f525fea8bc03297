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

    /// <summary>The file, under the content folder, that holds the session server's key for this game.</summary>
    public const string SessionSettingsFile = "publishing/session.json";

    private static readonly ConditionalWeakTable<Application, TransportSettings> _byApplication = new();

    private string? _collectorBaseUrl;
    private string? _collectorEventEndpoint;
    // The last User-Agent made and what it was made of: every post sends it.
    private string? _userAgent;
    private string? _userAgentBundle;
    private string? _userAgentDevice;
    private string? _userAgentVersion;

    /// <summary>When set, events go to this address followed by "/ev" and pings to it followed by "/ping".</summary>
    public string? CollectorBaseUrl
    {
        get => _collectorBaseUrl;
        set
        {
            _collectorBaseUrl = string.IsNullOrWhiteSpace(value) ? null : value.TrimEnd('/');
            _collectorEventEndpoint = _collectorBaseUrl == null ? null : _collectorBaseUrl + EventPath;
        }
    }

    /// <summary>The session server's key for this game, read from the content's session settings.</summary>
    public string ServerAppKey { get; set; } = "";

    /// <summary>The application's version text.</summary>
    public string AppVersion { get; set; } = DefaultVersion();

    /// <summary>The application's bundle identifier; left empty, the event sender fills it with the configuration's Android package name.</summary>
    public string BundleIdentifier { get; set; } = "";

    /// <summary>The settings of the application running on this thread.</summary>
    public static TransportSettings Current => For(Application.Current);

    public static TransportSettings For(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return _byApplication.GetValue(app, static a => Load(a.Options.ContentRoot));
    }

    // The key is kept out of the code: a build configures it in its content.
    private static TransportSettings Load(string contentRoot)
    {
        var settings = new TransportSettings();
        var path = Path.Combine(contentRoot, SessionSettingsFile);
        if (!File.Exists(path))
            return settings;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("serverAppKey", out var key) && key.ValueKind == System.Text.Json.JsonValueKind.String)
                settings.ServerAppKey = key.GetString()!;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            Engine.Logging.Log.Error("[TransportSettings] " + path + " cannot be read: " + e.Message);
        }
        return settings;
    }

    public string EventEndpoint(OrvoPublishingConfig config, bool isRelease) =>
        _collectorEventEndpoint ?? Precondition.CheckNotNull(config).GetEventEndpoint(isRelease);

    /// <summary>The bundle identifier, the device type and the version joined by "-".</summary>
    public string UserAgent(string deviceType)
    {
        if (_userAgent == null || !ReferenceEquals(_userAgentBundle, BundleIdentifier) || !ReferenceEquals(_userAgentDevice, deviceType)
            || !ReferenceEquals(_userAgentVersion, AppVersion))
        {
            _userAgentBundle = BundleIdentifier;
            _userAgentDevice = deviceType;
            _userAgentVersion = AppVersion;
            _userAgent = BundleIdentifier + "-" + deviceType + "-" + AppVersion;
        }

        return _userAgent;
    }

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

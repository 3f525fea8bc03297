namespace Dodgeball.Collector;

/// <summary>The headers that a session ping carries.</summary>
internal readonly record struct PingHeaders(
    string InstallationId, string? ServerAppKey, string? DeviceType, string? AppVersion, string? SdkVersion)
{
    public const string InstallationIdHeader = "X-Installation-Id";
    public const string ServerAppKeyHeader = "X-Server-App-Key";
    public const string DeviceTypeHeader = "X-Device-Type";
    public const string AppVersionHeader = "X-App-Version";
    public const string SdkVersionHeader = "X-Sdk-Version";

    /// <summary>The ping's headers, or null when it names no installation.</summary>
    public static PingHeaders? From(IHeaderDictionary headers)
    {
        var installationId = headers[InstallationIdHeader].ToString();
        if (string.IsNullOrWhiteSpace(installationId))
        {
            return null;
        }

        return new PingHeaders(
            installationId,
            Optional(headers, ServerAppKeyHeader),
            Optional(headers, DeviceTypeHeader),
            Optional(headers, AppVersionHeader),
            Optional(headers, SdkVersionHeader));
    }

    private static string? Optional(IHeaderDictionary headers, string name) =>
        headers.TryGetValue(name, out var value) ? value.ToString() : null;
}

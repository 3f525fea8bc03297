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

    /// <summary>Device types and versions key the running totals, so a sender cannot make them long.</summary>
    public const int MaxDimensionLength = 64;

    /// <summary>A device type or app version as the totals keep it: "" when not sent, cut to its longest.</summary>
    public static string Dimension(string? value) =>
        string.IsNullOrEmpty(value) ? "" : value.Length <= MaxDimensionLength ? value : value[..MaxDimensionLength];

    /// <summary>The ping's headers, or null when it names no installation (or one too long to be an id).</summary>
    public static PingHeaders? From(IHeaderDictionary headers)
    {
        var installationId = headers[InstallationIdHeader].ToString();
        if (string.IsNullOrWhiteSpace(installationId) || installationId.Length > BatchParser.MaxInstallationLength)
        {
            return null;
        }

        return new PingHeaders(
            installationId,
            Optional(headers, ServerAppKeyHeader),
            Optional(headers, DeviceTypeHeader) is { } device ? Dimension(device) : null,
            Optional(headers, AppVersionHeader) is { } version ? Dimension(version) : null,
            Optional(headers, SdkVersionHeader));
    }

    private static string? Optional(IHeaderDictionary headers, string name) =>
        headers.TryGetValue(name, out var value) ? value.ToString() : null;
}

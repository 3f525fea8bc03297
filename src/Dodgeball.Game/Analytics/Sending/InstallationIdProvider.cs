using Dodgeball.Engine.Storage;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// The id of this installation: made once, kept in the key-value store, and the same for every provider
/// made afterwards (the event sender's and the session pinger's).
/// </summary>
public sealed class InstallationIdProvider
{
    public const string InstallationIdKey = "installation_id";

    private readonly string _installationId;

    public InstallationIdProvider() => _installationId = GetOrGenerateInstallationId();

    public string GetInstallationId() => _installationId;

    private static string GetOrGenerateInstallationId()
    {
        var id = PlayerPrefs.GetString(InstallationIdKey, "");
        if (!string.IsNullOrEmpty(id))
            return id;
        // 36 characters: lower-case hexadecimal digits in groups of 8-4-4-4-12.
        id = Guid.NewGuid().ToString("D");
        PlayerPrefs.SetString(InstallationIdKey, id);
        // A kill right after the first start must not make a second installation of this one.
        PlayerPrefs.Save();
        return id;
    }
}

using System.Globalization;
using System.Security.Cryptography;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Storage;

namespace Dodgeball.Analytics.Sdks;

/// <summary>
/// Our layer in place of the AppsFlyer attribution SDK: debug mode, initialisation with the dev key and
/// app id, the customer user id, start, and the AppsFlyer id, which is made at the first initialisation
/// of an installation and kept in the key-value store. It keeps what it was told, for tests and the
/// in-game console.
/// </summary>
public static class AttributionSdk
{
    /// <summary>The key-value store key of the AppsFlyer id.</summary>
    public const string AppsFlyerIdKey = "appsflyer_id";

    [ThreadStatic] private static bool _isDebug;
    [ThreadStatic] private static bool _isInitialized;
    [ThreadStatic] private static bool _isStarted;
    [ThreadStatic] private static string? _devKey;
    [ThreadStatic] private static string? _appId;
    [ThreadStatic] private static string? _customerUserId;
    [ThreadStatic] private static string? _appsFlyerId;

    public static bool IsDebug => _isDebug;
    public static bool IsInitialized => _isInitialized;
    public static bool IsStarted => _isStarted;
    public static string? DevKey => _devKey;
    public static string? AppId => _appId;
    public static string? CustomerUserId => _customerUserId;

    public static void SetIsDebug(bool isDebug) => _isDebug = isDebug;

    /// <summary>Takes the dev key and app id, and reads (or makes, on the first run) the installation's AppsFlyer id.</summary>
    public static void InitSdk(string devKey, string appId)
    {
        _devKey = Precondition.CheckNotNull(devKey);
        _appId = Precondition.CheckNotNull(appId);
        _appsFlyerId = PlayerPrefs.GetString(AppsFlyerIdKey, "");
        if (_appsFlyerId.Length == 0)
        {
            _appsFlyerId = NewAppsFlyerId(DateTime.UtcNow);
            PlayerPrefs.SetString(AppsFlyerIdKey, _appsFlyerId);
            PlayerPrefs.Save();
        }

        _isInitialized = true;
        if (_isDebug)
            Log.Info("[AttributionSdk] Initialised with id " + _appsFlyerId);
    }

    public static void SetCustomerUserId(string customerUserId) => _customerUserId = Precondition.CheckNotNull(customerUserId);

    public static void StartSdk()
    {
        if (!_isInitialized)
        {
            Log.Warning("[AttributionSdk] Start before init: ignored");
            return;
        }

        _isStarted = true;
    }

    /// <summary>The installation's AppsFlyer id; the empty text before <see cref="InitSdk"/>.</summary>
    public static string GetAppsFlyerId() => _appsFlyerId ?? "";

    /// <summary>Forgets the run (not the stored id), for tests.</summary>
    public static void ResetForTests()
    {
        _isDebug = false;
        _isInitialized = false;
        _isStarted = false;
        _devKey = null;
        _appId = null;
        _customerUserId = null;
        _appsFlyerId = null;
    }

    // The SDK's own form: the creation time in milliseconds, a hyphen, nineteen random digits.
    private static string NewAppsFlyerId(DateTime utcNow)
    {
        var millis = (utcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        var random = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture)
            + RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9", CultureInfo.InvariantCulture)
            + RandomNumberGenerator.GetInt32(0, 10).ToString(CultureInfo.InvariantCulture);
        return millis.ToString(CultureInfo.InvariantCulture) + "-" + random;
    }
}

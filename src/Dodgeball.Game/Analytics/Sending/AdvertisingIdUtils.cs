namespace Dodgeball.Analytics.Sending;

/// <summary>
/// The platform's advertising identifier, asked for once per run. A desktop has none: it answers the
/// all-zero id that devices give when ad tracking is limited, so the event still goes out.
/// </summary>
public static class AdvertisingIdUtils
{
    public const string NoAdvertisingId = "00000000-0000-0000-0000-000000000000";

    [ThreadStatic] private static string? _advertisingId;

    /// <summary>Calls back with the advertising id: at once when known, otherwise once the platform has answered.</summary>
    public static void GetAsyncAdvertisingId(Action<string> callback)
    {
        Precondition.CheckNotNull(callback);
        if (_advertisingId != null)
        {
            callback(_advertisingId);
            return;
        }

        // This platform knows at once that it has no identifier, so its answer comes back right away.
        RequestAdvertisingIdentifier((id, _, _) =>
        {
            _advertisingId = id;
            callback(id);
        });
    }

    /// <summary>Forgets the id, for tests.</summary>
    public static void ResetForTests() => _advertisingId = null;

    // The platform's answer: the id, whether tracking is enabled, and an error text.
    private static void RequestAdvertisingIdentifier(Action<string, bool, string> answer) =>
        answer(NoAdvertisingId, false, "no advertising identifier on this platform");
}

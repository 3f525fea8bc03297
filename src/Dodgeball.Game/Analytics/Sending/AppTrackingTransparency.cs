namespace Dodgeball.Analytics.Sending;

/// <summary>
/// The tracking-transparency prompt of iOS. This platform has none: nothing waits for it, no prompt is
/// shown and no answer comes.
/// </summary>
public static class AppTrackingTransparency
{
    public const string FirstSessionFlagName = "att_first_session";

    [ThreadStatic] private static bool _forceRequestTracking;
    [ThreadStatic] private static Action<AuthorizationStatus>? _requestCompleteCallback;

    public static bool ForceRequestTracking
    {
        get => _forceRequestTracking;
        set => _forceRequestTracking = value;
    }

    public static void HandleAppsFlyerStart()
    {
    }

    public static bool ShouldWaitForATTAuthorization() => false;

    public static void RequestAppTransparencyTracking(Action? requestSentCallback, Action<AuthorizationStatus>? requestCompleteCallback)
    {
    }

    /// <summary>The system's answer: passed once to the stored callback, which is then forgotten.</summary>
    public static void ATTrequestCallback(int result)
    {
        var callback = _requestCompleteCallback;
        _requestCompleteCallback = null;
        callback?.Invoke((AuthorizationStatus)result);
    }

    public static bool IsOsVersionAtLeast(int majorVersion, int minorVersion) => false;
}

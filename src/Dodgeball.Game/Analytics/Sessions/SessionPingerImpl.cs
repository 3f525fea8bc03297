using System.Collections;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Routines;

namespace Dodgeball.Analytics.Sessions;

/// <summary>
/// Pings the session server from start on: one empty POST with the installation's and the app's
/// identity, a wait for it to end whatever its outcome, then a pause on the game clock, and again. The
/// answers are not read. The loop runs as a routine of the launcher (the game frame).
/// </summary>
public sealed class SessionPingerImpl : SessionPinger
{
    public const string SdkVersion = "desktop-1.00.00";
    public const int DefaultPingDelay = 10;

    private readonly Component _launcher;
    private readonly string _installationId;
    private readonly string _serviceUrl;
    private readonly string _xAppId;
    private readonly DeviceTarget _deviceTarget;
    private readonly int _delayBetweenPing;
    private readonly WaitForSeconds _waitBetweenPings;
    private Routine? _pingLoop;
    // One request sent again at every ping: its headers never change.
    private HttpRequest? _ping;

    public SessionPingerImpl(Component launcher, string installationId, string serviceUrl, string xAppId, DeviceTarget deviceTarget, int delayBetweenPing)
    {
        _launcher = Precondition.CheckNotNull(launcher);
        _installationId = Precondition.CheckNotNull(installationId);
        _serviceUrl = Precondition.CheckNotNull(serviceUrl);
        _xAppId = Precondition.CheckNotNull(xAppId);
        _deviceTarget = deviceTarget;
        _delayBetweenPing = delayBetweenPing;
        _waitBetweenPings = new WaitForSeconds(delayBetweenPing);
    }

    public bool IsPinging => _pingLoop is { IsDone: false };

    /// <summary>Seconds of game time between the end of one ping and the start of the next.</summary>
    public int DelayBetweenPing => _delayBetweenPing;

    public void StartPing()
    {
        StopPing();
        _pingLoop = _launcher.StartRoutine(PingLoop());
    }

    public void StopPing()
    {
        if (_pingLoop == null)
            return;
        _launcher.StopRoutine(_pingLoop);
        _pingLoop = null;
    }

    /// <summary>A new ping, not yet sent.</summary>
    public HttpRequest CreatePingRequest()
    {
        var request = new HttpRequest(_serviceUrl, "POST");
        SetPingHeaders(request);
        return request;
    }

    // Set again before each ping: the same values replace themselves in place, a changed one is sent.
    private void SetPingHeaders(HttpRequest request)
    {
        request.SetRequestHeader("X-Installation-Id", _installationId);
        request.SetRequestHeader("X-Server-App-Key", _xAppId);
        request.SetRequestHeader("X-Device-Type", GetDeviceType());
        request.SetRequestHeader("X-App-Version", TransportSettings.Current.AppVersion);
        request.SetRequestHeader("X-Sdk-Version", SdkVersion);
    }

    public string GetDeviceType() => _deviceTarget switch
    {
        DeviceTarget.Android => "android",
        DeviceTarget.Ios => "ios",
        _ => throw new ArgumentOutOfRangeException(nameof(_deviceTarget), _deviceTarget, "Sessions are not pinged from this device"),
    };

    private IEnumerator PingLoop()
    {
        while (true)
        {
            // A ping still under way from a stopped loop goes on alone; this loop takes a new one.
            if (_ping == null || _ping.IsUnderWay)
                _ping = CreatePingRequest();
            else
                SetPingHeaders(_ping);
            yield return _ping.Send();
            yield return _waitBetweenPings;
        }
    }
}

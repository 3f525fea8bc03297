using System.Collections;
using Dodgeball.Analytics.Events;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Timing;
using Dodgeball.Frame.Core;

namespace Dodgeball.Analytics.Metrics.Framerate;

/// <summary>
/// Listens to the averaged frame rate; below the limit it sends one event, then waits 5 seconds of
/// game time before it may send again. Nothing is sent while the game runs faster than real time.
/// </summary>
public sealed class CriticalFramerateEventSenderImpl : CriticalFramerateEventSender
{
    public const float CooldownSeconds = 5f;
    public const string WarningPrefix = "[Template] Critical fps reached: ";

    // One wait object serves every cooldown.
    private static readonly WaitForSeconds _cooldown = new(CooldownSeconds);

    private EventManager? _eventManager;
    private CoroutineLauncher? _launcher;
    private FpsManager? _fpsManager;
    private int _criticalFpsLimit;
    private bool _release;
    private bool _canSendCriticalFpsEvent;

    public bool CanSendCriticalFpsEvent => _canSendCriticalFpsEvent;

    public void Init(EventManager eventManager, CoroutineLauncher launcher, FpsManager fpsManager, int criticalFpsLimit, bool release)
    {
        _eventManager = Precondition.CheckNotNull(eventManager);
        _launcher = Precondition.CheckNotNull(launcher);
        _fpsManager = Precondition.CheckNotNull(fpsManager);
        _criticalFpsLimit = criticalFpsLimit;
        _release = release;
        _canSendCriticalFpsEvent = true;
        _fpsManager.FpsEvent += OnFpsUpdated;
    }

    public void OnFpsUpdated(int fps)
    {
        if (fps >= _criticalFpsLimit || !_canSendCriticalFpsEvent || Time.TimeScale > 1f)
            return;
        if (!_release)
            Log.Warning(WarningPrefix + fps);
        _eventManager!.SendCriticalFramerateEvent(fps);
        _canSendCriticalFpsEvent = false;
        _launcher!.StartCoroutineTask(AllowSendingLater());
    }

    private IEnumerator AllowSendingLater()
    {
        yield return _cooldown;
        _canSendCriticalFpsEvent = true;
    }
}

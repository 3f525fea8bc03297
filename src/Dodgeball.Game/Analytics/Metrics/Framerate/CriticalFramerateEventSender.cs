using Dodgeball.Analytics.Events;
using Dodgeball.Frame.Core;

namespace Dodgeball.Analytics.Metrics.Framerate;

/// <summary>Sends a "critical_framerate" event when the frame rate falls below a limit.</summary>
public interface CriticalFramerateEventSender
{
    void Init(EventManager eventManager, CoroutineLauncher launcher, FpsManager fpsManager, int criticalFpsLimit, bool release);
}

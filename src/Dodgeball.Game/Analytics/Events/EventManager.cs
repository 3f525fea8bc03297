/*
 * Lets game code report what happens without knowing how an event is built or where it goes. Init
 * hands over the game manager, from which level and stats can be read, so it has to come before
 * the Send calls. Callers pass what only they know, such as an outcome, a menu name or a balance
 * before and after.
 */
using Dodgeball.Frame.Core;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Analytics.Events;

/// <summary>The game's single entry point for analytics: one operation per kind of game event.</summary>
public interface EventManager
{
    void Init(CoreGameManager coreGameManager, bool isRelease);

    string GetInstallationId();

    void EnableTrackingTransparency(bool enable);

    void SendApplicationStartEvent(int maxLevel);

    void SendUserStatusEvent(int maxLevel);

    void SendStartLevelEvent();

    void SendEndLevelEvent(bool win);

    void SendFinishAllLevelsEvent();

    void SendCriticalFramerateEvent(int fps);

    void SendPerfectActionEvent(string? action);

    void SendEnterMenuEvent(string? menuName);

    void SendExitMenuEvent(string? menuName);

    void SendUiButtonClicked(string? menuName, string? buttonName);

    void SendResourceSpentEvent(EnumGamestatTypeStd type, int oldValue, int newValue, string? reason);

    void SendResourceAcquiredEvent(EnumGamestatTypeStd type, int oldValue, int newValue, string? reason);

    void SendGenericActionEvent(string? action, IReadOnlyDictionary<string, object?>? value);

    void SendAdCouldBeDisplayedEvent();
}

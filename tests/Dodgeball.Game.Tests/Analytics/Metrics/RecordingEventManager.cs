/*
 * Turns each request for an analytics event into a line of text, so that a test can compare the
 * requests and their order without any JSON or network. A line is the operation's name and its
 * arguments joined by spaces, added to Calls at once on the caller's thread. GetInstallationId
 * differs: it returns a fixed text and leaves no line.
 */
using Dodgeball.Analytics.Events;
using Dodgeball.Frame.Core;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Analytics.Metrics;

/// <summary>An event manager that writes down the operations it is asked for, one line each.</summary>
public sealed class RecordingEventManager : EventManager
{
    /// <summary>
    /// Nothing here clears the list, so lines from a test's setup stay in front of those from the
    /// step under test.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The game manager is neither used nor recorded, so null will do for it.
    /// </summary>
    public void Init(CoreGameManager coreGameManager, bool isRelease) => Calls.Add("Init " + isRelease);

    public string GetInstallationId() => "installation";

    public void EnableTrackingTransparency(bool enable) => Calls.Add("EnableTrackingTransparency " + enable);

    public void SendApplicationStartEvent(int maxLevel) => Calls.Add("ApplicationStart " + maxLevel);

    public void SendUserStatusEvent(int maxLevel) => Calls.Add("UserStatus " + maxLevel);

    public void SendStartLevelEvent() => Calls.Add("StartLevel");

    public void SendEndLevelEvent(bool win) => Calls.Add("EndLevel " + win);

    public void SendFinishAllLevelsEvent() => Calls.Add("FinishAllLevels");

    public void SendCriticalFramerateEvent(int fps) => Calls.Add("CriticalFramerate " + fps);

    /// <summary>
    /// A null action joins as empty text, so null and "" both leave "PerfectAction " with its
    /// trailing space.
    /// </summary>
    public void SendPerfectActionEvent(string? action) => Calls.Add("PerfectAction " + action);

    public void SendEnterMenuEvent(string? menuName) => Calls.Add("EnterMenu " + menuName);

    public void SendExitMenuEvent(string? menuName) => Calls.Add("ExitMenu " + menuName);

    public void SendUiButtonClicked(string? menuName, string? buttonName) => Calls.Add("UiButtonClicked " + menuName + " " + buttonName);

    public void SendResourceSpentEvent(EnumGamestatTypeStd type, int oldValue, int newValue, string? reason) =>
        Calls.Add("ResourceSpent " + type + " " + oldValue + " " + newValue + " " + reason);

    public void SendResourceAcquiredEvent(EnumGamestatTypeStd type, int oldValue, int newValue, string? reason) =>
        Calls.Add("ResourceAcquired " + type + " " + oldValue + " " + newValue + " " + reason);

    /// <summary>
    /// Only the presence of the map is recorded: an empty one also reads " map", and its entries
    /// cannot be checked from the line.
    /// </summary>
    public void SendGenericActionEvent(string? action, IReadOnlyDictionary<string, object?>? value) =>
        Calls.Add("GenericAction " + action + (value == null ? " null" : " map"));

    public void SendAdCouldBeDisplayedEvent() => Calls.Add("AdCouldBeDisplayed");
}

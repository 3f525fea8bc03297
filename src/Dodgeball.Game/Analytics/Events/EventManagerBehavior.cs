/*
 * Turns each Send call into one JSON text for the event sender and, for some events, a
 * GameAnalytics report as well. Init must run first, since it supplies the game manager and
 * creates the value map. A typical event then goes through Begin, which clears the shared map and
 * puts the app key, a few Puts, and Send, which writes the map through the shared builder and
 * passes the text on. Because map and builder are reused, one event must be written before the
 * next begins. The ad event skips all this and sends an empty text.
 */
using System.Text;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Analytics.Events;

/// <summary>
/// Gathers each event's numbers from the gamestats and the game frame, writes them as a small JSON
/// object starting with "app_key", reports the matching GameAnalytics event and hands type and JSON
/// to the event sender. A component next to the game frame; its sender is set in the scene.
/// </summary>
public sealed class EventManagerBehavior : Component, EventManager
{
    public const string ValueAppKey = "app_key";
    public const string ValueLevelId = "levelId";
    public const string ValueMaxLevelApp = "max_level_app";
    public const string ValueTotalPlayedGames = "total_played_game";
    public const string ValueTotalAppTime = "total_app_time";
    public const string ValueTotalPlayedTime = "total_played_time";
    public const string ValueLevelTime = "level_time";
    public const string ValueWin = "win";
    public const string ValueAction = "action";
    public const string ValueGenericActionValue = "value";
    public const string ValueSoftCurrency = "total_soft_currency";
    public const string ValueHardCurrency = "total_hard_currency";
    public const string ValueResourceType = "resource_type";
    public const string ValueOldCurrencyValue = "old_value";
    public const string ValueNewCurrencyValue = "new_value";
    public const string ValueReason = "reason";
    public const string ValueMenuName = "menu_name";
    public const string ValueButtonName = "button_name";
    public const string ValueFps = "fps";
    public const string ValueAtt = "authorization_status";

    public const string EventApplicationStart = "application_start";
    public const string EventUserStatus = "current_user_status";
    public const string EventStartLevel = "start_level";
    public const string EventEndLevel = "end_level";
    public const string EventFinishGame = "finish_game";
    public const string EventCriticalFramerate = "critical_framerate";
    public const string EventPerfectAction = "perfect_action";
    public const string EventEnterMenu = "enter_menu";
    public const string EventExitMenu = "exit_menu";
    public const string EventUiClickButton = "ui_click_button";
    public const string EventResourceSpent = "resource_spent";
    public const string EventResourceAcquired = "resource_acquired";
    public const string EventGenericAction = "generic_action";
    public const string EventSimulateAdDisplay = "simulate_ad_display";

    public const string ItemTypeCurrencySpent = "currency_spent";
    public const string ItemTypeCurrencyAcquired = "currency_acquired";

    public const string NotInitMessage = "You need to call init before calling any other method of the EventManager";

    private const string ProgressionPrefix = "level";

    private IGameEventSender? _gameEventSender;
    private CoreGameManager? _coreGameManager;
    private bool _isRelease;
    private bool _init;
    /// <summary>
    /// Begin empties this map, the Send methods fill it and Write reads it; it stays null until
    /// Init.
    /// </summary>
    private EventValueMap? _eventDictionary;
    /// <summary>
    /// Write clears it before use, so text left by a value that failed halfway does not reach the
    /// next event.
    /// </summary>
    private readonly StringBuilder _json = new(256);

    /// <summary>The sender; set in the scene before the object is first activated.</summary>
    public IGameEventSender? GameEventSender
    {
        get => _gameEventSender;
        set => _gameEventSender = value;
    }

    public bool IsInit => _init;

    public bool IsRelease => _isRelease;

    protected override void Awake() => Precondition.CheckNotNull(_gameEventSender);

    public void Init(CoreGameManager coreGameManager, bool isRelease)
    {
        _coreGameManager = Precondition.CheckNotNull(coreGameManager);
        _isRelease = isRelease;
        _eventDictionary = new EventValueMap();
        Sender.Init(isRelease);
        // Set only once the sender's Init has returned: if that throws on the first call, Begin
        // goes on refusing events.
        _init = true;
    }

    /// <summary>The sender's installation id; every provider reads the same stored id, so another sender gets it from a provider.</summary>
    public string GetInstallationId() =>
        _gameEventSender is GameEventSender sender ? sender.InstallationId : new InstallationIdProvider().GetInstallationId();

    /// <summary>Tracking transparency is the event sender's; a sender of another kind has none to switch.</summary>
    public void EnableTrackingTransparency(bool enable)
    {
        if (Sender is GameEventSender sender)
            sender.EnableTrackingTransparency(enable);
    }

    /// <summary>
    /// Reaches the event sender alone, without a GameAnalytics report. The int picks the long
    /// overload of Put, so a max level of 5 is written as 5 and not 5.0.
    /// </summary>
    public void SendApplicationStartEvent(int maxLevel)
    {
        var map = Begin();
        map.Put(ValueMaxLevelApp, maxLevel);
        PutTotals(map);
        Send(EventApplicationStart);
    }

    public void SendUserStatusEvent(int maxLevel)
    {
        var map = Begin();
        map.Put(ValueMaxLevelApp, maxLevel);
        PutTotals(map);
        // Currencies are kept as floats but sent as whole numbers: 250.75 is written as 250.
        map.Put(ValueSoftCurrency, Floor(EnumGamestatTypeStd.SoftCurrency));
        map.Put(ValueHardCurrency, Floor(EnumGamestatTypeStd.HardCurrency));
        Send(EventUserStatus);
    }

    public void SendStartLevelEvent()
    {
        var map = Begin();
        // Read once, so the JSON and the progression name carry the same level, and after Begin,
        // whose check ensures that the game manager is there.
        var level = RealLevel;
        map.Put(ValueLevelId, level);
        PutTotals(map);
        GameAnalytics.NewProgressionEvent(GameAnalyticsProgressionStatus.Start, ProgressionName(level));
        Send(EventStartLevel);
    }

    public void SendEndLevelEvent(bool win)
    {
        var map = Begin();
        var level = RealLevel;
        map.Put(ValueLevelId, level);
        map.Put(ValueWin, win);
        PutTotals(map);
        // Takes the stat's ValueCurrent, whereas total_played_time in PutTotals is the
        // ValueCurrentPersistent of the same stat.
        map.Put(ValueLevelTime, Current(EnumGamestatTypeStd.TimePlayedSecs));
        GameAnalytics.NewProgressionEvent(
            win ? GameAnalyticsProgressionStatus.Complete : GameAnalyticsProgressionStatus.Fail,
            ProgressionName(level));
        Send(EventEndLevel);
    }

    public void SendFinishAllLevelsEvent()
    {
        // Begin is evaluated as the argument, so its init check still comes before the first stat
        // is read.
        PutTotals(Begin());
        GameAnalytics.NewDesignEvent(EventFinishGame);
        Send(EventFinishGame);
    }

    public void SendCriticalFramerateEvent(int fps)
    {
        var map = Begin();
        map.Put(ValueLevelId, RealLevel);
        map.Put(ValueLevelTime, Current(EnumGamestatTypeStd.TimePlayedSecs));
        map.Put(ValueFps, fps);
        Send(EventCriticalFramerate);
    }

    public void SendPerfectActionEvent(string? action)
    {
        var map = Begin();
        map.Put(ValueLevelId, RealLevel);
        map.Put(ValueAction, action);
        map.Put(ValueLevelTime, Current(EnumGamestatTypeStd.TimePlayedSecs));
        // A null action gives the id "perfect_action:" with nothing after the colon, while the
        // JSON holds null.
        GameAnalytics.NewDesignEvent(EventPerfectAction + ":" + action);
        Send(EventPerfectAction);
    }

    public void SendEnterMenuEvent(string? menuName)
    {
        // No local is needed: Put adds to the shared map, which Send then writes.
        Begin().Put(ValueMenuName, menuName);
        GameAnalytics.NewDesignEvent(EventEnterMenu + ":" + menuName);
        Send(EventEnterMenu);
    }

    public void SendExitMenuEvent(string? menuName)
    {
        Begin().Put(ValueMenuName, menuName);
        GameAnalytics.NewDesignEvent(EventExitMenu + ":" + menuName);
        Send(EventExitMenu);
    }

    public void SendUiButtonClicked(string? menuName, string? buttonName)
    {
        Begin().Put(ValueMenuName, menuName).Put(ValueButtonName, buttonName);
        Send(EventUiClickButton);
    }

    public void SendResourceSpentEvent(EnumGamestatTypeStd type, int oldValue, int newValue, string? reason)
    {
        PutResource(type, oldValue, newValue, reason);
        Send(EventResourceSpent);
        // The amount is the drop in the balance, so going from 100 to 70 reports a sink of 30. A
        // null reason becomes an empty text here but stays null in the JSON.
        GameAnalytics.NewResourceEvent(GameAnalyticsResourceFlowType.Sink, type.ToString(), oldValue - newValue, ItemTypeCurrencySpent, reason ?? "");
    }

    public void SendResourceAcquiredEvent(EnumGamestatTypeStd type, int oldValue, int newValue, string? reason)
    {
        PutResource(type, oldValue, newValue, reason);
        Send(EventResourceAcquired);
        // The subtraction is turned round compared with spending, so that a gain is positive: 70
        // to 100 reports a source of 30.
        GameAnalytics.NewResourceEvent(GameAnalyticsResourceFlowType.Source, type.ToString(), newValue - oldValue, ItemTypeCurrencyAcquired, reason ?? "");
    }

    public void SendGenericActionEvent(string? action, IReadOnlyDictionary<string, object?>? value)
    {
        var map = Begin();
        map.Put(ValueLevelId, RealLevel);
        map.Put(ValueAction, action);
        map.Put(ValueLevelTime, Current(EnumGamestatTypeStd.TimePlayedSecs));
        // Only the reference is stored; the entries are read when Write runs below.
        map.PutMap(ValueGenericActionValue, value);
        // Written before the report so that a value that cannot be written reports nothing.
        var json = Write();
        GameAnalytics.NewDesignEvent(EventGenericAction + ":" + action);
        Sender.SendEvent(EventGenericAction, json);
    }

    /// <summary>Marks an ad opportunity; its only caller is made after <see cref="Init"/>, and it has no value object.</summary>
    public void SendAdCouldBeDisplayedEvent() => Sender.SendEvent(EventSimulateAdDisplay, "");

    /// <summary>
    /// Checked at each use and not just in Awake, because the setter accepts null at any time.
    /// </summary>
    private IGameEventSender Sender => Precondition.CheckNotNull(_gameEventSender);

    /// <summary>
    /// Null until Init, so anything that reads the level or a stat must come after Begin.
    /// </summary>
    private CoreGameManager Core => _coreGameManager!;

    private int RealLevel => Core.RealLevel;

    /// <summary>
    /// Level 12 gives "level12"; the invariant culture keeps the device's number format out of the
    /// name.
    /// </summary>
    private static string ProgressionName(int level) => ProgressionPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The init check, then the map cleared with "app_key" first.
    private EventValueMap Begin()
    {
        // Comes before the map is touched, so a call made too early fails with a clear message
        // instead of a null reference.
        if (!_init)
            throw new InvalidOperationException(NotInitMessage);
        var map = _eventDictionary!;
        map.Clear();
        // Asked of the sender for each event rather than cached, and put first because WriteJson
        // keeps the order of the Puts.
        map.Put(ValueAppKey, Sender.GetPrototypeKey());
        return map;
    }

    /// <summary>
    /// The game count is written as an integer, but the two times stay floats, so 90 seconds reads
    /// 90.0.
    /// </summary>
    private void PutTotals(EventValueMap map)
    {
        map.Put(ValueTotalPlayedGames, Floor(EnumGamestatTypeStd.NbGames));
        map.Put(ValueTotalAppTime, Persistent(EnumGamestatTypeStd.TimeSinceAppLaunchSecs));
        map.Put(ValueTotalPlayedTime, Persistent(EnumGamestatTypeStd.TimePlayedSecs));
    }

    /// <summary>
    /// Calls Begin itself, so a caller that puts values beforehand would lose them. The type is
    /// sent by its enum name, which makes renaming a member a change to the data.
    /// </summary>
    private void PutResource(EnumGamestatTypeStd type, int oldValue, int newValue, string? reason)
    {
        Begin()
            .Put(ValueResourceType, type.ToString())
            .Put(ValueOldCurrencyValue, oldValue)
            .Put(ValueNewCurrencyValue, newValue)
            .Put(ValueReason, reason);
    }

    private void Send(string eventType) => Sender.SendEvent(eventType, Write());

    /// <summary>
    /// Returns a separate string, so the sender can keep it while the builder is reused.
    /// </summary>
    private string Write()
    {
        _json.Clear();
        _eventDictionary!.WriteJson(_json);
        return _json.ToString();
    }

    /// <summary>
    /// Needs the game manager's CoreData to be set by the time an event reads a stat.
    /// </summary>
    private InfoGamestat Stat(EnumGamestatTypeStd type) => Core.CoreData!.getInfoGamestat(type);

    private float Persistent(EnumGamestatTypeStd type) => Stat(type).ValueCurrentPersistent;

    private float Current(EnumGamestatTypeStd type) => Stat(type).ValueCurrent;

    /// <summary>
    /// Rounds down before the cast: 12.9 gives 12, and -0.5 gives -1 where the cast alone would
    /// give 0.
    /// </summary>
    private long Floor(EnumGamestatTypeStd type) => (long)MathF.Floor(Persistent(type));
}

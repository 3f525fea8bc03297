using Dodgeball.Engine.Logging;

namespace Dodgeball.Analytics.Sdks;

/// <summary>
/// Our layer in place of the GameAnalytics SDK: it takes the set-up values, the initialisation, the
/// ad-impression subscription and the progression, design and resource events that the game
/// reports, and keeps the events in a bounded local log that tests and the console read. Events
/// reported before <see cref="Initialize"/> are dropped with a warning, as the SDK does.
/// </summary>
public static class GameAnalytics
{
    /// <summary>The most events kept; older ones leave first.</summary>
    public const int MaxRecords = 256;

    [ThreadStatic] private static GameAnalyticsSettings? _settings;
    [ThreadStatic] private static List<GameAnalyticsRecord>? _records;
    [ThreadStatic] private static bool _isInitialized;
    [ThreadStatic] private static bool _isSubscribedToImpressions;

    public static GameAnalyticsSettings Settings => _settings ??= new GameAnalyticsSettings();

    public static bool IsInitialized => _isInitialized;

    public static bool IsSubscribedToAdImpressions => _isSubscribedToImpressions;

    /// <summary>The events received since the start (or the last reset), oldest first.</summary>
    public static IReadOnlyList<GameAnalyticsRecord> Records => RecordList;

    private static List<GameAnalyticsRecord> RecordList => _records ??= new List<GameAnalyticsRecord>();

    public static void Initialize()
    {
        if (_isInitialized)
        {
            Log.Info("[GameAnalytics] Already initialised");
            return;
        }

        _isInitialized = true;
        Log.Info("[GameAnalytics] Initialised, build " + Settings.Build);
    }

    /// <summary>Forwards the ad mediation's impressions to the SDK (there are none without an ad network).</summary>
    public static void SubscribeAdMediationImpressions() => _isSubscribedToImpressions = true;

    public static void NewProgressionEvent(GameAnalyticsProgressionStatus status, string progression01)
    {
        Add(new GameAnalyticsRecord(GameAnalyticsEventKind.Progression, progression01 ?? "", ProgressionStatus: status));
    }

    public static void NewDesignEvent(string eventName)
    {
        Add(new GameAnalyticsRecord(GameAnalyticsEventKind.Design, eventName ?? ""));
    }

    public static void NewResourceEvent(GameAnalyticsResourceFlowType flowType, string currency, float amount, string itemType, string itemId)
    {
        Add(new GameAnalyticsRecord(
            GameAnalyticsEventKind.Resource,
            currency ?? "",
            FlowType: flowType,
            Currency: currency ?? "",
            Amount: amount,
            ItemType: itemType ?? "",
            ItemId: itemId ?? ""));
    }

    /// <summary>Forgets the run: settings, initialisation and events.</summary>
    public static void ResetForTests()
    {
        _settings = null;
        _records = null;
        _isInitialized = false;
        _isSubscribedToImpressions = false;
    }

    private static void Add(GameAnalyticsRecord record)
    {
        if (!_isInitialized)
        {
            Log.Warning("[GameAnalytics] Not initialised, " + record.Kind + " event dropped: " + record.Name);
            return;
        }

        var records = RecordList;
        if (records.Count == MaxRecords)
            records.RemoveAt(0);
        records.Add(record);
    }
}

using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Data;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// Turns event types and values into full events (installation, device and time fields) and delivers
/// them: online, they wait in memory and leave in one batch 1.5 s of game time after the last of a
/// burst; offline, they go to the stored-event file (at most 500, oldest out), which leaves with the
/// next batch. No event is dropped on the way: a batch whose post fails, events still waiting when the
/// device turns out to be offline, and everything unsent when the sender goes away return to the file.
/// Sending never waits for the network or the disk: posts travel off the main thread and the file is
/// written in the background.
/// </summary>
public sealed class GameEventSender : Component, IGameEventSender
{
    public const int MaximumNumberOfEventsPersisted = 500;
    public const float SendJobDebounceTime = 1.5f;
    public const string VendorId = "android-vendor-id";
    public const string NotInitializedMessage = "The GameEventSender needs Init before sending events";
    public const string AppsFlyerNotReadyMessage = "AppsFlyer seem to be not initialized, game event required an AppsFlyer id to send event";
    public const string KeyNotFoundMessage = "Key not found, check config object : ";
    public const string EventLogPrefix = "..::Event Send::..";

    /// <summary>The send job's wait, made once and shared by every job.</summary>
    public static readonly WaitForSeconds WaitDebounceTime = new(SendJobDebounceTime);

    private static readonly JsonWriterOptions _jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>How much of each event the log shows; may be changed on the component.</summary>
    public EnumLogLevel logLevel = EnumLogLevel.low;

    /// <summary>The publishing configuration's component; when not set, the core data's.</summary>
    public PublishingConfig? publishingConfig;

    private readonly DateTime _epochDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly List<EventInterceptor> _interceptors = new();
    private readonly List<Batch> _postsUnderWay = new();
    private OrvoPublishingConfig? _internalOrvoGameSettings;
    private bool _isRelease;
    private InstallationIdProvider? _installationIdProvider;
    private GameEventStorage? _eventStorage;
    private List<Event>? _persistedEvents;
    private List<Event>? _pendingEvents;
    private Routine? _sendJob;
    private NetSystem? _net;

    public bool IsInitialized => _pendingEvents != null;

    public string InstallationId => Required(_installationIdProvider).GetInstallationId();

    /// <summary>Events waiting in memory for the next batch.</summary>
    public int PendingEventCount => _pendingEvents?.Count ?? 0;

    /// <summary>Events kept in the stored-event file.</summary>
    public int PersistedEventCount => _persistedEvents?.Count ?? 0;

    /// <summary>Batches posted whose outcome has not come back.</summary>
    public int PostsUnderWayCount => _postsUnderWay.Count;

    public GameEventStorage EventStorage => Required(_eventStorage);

    public void Init(bool isRelease)
    {
        _isRelease = isRelease;
        var component = publishingConfig ?? CoreData.Instance?.publishingConfig
            ?? throw new InvalidOperationException("The GameEventSender has no publishing configuration: set publishingConfig or the core data's");
        _internalOrvoGameSettings = component.ConfigObject;
        _installationIdProvider = new InstallationIdProvider();
        _eventStorage = new GameEventStorage();
        _persistedEvents = _eventStorage.GetSavedEvents();
        TrimPersisted();
        _pendingEvents = new List<Event>(32);
        _net = NetSystem.For(Application.Current);
        var settings = TransportSettings.Current;
        if (settings.BundleIdentifier.Length == 0)
            settings.BundleIdentifier = _internalOrvoGameSettings.Properties![PropertiesEnum.AndroidPackageName].Value;
        StartAppsFlyer();
        AdvertisingIdUtils.GetAsyncAdvertisingId(OnAdvertisingId);
        SendEvent("app_ids", AppIdsJson(GetPrototypeKey(), settings.BundleIdentifier));
    }

    public void SendEvent(string eventType, string value)
    {
        RequireInit();
        LogEvent(eventType, value);
        InternalSendEvent(new Event.Builder(eventType, value));
    }

    public void SendEvent(Event.Builder eventBuilder)
    {
        RequireInit();
        InternalSendEvent(Precondition.CheckNotNull(eventBuilder));
    }

    public void AddInterceptor(EventInterceptor interceptor)
    {
        Precondition.CheckNotNull(interceptor);
        if (!_interceptors.Contains(interceptor))
            _interceptors.Add(interceptor);
    }

    public string GetPrototypeKey() => Required(_internalOrvoGameSettings).Properties![PropertiesEnum.PrototypeKey].Value;

    public void EnableTrackingTransparency(bool enabled) =>
        Log.Warning(enabled ? "ATT is currently only supported on iOs" : "App Tracking Transparency isn't desired, make sure this is normal");

    public static string FormatATTStatus(AuthorizationStatus status) => status switch
    {
        AuthorizationStatus.NOT_DETERMINED => "not_determined",
        AuthorizationStatus.RESTRICTED => "restricted",
        AuthorizationStatus.DENIED => "denied",
        AuthorizationStatus.AUTHORIZED => "authorized",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Unknown ATT status " + (int)status),
    };

    /// <summary>Puts everything not yet delivered into the file and waits until it is written (at exit).</summary>
    public void StoreUnsentEvents()
    {
        if (!IsInitialized)
            return;
        // Routines of this component would deliver outcomes for batches that now belong to the file.
        StopAllRoutines();
        _sendJob = null;
        var persisted = _persistedEvents!;
        var unsent = _pendingEvents!.Count;
        for (var i = _postsUnderWay.Count - 1; i >= 0; i--)
        {
            persisted.InsertRange(0, _postsUnderWay[i].OldestFirst());
            unsent += _postsUnderWay[i].Events.Count;
        }

        _postsUnderWay.Clear();
        persisted.AddRange(_pendingEvents);
        _pendingEvents.Clear();
        if (unsent > 0)
        {
            TrimPersisted();
            _eventStorage!.SaveEvents(persisted);
        }

        _eventStorage!.Flush();
    }

    protected override void OnDisable() => StoreUnsentEvents();

    private void StartAppsFlyer()
    {
        AttributionSdk.SetIsDebug(false);
        if (!_internalOrvoGameSettings!.Properties!.TryGetValue(PropertiesEnum.AppsFlyerDevKey, out var devKey))
            throw new KeyNotFoundException(KeyNotFoundMessage + nameof(PropertiesEnum.AppsFlyerDevKey));
        AttributionSdk.InitSdk(devKey.Value, "");
        AttributionSdk.SetCustomerUserId(InstallationId);
        AttributionSdk.StartSdk();
    }

    private void OnAdvertisingId(string id) => SendEvent("advertising_id", id);

    private void InternalSendEvent(Event.Builder builder)
    {
        // Development builds send without the attribution id; a release build must have it.
        if (_isRelease && AttributionSdk.GetAppsFlyerId().Length == 0)
            throw new InvalidOperationException(AppsFlyerNotReadyMessage);
        var online = _net!.Reachability.IsReachable;
        builder.Put("installation_id", InstallationId)
            .Put("local_ts_millis", (DateTime.UtcNow - _epochDateTime).Ticks / TimeSpan.TicksPerMillisecond)
            .Put("online", online)
            .Put("vendor_id", VendorId)
            .Put("apps_flyer_id", AttributionSdk.GetAppsFlyerId());
        for (var i = 0; i < _interceptors.Count; i++)
            _interceptors[i].Intercept(builder);
        var analyticsEvent = builder.Build();
        if (online)
        {
            _pendingEvents!.Add(analyticsEvent);
            ScheduleSendJob();
        }
        else
        {
            PersistEvent(analyticsEvent);
        }
    }

    private void PersistEvent(Event analyticsEvent)
    {
        var persisted = _persistedEvents!;
        if (persisted.Count >= MaximumNumberOfEventsPersisted)
            persisted.RemoveAt(0);
        persisted.Add(analyticsEvent);
        _eventStorage!.SaveEventsInBackground(persisted);
    }

    private void ScheduleSendJob()
    {
        if (_sendJob != null)
            StopRoutine(_sendJob);
        _sendJob = StartRoutine(SendJob());
    }

    private IEnumerator SendJob()
    {
        yield return WaitDebounceTime;
        _sendJob = null;
        var pending = _pendingEvents!;
        var persisted = _persistedEvents!;
        if (!_net!.Reachability.IsReachable)
        {
            // Offline now: what waited in memory would die with the program; the file keeps it.
            if (pending.Count > 0)
            {
                persisted.AddRange(pending);
                pending.Clear();
                TrimPersisted();
                _eventStorage!.SaveEventsInBackground(persisted);
            }

            yield break;
        }

        var batch = new Batch(this, pending.Count + persisted.Count, pending.Count);
        batch.Events.AddRange(pending);
        pending.Clear();
        if (persisted.Count > 0)
        {
            batch.Events.AddRange(persisted);
            persisted.Clear();
            _eventStorage!.SaveEventsInBackground(persisted);
        }

        if (batch.Events.Count == 0)
            yield break;
        var body = Event.ToJson(batch.Events);
        if (!_isRelease)
            Log.Info("[GameEventSender] send batch of: " + batch.Events.Count + " events.");
        _postsUnderWay.Add(batch);
        var config = _internalOrvoGameSettings!;
        StartRoutine(Query.POST(TransportSettings.Current.EventEndpoint(config, _isRelease), body, config.XAppKey, batch.OnPosted, null));
    }

    private void OnBatchPosted(Batch batch, Result result)
    {
        if (!_postsUnderWay.Remove(batch) || result.IsSuccess)
            return;
        // Not delivered: the batch's events are older than anything stored since it left, so they go first.
        var persisted = _persistedEvents!;
        persisted.InsertRange(0, batch.OldestFirst());
        TrimPersisted();
        _eventStorage!.SaveEventsInBackground(persisted);
        if (!_isRelease)
            Log.Warning("[GameEventSender] batch of " + batch.Events.Count + " events not delivered (" + result.ErrorString + "); kept for a later batch");
    }

    // The oldest go first beyond the bound.
    private void TrimPersisted()
    {
        var persisted = _persistedEvents!;
        if (persisted.Count > MaximumNumberOfEventsPersisted)
            persisted.RemoveRange(0, persisted.Count - MaximumNumberOfEventsPersisted);
    }

    private void LogEvent(string eventType, string value)
    {
        switch (logLevel)
        {
            case EnumLogLevel.high:
                Log.Info(EventLogPrefix + eventType + "\n" + value);
                break;
            case EnumLogLevel.low:
                Log.Info(EventLogPrefix + eventType);
                break;
        }
    }

    private static string AppIdsJson(string appKey, string bundle)
    {
        using var buffer = new MemoryStream(128);
        using (var writer = new Utf8JsonWriter(buffer, _jsonOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("app_key", appKey);
            writer.WriteString("bundle", bundle);
            writer.WriteString("event_sdk_version", GameEventInfos.GameEventSenderVersion);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void RequireInit()
    {
        if (!IsInitialized)
            throw new InvalidOperationException(NotInitializedMessage);
    }

    private static T Required<T>(T? value) where T : class => value ?? throw new InvalidOperationException(NotInitializedMessage);

    /// <summary>One posted batch: new events first, then the stored ones, as the wire wants.</summary>
    private sealed class Batch
    {
        private readonly GameEventSender _sender;
        private readonly int _fromPending;

        public Batch(GameEventSender sender, int capacity, int fromPending)
        {
            _sender = sender;
            _fromPending = fromPending;
            Events = new List<Event>(capacity);
            OnPosted = result => _sender.OnBatchPosted(this, result);
        }

        public List<Event> Events { get; }

        public Action<Result> OnPosted { get; }

        /// <summary>The batch in the file's order: the stored events (older), then the new ones.</summary>
        public List<Event> OldestFirst()
        {
            var ordered = new List<Event>(Events.Count);
            for (var i = _fromPending; i < Events.Count; i++)
                ordered.Add(Events[i]);
            for (var i = 0; i < _fromPending; i++)
                ordered.Add(Events[i]);
            return ordered;
        }
    }
}

using System.Buffers;
using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Data;

namespace Dodgeball.Analytics.Sending;

/// <summary>
/// Turns event types and values into full events (installation, device and time fields), gives each an
/// id, and delivers them: online, they wait for one batch 1.5 s of game time after the last of a burst;
/// offline, they wait for the next online batch. Every event is on disk a moment after it is taken (the
/// journal of <see cref="GameEventStorage"/>) and leaves the store only when a 2xx answer says the batch
/// that carried it arrived; at most 500 are kept, oldest out, each drop logged. A batch that fails (no
/// answer, a timeout, a redirect, a 5xx) stays kept and is tried again with a growing pause; a batch the
/// collector refuses (a 4xx about its content) is halved until the refused events are found, which are
/// dropped with an error line. Posts carry the events' ids, so a batch sent again is stored once.
/// Sending never waits for the network or the disk.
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

    /// <summary>The start of the line logged for each event dropped by the bound.</summary>
    public const string DroppedLogPrefix = "[GameEventSender] More than 500 events kept: dropped the oldest, ";

    /// <summary>
    /// The most events one batch carries. One batch is under way at a time, so the events in a post never
    /// fill the bound: a drop always takes an event that no post can still deliver.
    /// </summary>
    public const int MaxBatchEvents = 400;

    /// <summary>The first pause after a failed batch (real seconds); it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public const float FirstRetryDelay = 2f;
    public const float MaxRetryDelay = 60f;

    private static readonly JsonWriterOptions _jsonOptions = new() { Encoder = JsonTextEncoder.Instance };
    private static readonly JsonEncodedText EventTypeName = JsonEncodedText.Encode("event_type", JsonTextEncoder.Instance);
    private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode("value", JsonTextEncoder.Instance);
    private static readonly JsonEncodedText InstallationIdName = JsonEncodedText.Encode("installation_id", JsonTextEncoder.Instance);
    private static readonly JsonEncodedText VendorIdName = JsonEncodedText.Encode("vendor_id", JsonTextEncoder.Instance);
    private static readonly JsonEncodedText AppsFlyerIdName = JsonEncodedText.Encode("apps_flyer_id", JsonTextEncoder.Instance);
    private static readonly JsonEncodedText OnlineName = JsonEncodedText.Encode("online", JsonTextEncoder.Instance);
    private static readonly JsonEncodedText LocalTsMillisName = JsonEncodedText.Encode("local_ts_millis", JsonTextEncoder.Instance);

    /// <summary>How much of each event the log shows; may be changed on the component.</summary>
    public EnumLogLevel logLevel = EnumLogLevel.low;

    /// <summary>The publishing configuration's component; when not set, the core data's.</summary>
    public PublishingConfig? publishingConfig;

    /// <summary>How long a batch's post may take before it counts as failed and its events wait for a later one.</summary>
    public float postTimeoutSeconds = 30f;

    private readonly DateTime _epochDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly List<EventInterceptor> _interceptors = new();
    private readonly List<Batch> _postsUnderWay = new();
    private readonly List<StoredEvent> _stored = new(MaximumNumberOfEventsPersisted);
    // Kept events that are gone and in no post, and batches whose answer came: reused, so that steady
    // sending allocates nothing of its own.
    private readonly Stack<StoredEvent> _spareEvents = new();
    private readonly Stack<Batch> _spareBatches = new();
    private readonly List<KeyValuePair<string, string>> _eventLines = new();
    private readonly Event.Builder _builder = new("", "");
    private readonly SendJobBody _sendJob;
    // Time-ordered ids keep the collector's unique index on them growing at its end.
    private readonly EventIdGenerator _ids = new();
    private readonly ArrayBufferWriter<byte> _eventBuffer = new(1024);
    // The batch line of each size, made once.
    private readonly string?[] _batchLines = new string?[MaxBatchEvents + 1];
    private Utf8JsonWriter? _eventWriter;
    private OrvoPublishingConfig? _internalOrvoGameSettings;
    private bool _isRelease;
    private bool _initialized;
    private InstallationIdProvider? _installationIdProvider;
    private GameEventStorage? _eventStorage;
    private NetSystem? _net;
    private double _retryAt;
    private double _sendAt;
    private float _retryDelay;
    private bool _collectorAway;
    private int _droppedCount;

    public GameEventSender() => _sendJob = new SendJobBody(this);

    public bool IsInitialized => _initialized;

    public string InstallationId => Required(_installationIdProvider).GetInstallationId();

    /// <summary>Events taken online that wait for the next batch.</summary>
    public int PendingEventCount => Count(DeliveryState.Pending);

    /// <summary>Kept events that wait for a later batch: stored offline, from an earlier run, or after a failed post.</summary>
    public int PersistedEventCount => Count(DeliveryState.Stored);

    /// <summary>Every event kept until the collector has it, posted ones included.</summary>
    public int KeptEventCount => _stored.Count;

    /// <summary>Events dropped by the bound in this run.</summary>
    public int DroppedEventCount => _droppedCount;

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
        _stored.Clear();
        _stored.AddRange(_eventStorage.LoadStoredEvents());
        while (_stored.Count > MaximumNumberOfEventsPersisted)
            DropOldest();
        // Start from one list and an empty journal.
        _eventStorage.Rewrite(_stored);
        _initialized = true;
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
        Precondition.CheckNotNull(eventType, Event.NullMessage);
        Precondition.CheckNotNull(value, Event.NullMessage);
        // Without interceptors nobody sees a builder: the event is written straight from its texts.
        if (_interceptors.Count == 0 && !Event.HasLoneSurrogate(eventType) && !Event.HasLoneSurrogate(value))
        {
            KeepWritten(eventType, value);
        }
        else
        {
            // The sender's own builder: interceptors see it only during the call.
            _builder.Reset(eventType, value);
            InternalSendEvent(_builder);
        }

        // Logged once the event is kept, so that a logged event is one the store has.
        LogEvent(eventType, value);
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

    /// <summary>Waits until every kept event is on disk (at exit); posts under way are given up and sent again next run.</summary>
    public void StoreUnsentEvents()
    {
        if (!IsInitialized)
            return;
        // Routines of this component would deliver outcomes for batches that the next run sends again.
        StopAllRoutines();
        _postsUnderWay.Clear();
        for (var i = 0; i < _stored.Count; i++)
            _stored[i].State = DeliveryState.Stored;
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
        RequireAttribution();
        var online = _net!.Reachability.IsReachable;
        builder.Put("installation_id", InstallationId)
            .Put("local_ts_millis", NowMillis)
            .Put("online", online)
            .Put("vendor_id", VendorId)
            .Put("apps_flyer_id", AttributionSdk.GetAppsFlyerId());
        for (var i = 0; i < _interceptors.Count; i++)
            _interceptors[i].Intercept(builder);
        var writer = StartEventJson();
        if (builder.HasLoneSurrogates)
        {
            // Building replaces them, and refuses names that become equal.
            builder.Build().WriteJson(writer, null);
            Keep(null, online);
            return;
        }

        writer.WriteStartObject();
        Event.WriteFields(writer, builder.StringFields, builder.BooleanFields, builder.LongFields);
        writer.WriteEndObject();
        Keep(builder.StringFields[0].Value, online);
    }

    // The same members, in the same order, as the builder's way writes them.
    private void KeepWritten(string eventType, string value)
    {
        RequireAttribution();
        var online = _net!.Reachability.IsReachable;
        WriteEvent(StartEventJson(), eventType, value, InstallationId, AttributionSdk.GetAppsFlyerId(), online, NowMillis);
        Keep(eventType, online);
    }

    /// <summary>An event with the sender's fields, as one JSON object, without building it first.</summary>
    internal static void WriteEvent(Utf8JsonWriter writer, string eventType, string value, string installationId, string appsFlyerId, bool online, long millis)
    {
        writer.WriteStartObject();
        writer.WriteString(EventTypeName, eventType);
        writer.WriteString(ValueName, value);
        writer.WriteString(InstallationIdName, installationId);
        writer.WriteString(VendorIdName, VendorId);
        writer.WriteString(AppsFlyerIdName, appsFlyerId);
        writer.WriteBoolean(OnlineName, online);
        writer.WriteNumber(LocalTsMillisName, millis);
        writer.WriteEndObject();
    }

    // Development builds send without the attribution id; a release build must have it.
    private void RequireAttribution()
    {
        if (_isRelease && AttributionSdk.GetAppsFlyerId().Length == 0)
            throw new InvalidOperationException(AppsFlyerNotReadyMessage);
    }

    private long NowMillis => (DateTime.UtcNow - _epochDateTime).Ticks / TimeSpan.TicksPerMillisecond;

    private Utf8JsonWriter StartEventJson()
    {
        _eventBuffer.ResetWrittenCount();
        var writer = _eventWriter ??= new Utf8JsonWriter(_eventBuffer, Event.WriterOptions);
        writer.Reset(_eventBuffer);
        return writer;
    }

    // The event just written becomes a kept one: in the store, in the journal, and on its way when online.
    private void Keep(string? eventType, bool online)
    {
        _eventWriter!.Flush();
        var kept = _spareEvents.Count > 0 ? _spareEvents.Pop() : new StoredEvent();
        kept.Set(_ids.Next(), _eventBuffer.WrittenSpan, eventType);
        kept.State = online ? DeliveryState.Pending : DeliveryState.Stored;
        if (_stored.Count >= MaximumNumberOfEventsPersisted)
            DropOldest();
        _stored.Add(kept);
        _eventStorage!.Append(kept);
        if (online)
            ScheduleSendJob();
    }

    // The oldest event not in a post under way goes: one in a post may arrive all the same, and a drop
    // must be a loss the log can count. Only when every kept event is in a post does the oldest go.
    private void DropOldest()
    {
        var at = 0;
        while (at < _stored.Count && _stored[at].State == DeliveryState.Posted)
            at++;
        if (at == _stored.Count)
            at = 0;
        var oldest = _stored[at];
        _stored.RemoveAt(at);
        var inPost = oldest.State == DeliveryState.Posted;
        oldest.State = DeliveryState.Gone;
        _eventStorage!.Remove(oldest.Id);
        _droppedCount++;
        // The id tells a drop from an event a post delivered before a kill cut off its answer.
        Log.Info(DroppedLogPrefix + oldest.EventType + " (id " + oldest.Id.ToString() + ", " + _droppedCount + " in this run)");
        // One in a post is reused once its answer is in.
        if (!inPost)
            _spareEvents.Push(oldest);
    }

    private int Count(DeliveryState state)
    {
        var count = 0;
        for (var i = 0; i < _stored.Count; i++)
        {
            if (_stored[i].State == state)
                count++;
        }

        return count;
    }

    // A steady stream of events less than 1.5 s apart delays the batch until a pause. One job per burst:
    // each event only moves its time on.
    private void ScheduleSendJob()
    {
        _sendAt = Time.TimeAsDouble + SendJobDebounceTime;
        StartSendJob();
    }

    private void StartSendJob()
    {
        if (!_sendJob.IsRunning)
            RunRoutine(_sendJob);
    }

    // The debounce on the game clock; after a failed batch the collector also gets its pause; and the
    // batch under way comes back first.
    private bool SendJobWaits => Time.TimeAsDouble < _sendAt || Time.UnscaledTime < _retryAt || _postsUnderWay.Count > 0;

    private void SendJobEnds()
    {
        if (!_net!.Reachability.IsReachable)
        {
            // Offline now: the events wait, on disk, for a later batch.
            for (var i = 0; i < _stored.Count; i++)
            {
                if (_stored[i].State == DeliveryState.Pending)
                    _stored[i].State = DeliveryState.Stored;
            }

            return;
        }

        var batch = NewBatch();
        // New events first, then the stored ones, each oldest first.
        Take(batch, DeliveryState.Pending);
        Take(batch, DeliveryState.Stored);
        if (batch.Events.Count == 0)
        {
            _spareBatches.Push(batch);
            return;
        }

        Post(batch);
    }

    // A batch whose answer is being handled right now is a spare already, but its post routine has not
    // ended: a batch posted from that very callback takes another.
    private Batch NewBatch() => _spareBatches.Count > 0 && !_spareBatches.Peek().Poster.IsRunning ? _spareBatches.Pop() : new Batch(this);

    private void Take(Batch batch, DeliveryState state)
    {
        for (var i = 0; i < _stored.Count && batch.Events.Count < MaxBatchEvents; i++)
        {
            var kept = _stored[i];
            if (kept.State != state)
                continue;
            kept.State = DeliveryState.Posted;
            batch.Events.Add(kept);
        }
    }

    private void Post(Batch batch)
    {
        // Each event's JSON was written when it was taken: the batch only joins them, in its own
        // buffer, which is the post's body until the answer is in.
        var body = batch.Body;
        body.ResetWrittenCount();
        body.Write("{\"events\":["u8);
        for (var i = 0; i < batch.Events.Count; i++)
        {
            if (i > 0)
                body.Write(","u8);
            batch.Events[i].WriteWire(body);
        }

        body.Write("]}"u8);
        if (!_isRelease)
            Log.Info(_batchLines[batch.Events.Count] ??= "[GameEventSender] send batch of: " + batch.Events.Count + " events.");
        _postsUnderWay.Add(batch);
        var request = batch.PrepareRequest(EventEndpoint);
        Query.AddCustomHeaders(request, _internalOrvoGameSettings!.XAppKey);
        request.Timeout = TimeSpan.FromSeconds(postTimeoutSeconds);
        MemoryMarshal.TryGetArray(body.WrittenMemory, out ArraySegment<byte> segment);
        request.SetBody(segment);
        RunRoutine(batch.Poster);
    }

    private string EventEndpoint => TransportSettings.Current.EventEndpoint(_internalOrvoGameSettings!, _isRelease);

    private void OnBatchPosted(Batch batch, bool success, int status, string? error)
    {
        if (!_postsUnderWay.Remove(batch))
            return;
        var events = batch.Events;
        // Events dropped by the bound while the post travelled are out of the store already.
        for (var i = events.Count - 1; i >= 0; i--)
        {
            if (events[i].State != DeliveryState.Posted)
            {
                _spareEvents.Push(events[i]);
                events.RemoveAt(i);
            }
        }

        if (success)
        {
            for (var i = 0; i < events.Count; i++)
                Forget(events[i]);
            RemoveGone();
            Recycle(batch, events.Count);
            _retryDelay = 0f;
            _retryAt = 0;
            if (_collectorAway)
            {
                _collectorAway = false;
                Log.Warning("[GameEventSender] The collector at " + EventEndpoint + " takes events again");
            }

            // What did not fit in this batch goes at once.
            if (!_sendJob.IsRunning && _postsUnderWay.Count == 0 && _stored.Count > 0 && _net!.Reachability.IsReachable)
            {
                _sendAt = Time.TimeAsDouble;
                StartSendJob();
            }

            return;
        }

        if (IsRefusal(status))
        {
            Refused(batch, error);
            return;
        }

        for (var i = 0; i < events.Count; i++)
            events[i].State = DeliveryState.Stored;
        Recycle(batch, 0);
        _retryDelay = _retryDelay <= 0f ? FirstRetryDelay : MathF.Min(_retryDelay * 2f, MaxRetryDelay);
        _retryAt = Time.UnscaledTime + _retryDelay;
        if (!_collectorAway)
        {
            _collectorAway = true;
            Log.Warning("[GameEventSender] The collector at " + EventEndpoint + " cannot take events (" + error
                + "); they are kept and sent when it answers");
        }

        // Nothing new may come for a while: the kept events go after the pause all the same.
        if (!_sendJob.IsRunning)
        {
            _sendAt = Time.TimeAsDouble;
            StartSendJob();
        }
    }

    // The collector answered that the batch itself is bad; its key, the address or its load are not the events' fault.
    private static bool IsRefusal(int status) =>
        status is >= 400 and < 500 and not (401 or 403 or 404 or 405 or 408 or 429);

    // Halves the batch until each refused event is alone; the others go on.
    private void Refused(Batch batch, string? error)
    {
        var events = batch.Events;
        if (events.Count == 0)
        {
            Recycle(batch, 0);
            return;
        }

        if (events.Count == 1)
        {
            var refused = events[0];
            Forget(refused);
            RemoveGone();
            Log.Error("[GameEventSender] The collector refused an event of type \"" + refused.EventType + "\" (" + error + "); it is dropped");
            Recycle(batch, 1);
            return;
        }

        var half = events.Count / 2;
        var first = NewBatch();
        var second = NewBatch();
        for (var i = 0; i < events.Count; i++)
            (i < half ? first : second).Events.Add(events[i]);
        Recycle(batch, 0);
        Post(first);
        Post(second);
    }

    // A batch whose answer is in goes back to the spares; its first events, all gone, go with it.
    private void Recycle(Batch batch, int goneEvents)
    {
        for (var i = 0; i < goneEvents; i++)
            _spareEvents.Push(batch.Events[i]);
        batch.Events.Clear();
        _spareBatches.Push(batch);
    }

    private void Forget(StoredEvent kept)
    {
        kept.State = DeliveryState.Gone;
        _eventStorage!.Remove(kept.Id);
    }

    private void RemoveGone()
    {
        var kept = 0;
        for (var i = 0; i < _stored.Count; i++)
        {
            if (_stored[i].State != DeliveryState.Gone)
                _stored[kept++] = _stored[i];
        }

        _stored.RemoveRange(kept, _stored.Count - kept);
    }

    private void LogEvent(string eventType, string value)
    {
        switch (logLevel)
        {
            case EnumLogLevel.high:
                Log.Info(EventLogPrefix + eventType + "\n" + value);
                break;
            case EnumLogLevel.low:
                Log.Info(EventLine(eventType));
                break;
        }
    }

    // The line of each event type made once: a game sends a handful of types again and again.
    private string EventLine(string eventType)
    {
        for (var i = 0; i < _eventLines.Count; i++)
        {
            var known = _eventLines[i];
            if (ReferenceEquals(known.Key, eventType) || string.Equals(known.Key, eventType, StringComparison.Ordinal))
                return known.Value;
        }

        var line = EventLogPrefix + eventType;
        if (_eventLines.Count < 64)
            _eventLines.Add(new KeyValuePair<string, string>(eventType, line));
        return line;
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

    /// <summary>The send job: waits while <see cref="SendJobWaits"/>, then posts what is kept.</summary>
    private sealed class SendJobBody : ReusableRoutine
    {
        private readonly GameEventSender _sender;

        public SendJobBody(GameEventSender sender) => _sender = sender;

        public override void Reset()
        {
        }

        public override bool MoveNext()
        {
            if (_sender.SendJobWaits)
                return true;
            _sender.SendJobEnds();
            return false;
        }
    }

    /// <summary>
    /// One posted batch, in the order it was written, with what its post needs kept for the next time
    /// the batch is used: its body buffer, its request (sent again while the address stays) and the
    /// routine that waits for the answer.
    /// </summary>
    private sealed class Batch
    {
        private readonly GameEventSender _sender;
        private HttpRequest? _request;

        public Batch(GameEventSender sender)
        {
            _sender = sender;
            Events = new List<StoredEvent>();
            Poster = new PostBody(this);
        }

        public List<StoredEvent> Events { get; }

        public ArrayBufferWriter<byte> Body { get; } = new(4 * 1024);

        public PostBody Poster { get; }

        public HttpRequest Request => _request!;

        // A request still under way (its routine stopped at exit) is left to end alone.
        public HttpRequest PrepareRequest(string endpoint)
        {
            if (_request == null || _request.IsUnderWay || !string.Equals(_request.Url, endpoint, StringComparison.Ordinal))
                _request = new HttpRequest(endpoint, "POST");
            return _request;
        }

        public void Posted(HttpRequest request)
        {
            var success = Query.Succeeded(request);
            _sender.OnBatchPosted(this, success, request.ResponseCode, success ? null : Query.FailureText(request));
        }
    }

    /// <summary>Sends the batch's request and hands its outcome to the sender.</summary>
    private sealed class PostBody : ReusableRoutine
    {
        private readonly Batch _batch;
        private bool _sent;

        public PostBody(Batch batch) => _batch = batch;

        public override void Reset() => _sent = false;

        public override bool MoveNext()
        {
            if (!_sent)
            {
                _sent = true;
                Current = _batch.Request.Send();
                return true;
            }

            Current = null;
            _batch.Posted(_batch.Request);
            return false;
        }
    }
}

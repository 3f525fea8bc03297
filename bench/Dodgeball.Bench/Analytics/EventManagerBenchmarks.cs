/*
 * Measures the game-side cost of an "end_level" event by running the same content through two
 * paths. Setup composes a one-object scene, wires the event manager to a sender that only
 * remembers its last event, and fixes the gamestats that both paths read. The kit path calls
 * SendEndLevelEvent and picks the text up from that sender; the other path goes through
 * WriteValue, which fills a byte buffer that the whole-event benchmark then embeds. Buffers,
 * writers and sender are reused between calls, so each benchmark must refresh what it reads before
 * returning it.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Dodgeball.Analytics;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// One "end_level" event from the game's side: the event manager reads the gamestats and writes the
/// value object, then the event is built around it and written as the sender would; against the same
/// value object and event written with <see cref="Utf8JsonWriter"/> into reused buffers. The writer
/// has its own float form (38, not 38.0), so its bytes differ by those few characters.
/// </summary>
[MemoryDiagnoser]
public class EventManagerBenchmarks
{
    private const string InstallationId = "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90";
    private const string VendorId = "android-vendor-id";
    private const string AppsFlyerId = "1767225600123-4242424242424242424";
    private const long Millis = 1767225600123L;

    /// <summary>
    /// Two buffers, because the finished value object is read from this one while the event around
    /// it is written into the other.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _valueBuffer = new(512);
    private readonly ArrayBufferWriter<byte> _eventBuffer = new(1024);
    private readonly KeepingSender _sender = new();
    private Application _app = null!;
    private EventManagerBehavior _eventManager = null!;
    private CoreGameManager _core = null!;
    private Utf8JsonWriter _valueWriter = null!;
    private Utf8JsonWriter _eventWriter = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // The folder name carries a new GUID, so runs never share stored data, and Cleanup can
        // delete it whole.
        _app = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = 1f / 60f,
            DataDirectory = Path.Combine(Path.GetTempPath(), "dodgeball-bench-" + Guid.NewGuid().ToString("N")),
            ContentRoot = content,
        });
        _app.Scenes.SetBuildList(new[] { new BuildListEntry("Main", null) });
        _app.Scenes.RegisterComposer("Main", _ =>
        {
            var root = new GameObject("Core");
            // The object stays inactive until its components have their references and data
            // tables, and is activated as the composer's last step.
            root.SetActive(false);
            _core = root.AddComponent<CoreGameManager>();
            _core.CoreData = root.AddComponent<CoreData>();
            DataTables.LoadInto(_core.CoreData, content);
            _core.CoreData.publishingConfig = root.AddComponent<PublishingConfig>();
            _core.Enabled = false;
            _eventManager = root.AddComponent<EventManagerBehavior>();
            _eventManager.GameEventSender = _sender;
            root.SetActive(true);
        });
        // Runs the composer: _core and _eventManager are null before this call, and the lines
        // below depend on them.
        _app.Scenes.LoadScene(0);
        GameAnalytics.Initialize();
        _eventManager.Init(_core, true);
        Stat(EnumGamestatTypeStd.NbGames).ValueCurrentPersistent = 42f;
        Stat(EnumGamestatTypeStd.TimeSinceAppLaunchSecs).ValueCurrentPersistent = 1834.25f;
        Stat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrentPersistent = 1210.5f;
        // The same gamestat holds two values: the persistent 1210.5 becomes total_played_time, and
        // this current 38 becomes level_time.
        Stat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrent = 38f;
        Stat(EnumGamestatTypeStd.Level).ValueCurrentPersistent = 7f;
        var options = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        _valueWriter = new Utf8JsonWriter(_valueBuffer, options);
        _eventWriter = new Utf8JsonWriter(_eventBuffer, options);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _valueWriter.Dispose();
        _eventWriter.Dispose();
        // Read before the application is disposed; the folder is deleted only afterwards, and only
        // if it exists, since Directory.Delete throws on a missing one.
        var data = _app.Options.DataDirectory;
        _app.Dispose();
        GameAnalytics.ResetForTests();
        if (Directory.Exists(data))
            Directory.Delete(data, true);
    }

    [Benchmark(Baseline = true, Description = "event manager: value object (SendEndLevelEvent)")]
    public string ValueObject()
    {
        // The text comes back through the sender's two-string SendEvent; the builder overload
        // keeps nothing, so an event sent that way would leave LastValue stale.
        _eventManager.SendEndLevelEvent(true);
        return _sender.LastValue;
    }

    [Benchmark(Description = "Utf8JsonWriter: same value object")]
    public int ValueObjectUtf8() => WriteValue();

    [Benchmark(Description = "Utf8JsonWriter: same value object, as a string")]
    public string ValueObjectUtf8String()
    {
        WriteValue();
        // Adds the decoding and the string allocation, for a result of the same type as the event
        // manager's.
        return Encoding.UTF8.GetString(_valueBuffer.WrittenSpan);
    }

    [Benchmark(Description = "kit: value object + build + ToJson")]
    public string WholeEvent()
    {
        _eventManager.SendEndLevelEvent(true);
        return Event.ToJson(new Event.Builder(_sender.LastType, _sender.LastValue)
            .Put("installation_id", InstallationId)
            .Put("local_ts_millis", Millis)
            .Put("online", true)
            .Put("vendor_id", VendorId)
            .Put("apps_flyer_id", AppsFlyerId)
            .Build());
    }

    [Benchmark(Description = "Utf8JsonWriter: value object + event")]
    public int WholeEventUtf8()
    {
        // Must come first: it refills _valueBuffer, whose bytes are embedded below as the "value"
        // string.
        WriteValue();
        _eventBuffer.ResetWrittenCount();
        // A writer that has completed one top-level object refuses a second until it is reset;
        // resetting the buffer's count keeps it from growing with each call.
        _eventWriter.Reset(_eventBuffer);
        _eventWriter.WriteStartObject();
        _eventWriter.WriteString("event_type"u8, "end_level"u8);
        _eventWriter.WriteString("value"u8, _valueBuffer.WrittenSpan);
        _eventWriter.WriteString("installation_id"u8, InstallationId);
        _eventWriter.WriteString("vendor_id"u8, VendorId);
        _eventWriter.WriteString("apps_flyer_id"u8, AppsFlyerId);
        _eventWriter.WriteBoolean("online"u8, true);
        _eventWriter.WriteNumber("local_ts_millis"u8, Millis);
        _eventWriter.WriteEndObject();
        // Bytes still pending in the writer are not in WrittenCount until this flush.
        _eventWriter.Flush();
        return _eventBuffer.WrittenCount;
    }

    private int WriteValue()
    {
        // The same reads of the gamestats as the event manager.
        var data = _core.CoreData!;
        _valueBuffer.ResetWrittenCount();
        _valueWriter.Reset(_valueBuffer);
        _valueWriter.WriteStartObject();
        _valueWriter.WriteString("app_key"u8, _sender.GetPrototypeKey());
        _valueWriter.WriteNumber("levelId"u8, _core.RealLevel);
        _valueWriter.WriteBoolean("win"u8, true);
        // Floored and cast so that a whole number is written: 42.7 would give 42.
        _valueWriter.WriteNumber("total_played_game"u8, (long)MathF.Floor(data.getInfoGamestat(EnumGamestatTypeStd.NbGames).ValueCurrentPersistent));
        _valueWriter.WriteNumber("total_app_time"u8, data.getInfoGamestat(EnumGamestatTypeStd.TimeSinceAppLaunchSecs).ValueCurrentPersistent);
        _valueWriter.WriteNumber("total_played_time"u8, data.getInfoGamestat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrentPersistent);
        _valueWriter.WriteNumber("level_time"u8, data.getInfoGamestat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrent);
        _valueWriter.WriteEndObject();
        _valueWriter.Flush();
        return _valueBuffer.WrittenCount;
    }

    /// <summary>
    /// Usable only once the scene is loaded, as CoreData is set by the composer.
    /// </summary>
    private InfoGamestat Stat(EnumGamestatTypeStd type) => _core.CoreData!.getInfoGamestat(type);

    /// <summary>Keeps the last event so that nothing is optimised away; sends nothing.</summary>
    private sealed class KeepingSender : IGameEventSender
    {
        public string LastType { get; private set; } = "";
        public string LastValue { get; private set; } = "";

        public void Init(bool isRelease)
        {
        }

        public void SendEvent(string eventType, string value)
        {
            LastType = eventType;
            LastValue = value;
        }

        public void SendEvent(Event.Builder eventBuilder)
        {
        }

        public void AddInterceptor(EventInterceptor interceptor)
        {
        }

        public string GetPrototypeKey() => "demo_prototype_app";
    }
}

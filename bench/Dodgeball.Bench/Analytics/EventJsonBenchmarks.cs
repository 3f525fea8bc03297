using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Dodgeball.Analytics;
using Dodgeball.Analytics.Sending;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// One sender-enriched event: built and written by the kit, against the same fields written with
/// <see cref="Utf8JsonWriter"/> into a reused buffer. "sender's way" is all the sender does with the JSON
/// of each event: written once from its texts (no interceptors), kept in a reused event, and copied into
/// a batch with its id; its match is the raw writer writing the same members with the id.
/// </summary>
[MemoryDiagnoser]
public class EventJsonBenchmarks
{
    private const string EventType = "end_level";
    private const string Value = "{\"app_key\":\"demo_prototype_app\",\"levelId\":7,\"win\":true,\"total_played_game\":42,"
        + "\"total_app_time\":1834.25,\"total_played_time\":1210.5,\"level_time\":38.0}";
    private const string InstallationId = "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90";
    private const string VendorId = "android-vendor-id";
    private const string AppsFlyerId = "1767225600123-4242424242424242424";
    private const long Millis = 1767225600123L;
    private const int BatchSize = 20;

    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Guid _id = Guid.NewGuid();
    private Utf8JsonWriter _writer = null!;
    private Utf8JsonWriter _kitWriter = null!;
    private Event _built = null!;
    private Event[] _batch = null!;
    private readonly ArrayBufferWriter<byte> _eventBuffer = new(1024);
    private readonly StoredEvent _kept = new();
    // The sender writes these members once per run.
    private readonly ArrayBufferWriter<byte> _identity = new(256);

    [GlobalSetup]
    public void Setup()
    {
        // Same escaping of the value's quotes (\") as the kit, so both write the same characters.
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        _kitWriter = new Utf8JsonWriter(_buffer, Event.WriterOptions);
        _built = BuildEvent();
        GameEventSender.WriteIdentity(_identity, InstallationId, AppsFlyerId);
        _batch = Enumerable.Repeat(_built, BatchSize).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Dispose();
        _kitWriter.Dispose();
    }

    [Benchmark(Baseline = true, Description = "build + ToJson")]
    public string BuildAndWrite() => Event.ToJson(BuildEvent());

    [Benchmark(Description = "build only")]
    public Event Build() => BuildEvent();

    [Benchmark(Description = "ToJson of a built event")]
    public string Write() => Event.ToJson(_built);

    [Benchmark(Description = "ToJson in a batch of 20, per event", OperationsPerInvoke = BatchSize)]
    public string WriteBatch() => Event.ToJson(_batch);

    [Benchmark(Description = "build + wire JSON with its id into a reused buffer, as a batch is written")]
    public int BuildAndWriteWire()
    {
        _buffer.ResetWrittenCount();
        _kitWriter.Reset(_buffer);
        BuildEvent().WriteJson(_kitWriter, _id);
        _kitWriter.Flush();
        return _buffer.WrittenCount;
    }

    [Benchmark(Description = "sender's way: written from the texts, kept, then joined into a batch with its id")]
    public int SendersWay()
    {
        _eventBuffer.ResetWrittenCount();
        GameEventSender.WriteEvent(_eventBuffer, EventType, Value, _identity.WrittenSpan, true, Millis);
        _kept.Set(_id, _eventBuffer.WrittenSpan, EventType);
        _buffer.ResetWrittenCount();
        _kept.WriteWire(_buffer);
        return _buffer.WrittenCount;
    }

    [Benchmark(Description = "Utf8JsonWriter, reused buffer, with the id")]
    public int Utf8JsonWriterWithId()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        WriteFields(_writer);
        _writer.WriteString("event_id"u8, _id);
        _writer.WriteEndObject();
        _writer.Flush();
        return _buffer.WrittenCount;
    }

    [Benchmark(Description = "Utf8JsonWriter, reused buffer")]
    public int Utf8JsonWriterReused()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        WriteFields(_writer);
        _writer.WriteEndObject();
        _writer.Flush();
        return _buffer.WrittenCount;
    }

    private static void WriteFields(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("event_type"u8, EventType);
        writer.WriteString("value"u8, Value);
        writer.WriteString("installation_id"u8, InstallationId);
        writer.WriteString("vendor_id"u8, VendorId);
        writer.WriteString("apps_flyer_id"u8, AppsFlyerId);
        writer.WriteBoolean("online"u8, true);
        writer.WriteNumber("local_ts_millis"u8, Millis);
    }

    // In the order the sender puts its fields.
    private static Event BuildEvent() => new Event.Builder(EventType, Value)
        .Put("installation_id", InstallationId)
        .Put("local_ts_millis", Millis)
        .Put("online", true)
        .Put("vendor_id", VendorId)
        .Put("apps_flyer_id", AppsFlyerId)
        .Build();
}

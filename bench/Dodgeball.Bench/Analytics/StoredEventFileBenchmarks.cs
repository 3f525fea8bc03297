using BenchmarkDotNet.Attributes;
using Dodgeball.Analytics;
using Dodgeball.Analytics.Sending;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// The stored-event file at its bound of 500 events: one whole save (write, sync, rename), which is
/// what a frame would wait for if an offline event were stored on the main thread, and one load.
/// </summary>
[MemoryDiagnoser]
public class StoredEventFileBenchmarks
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-bench-storage-" + Guid.NewGuid().ToString("N"));
    private GameEventStorage _storage = null!;
    private List<Event> _events = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_data);
        _storage = new GameEventStorage(_data);
        _events = new List<Event>(GameEventSender.MaximumNumberOfEventsPersisted);
        for (var i = 0; i < GameEventSender.MaximumNumberOfEventsPersisted; i++)
        {
            _events.Add(new Event.Builder("end_level", "{\"app_key\":\"dodgeball\",\"levelId\":" + i + ",\"win\":true,\"level_time\":38.0}")
                .Put("installation_id", "3f2c9a1e-7b4d-4e8a-9c61-0d5e2f7a8b90")
                .Put("local_ts_millis", 1767225600123L + i)
                .Put("online", false)
                .Put("vendor_id", GameEventSender.VendorId)
                .Put("apps_flyer_id", "1767225600123-4242424242424242424")
                .Build());
        }

        _storage.SaveEvents(_events);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Description = "SaveEvents, 500 events (write, sync, rename)")]
    public void Save() => _storage.SaveEvents(_events);

    [Benchmark(Description = "GetSavedEvents, 500 events")]
    public int Load() => _storage.GetSavedEvents().Count;
}

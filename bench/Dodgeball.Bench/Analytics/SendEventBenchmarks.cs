using BenchmarkDotNet.Attributes;

namespace Dodgeball.Bench.Analytics;

/// <summary>
/// What one <c>SendEvent</c> costs the main thread: it builds the event with its id, keeps it (dropping
/// the oldest past 500) and hands it to the journal's writer, which appends it on its own thread while
/// the benchmark runs; online it also restarts the debounce job. Each iteration starts from a new
/// sender.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4096)]
public class SendEventBenchmarks
{
    private BenchSender? _run;

    [Params(false, true)]
    public bool Offline { get; set; }

    // A full store offline, as after a long offline session: every offline event drops the oldest.
    // Nothing listens at the collector's address, and no post leaves during the measure anyway (the job
    // waits 1.5 s).
    [IterationSetup]
    public void StartRun()
    {
        EndRun();
        _run = BenchSender.Start("sender", Offline, fullStore: Offline);
    }

    [IterationCleanup]
    public void EndRun()
    {
        _run?.Stop();
        _run = null;
    }

    [Benchmark(Description = "SendEvent(type, value)")]
    public void SendEvent() => _run!.Sender.SendEvent("end_level", BenchSender.Value);
}

using BenchmarkDotNet.Attributes;

namespace Dodgeball.Bench.Physics;

/// <summary>
/// The cost of one physics step on a court with 12 balls and 2 ragdolls in play (contacts, continuous
/// sweeps, joints, contact calls). Each invocation runs 60 steps, so the reported mean is per step. At
/// the end it prints the bytes allocated while the steps ran, over the whole process and on the
/// stepping thread, and over the whole run with the harness's own bookkeeping.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int StepsPerInvoke = 60;

    private PhysicsArena _arena = null!;
    private long _allocatedBefore;
    private long _threadBefore;
    private long _stepsBefore;
    private long _allocatedInSteps;
    private long _threadInSteps;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new PhysicsArena();
        // Ten seconds of play first: ragdolls down, every pool at its size.
        for (var i = 0; i < 600; i++)
            _arena.StepOnce();
        _allocatedBefore = GC.GetTotalAllocatedBytes(true);
        _threadBefore = GC.GetAllocatedBytesForCurrentThread();
        _stepsBefore = _arena.World.StepCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var steps = _arena.World.StepCount - _stepsBefore;
        var allocated = GC.GetTotalAllocatedBytes(true) - _allocatedBefore;
        var thread = GC.GetAllocatedBytesForCurrentThread() - _threadBefore;
        Console.WriteLine("// physics steps measured: " + steps + ", touching pairs now: " + _arena.World.TouchingPairCount);
        Console.WriteLine("// allocated while stepping: " + _allocatedInSteps + " bytes over the whole process, " + _threadInSteps
            + " bytes on the stepping thread");
        Console.WriteLine("// allocated over the whole run, harness included: " + allocated + " bytes (" + (steps > 0 ? allocated / (double)steps : 0).ToString("F3")
            + " per step), " + thread + " bytes on this thread");
        _arena.Dispose();
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public long Step()
    {
        var process = GC.GetTotalAllocatedBytes(true);
        var thread = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < StepsPerInvoke; i++)
            _arena.StepOnce();
        _threadInSteps += GC.GetAllocatedBytesForCurrentThread() - thread;
        _allocatedInSteps += GC.GetTotalAllocatedBytes(true) - process;
        return _arena.World.StepCount;
    }
}

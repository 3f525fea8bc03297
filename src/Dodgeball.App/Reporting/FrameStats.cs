namespace Dodgeball.App.Reporting;

/// <summary>
/// Per-frame costs and allocations. Allocation is counted over the whole process, in frames of
/// steady play only: after a warm-up and outside scene loads.
/// </summary>
public sealed class FrameStats
{
    private readonly int _warmupFrames;
    private double _simTotal;
    private double _renderTotal;
    private long _allocBefore;
    private long _allocTotal;

    public FrameStats(int warmupFrames) => _warmupFrames = warmupFrames;

    public int Frames { get; private set; }
    public double SimMax { get; private set; }
    public int AllocFrames { get; private set; }
    public double SimMean => Frames == 0 ? 0 : _simTotal / Frames;
    public double RenderMean => Frames == 0 ? 0 : _renderTotal / Frames;
    public double AllocPerFrame => AllocFrames == 0 ? 0 : _allocTotal / (double)AllocFrames;

    public void BeforeFrame() => _allocBefore = GC.GetTotalAllocatedBytes(true);

    public void AfterFrame(double simSeconds, double renderSeconds, bool steady)
    {
        var allocated = GC.GetTotalAllocatedBytes(true) - _allocBefore;
        Frames++;
        _simTotal += simSeconds;
        _renderTotal += renderSeconds;
        if (simSeconds > SimMax)
            SimMax = simSeconds;
        if (steady && Frames > _warmupFrames)
        {
            _allocTotal += allocated;
            AllocFrames++;
        }
    }
}

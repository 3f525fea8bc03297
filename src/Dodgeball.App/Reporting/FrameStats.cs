namespace Dodgeball.App.Reporting;

/// <summary>
/// Per-frame costs and allocations. Allocation is counted in frames of steady play only: after a
/// warm-up, outside scene loads, and once the game has stayed a second in the same phase (playing a
/// level, or on one screen), so that setting a level up and ending it are left out. It is counted
/// over the whole process and, apart, on the frame loop's own thread.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames a phase must have lasted before its frames count as steady.</summary>
    public const int SettleFrames = 60;

    private const double SlowFrameSeconds = 0.033;

    /// <summary>Simulated frame costs are counted in bins of this many seconds, up to <see cref="HistogramSeconds"/>.</summary>
    private const double BinSeconds = 1e-6;

    private const double HistogramSeconds = 0.1;

    private readonly int _warmupFrames;
    private readonly int[] _simBins = new int[(int)(HistogramSeconds / BinSeconds)];
    private double _simTotal;
    private double _renderTotal;
    private long _allocBefore;
    private long _threadBefore;
    private long _allocTotal;
    private long _threadTotal;
    private int _phase = -1;
    private int _phaseBefore;
    private int _phaseFrames;

    public FrameStats(int warmupFrames) => _warmupFrames = warmupFrames;

    public int Frames { get; private set; }
    public double SimMax { get; private set; }
    public int AllocFrames { get; private set; }

    /// <summary>Frames after the warm-up whose simulation took longer than two frames at 60 Hz.</summary>
    public int SlowFrames { get; private set; }

    /// <summary>The dearest simulated frame after the warm-up (start-up left out).</summary>
    public double SimMaxAfterWarmup { get; private set; }
    public double SimMean => Frames == 0 ? 0 : _simTotal / Frames;
    public double RenderMean => Frames == 0 ? 0 : _renderTotal / Frames;

    /// <summary>Bytes per steady frame, all threads.</summary>
    public double AllocPerFrame => AllocFrames == 0 ? 0 : _allocTotal / (double)AllocFrames;

    /// <summary>Bytes per steady frame on the thread that runs the frames.</summary>
    public double ThreadAllocPerFrame => AllocFrames == 0 ? 0 : _threadTotal / (double)AllocFrames;

    /// <summary>
    /// The simulated frame cost that <paramref name="fraction"/> of the frames stay at or under, to a
    /// microsecond; frames dearer than the histogram holds answer as the worst frame.
    /// </summary>
    public double SimPercentile(double fraction)
    {
        if (Frames == 0)
            return 0;
        var rank = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Frames);
        long seen = 0;
        for (var i = 0; i < _simBins.Length; i++)
        {
            seen += _simBins[i];
            if (seen >= rank && seen > 0)
                return Math.Min((i + 1) * BinSeconds, SimMax);
        }
        return SimMax;
    }

    public void BeforeFrame(int phase)
    {
        _phaseBefore = phase;
        _allocBefore = GC.GetTotalAllocatedBytes(true);
        _threadBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    public void AfterFrame(double simSeconds, double renderSeconds, int phase, bool loading)
    {
        var allocated = GC.GetTotalAllocatedBytes(true) - _allocBefore;
        var onThread = GC.GetAllocatedBytesForCurrentThread() - _threadBefore;
        Frames++;
        _simTotal += simSeconds;
        _renderTotal += renderSeconds;
        if (simSeconds > SimMax)
            SimMax = simSeconds;
        if (Frames > _warmupFrames)
        {
            if (simSeconds > SlowFrameSeconds)
                SlowFrames++;
            if (simSeconds > SimMaxAfterWarmup)
                SimMaxAfterWarmup = simSeconds;
        }
        var bin = (int)(simSeconds / BinSeconds);
        if (bin < _simBins.Length)
            _simBins[Math.Max(0, bin)]++;
        var same = phase == _phaseBefore && phase == _phase;
        if (same && _phaseFrames >= SettleFrames && !loading && Frames > _warmupFrames)
        {
            _allocTotal += allocated;
            _threadTotal += onThread;
            AllocFrames++;
        }
        if (same)
        {
            _phaseFrames++;
            return;
        }
        _phase = phase;
        _phaseFrames = 0;
    }
}

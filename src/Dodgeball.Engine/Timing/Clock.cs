namespace Dodgeball.Engine.Timing;

/// <summary>
/// The frame clock of one running application: scaled and unscaled frame time, the physics step, and
/// the times since start and since the level loaded. With a fixed frame time every frame lasts exactly
/// that long, real time included, so runs are reproducible.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    internal Clock(float? fixedFrameTime = null)
    {
        if (fixedFrameTime is <= 0f)
            throw new ArgumentOutOfRangeException(nameof(fixedFrameTime), "A fixed frame time must be positive");
        FixedFrameTime = fixedFrameTime;
    }

    /// <summary>Set when every frame lasts the same (the --dt mode).</summary>
    public float? FixedFrameTime { get; }

    /// <summary>Multiplies game time: 1 is real speed, 0 pauses game time (frames still run). Never below 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in game time; 0 stops the physics steps.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The physics step must be 0 or more");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame that game time follows; longer frames are cut to it.</summary>
    internal float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second a windowed platform paces itself to; 0 or less does not pace. 60 by default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>This frame's game time in seconds: the frame time, cut to a third of a second, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>This frame's time in seconds before the time scale, cut to a third of a second.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the application started: the sum of <see cref="DeltaTime"/>.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds since the application started at real speed: the sum of <see cref="UnscaledDeltaTime"/>.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Wall-clock seconds since the application started, never cut; the frame time itself with a fixed frame time.</summary>
    public double RealtimeSinceStartup { get; private set; }
    internal double FixedTime { get; private set; }
    internal double LevelLoadTime { get; private set; }
    /// <summary>Game seconds since the current level finished loading.</summary>
    public double TimeSinceLevelLoad => Time - LevelLoadTime;
    /// <summary>Frames completed so far: 0 during the first frame.</summary>
    public int FrameCount { get; private set; }
    internal bool InFixedTimeStep { get; set; }

    /// <summary>Between the start and the end of a frame; false before the first and between frames.</summary>
    internal bool IsInFrame { get; private set; }

    /// <summary>Game time accumulated for physics steps not yet taken.</summary>
    internal double FixedAccumulator { get; set; }

    /// <summary>Starts a frame that lasted <paramref name="realSeconds"/> of wall-clock time.</summary>
    internal void BeginFrame(double realSeconds)
    {
        IsInFrame = true;
        var frame = FixedFrameTime ?? (float)Math.Max(0, realSeconds);
        RealtimeSinceStartup += FixedFrameTime.HasValue ? frame : realSeconds;
        var cut = Math.Min(frame, MaximumDeltaTime);
        UnscaledDeltaTime = cut;
        DeltaTime = cut * _timeScale;
        UnscaledTime += cut;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    internal void AdvanceFixed() => FixedTime += _fixedDeltaTime;

    internal void EndFrame()
    {
        FrameCount++;
        IsInFrame = false;
    }

    internal void MarkLevelLoaded() => LevelLoadTime = Time;
}

using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Timing;

/// <summary>The clock of the application running on this thread, by its familiar names: part of the facade game code uses.</summary>
public static class Time
{
    private static Clock C => Application.Current.Clock;

    /// <summary>Scaled frame time; inside a physics step, the step length.</summary>
    public static float DeltaTime => C.InFixedTimeStep ? C.FixedDeltaTime : C.DeltaTime;
    /// <summary>This frame's time in seconds before the time scale (cut to a third of a second).</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Multiplies game time: 1 is real speed, 0 pauses it. Never below 0.</summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Length of one physics step in game seconds; 0 stops the physics steps.</summary>
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    internal static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
    /// <summary>Frames per second a windowed platform paces itself to; 0 or less does not pace.</summary>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    /// <summary>Game seconds since the application started, as a float (see <see cref="TimeAsDouble"/> for long runs).</summary>
    public static float TimeSinceStart => (float)C.Time;
    /// <summary>Game seconds since the application started, at full precision.</summary>
    public static double TimeAsDouble => C.Time;
    /// <summary>Seconds at real speed since the application started (time scale not applied).</summary>
    public static float UnscaledTime => (float)C.UnscaledTime;
    /// <summary>Wall-clock seconds since the application started; with a fixed frame time, the sum of those frames.</summary>
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    internal static float FixedTime => (float)C.FixedTime;
    /// <summary>Game seconds since the current level finished loading.</summary>
    public static float TimeSinceLevelLoad => (float)C.TimeSinceLevelLoad;
    /// <summary>Frames completed so far: 0 during the first frame.</summary>
    public static int FrameCount => C.FrameCount;
    internal static bool InFixedTimeStep => C.InFixedTimeStep;
}

using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Timing;

/// <summary>The clock of the application running on this thread, by its familiar names: part of the facade game code uses.</summary>
public static class Time
{
    private static Clock C => Application.Current.Clock;

    /// <summary>Scaled frame time; inside a physics step, the step length.</summary>
    public static float DeltaTime => C.InFixedTimeStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    internal static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static float TimeSinceStart => (float)C.Time;
    public static double TimeAsDouble => C.Time;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    internal static float FixedTime => (float)C.FixedTime;
    public static float TimeSinceLevelLoad => (float)C.TimeSinceLevelLoad;
    public static int FrameCount => C.FrameCount;
    internal static bool InFixedTimeStep => C.InFixedTimeStep;
}

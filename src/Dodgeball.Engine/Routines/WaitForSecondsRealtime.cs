namespace Dodgeball.Engine.Routines;

/// <summary>Waits in unscaled time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>A wait of the given real seconds; 0 or less resumes on the next frame.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>The wait in real (unscaled) seconds.</summary>
    public float Seconds { get; }
}

namespace Dodgeball.Engine.Routines;

/// <summary>
/// Waits in game time: stretched by the time scale, frozen while it is 0. The length is read when the
/// wait is yielded, so a kept body may set it again before each yield (a random delay needs no new wait).
/// </summary>
public sealed class WaitForSeconds
{
    /// <summary>A wait of the given game seconds; 0 or less resumes on the next frame.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>The wait in game seconds; a kept wait may be given a new length between yields.</summary>
    public float Seconds { get; set; }
}

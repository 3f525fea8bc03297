namespace Dodgeball.Engine.Routines;

/// <summary>
/// Waits in game time: stretched by the time scale, frozen while it is 0. The length is read when the
/// wait is yielded, so a kept body may set it again before each yield (a random delay needs no new wait).
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

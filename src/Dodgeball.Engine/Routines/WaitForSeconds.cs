namespace Dodgeball.Engine.Routines;

/// <summary>Waits in game time: stretched by the time scale, frozen while it is 0.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

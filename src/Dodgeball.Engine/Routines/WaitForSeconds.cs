namespace Dodgeball.Engine.Routines;

/// <summary>Waits in game time: stretched by the time scale, frozen while it is 0.</summary>
public sealed class WaitForSeconds
{
    /// <summary>A wait of the given game seconds; 0 or less resumes on the next frame.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>The wait in game seconds.</summary>
    public float Seconds { get; }
}

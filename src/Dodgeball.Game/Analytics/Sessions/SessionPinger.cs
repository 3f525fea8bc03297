namespace Dodgeball.Analytics.Sessions;

/// <summary>Tells the session server that the game is running, by a ping at a steady pace.</summary>
public interface SessionPinger
{
    void StartPing();

    void StopPing();
}

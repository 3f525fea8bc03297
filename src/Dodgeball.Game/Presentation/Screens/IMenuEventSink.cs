namespace Dodgeball.Presentation.Screens;

/// <summary>Where the screens report the menus they open and close (the analytics event manager).</summary>
public interface IMenuEventSink
{
    void SendEnterMenuEvent(string menuName);

    void SendExitMenuEvent(string menuName);
}

namespace Dodgeball.Match.Hud;

/// <summary>Whether the pointer is over an interface element that carries a <see cref="UICursorHandler"/>.</summary>
public static class CursorInfo
{
    public static bool IsOnUI => UICursorHandler.ActiveCount > 0;
}

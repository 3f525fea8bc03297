using System.Numerics;

namespace Dodgeball.Toolbox.Input;

/// <summary>
/// What the input manager and the stick read of the pointer each frame. The engine's pointer is the
/// usual source; a phone's several fingers can be given by another.
/// </summary>
public interface IPointerSource
{
    /// <summary>The primary button (or first finger) is down.</summary>
    bool IsHeld { get; }

    /// <summary>The primary button went down this frame.</summary>
    bool IsPressed { get; }

    /// <summary>The primary button went up this frame.</summary>
    bool IsReleased { get; }

    /// <summary>Pixels from the bottom-left corner.</summary>
    Vector2 Position { get; }

    int TouchCount { get; }

    /// <summary>The first finger's position; only meaningful while <see cref="TouchCount"/> is above 0.</summary>
    Vector2 FirstTouchPosition { get; }

    int ScreenWidth { get; }
}

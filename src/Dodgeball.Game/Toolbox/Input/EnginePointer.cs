/*
 * Reads Application.Current afresh on each access, so the shared instance holds no state and
 * follows whichever application is current.
 */
using System.Numerics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Toolbox.Input;

/// <summary>The pointer of the application running on this thread (the mouse, or a script in tests).</summary>
public sealed class EnginePointer : IPointerSource
{
    public static readonly EnginePointer Instance = new();

    private EnginePointer()
    {
    }

    public bool IsHeld => Application.Current.Input.PointerHeld;
    public bool IsPressed => Application.Current.Input.PointerPressed;
    public bool IsReleased => Application.Current.Input.PointerReleased;
    public Vector2 Position => Application.Current.Input.PointerPosition;
    public int TouchCount => Application.Current.Input.TouchCount;
    /// <summary>
    /// The count is tested first so that GetTouch(0) runs only when a touch exists. Zero is also a
    /// possible position, so callers must check TouchCount.
    /// </summary>
    public Vector2 FirstTouchPosition => TouchCount > 0 ? Application.Current.Input.GetTouch(0).Position : Vector2.Zero;
    public int ScreenWidth => Application.Current.Platform.ScreenWidth;
}

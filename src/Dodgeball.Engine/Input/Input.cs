using System.Numerics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Input;

/// <summary>The input of the application running on this thread, by its familiar names: part of the facade game code uses.</summary>
public static class Input
{
    private static InputState S => Application.Current.Input;

    internal static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    internal static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressed;
    internal static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleased;
    /// <summary>Pointer position in pixels, origin at the bottom left of the window.</summary>
    public static Vector2 MousePosition => S.PointerPosition;
    /// <summary>1 while the primary pointer is held (and on its release frame), else 0: the mouse counts as one finger.</summary>
    public static int TouchCount => S.TouchCount;
    /// <summary>The touch at an index below <see cref="TouchCount"/> (only 0 exists); throws otherwise.</summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    internal static bool GetKey(Key key) => S.GetKey(key);
    /// <summary>Whether the key went down this frame (not held from the frame before).</summary>
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    internal static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    internal static bool AnyKeyDown => S.AnyKeyDown;
    internal static string InputString => S.TypedText;
    /// <summary>Wheel movement this frame, in notches; positive away from the user.</summary>
    public static float ScrollDelta => S.ScrollDelta;
}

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
    public static Vector2 MousePosition => S.PointerPosition;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    internal static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    internal static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    internal static bool AnyKeyDown => S.AnyKeyDown;
    internal static string InputString => S.TypedText;
    public static float ScrollDelta => S.ScrollDelta;
}

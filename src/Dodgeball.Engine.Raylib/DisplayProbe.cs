using System.Runtime.InteropServices;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// Looks for the display before the window library starts: without one, the library crashes inside
/// its own start instead of failing. Also answers the screen's size, which bounds the window.
/// </summary>
public static unsafe class DisplayProbe
{
    public const string NoDisplay = "no display: set DISPLAY or use --headless";

    private const int ConnectAttempts = 10;
    private const int ConnectRetryMilliseconds = 30;

    /// <summary>The fault in one line, or null when a display can be opened; the screen's size when known (else 0).</summary>
    public static string? Check(out int screenWidth, out int screenHeight)
    {
        screenWidth = 0;
        screenHeight = 0;
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return NoDisplay;
        // Kept loaded: the window library opens the same one right after, and an unload in between is a risk for nothing.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
            || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
            return null;
        var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        // An X server whose last client just left resets, and refuses connections meanwhile: a process
        // that opens one window after another can come at that moment. The reset is over in moments.
        for (var attempt = 1; display == 0 && attempt < ConnectAttempts; attempt++)
        {
            Thread.Sleep(ConnectRetryMilliseconds);
            display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        }
        if (display == 0)
            return "no display: cannot open display '" + name + "'; set DISPLAY or use --headless";
        var screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display);
        screenWidth = ((delegate* unmanaged[Cdecl]<nint, int, int>)width)(display, screen);
        screenHeight = ((delegate* unmanaged[Cdecl]<nint, int, int>)height)(display, screen);
        // Held until the window library has its own connection: an X server with no client left resets,
        // and a start that connects during the reset fails.
        _held = display;
        _close = close;
        return null;
    }

    /// <summary>Closes the probe's connection, once the window is open.</summary>
    internal static void Release()
    {
        if (_held == 0)
            return;
        ((delegate* unmanaged[Cdecl]<nint, int>)_close)(_held);
        _held = 0;
    }

    private static nint _held;
    private static nint _close;

    /// <summary>The window size that fits the screen, shrunk with its proportions kept; unchanged when it fits or the screen is unknown.</summary>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
            return (width, height);
        var scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}

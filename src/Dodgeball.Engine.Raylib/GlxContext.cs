using System.Runtime.InteropServices;

namespace Dodgeball.Engine.Raylib;

/// <summary>
/// The window's OpenGL context on X11, passed from the thread that opened the window to the one that
/// draws: a context is current on one thread at a time, so the opener lets go of it before the other
/// takes it. Only X11's GLX is handled; elsewhere <see cref="OfThisThread"/> answers none.
/// </summary>
internal readonly unsafe struct GlxContext
{
    private const string Library = "libGL.so.1";

    private static readonly nint _library = OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Library, out var handle) ? handle : 0;

    private readonly nint _display;
    private readonly nint _drawable;
    private readonly nint _context;

    private GlxContext(nint display, nint drawable, nint context)
    {
        _display = display;
        _drawable = drawable;
        _context = context;
    }

    // Whether the context can be handed over at all on this machine.
    private static bool IsSupported => _library != 0 && Export("glXGetCurrentContext") != 0 && Export("glXMakeCurrent") != 0
        && Export("glXGetCurrentDisplay") != 0 && Export("glXGetCurrentDrawable") != 0;

    public bool IsNone => _context == 0;

    /// <summary>The context current on this thread; none when this thread has no GLX context.</summary>
    public static GlxContext OfThisThread()
    {
        if (!IsSupported)
            return default;
        var context = ((delegate* unmanaged[Cdecl]<nint>)Export("glXGetCurrentContext"))();
        var display = ((delegate* unmanaged[Cdecl]<nint>)Export("glXGetCurrentDisplay"))();
        var drawable = ((delegate* unmanaged[Cdecl]<nint>)Export("glXGetCurrentDrawable"))();
        if (context == 0 || display == 0 || drawable == 0)
            return default;
        return new GlxContext(display, drawable, context);
    }

    /// <summary>Lets go of the context on this thread (where it must be current), so that another can take it; false when the driver refuses.</summary>
    public bool ReleaseFromThisThread() => !IsNone && MakeCurrent(_display, 0, 0) != 0;

    /// <summary>Makes the context current on this thread; false when the driver refuses.</summary>
    public bool MakeCurrentHere() => !IsNone && MakeCurrent(_display, _drawable, _context) != 0;

    private static int MakeCurrent(nint display, nint drawable, nint context) =>
        ((delegate* unmanaged[Cdecl]<nint, nint, nint, int>)Export("glXMakeCurrent"))(display, drawable, context);

    private static nint Export(string name) => NativeLibrary.TryGetExport(_library, name, out var address) ? address : 0;
}

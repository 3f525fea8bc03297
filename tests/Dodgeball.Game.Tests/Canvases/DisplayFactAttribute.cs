namespace Dodgeball.Game.Tests.Canvases;

/// <summary>A test that opens a window in the test process: it uses the display in DISPLAY, or starts a virtual one, or skips saying what is missing.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Dodgeball.TestSupport.VirtualDisplay.SkipReason is { } reason)
            Skip = reason;
    }
}

namespace Dodgeball.Game.Tests.Window;

/// <summary>A test that opens a real window: it needs a display, or Xvfb to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && Dodgeball.TestSupport.VirtualDisplay.FindOnPath("xvfb-run") == null)
            Skip = "No display and no xvfb-run: install xvfb to run the window test";
    }
}

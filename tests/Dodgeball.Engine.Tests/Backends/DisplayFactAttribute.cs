namespace Dodgeball.Engine.Tests.Backends;

/// <summary>A test that opens real windows in the test process: it needs a display (run the tests under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            Skip = "No display: run under xvfb-run to open the windows";
    }
}

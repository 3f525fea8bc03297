namespace Dodgeball.Collector.Tests;

/// <summary>A test in a real browser; skipped, and saying so, when Debian's chromium is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.Executable is null)
        {
            Skip = "browser test skipped: chromium is not installed (Debian package chromium, or CHROMIUM=path)";
        }
    }
}

namespace Dodgeball.Engine.Tests.Backends;

/// <summary>A table of cases that open real windows: skipped, saying what is missing, where <see cref="DisplayFactAttribute"/> would be.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Dodgeball.TestSupport.VirtualDisplay.SkipReason is { } reason)
            Skip = reason;
    }
}

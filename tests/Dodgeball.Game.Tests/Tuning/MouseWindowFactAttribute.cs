namespace Dodgeball.Game.Tests.Tuning;

/// <summary>A window test in this process that moves the mouse with xdotool: it skips without a display or without xdotool.</summary>
public sealed class MouseWindowFactAttribute : FactAttribute
{
    public MouseWindowFactAttribute()
    {
        if (Dodgeball.TestSupport.VirtualDisplay.SkipReason is { } reason)
            Skip = reason;
        else if (Dodgeball.TestSupport.VirtualDisplay.FindOnPath("xdotool") == null)
            Skip = "No xdotool: install it to drive the admin window with the mouse";
    }
}

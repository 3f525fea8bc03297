namespace Dodgeball.Game.Tests.Window;

/// <summary>
/// The scripted new player: a minute or more of real-time play in a window, run on its own by
/// tools/new-player/run.sh (which sets DODGEBALL_NEW_PLAYER=1) rather than inside the suite.
/// </summary>
public sealed class NewPlayerFactAttribute : FactAttribute
{
    public NewPlayerFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("DODGEBALL_NEW_PLAYER") != "1")
            Skip = "The new player's run plays in real time: run tools/new-player/run.sh (or set DODGEBALL_NEW_PLAYER=1)";
        else if (Dodgeball.TestSupport.VirtualDisplay.SkipReason is { } reason)
            Skip = reason;
        else if (Dodgeball.TestSupport.VirtualDisplay.FindOnPath("xdotool") == null)
            Skip = "No xdotool: install it to play the new player's run with the mouse";
    }
}

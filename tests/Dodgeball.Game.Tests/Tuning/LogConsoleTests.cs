/*
 * Checks the log console of the admin screen and the error count on its floating button. Messages
 * go in through the static Log, and a host step follows before the shown lines or the counter are
 * read. The console keeps messages in its Sink and shows a selection of them in Lines, where the
 * last entry is the newest. Filters, scrolling and the length limit affect what Lines holds, while
 * the counter follows errors logged since the button was last shown.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Tuning.LogConsole;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>The admin screen's log console and the error counter on its floating button.</summary>
public sealed class LogConsoleTests
{
    [Fact]
    public void The_console_lists_the_lines_since_start_newest_at_the_bottom_in_level_colours()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var console = admin._debugLogManager!;
        Assert.True(console.Sink.Count > 0, "the start-up lines are kept");
        Assert.True(Kept(console, "[BaseGameManager] ***** LOAD AT START *****"), "the start-up of the game is kept");

        // Both messages are logged while the window is closed and must still be listed once it
        // opens.
        Log.Warning("careful now");
        Log.Error("it broke");
        admin.ShowAdminWindow();
        admin.ShowLogTab();
        match.Host.Step();

        var lines = console.Lines;
        var error = Array.FindIndex(lines, l => l.Content == "it broke");
        var warning = Array.FindIndex(lines, l => l.Content == "careful now");
        // FindIndex gives -1 for a missing line, so this also proves that both were found.
        Assert.True(warning >= 0 && error > warning, "the newest lines are at the bottom");
        Assert.Equal(DebugLogManager.ErrorColor, lines[error].Color);
        Assert.Equal(DebugLogManager.WarningColor, lines[warning].Color);
        Assert.NotEqual(DebugLogManager.ErrorColor, DebugLogManager.InfoColor);
    }

    [Fact]
    public void Filters_and_scrolling_choose_the_lines_shown()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var console = admin._debugLogManager!;
        admin.ShowAdminWindow();
        admin.ShowLogTab();
        for (var i = 0; i < 40; i++)
            Log.Info("line " + i);
        Log.Error("the only error");
        match.Host.Step();
        Assert.Equal("the only error", console.Lines[^1].Content);
        Assert.Equal("line 39", console.Lines[^2].Content);

        console.SetShown(LogLevel.Info, false);
        console.SetShown(LogLevel.Warning, false);
        match.Host.Step();
        Assert.Equal("the only error", console.Lines[^1].Content);
        // Lines keeps its entries when fewer messages pass the filters, and those left over hold
        // empty text. With only errors shown, just the last entry is filled.
        Assert.All(console.Lines[..^1], l => Assert.Equal("", l.Content));

        console.SetShown(LogLevel.Info, true);
        console.SetShown(LogLevel.Error, false);
        console.ScrollBy(5);
        match.Host.Step();
        Assert.Equal("line 34", console.Lines[^1].Content);
        console.ScrollToNewest();
        match.Host.Step();
        Assert.Equal("line 39", console.Lines[^1].Content);
    }

    [Fact]
    public void A_long_line_is_cut_to_stay_inside_the_window()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var console = admin._debugLogManager!;
        admin.ShowAdminWindow();
        admin.ShowLogTab();

        Log.Info(new string('x', 200));
        match.Host.Step();

        // The ellipsis counts towards the limit, so the cut text is exactly MaxLineLength long and
        // not one more.
        Assert.Equal(DebugLogManager.MaxLineLength, console.Lines[^1].Content.Length);
        Assert.EndsWith("\u2026", console.Lines[^1].Content);
    }

    [Fact]
    public void The_floating_button_counts_new_errors_until_it_is_shown_again()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var counter = admin._popupManager!._logPopup!;
        // The floating button is switched on first, and ShowPopup then brings it up with a count
        // of zero and no badge.
        admin.ToggleAdminButtonVisibility();
        admin.ShowPopup();
        match.Host.Step();
        Assert.Equal(0, counter.NewErrors);
        Assert.False(counter.Badge!.ActiveSelf);

        Log.Error("one");
        Log.Error("two");
        Log.Warning("not an error");
        match.Host.Step();
        // The warning is not counted, so three messages give a count of 2.
        Assert.Equal(2, counter.NewErrors);
        Assert.True(counter.Badge.ActiveSelf);
        Assert.Equal("2", counter.CountText!.Content);

        // Opening the window and going back to the button marks the errors as seen, which resets
        // the count and hides the badge.
        admin.ShowAdminWindow();
        admin.ShowPopup();
        match.Host.Step();
        Assert.Equal(0, counter.NewErrors);
        Assert.False(counter.Badge.ActiveSelf);

        // A cleared console starts counting again instead of going below zero.
        admin._debugLogManager!.Clear();
        Log.Error("three");
        match.Host.Step();
        Assert.Equal(1, counter.NewErrors);
    }

    /// <summary>
    /// Searches the Sink and not Lines, because a start-up message may no longer be among the lines
    /// on show. A matching beginning is enough, and an empty Sink gives false.
    /// </summary>
    private static bool Kept(DebugLogManager console, string message)
    {
        for (var i = 0; i < console.Sink.Count; i++)
            if (console.Sink[i].Message.StartsWith(message, StringComparison.Ordinal))
                return true;
        return false;
    }
}

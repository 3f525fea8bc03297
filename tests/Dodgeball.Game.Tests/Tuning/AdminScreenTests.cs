/*
 * Tests the admin screen inside a hosted match, from the ways to open it to the effect of its
 * controls on the game. Input tests send taps and keys through the host's pointer and step frames,
 * while others invoke buttons or popup handlers directly. Effects are read from the core, the
 * persistent statistics, the clock and the log, and a restart is recognised by NewGames counting
 * log lines. Loads and restarts take several frames, so tests step until a condition holds before
 * they check the result.
 */
using System.Numerics;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Timing;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Tuning.Admin;
using Dodgeball.TestSupport;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>The admin screen of the running game: how it opens, its shortcuts and its overrides.</summary>
public sealed class AdminScreenTests
{
    // Taps as fractions of the screen, with a pause (seconds) before each.
    public static TheoryData<string, (float X, float Y, float Pause)[], int> TapCases => new()
    {
        { "the sequence opens on its last tap", new[] { (0.95f, 0.95f, 0f), (0.05f, 0.05f, 0.3f), (0.95f, 0.05f, 0.3f), (0.95f, 0.95f, 0.3f) }, 3 },
        { "each tap a little off, exactly 0.1 on one axis", new[] { (0.85f, 0.95f, 0f), (0.05f, 0.15f, 0.3f), (0.9f, 0.1f, 0.3f), (0.95f, 0.85f, 0.3f) }, 3 },
        { "a wrong tap in the middle starts over", new[] { (0.95f, 0.95f, 0f), (0.05f, 0.05f, 0.3f), (0.5f, 0.5f, 0.3f), (0.95f, 0.05f, 0.3f), (0.95f, 0.95f, 0.3f) }, -1 },
        { "a tap 0.12 away does not match", new[] { (0.95f, 0.95f, 0f), (0.05f, 0.05f, 0.3f), (0.95f, 0.05f, 0.3f), (0.83f, 0.95f, 0.3f) }, -1 },
        { "a pause longer than allowed starts over", new[] { (0.95f, 0.95f, 0f), (0.05f, 0.05f, 0.3f), (0.95f, 0.05f, 1.7f), (0.95f, 0.95f, 0.3f) }, -1 },
        { "after a wrong tap the sequence can start again", new[] { (0.95f, 0.95f, 0f), (0.5f, 0.5f, 0.3f), (0.95f, 0.95f, 0.3f), (0.05f, 0.05f, 0.3f), (0.95f, 0.05f, 0.3f), (0.95f, 0.95f, 0.3f) }, 5 },
    };

    /// <summary>
    /// opensOnTap is the index of the tap that must open the window, or -1 if none may. In the case
    /// with a wrong tap in the middle, the later (0.95, 0.05) does not fit the first position, and
    /// the final (0.95, 0.95) merely begins a new sequence. In the last case the sequence begins
    /// again at index 2 and completes at index 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapCases))]
    public void The_hidden_tap_sequence_opens_the_window(string name, (float X, float Y, float Pause)[] taps, int opensOnTap)
    {
        using var match = new MatchHost();
        var host = match.Host;
        var admin = match.Core.UIManager!.AdminPanel!;
        Assert.False(admin._showAdminButton);
        Assert.False(admin._popupManager!.IsShown);
        admin._shortcutTapPositions = TestSequence();
        var screen = new Vector2(host.Platform.ScreenWidth, host.Platform.ScreenHeight);
        for (var i = 0; i < taps.Length; i++)
        {
            // Rounding keeps a quotient just below a whole number from losing a frame. At 60
            // frames a second, 0.3 seconds are 18 frames and 1.7 seconds are 102.
            var frames = (int)MathF.Round(taps[i].Pause / host.FrameTime);
            if (frames > 0)
                host.Step(frames);
            // Checked after the pause and before the tap, so a window that opens late from the
            // previous tap is caught.
            Assert.False(admin.IsPanelOpen, name + ": open before tap " + i);
            var start = host.Frame;
            // The position is a fraction of the screen, multiplied axis by axis, so the cases hold
            // at any resolution.
            host.Pointer.Tap(new Vector2(taps[i].X, taps[i].Y) * screen);
            host.Step(2);
            // The pauses are counted in frames, so this confirms that the host advanced by exactly
            // the two frames given to the tap.
            Assert.Equal(start + 2, host.Frame);
            if (admin.IsPanelOpen)
            {
                Assert.Equal(opensOnTap, i);
                Assert.Equal(TabType.AdminTab, admin._currentTab);
                return;
            }
        }
        // Reached when no tap opened the window; a case that expected an opening fails here.
        Assert.Equal(-1, opensOnTap);
    }

    [Fact]
    public void A_started_sequence_is_dropped_after_the_allowed_pause_even_without_a_tap()
    {
        using var match = new MatchHost();
        var host = match.Host;
        var admin = match.Core.UIManager!.AdminPanel!;
        admin._shortcutTapPositions = TestSequence();
        host.Pointer.Tap(new Vector2(0.95f, 0.95f) * new Vector2(host.Platform.ScreenWidth, host.Platform.ScreenHeight));
        host.Step(2);
        Assert.False(admin.IsWaitingForFirstTap);

        // The cast drops any fraction of a frame, so the two extra frames carry the wait past the
        // limit. No tap follows, so the sequence has to be dropped by the passing frames
        // themselves.
        host.Step((int)(admin._maxTimeBetweenShortcutTaps / host.FrameTime) + 2);
        Assert.True(admin.IsWaitingForFirstTap);
    }

    [Fact]
    public void F1_opens_and_closes_the_window_and_the_open_window_holds_the_game_and_its_touches()
    {
        using var match = new MatchHost();
        var host = match.Host;
        var core = match.Core;
        var admin = core.UIManager!.AdminPanel!;
        // The game must be running first, otherwise the stop caused by the window could not be
        // told from a game that never started.
        core.UIManager.OnClickPlay_TitleScreen();
        host.Step(2);
        Assert.True(core.IsGameRunning);

        PressF1(host);
        Assert.True(admin.IsPanelOpen);
        Assert.False(core.IsGameRunning);
        // An empty spot of the information tab.
        var spot = new Vector2(host.Platform.ScreenWidth * 0.5f, host.Platform.ScreenHeight * 0.25f);
        // The press is held for a frame while the window is open, and the game's input must treat
        // it neither as inside the play area nor as a drag. The release on an empty spot must not
        // close the window either.
        host.Pointer.Press(spot);
        host.Step();
        Assert.False(core.InputManager!.IsInPlayableArea);
        Assert.False(core.InputManager.IsDragging);
        host.Pointer.Release();
        host.Step();
        Assert.True(admin.IsPanelOpen);

        // The second press closes the window and has to undo both effects: the game runs again and
        // accepts touches.
        PressF1(host);
        Assert.False(admin.IsPanelOpen);
        Assert.True(core.IsGameRunning);
        Assert.True(core.InputManager.IsInPlayableArea);
    }

    [Fact]
    public void The_override_tab_has_one_row_per_statistic_and_reads_bad_text_as_zero()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var rows = admin.OverrideRows;

        // None is left out because it has no row. Enum.GetValues returns the values in ascending
        // order, and the rows must follow that same order.
        var expected = Enum.GetValues<EnumGamestatTypeStd>().Where(s => s != EnumGamestatTypeStd.None).ToList();
        Assert.Equal(12, rows.Count);
        Assert.Equal(expected, rows.Select(r => r.stat));
        Assert.Equal(expected.Select(s => "Override " + s), rows.Select(r => r.label!.Content));

        // Score starts at 40, so the later 0 proves that the unreadable text was written as zero
        // and not ignored.
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Score, 40);
        var games = NewGames(match);
        var score = rows.Single(r => r.stat == EnumGamestatTypeStd.Score);
        score.input!.Text = "abc";
        score.button!.OnClick.Invoke();
        // Five frames give an unwanted restart time to show up in the log. Overriding the score
        // must not start a new game, whereas overriding the level below must.
        match.Host.Step(5);
        Assert.Equal(0f, InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Score));
        Assert.Equal(games, NewGames(match));

        var level = rows.Single(r => r.stat == EnumGamestatTypeStd.Level);
        level.input!.Text = "7";
        level.button!.OnClick.Invoke();
        // The restart does not happen within the click, so the test steps up to 60 frames until
        // the log shows another new game, and reads the level after that.
        match.Host.StepUntil(() => NewGames(match) > games, 60, "no new game started");
        Assert.Equal(7, match.Core.RealLevel);
    }

    /// <summary>
    /// Negative numbers and Infinity count as unusable although they parse as numbers, and give 0
    /// just as "abc" does.
    /// </summary>
    [Theory]
    [InlineData("abc", 0f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("-3", 0f)]
    [InlineData("Infinity", 0f)]
    public void The_time_scale_takes_a_number_and_freezes_on_anything_else(string text, float expected)
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var input = new Dodgeball.Engine.Core.GameObject("Input").AddComponent<InputField>();
        input.Text = text;

        admin.SetTimeScale(input);
        // Both clocks are read after the scale is set, so the differences cover just the 30 steps.
        // These last half a second of real time, so a scale of 0.5 must advance game time by 0.25
        // seconds and a scale of 0 by nothing.
        var scaled = Time.TimeSinceStart;
        var real = Time.UnscaledTime;
        match.Host.Step(30);

        Assert.Equal(expected, Time.TimeScale);
        // Real time must have moved on, otherwise a stalled loop would look the same as a frozen
        // game.
        Assert.True(Time.UnscaledTime > real + 0.4f, "the loop did not advance");
        Assert.Equal(expected * 0.5f, Time.TimeSinceStart - scaled, 2);
    }

    [Fact]
    public void Set_level_rejects_text_that_is_no_whole_number()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var input = new Dodgeball.Engine.Core.GameObject("Input").AddComponent<InputField>();
        var before = match.Core.RealLevel;
        var games = NewGames(match);

        // Unlike the override rows, which read bad text as zero, OverrideLevel refuses it: it
        // returns false, keeps the level and starts no game.
        input.Text = "2.5";
        Assert.False(admin.OverrideLevel(input));
        match.Host.Step(5);
        Assert.Equal(before, match.Core.RealLevel);
        Assert.Equal(games, NewGames(match));

        // The same field with a whole number is accepted, and the level takes effect through a new
        // game.
        input.Text = "4";
        Assert.True(admin.OverrideLevel(input));
        match.Host.StepUntil(() => NewGames(match) > games, 60, "no new game started");
        Assert.Equal(4, match.Core.RealLevel);
    }

    [Fact]
    public void The_win_button_ends_the_level_as_won_and_the_next_game_plays_the_next_level()
    {
        using var match = new MatchHost();
        var core = match.Core;
        core.UIManager!.OnClickPlay_TitleScreen();
        match.Host.Step(2);
        var level = core.RealLevel;
        var admin = core.UIManager.AdminPanel!;
        // The window is opened so that the check below can show that the win button closes it.
        admin.ShowAdminWindow();

        admin.OnWinButtonClicked();

        Assert.False(admin.IsPanelOpen);
        match.Host.StepUntil(() => core.UIManager.IsShowingDeathScreen, 300, "no end screen");
        // The level has already gone up by the time the end screen shows. Loading the next game
        // must not raise it again, so the same value is checked once more after the load.
        Assert.Equal(level + 1, core.RealLevel);
        // Hiding the end screen sets off the next load, so the test waits both for the load to
        // finish and for the start screen.
        core.UIManager.HideDeathScreen();
        match.Host.StepUntil(() => !match.World.WaitForLoad && core.UIManager.IsShowingStartScreen, 600, "the next level did not load");
        Assert.Equal(level + 1, core.RealLevel);
        // Scene 1 is the one the tutorial loads, so any other scene shows that the game has moved
        // on.
        Assert.NotEqual(1, match.LoadedLevelScene);
    }

    [Fact]
    public void The_fail_button_ends_the_level_as_lost()
    {
        using var match = new MatchHost();
        var core = match.Core;
        core.UIManager!.OnClickPlay_TitleScreen();
        match.Host.Step(2);
        var level = core.RealLevel;

        core.UIManager.AdminPanel!.OnFailButtonClicked();

        match.Host.StepUntil(() => core.UIManager.IsShowingDeathScreen, 300, "no end screen");
        // A lost level must leave the level number as it was, in contrast to the win button, which
        // adds one.
        Assert.Equal(level, core.RealLevel);
    }

    /// <summary>
    /// The screen is 540 by 960 and the button's half size 65, so its centre stays within 65 to 475
    /// across and 65 to 895 up. From (520, 400) the right edge is nearest at 20, giving x = 475.
    /// From (300, 940) the top is nearest at 20, giving y = 895. At (10, 20) the left edge wins,
    /// and y is raised to 65 as well.
    /// </summary>
    [Theory]
    [InlineData(30f, 500f, 0f, 500f)]
    [InlineData(30f, 2000f, 0f, 960f - 65f)]
    [InlineData(520f, 400f, 540f - 65f, 400f)]
    [InlineData(300f, 940f, 300f, 960f - 65f)]
    [InlineData(10f, 20f, 0f, 65f)]
    [InlineData(300f, 10f, 300f, 65f)]
    public void The_floating_button_snaps_to_the_nearest_edge_inside_the_screen(float x, float y, float tx, float ty)
    {
        var target = AdminPopup.SnapTarget(new Vector2(x, y), new Vector2(540f, 960f), new Vector2(65f, 65f));
        // A tx of 0 in the cases means the left edge, where the centre comes to rest at half the
        // button's width, 65.
        Assert.Equal(new Vector2(tx == 0f ? 65f : tx, ty), target);
    }

    [Fact]
    public void A_released_button_slides_to_its_edge_in_a_quarter_second_of_real_time_even_when_the_game_is_frozen()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var popup = admin._popupManager!;
        admin.ToggleAdminButtonVisibility();
        admin.ShowPopup();
        Assert.True(popup.IsShown);
        match.Host.Step(20);
        var rect = popup._popupTransform!;
        // Game time is stopped, so a slide that counted scaled time would never move.
        Time.TimeScale = 0f;

        var data = new PointerEventData();
        popup.OnBeginDrag(data);
        // The position is set by hand between the start and the end of the drag, in place of
        // pointer moves. At 120 from the left and at mid height, the left edge is the nearest, so
        // the target's X is half the button's width.
        rect.ScreenPosition = new Vector2(120f, 480f);
        popup.OnEndDrag(data);
        var target = AdminPopup.SnapTarget(new Vector2(120f, 480f), new Vector2(match.Host.Platform.ScreenWidth, match.Host.Platform.ScreenHeight), popup._halfSize);
        Assert.Equal(popup._halfSize.X, target.X);

        // Fourteen frames at 60 a second are about 0.23 seconds, just short of the quarter second,
        // so the slide must still be under way. Two more make about 0.27 seconds, and it must have
        // ended on its target.
        match.Host.Step(14);
        Assert.True(popup.IsSnapping);
        Assert.NotEqual(target, rect.ScreenPosition);
        match.Host.Step(2);
        Assert.False(popup.IsSnapping);
        Assert.Equal(target.X, rect.ScreenPosition.X, 3);
        Assert.Equal(target.Y, rect.ScreenPosition.Y, 3);
    }

    [Fact]
    public void A_click_opens_the_window_but_not_the_click_that_ends_a_drag()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        var popup = admin._popupManager!;
        var data = new PointerEventData();
        admin.ToggleAdminButtonVisibility();
        admin.ShowPopup();

        popup.OnBeginDrag(data);
        // This click comes between the start and the end of the drag, so it has to be ignored.
        // After OnEndDrag the same call opens the window, which shows that the block is lifted and
        // does not swallow later clicks.
        popup.OnPointerClick(data);
        Assert.False(admin.IsPanelOpen);
        popup.OnEndDrag(data);
        popup.OnPointerClick(data);
        Assert.True(admin.IsPanelOpen);
        // Opening the window hides the floating button; ShowPopup can bring it back.
        Assert.False(popup.IsShown);
        admin.ShowPopup();
        Assert.True(popup.IsShown);
    }

    [Fact]
    public void The_custom_tab_grants_coins_and_replays_the_tutorial()
    {
        using var match = new MatchHost();
        var admin = match.Core.UIManager!.AdminPanel!;
        // Level 3 is loaded first so that the tutorial scene is not the current one; otherwise the
        // wait for scene 1 could succeed without any replay.
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 3);
        match.World.LoadLevel(false);
        match.Host.StepUntil(() => !match.World.WaitForLoad, 300);
        Assert.NotEqual(1, match.LoadedLevelScene);
        var coins = InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.SoftCurrency);

        Custom(admin, "+100 COINS").OnClick.Invoke();
        // The grant is added to the coins already held, so the test compares with the amount read
        // before the click.
        Assert.Equal(coins + 100f, InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.SoftCurrency));

        // The window is opened here so that the replay button has something to close.
        admin.ShowAdminWindow();
        Custom(admin, "REPLAY TUTORIAL").OnClick.Invoke();
        Assert.False(admin.IsPanelOpen);
        match.Host.StepUntil(() => !match.World.WaitForLoad && match.LoadedLevelScene == 1, 600, "the tutorial did not load");
        Assert.Equal(0, match.Core.RealLevel);
    }

    /// <summary>
    /// Finds a button of the custom tab by its label text. Inactive objects are included because
    /// the tab need not be showing. Single throws if the label is missing or appears twice, so a
    /// renamed button fails at once.
    /// </summary>
    private static Button Custom(AdminScreenManager admin, string label)
    {
        var buttons = new List<Button>();
        admin._customTab!.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Single(b => b.GetComponentInChildren<Text>(includeInactive: true)?.Content == label);
    }

    // The sequence the tap cases are written for; the game's own is an authored setting.
    private static List<Vector2> TestSequence() => new() { new(0.95f, 0.95f), new(0.05f, 0.05f), new(0.95f, 0.05f), new(0.95f, 0.95f) };

    /// <summary>
    /// Counts the new games in the whole log of this host, so callers keep an earlier count and
    /// compare with it rather than expect a fixed number. The match depends on the exact start of
    /// the log line.
    /// </summary>
    private static int NewGames(MatchHost match) =>
        match.Host.Log.Messages(LogLevel.Info).Count(l => l.StartsWith("[GameManager] ----- ctrn_NewGame -----", StringComparison.Ordinal));

    /// <summary>
    /// The key is down for one frame and up for the next, so that a second call is seen as a new
    /// press and not as the same key still held.
    /// </summary>
    private static void PressF1(TestHost host)
    {
        var start = host.Frame;
        host.Pointer.SetKey(Key.F1, true);
        host.Step();
        host.Pointer.SetKey(Key.F1, false);
        host.Step();
        Assert.Equal(start + 2, host.Frame);
    }
}

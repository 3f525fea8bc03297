/*
 * Drives the screen flow through a CanvasApp, from the start screen to play, the end screen and
 * the next game, and compares flags, menu events, game counters and the store after each step. The
 * constructor steps until the app is loaded, so each test begins with the start screen already up.
 * Some effects are immediate and others need frames, so where a test calls Step is part of what it
 * checks. Setting StartObjectSpawned or EndObjectSpawned to null plays the case of a canvas
 * without that screen.
 */
using Dodgeball.Engine.Runtime;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Screens;

/// <summary>The screen flow's three flags and what each step asks of the canvas, the pause and the save.</summary>
public sealed class ScreenFlowTests : IDisposable
{
    private readonly CanvasApp _app = new();

    public ScreenFlowTests() => _app.StepUntilLoaded();

    /// <summary>
    /// The score's best value is written only with the end-screen save in these tests, so the
    /// presence of this key is used as the sign that the save happened.
    /// </summary>
    private static string SavedScoreKey => InfoGamestat.GetGameStat(EnumGamestatTypeStd.Score).KeySaveValueMax;

    private bool EndScreenSaved => Application.Current.Store.HasKey(SavedScoreKey);

    [Fact]
    public void A_second_start_screen_in_a_row_logs_and_answers_false_without_reporting_again()
    {
        Assert.True(_app.UI.IsShowingStartScreen);
        // Loading has already shown the start screen and logged this message, so the test compares
        // against a count taken now. The event list, in contrast, must still hold the single entry
        // from loading.
        var logged = _app.Log.Messages(Engine.Logging.LogLevel.Info).Count(m => m == "Template-Show start screen");
        Assert.False(_app.UI.ShowStartScreen());
        Assert.Equal(logged + 1, _app.Log.Messages(Engine.Logging.LogLevel.Info).Count(m => m == "Template-Show start screen"));
        Assert.Equal(new[] { "enter core_start_screen" }, _app.Menus.Events);
    }

    [Fact]
    public void Play_hides_the_start_screen_unpauses_starts_the_real_game_and_shows_the_hint()
    {
        // Set to true beforehand, so that the false found below proves that play clears it.
        _app.Input.WasClickReleasedAfterStart = true;
        _app.UI.OnClickPlay_TitleScreen();
        Assert.False(_app.UI.IsShowingStartScreen);
        Assert.False(_app.Input.WasClickReleasedAfterStart);
        Assert.Equal(1, _app.Game.RealGameStarts);
        Assert.Equal(new[] { "enter core_start_screen", "exit core_start_screen" }, _app.Menus.Events);
        // The hint pop-up is up (it holds the enemies), but the real game's start has unpaused the game again.
        var canvas = _app.Canvas!.CanvasManager;
        Assert.True(canvas.IsInTuto);
        Assert.True(_app.Core.TutoManager!.IsShowingTutorialPopup);
        Assert.False(_app.Core.IsPaused);
        Assert.True(_app.Core.IsGameRunning);
        canvas.HideTuto();
        Assert.False(_app.Core.TutoManager.IsShowingTutorialPopup);

        // A second press on play does nothing.
        _app.UI.OnClickPlay_TitleScreen();
        Assert.Equal(1, _app.Game.RealGameStarts);
    }

    [Fact]
    public void An_end_screen_while_the_player_is_not_playing_starts_a_new_game_instead()
    {
        _app.UI.OnClickPlay_TitleScreen();
        var games = _app.Game.NewGames;
        // With the player not playing, the request for an end screen turns into a new game, even
        // though it reports a success.
        _app.Game.Playing = false;
        _app.Input.WasClickReleasedAfterStart = true;
        _app.UI.ShowDeathScreen(true);
        _app.Step();
        Assert.False(_app.UI.IsShowingDeathScreen);
        Assert.False(_app.Input.WasClickReleasedAfterStart);
        Assert.Equal(games + 1, _app.Game.NewGames);
        Assert.DoesNotContain("enter core_end_screen", _app.Menus.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_end_screen_pauses_shows_its_panel_and_saves_one_frame_later(bool success)
    {
        _app.UI.OnClickPlay_TitleScreen();
        // Play leaves the hint pop-up open; it is closed first so that the end screen is the only
        // thing up when the pause is checked.
        _app.Canvas!.CanvasManager.HideTuto();
        _app.UI.ShowDeathScreen(success);
        var end = _app.Canvas.CanvasManager.EndObjectSpawned!.Transform;
        Assert.True(_app.UI.IsShowingDeathScreen);
        Assert.True(_app.Core.IsPaused);
        // The panels are found by their place under the end object: child 1 shows on failure and
        // child 2 on success. Reordering these children breaks the test.
        Assert.Equal(!success, end.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(success, end.GetChild(2).GameObject.ActiveSelf);
        // Checked before and after a single step, which pins the save to the next frame rather
        // than to the call itself.
        Assert.False(EndScreenSaved);
        _app.Step();
        Assert.True(EndScreenSaved);

        var games = _app.Game.NewGames;
        _app.UI.HideDeathScreen();
        Assert.False(_app.UI.IsShowingDeathScreen);
        Assert.Equal(1, ((CanvasApp.FlowUIManager)_app.Game.GetUIManager()).DeathScreensLeft);
        // Leaving the end screen takes several frames; the new game, the start screen and the
        // hidden end object are checked only once they have passed.
        _app.Step(30);
        Assert.Equal(games + 1, _app.Game.NewGames);
        Assert.True(_app.UI.IsShowingStartScreen);
        Assert.False(end.GameObject.ActiveSelf);
        Assert.Contains("exit core_end_screen", _app.Menus.Events);
    }

    [Fact]
    public void Without_an_end_screen_object_a_finished_level_goes_straight_to_the_next_game_without_pause_or_save()
    {
        _app.Canvas!.CanvasManager.EndObjectSpawned = null;
        _app.UI.OnClickPlay_TitleScreen();
        _app.Canvas.CanvasManager.HideTuto();
        var games = _app.Game.NewGames;
        _app.UI.ShowDeathScreen(true);
        Assert.False(_app.UI.IsShowingDeathScreen);
        Assert.False(_app.Core.IsPaused);
        // Stepping also gives a delayed save, such as the one a normal end screen makes, time to
        // appear before its absence is asserted.
        _app.Step(3);
        Assert.Equal(games + 1, _app.Game.NewGames);
        Assert.False(EndScreenSaved);
    }

    [Fact]
    public void Without_a_start_screen_object_the_start_screen_presses_play_at_once()
    {
        var canvas = _app.Canvas!.CanvasManager;
        // The first start screen is already up from loading, so play is still pressed by hand
        // below. The missing object matters only when the flow comes back to the start screen
        // after the end screen.
        canvas.StartObjectSpawned = null;
        _app.UI.OnClickPlay_TitleScreen();
        canvas.HideTuto();
        _app.UI.ShowDeathScreen(true);
        // Counted after the manual play, so the one extra start at the end is the press made by
        // the flow itself.
        var starts = _app.Game.RealGameStarts;
        _app.UI.HideDeathScreen();
        _app.Step(3);
        Assert.False(_app.UI.IsShowingStartScreen);
        Assert.Equal(starts + 1, _app.Game.RealGameStarts);
    }

    public void Dispose() => _app.Dispose();
}

/*
 * Exercises the canvas manager through a full app: safe area, counters, level bar, sound icon,
 * pop-ups and end screen. The constructor brings the app to a running game with the hint closed,
 * and the tests start from there; the sound test builds a second app over its own save folder.
 * Most checks set a value or press a control, step frames, then compare the widgets with the
 * manager's properties. Values and flags change at once, while texts, fills and hiding may need
 * frames to catch up.
 */
using System.Numerics;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Progress.Saves;

namespace Dodgeball.Game.Tests.Canvases;

/// <summary>The canvas manager on the game's canvas: safe area, header counters, hint pop-up, settings and the sound toggle.</summary>
public sealed class CanvasManagerTests : IDisposable
{
    private readonly CanvasApp _app = new();

    public CanvasManagerTests()
    {
        _app.StepUntilLoaded();
        _app.UI.OnClickPlay_TitleScreen();
        // The hint must go before the tests begin, since it pauses the game; the 30 frames after
        // it let its closing animation end.
        Canvas.HideTuto();
        _app.Step(30);
    }

    private CanvasManager Canvas => _app.Canvas!.CanvasManager;

    /// <summary>
    /// Child 1 of the bar shows the level being played and child 3 the next one; the fill image
    /// sits under child 2.
    /// </summary>
    private Text Bar(int child) => Canvas.LevelBar!.GetChild(child).GameObject.GetComponent<Text>()!;

    private Text ScoreText => Canvas.ScoreObject!.GetComponent<Text>()!;

    /// <summary>
    /// Each application of the safe area writes one log line, so counting the lines tells how often
    /// it was applied.
    /// </summary>
    private int SafeAreaLogs => _app.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("New safe area applied to ", StringComparison.Ordinal));

    [Fact]
    public void The_safe_area_is_applied_once_and_again_only_when_it_changes()
    {
        Assert.Equal(1, SafeAreaLogs);
        Assert.Contains("New safe area applied to GameCanvas: x=0, y=0, w=1080, h=1920 on full extents w=1080, h=1920", _app.Log.Messages(LogLevel.Info));
        Assert.Equal((Vector2.Zero, Vector2.One), (Canvas.Panel!.AnchorMin, Canvas.Panel.AnchorMax));
        _app.Step(10);
        Assert.Equal(1, SafeAreaLogs);

        UISystem.Current!.SimulatedNotch = 96f;
        _app.Step();
        Assert.Equal(2, SafeAreaLogs);
        // A notch of 96 pixels out of 1920 brings the top anchor down to 0.95.
        Assert.Equal(1f - 96f / 1920f, Canvas.Panel.AnchorMax.Y, 4);
        _app.Step(10);
        Assert.Equal(2, SafeAreaLogs);
    }

    /// <summary>
    /// The counter takes about a second. After 20 frames it is partway to 100; a second target then
    /// puts the text on 100 at once, with no frame between, and counts on to 200. The 66 frames of
    /// 1.1 s cover the whole second count.
    /// </summary>
    [Fact]
    public void A_score_set_again_within_a_second_jumps_to_the_first_target_then_counts_to_the_second()
    {
        Canvas.Score = 100;
        _app.Step(20);
        var midway = int.Parse(ScoreText.Content);
        Assert.InRange(midway, 1, 99);
        Canvas.Score = 200;
        Assert.Equal("100", ScoreText.Content);
        _app.StepSeconds(1.1f);
        Assert.Equal("200", ScoreText.Content);
        Assert.Equal(200, Canvas.Score);
        Assert.Equal(Vector3.One, ScoreText.Transform.LocalScale);
    }

    [Fact]
    public void The_header_follows_the_score_and_the_coin_balance_and_a_level_of_4_7_arrives_as_level_4()
    {
        InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.Score, 7);
        InfoGamestat.AddToValuePersistent(EnumGamestatTypeStd.SoftCurrency, 30);
        // Written straight to the stored value to get a fraction in; the header must cut 4.7 to 4,
        // not round it to 5.
        InfoGamestat.GetGameStat(EnumGamestatTypeStd.Level).ValueCurrentPersistent = 4.7f;
        Assert.Equal((7, 30), (Canvas.Score, Canvas.Resources));

        // The level is the one of the game, taken when a new game starts.
        _app.Core.OnNewGame();
        _app.Step();
        // A new game clears the score but keeps the coin balance, which is persistent.
        Assert.Equal((0, 30, 4), (Canvas.Score, Canvas.Resources, Canvas.Level));
        _app.StepSeconds(1.1f);
        Assert.Equal(("0", "4", "5"), (ScoreText.Content, Bar(1).Content, Bar(3).Content));
        Assert.Equal("30", Canvas.Coins!.GetChild(1).GameObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_win_raises_the_stored_level_while_the_header_stays_on_the_level_being_played()
    {
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 3);
        _app.Core.OnNewGame();
        _app.StepSeconds(1.1f);
        Assert.Equal(("3", "4"), (Bar(1).Content, Bar(3).Content));

        // Completing the level stores 4 at once, but the header reads the level only when a new
        // game starts. It therefore keeps showing 3 and 4 until OnNewGame below.
        _app.Core.CompletedLevel(0);
        _app.StepSeconds(1.1f);
        Assert.Equal(4f, InfoGamestat.GetValueCurrentPersistent(EnumGamestatTypeStd.Level));
        Assert.Equal(("3", "4"), (Bar(1).Content, Bar(3).Content));

        _app.Core.OnNewGame();
        _app.StepSeconds(1.1f);
        Assert.Equal(("4", "5"), (Bar(1).Content, Bar(3).Content));
    }

    /// <summary>
    /// Progress keeps the value 0.5 in both styles; only style 0 passes it on to the fill image,
    /// and style 1 leaves the fill at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 0f)]
    public void Progress_animates_the_fill_only_in_the_header_styles_that_have_one(int style, float shownFill)
    {
        Canvas.LevelBarType = style;
        Canvas.Progress = 0.5f;
        _app.StepSeconds(1.1f);
        Assert.Equal(0.5f, Canvas.Progress);
        var fill = Canvas.LevelBar!.GetChild(2).GetChild(0).GameObject.GetComponent<Image>()!;
        Assert.Equal(shownFill, fill.FillAmount, 3);
    }

    [Fact]
    public void A_progress_set_during_its_animation_goes_on_from_where_the_fill_stands()
    {
        Canvas.Progress = 1f;
        _app.Step(30);
        var fill = Canvas.LevelBar!.GetChild(2).GetChild(0).GameObject.GetComponent<Image>()!;
        var reached = fill.FillAmount;
        Assert.InRange(reached, 0.05f, 0.95f);
        Canvas.Progress = 0f;
        // Unlike the score, the fill does not jump to its old target: the new animation starts
        // from the amount reached.
        Assert.Equal(reached, fill.FillAmount, 3);
        _app.StepSeconds(1.1f);
        Assert.Equal(0f, fill.FillAmount, 3);
    }

    /// <summary>
    /// The saves are the volumes expected after each of three presses: starting from 1 they go 0,
    /// 1, 0, and starting from 0 they go 1, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0f, 1f, 0f })]
    [InlineData(0f, new[] { 1f, 0f, 1f })]
    public void Each_press_on_the_sound_toggle_flips_the_icon_and_saves_the_volume(float savedVolume, float[] saves)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The volume is written and the store closed before the app opens the same file,
            // because the icon is chosen from the saved value at start-up.
            using (var store = Engine.Storage.KeyValueStore.Open(Path.Combine(folder, Application.StoreFileName)))
            {
                store.SetFloat(SaveManager.KeyVolumeSFX, savedVolume);
                store.Flush();
            }
            using var app = new CanvasApp(dataDirectory: folder);
            app.StepUntilLoaded();
            var canvas = app.Canvas!.CanvasManager;
            var first = canvas.SoundIcon!.Sprite;
            Assert.Same(savedVolume > 0f ? canvas.SoundOn : canvas.SoundOff, first);
            for (var i = 0; i < saves.Length; i++)
            {
                canvas.ClickSound();
                Assert.Equal(saves[i], app.Core.SaveManager!.VolumeSFX);
                // The fallback of -1 tells a missing key from a saved volume of 0.
                Assert.Equal(saves[i], app.App.Store.GetFloat(SaveManager.KeyVolumeSFX, -1f));
                // Presses 0 and 2 show the opposite of the first icon, and press 1 brings the
                // first one back.
                Assert.Same(i % 2 == 0 ? (savedVolume > 0f ? canvas.SoundOff : canvas.SoundOn) : first, canvas.SoundIcon.Sprite);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_hint_pop_up_pauses_the_game_shows_the_asked_gesture_and_resumes_when_hidden()
    {
        Assert.False(_app.Core.IsPaused);
        Canvas.ShowTuto(true, 1);
        Assert.True(Canvas.IsInTuto);
        Assert.True(_app.Core.IsPaused);
        Assert.True(_app.Core.TutoManager!.IsShowingTutorialPopup);
        var variants = Canvas.TutoObjectSpawned!.Transform.GetChild(0);
        // Asking for gesture 1 leaves only child 1 of the four variants active; the same number
        // goes to the animator.
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(0, variants.ChildCount).Select(i => variants.GetChild(i).GameObject.ActiveSelf));
        Assert.Equal(1, _app.Canvas!.Animator.GetInteger(CanvasManager.ParamShowTutoID));

        Canvas.HideTuto();
        Assert.False(Canvas.IsInTuto);
        Assert.False(_app.Core.IsPaused);
        Assert.True(_app.Canvas.Animator.GetBool(CanvasManager.ParamShowHeader));
        _app.Step(30);
        // The flags and the pause drop within HideTuto, but the pop-up object stays until its
        // closing animation has run.
        Assert.False(Canvas.TutoObjectSpawned.ActiveSelf);
    }

    [Fact]
    public void The_settings_window_pauses_while_open_and_reports_its_menu()
    {
        Canvas.ShowSettings();
        Assert.True(Canvas.SettingsScreen!.ActiveSelf);
        Assert.True(_app.Core.IsPaused);
        // The joystick is checked after a frame, whereas the pause above holds as soon as the
        // window opens.
        _app.Step();
        Assert.False(_app.Canvas!.Joystick.GameObject.ActiveSelf);
        Canvas.HideSettings();
        Assert.False(Canvas.SettingsScreen.ActiveSelf);
        Assert.False(_app.Core.IsPaused);
        // Filtered by name, as the start screen and other menus may have logged events of their
        // own.
        Assert.Equal(new[] { "enter settings", "exit settings" }, _app.Menus.Events.Where(e => e.EndsWith("settings", StringComparison.Ordinal)));
    }

    [Fact]
    public void Leaving_the_end_screen_hides_it_once_its_animation_ends()
    {
        Assert.True(Canvas.ShowScreenEnd(true, false));
        Assert.False(_app.Canvas!.Animator.GetBool(CanvasManager.ParamShowHeader));
        _app.Step(30);
        Canvas.ClickContinue();
        // The screen must outlive the click so its leaving animation can be seen; it is switched
        // off within the 30 frames that follow.
        Assert.True(Canvas.EndObjectSpawned!.ActiveSelf);
        _app.Step(30);
        Assert.False(Canvas.EndObjectSpawned.ActiveSelf);
    }

    public void Dispose() => _app.Dispose();
}

/*
 * Tests the small screen components one at a time: BaseScreen, UIGroupLevel, the statistics menu
 * and ToggleButton. Apart from the menu, which comes from the loaded canvas, each component is
 * made by Add on its own object and wired by hand before its Init or InitToggle is called. The app
 * is loaded in the constructor because the statistics that the level pair and the menu follow are
 * reached through the static InfoGamestat.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Presentation.Screens;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Screens;

/// <summary>The small screen pieces: screens with four states, the level pair, the statistics menu and the two-state button.</summary>
public sealed class ScreenPiecesTests : IDisposable
{
    private readonly CanvasApp _app = new();

    public ScreenPiecesTests() => _app.StepUntilLoaded();

    /// <summary>
    /// Gives the object a RectTransform before the component itself, so T finds its layout already
    /// there. The object gets no parent.
    /// </summary>
    private T Add<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Display and hide each guard against a missing Init with a message of their own, so both are
    /// tried.
    /// </summary>
    [Theory]
    [InlineData(true, "Init screen before calling DisplayScreen()")]
    [InlineData(false, "Init screen before calling HideScreen()")]
    public void A_screen_used_before_its_init_fails_with_its_message(bool display, string message)
    {
        var screen = Add<BaseScreen>("Screen");
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            if (display)
                screen.DisplayScreen();
            else
                screen.HideScreen();
        });
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_screen_announces_each_state_and_ignores_a_hide_asked_while_it_is_still_displaying()
    {
        var screen = Add<BaseScreen>("Screen");
        screen.Init();
        // Init leaves the screen inactive, so the active state seen later comes from
        // DisplayScreen.
        Assert.False(screen.GameObject.ActiveSelf);
        var seen = new List<ScreenVisibilityState>();
        // The handler asks for a hide from inside the Displaying announcement. That request must
        // be dropped: Displayed still follows and no Hiding appears until the explicit hide below.
        screen.ScreenVisibilityChanged += s =>
        {
            seen.Add(s);
            if (s == ScreenVisibilityState.Displaying)
                screen.HideScreen();
        };
        screen.DisplayScreen();
        Assert.Equal(new[] { ScreenVisibilityState.Displaying, ScreenVisibilityState.Displayed }, seen);
        Assert.True(screen.GameObject.ActiveSelf);
        // Displaying a screen that is already displayed announces nothing, so the count stays at
        // two.
        screen.DisplayScreen();
        Assert.Equal(2, seen.Count);
        screen.HideScreen();
        Assert.Equal(new[] { ScreenVisibilityState.Displaying, ScreenVisibilityState.Displayed, ScreenVisibilityState.Hiding, ScreenVisibilityState.Hidden }, seen);
        Assert.False(screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_level_pair_shows_the_level_and_the_next_and_follows_the_statistics()
    {
        var group = Add<UIGroupLevel>("Levels");
        group.txtLvlLeft = Add<Text>("Left");
        group.txtLvlRight = Add<Text>("Right");
        group.imgToFillWithProgress = Add<Image>("Fill");
        group.Init();
        // The number comes in as a float but is shown without decimals, and the right label is one
        // higher: 4 gives "4" and "5".
        group.UpdateLevel(4f);
        Assert.Equal(("4", "5"), (group.txtLvlLeft.Content, group.txtLvlRight.Content));

        // Nothing calls the group from here on. Init has made it follow the statistics, so the new
        // level reaches the labels (7 and 8) and the progress goes unchanged to the fill amount.
        InfoGamestat.SetNewValuePersistent(EnumGamestatTypeStd.Level, 7);
        Assert.Equal(("7", "8"), (group.txtLvlLeft.Content, group.txtLvlRight.Content));
        InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.LevelProgress, 0.25f);
        Assert.Equal(0.25f, group.imgToFillWithProgress.FillAmount);
    }

    [Fact]
    public void The_statistics_menu_stacks_its_sections_and_grows_with_its_rows()
    {
        var menu = _app.Canvas!.CanvasManager.StatsMenu!;
        var stats = InfoGamestat.GetAllGamestats().ToList();
        var best = stats.Count(s => s.isShowStatMenu_BestSection);
        var total = stats.Count(s => s.isShowStatMenu_TotalSection);
        // The shipped table: three best and four all-time statistics.
        Assert.Equal((3, 4), (best, total));
        Assert.Equal(best, menu.allUIGameStatBest.Count);
        Assert.Equal(total, menu.allUIGameStatTotal.Count);
        // The container is 300 high plus 50 for each row: 3 + 4 = 7 rows give 650.
        Assert.Equal(300f + 7 * 50f, menu.container!.GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.Equal(0, menu.tsfmTxtBest!.GetSiblingIndex());
        // The sections are ordered by sibling index. With three best rows the title is at 0, the
        // rows take 1 to 3, then come spacing 4, separator 5, spacing 6 and the all-times title at
        // 7. That last index is best + 4 and only happens to equal the number of rows.
        Assert.Equal(best + 1, menu.tsfmSpacing1!.GetSiblingIndex());
        Assert.Equal(best + 2, menu.tsfmHorizSeparator!.GetSiblingIndex());
        Assert.Equal(best + 3, menu.tsfmSpacing2!.GetSiblingIndex());
        Assert.Equal(7, menu.tsfmTxtAllTimes!.GetSiblingIndex());

        InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.Score, 42);
        menu.Show();
        Assert.True(menu.GameObject.ActiveSelf);
        // The row is looked up by the statistic it is linked to, so the test does not depend on
        // the order of the rows.
        var scoreRow = menu.allUIGameStatBest.First(r => r.GamestatLinked!.Type.valStandard == EnumGamestatTypeStd.Score);
        Assert.Equal("42", scoreRow._txtValue!.Content);
        menu.Hide();
        Assert.False(menu.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_two_state_button_shows_the_picture_and_label_of_its_state()
    {
        var button = Add<ToggleButton>("Toggle");
        button._buttonImage = button.GameObject.AddComponent<Image>();
        button._toggleOn = UISprite.Check;
        button._toggleOff = UISprite.Cross;
        button._useText = true;
        button._textOn = Add<Text>("On");
        button._textOff = Add<Text>("Off");
        // The state and the parts are set before InitToggle, which draws the given state without
        // flipping it. Toggle then flips the state and redraws picture and labels.
        button.State = true;
        button.InitToggle();
        Assert.Same(UISprite.Check, button._buttonImage.Sprite);
        Assert.True(button._textOn.GameObject.ActiveSelf);
        Assert.False(button._textOff.GameObject.ActiveSelf);
        button.Toggle();
        Assert.False(button.State);
        Assert.Same(UISprite.Cross, button._buttonImage.Sprite);
        Assert.False(button._textOn.GameObject.ActiveSelf);
        Assert.True(button._textOff.GameObject.ActiveSelf);
    }

    public void Dispose() => _app.Dispose();
}

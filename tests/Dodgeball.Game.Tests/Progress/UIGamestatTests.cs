/*
 * Checks what a UIGamestat shows for the score: its texts, their colours and the place and
 * visibility of the crown. MakeElement builds the element by hand, and its fields must be filled
 * before Setup or SetupOneValue is called. Each test first loads a FrameApp, because the statistic
 * comes from the static InfoGamestat, then gives the score its values and finally sets the element
 * up and reads it back.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Game.Tests.Frame;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Progress;

public sealed class UIGamestatTests
{
    /// <summary>A stat element on a canvas with its four labels and the crown.</summary>
    private static UIGamestat MakeElement()
    {
        // The element needs a canvas above it: the crown is placed in world units, using the scale
        // of the canvas that the best value's text belongs to.
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var element = new GameObject("Stat").AddComponent<UIGamestat>();
        element.Transform.SetParent(canvasObject.Transform, false);
        var rect = element.GameObject.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(800f, 120f);
        element._txtName = Label(element, "Name");
        element._txtValue = Label(element, "Value");
        element._txtBestValue = Label(element, "Best");
        var crown = new GameObject("Crown");
        crown.Transform.SetParent(element.Transform, false);
        crown.AddComponent<RectTransform>().SizeDelta = new Vector2(40f, 40f);
        element._imgCrown = crown.AddComponent<Image>();
        return element;
    }

    private static Text Label(UIGamestat element, string name)
    {
        var label = new GameObject(name);
        label.Transform.SetParent(element.Transform, false);
        label.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 60f);
        var text = label.AddComponent<Text>();
        text.FontSize = 40f;
        return text;
    }

    [Fact]
    public void A_new_best_shows_in_the_record_colour_with_the_crown_right_of_the_best_value()
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var element = MakeElement();
        var score = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Score);
        // The first score of this app beats the best so far, so the current and the best value are
        // both 120 and the record colour applies.
        score.SetNewValueCurrent(120f);
        Assert.True(score.IsNewMaxRecord);
        // Taken just before Setup, so that the increase of one checked at the end can only come
        // from Setup.
        var shownBefore = score.NbTimeShown;

        element.Setup(EnumGamestatTypeStd.Score);

        Assert.Equal("120", element._txtValue!.Content);
        Assert.Equal("120", element._txtBestValue!.Content);
        Assert.Equal(element._colRecord, element._txtValue.Color);
        Assert.Equal(element._colRecord, element._imgCrown!.Color);
        var best = element._txtBestValue;
        // The crown's centre lies half the measured text width plus 19 canvas units right of the
        // text's centre, scaled to world units. A text 60 wide on a canvas of scale 1 puts it 30 +
        // 19 = 49 to the right.
        var expectedX = best.Transform.Position.X + best.Canvas!.Transform.LossyScale.X * (best.TextBounds.Width / 2f + 19f);
        Assert.Equal(expectedX, element._imgCrown.Transform.Position.X, 3);
        // With a width of 0 the position check above would still hold through the 19 units alone
        // and say nothing about the text's width.
        Assert.True(best.TextBounds.Width > 0f, "the best value was not measured");
        Assert.Equal(shownBefore + 1, score.NbTimeShown);
    }

    /// <summary>
    /// The scores are 50 and then 30: the best stays 50, while the total is 50 + 30 = 80.
    /// </summary>
    [Theory]
    [InlineData(EnumGameStatOneValueType.Best, "50", true)]
    [InlineData(EnumGameStatOneValueType.Cumulated, "80", false)]
    public void One_value_shows_the_best_with_its_crown_or_the_total_without(EnumGameStatOneValueType kind, string expected, bool crown)
    {
        using var app = new FrameApp();
        app.StepUntilLoaded();
        var element = MakeElement();
        var score = InfoGamestat.GetGameStat(EnumGamestatTypeStd.Score);
        score.SetNewValueCurrent(50f);
        // Reset ends the first score without losing it: the 50 still counts in both the best and
        // the total.
        score.Reset();
        score.SetNewValueCurrent(30f);
        var shownBefore = score.NbTimeShown;

        element.SetupOneValue(score, kind);

        Assert.Equal(expected, element._txtValue!.Content);
        Assert.Equal(crown, element._imgCrown!.GameObject.ActiveSelf);
        // The kind of value decides the colour here, not a fresh record: the best is shown in the
        // record colour although the current 30 did not beat 50.
        Assert.Equal(crown ? element._colRecord : element._colNormal, element._txtName!.Color);
        // Unlike Setup, SetupOneValue does not count as showing the statistic.
        Assert.Equal(shownBefore, score.NbTimeShown);
    }
}

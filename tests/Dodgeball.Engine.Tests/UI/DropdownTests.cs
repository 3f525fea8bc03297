/*
 * Checks the Dropdown widget: its value and caption, where its list opens, how a choice or an
 * outside click closes it, and what happens when its control or canvas goes away. The constructor
 * builds a fresh canvas for each case, with a dropdown and two buttons, and listeners record value
 * changes in _changes and button clicks in _clicks. Most tests call Open first, since list rows
 * can be located only while the list exists. They then act through the pointer or a key and
 * compare both records and the screen rectangles, which are in pixels at half the canvas units.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.Tests.UI;

public sealed class DropdownTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly Dropdown _dropdown;
    private readonly Text _caption;
    private readonly List<int> _changes = new();
    private readonly List<string> _clicks = new();

    // The control is 500 x 100 units, 300 above the centre; a button drawn after it sits where the
    // list opens, 250 units below the control, and another sits far down.
    public DropdownTests()
    {
        var box = CanvasFixture.Box("Dropdown", _ui.Root, new Vector2(0f, 300f), new Vector2(500f, 100f));
        _dropdown = box.GameObject.AddComponent<Dropdown>();
        var caption = CanvasFixture.Add("Caption", box.RectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        _caption = caption.GameObject.AddComponent<Text>();
        // The caption covers the control, so it must let the pointer through for a click to reach
        // the dropdown.
        _caption.RaycastTarget = false;
        _dropdown.CaptionText = _caption;
        _dropdown.AddOptions(new[] { "Easy", "Normal", "Hard" });
        // Listening starts once the options are in, so filling them leaves _changes empty.
        _dropdown.OnValueChanged.AddListener(_changes.Add);
        Button("Under", new Vector2(0f, 100f));
        Button("Far", new Vector2(0f, -700f));
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    private Button Button(string name, Vector2 center)
    {
        var image = CanvasFixture.Box(name, _ui.Root, center, new Vector2(400f, 80f));
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>
    /// Needs an open list. The centre is read anew on each call, so it follows the list when it
    /// moves or is squeezed.
    /// </summary>
    private Vector2 ItemCenter(int index) => CanvasFixture.CenterOf(_dropdown.GetListItem(index));

    private void Open()
    {
        _ui.Click(_dropdown);
        Assert.True(_dropdown.IsExpanded);
        // One more frame passes before a test reads the new list's rectangles or clicks its rows.
        _ui.Step();
    }

    [Fact]
    public void It_shows_the_chosen_option_and_keeps_the_value_within_the_options()
    {
        Assert.Equal("Easy", _caption.Content);
        // With three options the valid range is 0 to 2, so 7 becomes 2 and -3 becomes 0. The
        // listener gets the clamped values, and SetValueWithoutNotify changes the selection
        // without adding a third entry.
        _dropdown.Value = 7;
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal("Hard", _caption.Content);
        _dropdown.Value = -3;
        Assert.Equal(0, _dropdown.Value);
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal("Normal", _dropdown.SelectedText);
        Assert.Equal(new[] { 2, 0 }, _changes);

        _dropdown.ClearOptions();
        Assert.Equal(0, _dropdown.Value);
        Assert.Equal("", _caption.Content);
        // With no options left, a click must not open an empty list.
        _ui.Click(_dropdown);
        Assert.False(_dropdown.IsExpanded);
    }

    [Fact]
    public void A_click_opens_the_list_below_the_control_over_everything_else()
    {
        Open();

        Assert.Equal(3, _dropdown.ListItemCount);
        var control = _dropdown.GetComponent<RectTransform>()!.ScreenRect;
        var list = _dropdown.ListPanel!.ScreenRect;
        Assert.Equal(control.X, list.X, 3);
        Assert.Equal(control.Width, list.Width, 3);
        // With y going up, the list's top edge must be under the control's bottom edge by a gap of
        // less than 10 pixels.
        Assert.True(list.YMax < control.Y && list.YMax > control.Y - 10f, $"list {list} under control {control}");
        for (var i = 1; i < 3; i++)
            Assert.True(_dropdown.GetListItem(i).ScreenRect.Y < _dropdown.GetListItem(i - 1).ScreenRect.Y);

        // The button drawn after the control lies under the list: the list takes the pointer, and
        // its texts are drawn after everything of the screen's canvas.
        var underCenter = CanvasFixture.CenterOf(GameObject.Find("Under")!.GetComponent<RectTransform>()!);
        Assert.True(list.Contains(underCenter));
        Assert.NotSame(GameObject.Find("Under")!.GetComponent<Image>(), _ui.System.Raycast(underCenter));
        var drawn = _ui.Draw();
        // The button is 400 units wide, so 200 pixels, while the control and its list are 250. The
        // width therefore picks out the button's rectangle at this point.
        var lastOfScreen = drawn.Calls.FindLastIndex(c => c.Kind == "rect" && c.Bounds.Contains(underCenter) && c.Bounds.Width == 200f);
        // FindLastIndex gives -1 when nothing matches, and any text found would then pass the
        // comparisons below.
        Assert.True(lastOfScreen >= 0);
        Assert.True(drawn.IndexOfText("Normal") > lastOfScreen);
        Assert.True(drawn.IndexOfText("Hard") > lastOfScreen);
    }

    [Fact]
    public void Clicking_an_option_chooses_it_and_closes_the_list()
    {
        Open();
        _ui.Click(ItemCenter(2));

        Assert.Equal(2, _dropdown.Value);
        Assert.Equal(new[] { 2 }, _changes);
        Assert.Equal("Hard", _caption.Content);
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_clicks);
        // IsExpanded is already false after the click, but the list object is looked for only
        // after a further frame.
        _ui.Step();
        Assert.Null(GameObject.Find("Dropdown List"));
        Assert.DoesNotContain(_ui.Draw().Texts, t => t.Text == "Normal");

        // Choosing the option already chosen closes the list without a change.
        Open();
        // Row 2 is already the value, so the list closes and _changes still holds the single entry
        // from before.
        _ui.Click(ItemCenter(2));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, _changes);
    }

    [Theory]
    [InlineData("Far")]
    [InlineData("Dropdown")]
    [InlineData("Nothing")]
    public void A_click_outside_the_list_closes_it_and_reaches_nothing_below(string where)
    {
        Open();
        // Far is a button that must not receive the click, Dropdown is the control itself, which
        // must close and not open again, and (10, 10) is a bare spot near the window's corner.
        var point = where == "Nothing" ? new Vector2(10f, 10f) : CanvasFixture.CenterOf(GameObject.Find(where)!.GetComponent<RectTransform>()!);
        _ui.Click(point);

        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_clicks);
        Assert.Empty(_changes);
        Assert.Equal(0, _dropdown.Value);

        // The next click reaches the screen again.
        _ui.Step();
        // Shows that the blocking ended together with the list: the same button that was shielded
        // above now gets its click.
        _ui.Click(CanvasFixture.CenterOf(GameObject.Find("Far")!.GetComponent<RectTransform>()!));
        Assert.Equal(new[] { "Far" }, _clicks);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("control off")]
    [InlineData("control destroyed")]
    [InlineData("canvas off")]
    [InlineData("canvas destroyed")]
    public void Escape_or_taking_the_control_away_closes_the_list(string how)
    {
        Open();
        switch (how)
        {
            case "escape": _ui.Tap(Key.Escape); break;
            case "control off": _dropdown.GameObject.SetActive(false); break;
            case "control destroyed": GameObject.Destroy(_dropdown.GameObject); break;
            case "canvas off": _ui.Canvas.GameObject.SetActive(false); break;
            default: GameObject.Destroy(_ui.Canvas.GameObject); break;
        }
        // The frame lets the deactivation or destruction take effect before the list is looked
        // for.
        _ui.Step();

        Assert.False(_dropdown.IsExpanded);
        Assert.Null(GameObject.Find("Dropdown List"));
        // The list's own canvas is gone; the screen's stays unless it was taken away.
        Assert.Equal(how.StartsWith("canvas") ? 0 : 1, _ui.System.CanvasCount);
        Assert.Empty(_changes);
        // Taking the control or its canvas away under an open list must not log an error either.
        Assert.Empty(_ui.App.Errors);
    }

    [Fact]
    public void A_non_interactable_dropdown_does_not_open()
    {
        _dropdown.Interactable = false;
        _ui.Click(_dropdown);
        Assert.False(_dropdown.IsExpanded);
    }

    [Fact]
    public void Without_room_below_the_list_opens_above_and_squeezes_when_neither_side_fits()
    {
        var rect = _dropdown.GetComponent<RectTransform>()!;
        // The control's centre is now at 480 - 425 = 55 pixels and its lower edge at 30, which
        // leaves too little room for three rows below.
        rect.AnchoredPosition = new Vector2(0f, -850f);
        _ui.Step();
        Open();
        var control = rect.ScreenRect;
        var list = _dropdown.ListPanel!.ScreenRect;
        Assert.True(list.Y > control.YMax, $"list {list} above control {control}");
        // There is room above, so the rows keep their full height, halved by the canvas scale.
        Assert.Equal(_dropdown.ItemHeight * 0.5f, _dropdown.GetListItem(0).ScreenRect.Height, 3);

        _dropdown.Hide();
        _dropdown.ClearOptions();
        // Forty rows fit on neither side at full height. The list must stay within the 960 pixels
        // of the window by making its rows lower.
        for (var i = 0; i < 40; i++)
            _dropdown.AddOption("Option " + i);
        Open();
        list = _dropdown.ListPanel!.ScreenRect;
        Assert.True(list.Y >= 0f && list.YMax <= 960f, $"list {list} on the screen");
        Assert.True(_dropdown.GetListItem(0).ScreenRect.Height < _dropdown.ItemHeight * 0.5f);
        // Even squeezed, the last row must still be hit at its own centre.
        _ui.Click(ItemCenter(39));
        Assert.Equal(39, _dropdown.Value);
    }

    [Fact]
    public void The_open_list_follows_a_window_resize()
    {
        Open();
        _ui.Resize(1080, 1920);
        // The scale goes from 0.5 to 1, so the open list has to double its width along with the
        // control, and the allowed gap doubles from 10 to 20 pixels.
        _ui.Step(2);

        var control = _dropdown.GetComponent<RectTransform>()!.ScreenRect;
        var list = _dropdown.ListPanel!.ScreenRect;
        Assert.Equal(control.Width, list.Width, 3);
        Assert.True(list.YMax < control.Y && list.YMax > control.Y - 20f, $"list {list} under control {control}");
        // Clicking a row at its new place shows that the pointer follows the new layout, not just
        // the drawing.
        _ui.Click(ItemCenter(1));
        Assert.Equal(1, _dropdown.Value);
    }
}

/*
 * Drives an InputField with simulated clicks, keys and typed text, then checks its text, label,
 * focus and events. The constructor builds the field with a label and a placeholder on the
 * fixture's canvas, and hooks three listeners that write into one journal, so a test can compare
 * the events and their order together. xUnit makes a new instance for each test case, so the
 * canvas and journal start fresh and Dispose ends them. Typing reaches the field only once Focus
 * has clicked it.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _placeholder;
    private readonly List<string> _journal = new();

    public InputFieldTests()
    {
        var box = CanvasFixture.Box("Field", _ui.Root, new Vector2(0f, 200f), new Vector2(600f, 100f));
        _field = box.GameObject.AddComponent<InputField>();
        _label = Label("Text", box.RectTransform);
        _placeholder = Label("Placeholder", box.RectTransform);
        _placeholder.Content = "Enter a number";
        _field.TextComponent = _label;
        _field.Placeholder = _placeholder;
        // The three listeners share one list, so an assertion on the journal also fails when an
        // extra event appears or two come in the wrong order.
        _field.OnValueChanged.AddListener(t => _journal.Add("changed " + t));
        _field.OnSubmit.AddListener(t => _journal.Add("submit " + t));
        _field.OnEndEdit.AddListener(t => _journal.Add("end " + t));
        // A second target well below the field (y -400 against 200), so that a press on it cannot
        // also hit the field.
        CanvasFixture.Box("Elsewhere", _ui.Root, new Vector2(0f, -400f), new Vector2(300f, 100f));
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    private static Text Label(string name, RectTransform parent)
    {
        var rect = CanvasFixture.Add(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var text = rect.GameObject.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        // The labels lie over the field's box. As raycast targets they would be what the pointer
        // hits there instead of the box.
        text.RaycastTarget = false;
        return text;
    }

    private void Focus()
    {
        _ui.Click(_field);
        Assert.True(_field.IsFocused);
    }

    /// <summary>
    /// Integer drops letters, points and any minus that is not first, so "-12a-3.4" leaves "-1234".
    /// Decimal also keeps the first point: "-1.2.5x-" leaves "-1.25". A limit cuts off what comes
    /// after it.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab-1.2.3", "ab-1.2.3")]
    [InlineData(InputContentType.Integer, 0, "-12a-3.4", "-1234")]
    [InlineData(InputContentType.Decimal, 0, "-1.2.5x-", "-1.25")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputContentType.Integer, 3, "12345", "123")]
    public void Typing_keeps_what_the_content_type_and_limit_accept(InputContentType type, int limit, string typed, string expected)
    {
        _field.ContentType = type;
        _field.CharacterLimit = limit;
        Focus();

        _ui.Type(typed);

        Assert.Equal(expected, _field.Text);
        Assert.Equal(expected, _label.Content);
        // A whole string typed in one call raises a single change event carrying the final text,
        // not one event per character.
        Assert.Equal(new[] { "changed " + expected }, _journal);
    }

    [Fact]
    public void Keys_are_ignored_until_the_field_is_selected()
    {
        _ui.Type("42");
        Assert.Equal("", _field.Text);

        Focus();
        _ui.Type("4");
        _ui.Type("2");
        Assert.Equal("42", _field.Text);
    }

    [Fact]
    public void Backspace_erases_once_on_the_press_then_repeats_while_held()
    {
        Focus();
        _ui.Type("abcdefghijklmnop");
        _ui.Tap(Key.Backspace);
        Assert.Equal("abcdefghijklmno", _field.Text);

        // Held for one second at 60 frames: one on the press, then every 0.05 s after half a second.
        _ui.Input.SetKey(Key.Backspace, true);
        // 60 frames make one second: one erase on the press and about ten repeats in the second
        // half. From 15 characters that leaves 3 to 5, a range that allows for one repeat more or
        // less at the edges.
        _ui.Step(60);
        _ui.Input.SetKey(Key.Backspace, false);
        _ui.Step();
        Assert.InRange(_field.Text.Length, 15 - 1 - 11, 15 - 1 - 9);

        _ui.Input.SetKey(Key.Backspace, true);
        // Two seconds allow about 30 repeats for at most 5 characters, so this also covers a key
        // still held when the text is already empty.
        _ui.Step(120);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_keeping_the_text()
    {
        Focus();
        _ui.Type("7");
        _ui.Tap(Key.Enter);

        Assert.False(_field.IsFocused);
        Assert.Equal("7", _field.Text);
        // Submit comes before the end of the edit, and both carry the final text.
        Assert.Equal(new[] { "changed 7", "submit 7", "end 7" }, _journal);
        _ui.Type("8");
        Assert.Equal("7", _field.Text);
    }

    [Fact]
    public void Escape_puts_back_the_text_the_edit_started_from()
    {
        _field.Text = "5";
        // Drops anything journalled by the assignment above, so that only the edit's own events
        // are compared.
        _journal.Clear();
        Focus();
        _ui.Type("67");
        _ui.Tap(Key.Escape);

        Assert.False(_field.IsFocused);
        Assert.Equal("5", _field.Text);
        // Putting the old text back counts as a change and is announced before the end. No submit
        // is raised.
        Assert.Equal(new[] { "changed 567", "changed 5", "end 5" }, _journal);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        Focus();
        _ui.Type("9");
        _ui.Click(CanvasFixture.CenterOf(GameObject.Find("Elsewhere")!.GetComponent<RectTransform>()!));

        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "changed 9", "end 9" }, _journal);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        Assert.True(_placeholder.Enabled);
        Focus();
        _ui.Type("x");
        Assert.False(_placeholder.Enabled);
        _ui.Tap(Key.Backspace);
        Assert.True(_placeholder.Enabled);
        _journal.Clear();
        // Setting the text silently skips the change event only: the label and the placeholder
        // must still follow.
        _field.SetTextWithoutNotify("set");
        Assert.False(_placeholder.Enabled);
        Assert.Equal("set", _label.Content);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Text_from_code_is_kept_as_given_but_limited()
    {
        _field.ContentType = InputContentType.Decimal;
        // An "E" could not be typed into a Decimal field, but text set from code bypasses that
        // filter. Only the character limit applies to it, keeping the first characters.
        _field.Text = "1E-05";
        Assert.Equal("1E-05", _field.Text);

        _field.CharacterLimit = 2;
        _field.Text = "12345";
        Assert.Equal("12", _field.Text);
    }

    [Fact]
    public void The_caret_blinks_after_the_text_while_focused()
    {
        _ui.Step();
        Assert.DoesNotContain(_ui.Draw().Calls, IsCaret);

        Focus();
        _ui.Type("12");
        var lit = _ui.Draw();
        // Single also fails if a second thin rectangle is drawn, which would make the caret
        // ambiguous.
        var caret = Assert.Single(lit.Calls, IsCaret);
        // Just after the text's right end ("12" is 1.4 x 48 = 67.2 units from the left edge), on screen.
        var textRight = (240f + 67.2f) * 0.5f;
        Assert.InRange(caret.Bounds.X, textRight, textRight + 3f);
        Assert.True(lit.Calls.IndexOf(caret) > lit.IndexOfText("12"));

        // Dark for the second half of each 1.06-second blink, lit again after.
        _ui.Step(36);
        Assert.DoesNotContain(_ui.Draw().Calls, IsCaret);
        _ui.Step(30);
        Assert.Contains(_ui.Draw().Calls, IsCaret);

        _ui.Tap(Key.Enter);
        Assert.DoesNotContain(_ui.Draw().Calls, IsCaret);
    }

    [Fact]
    public void A_non_interactable_field_cannot_be_selected_and_loses_an_edit_in_progress()
    {
        _field.Interactable = false;
        _ui.Click(_field);
        Assert.False(_field.IsFocused);

        _field.Interactable = true;
        Focus();
        _field.Interactable = false;
        _ui.Type("3");
        Assert.False(_field.IsFocused);
        Assert.Equal("", _field.Text);
        // The edit cut short by Interactable still reports its end, with empty text, hence the
        // trailing space. The refused click at the start leaves no entry.
        Assert.Equal(new[] { "end " }, _journal);
    }

    /// <summary>
    /// Tells the caret from other plain rectangles by shape alone: under 5 pixels wide and over 10
    /// high. A caret style outside those sizes would need new bounds here.
    /// </summary>
    private static bool IsCaret(RecordingDrawer.Call c) => c.Kind == "rect" && c.Bounds.Width < 5f && c.Bounds.Height > 10f;
}

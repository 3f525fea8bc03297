/*
 * Exercises the panel that turns marked component fields into editable rows. A test registers a
 * component, looks up its rows by field name, then works the row's input and buttons as a
 * developer would. Input text, the field itself and the live value label are three separate
 * things: plus and minus change only the input, apply copies it to the field, and the label
 * follows the field while the panel is shown. Rows of removed components go into a queue and serve
 * later ones.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Tuning.Admin;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Game.Tests.Tuning;

/// <summary>
/// Declaration order is also the order of the drop-down's options, so index 2 selects Sleepy.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
    Sleepy,
}

/// <summary>A component with one marked field of each kind the panel handles, and one it does not.</summary>
public sealed class TunedThing : Component
{
    /// <summary>
    /// The attribute's argument is the step of the plus and minus buttons; without one the step is
    /// 1.
    /// </summary>
    [Tweakable(2.5f)] public float Reach = 1f;
    /// <summary>
    /// A fractional step on a whole-number field: one plus from 3 ends at 5, not 5.5.
    /// </summary>
    [Tweakable(2.5f)] public int Count = 3;
    [Tweakable] public int Plain = 10;
    [Tweakable] public bool Loud;
    [Tweakable] public Mood Feel = Mood.Calm;
    [Tweakable] public string Title = "hello";
    public int NotMarked = 5;
}

/// <summary>
/// The unsupported Vector3 stands between two supported fields, which shows that refusing it does
/// not stop the fields after it.
/// </summary>
public sealed class ThingWithVector : Component
{
    [Tweakable] public float First = 1f;
    [Tweakable] public Vector3 Offset;
    [Tweakable] public int Last = 2;
}

/// <summary>The tweakable fields panel of the running game, with components registered by the test.</summary>
public sealed class TweakableManagerTests
{
    [Fact]
    public void Every_marked_field_gets_a_row_with_the_input_of_its_type()
    {
        using var match = new MatchHost();
        var (panel, thing) = Register<TunedThing>(match);
        var rows = ByName(panel, thing);

        Assert.Equal(new[] { "Reach", "Count", "Plain", "Loud", "Feel", "Title" }, rows.Keys);
        Assert.Equal(EnumTweakableInputType.inputField, rows["Reach"].inputType);
        // Plus and minus make sense for numbers only, so the toggle and text rows hide their add
        // button.
        Assert.True(rows["Reach"].addButton!.GameObject.ActiveSelf);
        Assert.Equal(EnumTweakableInputType.toggleButton, rows["Loud"].inputType);
        Assert.False(rows["Loud"].addButton!.GameObject.ActiveSelf);
        Assert.Equal(EnumTweakableInputType.dropDown, rows["Feel"].inputType);
        Assert.Equal(new[] { "Calm", "Angry", "Sleepy" }, rows["Feel"].dropdown!.Options);
        Assert.False(rows["Title"].addButton!.GameObject.ActiveSelf);
        Assert.Equal("1", rows["Reach"].GetInputValue());
        Assert.Equal("hello", rows["Title"].GetInputValue());
        Assert.Equal("float", ((Dodgeball.Engine.UI.Drawing.Text)rows["Reach"].inputField!.Placeholder!).Content);
        Assert.Contains("(TunedThing)", rows["Count"].descripion!.Content);
        Assert.Contains("\nDodgeball..<color=#ff00ff>Count</color>", rows["Count"].descripion!.Content);
    }

    /// <summary>
    /// Text that is not a number counts as 0 before the step: "abc" becomes 1 or -1, and "x1"
    /// becomes 2.5.
    /// </summary>
    [Theory]
    [InlineData("Reach", "1", true, "3.5")]
    [InlineData("Reach", "1", false, "-1.5")]
    [InlineData("Count", "3", true, "5")]
    [InlineData("Plain", "abc", true, "1")]
    [InlineData("Plain", "abc", false, "-1")]
    [InlineData("Reach", "x1", true, "2.5")]
    public void Plus_and_minus_step_the_input_and_leave_the_field_until_apply(string field, string input, bool plus, string expected)
    {
        using var match = new MatchHost();
        var (panel, thing) = Register<TunedThing>(match);
        var row = ByName(panel, thing)[field];
        row.SetInputValue(input);

        (plus ? row.addButton! : row.substractButton!).OnClick.Invoke();

        Assert.Equal(expected, row.GetInputValue());
        // The fields still hold their initial values, as only the input has changed so far.
        Assert.Equal((1f, 3, 10), (thing.Reach, thing.Count, thing.Plain));
        row.applyButton!.OnClick.Invoke();
        // Invariant culture keeps the decimal point, so 3.5 matches the expected text on a machine
        // that writes a comma.
        Assert.Equal(expected, field switch
        {
            "Reach" => thing.Reach.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Count" => thing.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => thing.Plain.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    [Fact]
    public void Apply_writes_the_toggle_and_the_drop_down_and_refuses_text_of_the_wrong_type()
    {
        using var match = new MatchHost();
        var (panel, thing) = Register<TunedThing>(match);
        var rows = ByName(panel, thing);

        rows["Loud"].toggleButton!.Toggle();
        rows["Loud"].applyButton!.OnClick.Invoke();
        rows["Feel"].dropdown!.Value = 2;
        rows["Feel"].applyButton!.OnClick.Invoke();
        // "2.5" does not parse as an int, so apply must leave Count at 3.
        rows["Count"].SetInputValue("2.5");
        rows["Count"].applyButton!.OnClick.Invoke();
        rows["Title"].SetInputValue("bye");
        rows["Title"].applyButton!.OnClick.Invoke();

        Assert.True(thing.Loud);
        Assert.Equal(Mood.Sleepy, thing.Feel);
        Assert.Equal(3, thing.Count);
        Assert.Equal("bye", thing.Title);

        // Setting the drop-down by text picks the named member, and an unknown name keeps the choice.
        rows["Feel"].SetInputValue("Angry");
        rows["Feel"].SetInputValue("Furious");
        rows["Feel"].applyButton!.OnClick.Invoke();
        Assert.Equal(Mood.Angry, thing.Feel);
    }

    [Fact]
    public void Live_values_refresh_only_while_the_panel_is_shown()
    {
        using var match = new MatchHost();
        var (panel, thing) = Register<TunedThing>(match);
        var admin = match.Core.UIManager!.AdminPanel!;
        var row = ByName(panel, thing)["Plain"];
        // The live label needs both the window and its custom tab on display before a frame
        // refreshes it.
        admin.ShowAdminWindow();
        admin.ShowCustomTab();
        match.Host.Step();
        Assert.Equal("10", row.currentValue!.Content);

        // Hides the panel, so the label must stay at 10 although the field becomes 42.
        admin.ShowPopup();
        thing.Plain = 42;
        var before = match.Host.Frame;
        match.Host.Step(3);
        Assert.Equal(before + 3, match.Host.Frame);
        Assert.Equal("10", row.currentValue.Content);

        admin.ShowAdminWindow();
        admin.ShowCustomTab();
        match.Host.Step();
        Assert.Equal("42", row.currentValue.Content);
        // The input is the developer's: a refresh never overwrites it.
        Assert.Equal("10", row.GetInputValue());
    }

    [Fact]
    public void A_field_of_an_unsupported_type_is_refused_and_the_others_keep_their_rows()
    {
        using var match = new MatchHost();
        var (panel, thing) = Register<ThingWithVector>(match);

        Assert.Equal(new[] { "First", "Last" }, ByName(panel, thing).Keys);
        // Exactly one error is expected, so the supported fields must register silently.
        Assert.Equal(new[] { "type Vector3 cannot be set as tweakable" }, match.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Rows_given_back_are_reused_oldest_first()
    {
        using var match = new MatchHost();
        var (panel, first) = Register<ThingWithVector>(match);
        var firstRows = panel.RowsOf(first).Values.ToList();
        // A row was made for the refused field too; it waits first in the queue.
        var waiting = panel.IdleRows.ToList();
        Assert.Single(waiting);

        panel.RemoveBehaviour(first);
        Assert.All(firstRows, r => Assert.False(r.GameObject.ActiveSelf));
        // A listener left on an idle row would let a later owner's apply button write into the
        // removed component too.
        Assert.All(firstRows, r => Assert.Equal(0, r.applyButton!.OnClick.ListenerCount));
        var second = new GameObject("Second").AddComponent<TunedThing>();
        panel.AddBehaviour(second);

        var secondRows = panel.RowsOf(second).Values.ToList();
        // Reach takes the waiting row, Count the one that served First, and Plain the one that
        // served Last. The other three fields get new rows, six distinct ones in all.
        Assert.Equal(waiting.Concat(firstRows), secondRows.Take(3));
        Assert.Equal(6, secondRows.Distinct().Count());
        // A removed component no longer follows its old rows' buttons.
        secondRows[1].SetInputValue("7");
        secondRows[1].applyButton!.OnClick.Invoke();
        Assert.Equal(7, second.Count);
        Assert.Equal(1f, first.First);
        // Removing a component a second time must not throw.
        panel.RemoveBehaviour(first);
    }

    /// <summary>
    /// Adds the component to a new object and registers it by hand. The template is checked first,
    /// so a panel without one fails here and not inside a later assertion.
    /// </summary>
    private static (TweakableManager Panel, T Thing) Register<T>(MatchHost match) where T : Component, new()
    {
        var panel = match.Core.TweakableManager!;
        Assert.NotNull(panel.UITemplate);
        var thing = new GameObject(typeof(T).Name).AddComponent<T>();
        panel.AddBehaviour(thing);
        return (panel, thing);
    }

    /// <summary>
    /// Keys the rows by field name. Nothing is removed from the dictionary, so its keys keep the
    /// panel's row order, which some tests compare; a repeated name would throw in Add.
    /// </summary>
    private static Dictionary<string, TweakableDisplayer> ByName(TweakableManager panel, Component thing)
    {
        var rows = new Dictionary<string, TweakableDisplayer>();
        foreach (var pair in panel.RowsOf(thing))
            rows.Add(pair.Key.fieldInfo.Name, pair.Value);
        return rows;
    }
}

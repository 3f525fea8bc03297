/*
 * Checks which element the pointer events go to, and in what order, as a simulated pointer moves,
 * presses, drags and releases over overlapping boxes. Tests place boxes on the fixture's canvas
 * and mostly give them recorders that write to one shared journal, which Take reads and empties
 * between steps. Pointer positions are in window pixels while boxes are laid out in canvas units,
 * so sizes and offsets are halved on screen at the starting window size.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _ui.Dispose();

    private PointerRecorder Record(Component c, bool ignoreHover = false)
    {
        var r = c.GameObject.AddComponent<PointerRecorder>();
        // Replaces the recorder's own list with the shared one, so that the order of events across
        // different elements can be seen.
        r.Journal = _journal;
        r.IgnoreHover = ignoreHover;
        return r;
    }

    private List<string> Take()
    {
        // Copies before clearing, so each assertion sees only the events since the last Take and
        // the returned list stays intact.
        var copy = new List<string>(_journal);
        _journal.Clear();
        return copy;
    }

    // Canvas units are two to a pixel in the 540 x 960 window. On screen, A spans x 170..370 (and
    // y 380..580), its child A1 x 270..370, and B, a later sibling of A, x 345..445 over A1's right.
    private (Image A, Image A1, Image B) Overlapping(bool ignoreHover = false)
    {
        var a = CanvasFixture.Box("A", _ui.Root, Vector2.Zero, new Vector2(400f, 400f));
        var a1 = CanvasFixture.Box("A1", a.RectTransform, new Vector2(100f, 0f), new Vector2(200f, 200f));
        var b = CanvasFixture.Box("B", _ui.Root, new Vector2(250f, 0f), new Vector2(200f, 200f));
        Record(a, ignoreHover);
        Record(a1, ignoreHover);
        Record(b, ignoreHover);
        _ui.Step();
        return (a, a1, b);
    }

    [Fact]
    public void Enter_and_exit_pair_up_over_overlapping_elements_in_draw_order()
    {
        Overlapping();
        var outside = new Vector2(20f, 20f);
        var onA = new Vector2(190f, 480f);
        var onA1 = new Vector2(300f, 480f);
        var onBoth = new Vector2(355f, 480f);   // B is drawn later
        var onB = new Vector2(420f, 480f);

        _ui.MoveTo(outside);
        Assert.Empty(Take());
        _ui.MoveTo(onA);
        Assert.Equal(new[] { "A.Enter" }, Take());
        // A1 is a child of A, so going onto it leaves A entered and only A1 gets an event.
        _ui.MoveTo(onA1);
        Assert.Equal(new[] { "A1.Enter" }, Take());
        // x 355 lies in both A1 (270..370) and B (345..445). B takes the pointer, and as it is not
        // inside A, both A1 and A are left, child first, before B is entered.
        _ui.MoveTo(onBoth);
        Assert.Equal(new[] { "A1.Exit", "A.Exit", "B.Enter" }, Take());
        _ui.MoveTo(onB);
        Assert.Empty(Take());
        // Entering runs the other way from leaving: the parent first, then the child.
        _ui.MoveTo(onA1);
        Assert.Equal(new[] { "B.Exit", "A.Enter", "A1.Enter" }, Take());
        _ui.MoveTo(outside);
        Assert.Equal(new[] { "A1.Exit", "A.Exit" }, Take());
    }

    [Fact]
    public void A_graphic_that_is_no_raycast_target_lets_the_pointer_through()
    {
        var (_, _, b) = Overlapping();
        // B still covers x 355 on screen, but the hit now goes to A1 beneath it.
        b.RaycastTarget = false;
        _ui.MoveTo(new Vector2(355f, 480f));
        Assert.Equal(new[] { "A.Enter", "A1.Enter" }, Take());
        Assert.Same(_ui.Events.PointerGraphic?.GameObject, GameObject.Find("A1"));
    }

    public static TheoryData<string> Removals => new() { "hide", "destroy", "disable graphic" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void An_element_removed_under_the_pointer_still_gets_its_exit(string removal)
    {
        var (a, a1, _) = Overlapping();
        _ui.MoveTo(new Vector2(300f, 480f));
        Assert.Equal(new[] { "A.Enter", "A1.Enter" }, Take());

        switch (removal)
        {
            case "hide": a1.GameObject.SetActive(false); break;
            case "destroy": GameObject.Destroy(a1.GameObject); break;
            // Disables only the image: the object and its recorder stay active, unlike in the
            // other two cases.
            default: a1.Enabled = false; break;
        }
        // The pointer does not move, so the change must be noticed by the frames alone.
        _ui.Step(2);

        // The pointer now lies on A alone: A1 leaves, A stays entered.
        Assert.Equal(new[] { "A1.Exit" }, Take());
        Assert.Same(a, _ui.Events.PointerGraphic);
    }

    [Fact]
    public void A_higher_sort_order_canvas_takes_the_pointer_first()
    {
        Overlapping();
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.SortOrder = 5;
        var cover = CanvasFixture.Box("Cover", top.RectTransform, Vector2.Zero, new Vector2(1000f, 1000f));
        Record(cover);
        _ui.MoveTo(new Vector2(190f, 480f));
        Assert.Equal(new[] { "Cover.Enter" }, Take());

        // Lowering the order puts Cover behind the fixture's canvas. The pointer stays still, and
        // the next frame moves the hover from Cover to A.
        top.SortOrder = -5;
        _ui.Step();
        Assert.Equal(new[] { "Cover.Exit", "A.Enter" }, Take());
    }

    [Fact]
    public void A_canvas_inside_a_canvas_takes_the_pointer_where_it_is_drawn_after_a_resize()
    {
        var inner = new GameObject("Inner");
        inner.Transform.SetParent(_ui.Canvas.Transform, false);
        var canvas = inner.AddComponent<Canvas>();
        canvas.SortOrder = 1;
        var box = CanvasFixture.Box("Nested", canvas.RectTransform, new Vector2(-300f, 0f), new Vector2(200f, 200f));
        _ui.Step();
        // At two units to a pixel the box's centre is 150 pixels left of the middle: 270 - 150 =
        // 120.
        Assert.Same(box, _ui.System.Raycast(new Vector2(120f, 480f)));

        // Twice the pixels per unit: the box's centre moves from x 120 to x 240.
        _ui.Resize(1080, 1920);
        _ui.Step();

        Assert.Same(box, _ui.System.Raycast(new Vector2(240f, 960f)));
        // In the new window the box spans x 140..340, so its old place at 120 must be empty. A hit
        // here would mean positions kept from before the resize.
        Assert.Null(_ui.System.Raycast(new Vector2(120f, 960f)));
    }

    // Press and release points: A1, B (overlap excluded), and the empty screen.
    [Theory]
    [InlineData("A1", "A1", "A1.Down A1.Up A1.Click")]
    [InlineData("A1", "B", "A1.Down A1.Up")]
    [InlineData("B", "A1", "B.Down B.Up")]
    [InlineData("none", "A1", "")]
    [InlineData("A1", "none", "A1.Down A1.Up")]
    public void A_click_needs_the_press_and_release_over_the_same_element(string pressOn, string releaseOn, string expected)
    {
        Overlapping(ignoreHover: true);
        var points = new Dictionary<string, Vector2>
        {
            ["A1"] = new(300f, 480f),
            ["B"] = new(420f, 480f),
            ["none"] = new(10f, 10f),
        };
        _ui.Press(points[pressOn]);
        // Only the input's position is set here, and the expected strings hold no drag events,
        // although an _ui.MoveTo over such a distance would begin a drag. Up goes to the element
        // that was pressed, wherever the release lands.
        _ui.Input.MoveTo(points[releaseOn]);
        _ui.Release();

        Assert.Equal(expected, string.Join(' ', Take()));
    }

    [Fact]
    public void A_press_without_a_click_handler_here_bubbles_to_the_parent_that_has_one()
    {
        var parent = CanvasFixture.Box("Parent", _ui.Root, Vector2.Zero, new Vector2(400f, 400f));
        var child = CanvasFixture.Box("Child", parent.RectTransform, Vector2.Zero, new Vector2(100f, 100f));
        // Only the parent has a Button, so the click must climb from the child, which remains the
        // graphic under the pointer.
        var button = parent.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _ui.Step();

        _ui.Click(CanvasFixture.CenterOf(child));
        Assert.Equal(1, clicks);
        Assert.Same(child, _ui.Events.PointerGraphic);

        // Wandering off while held and coming back still clicks: nothing here drags.
        _ui.Press(CanvasFixture.CenterOf(child));
        _ui.MoveTo(new Vector2(10f, 10f));
        // Hover ends as soon as the pointer leaves, even with the button held, but the press
        // survives to make the second click.
        Assert.False(button.IsHovered);
        _ui.MoveTo(CanvasFixture.CenterOf(child));
        _ui.Release();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_then_drags_and_ends_after_the_release()
    {
        var handle = CanvasFixture.Box("Handle", _ui.Root, Vector2.Zero, new Vector2(300f, 300f));
        Record(handle, ignoreHover: true);
        _ui.Step();
        var start = CanvasFixture.CenterOf(handle);

        _ui.Press(start);
        // 6 pixels stay below the drag threshold and the 12 below pass it. Crossing it sends
        // BeginDrag and the first Drag in the same step.
        _ui.MoveTo(start + new Vector2(6f, 0f));
        Assert.Equal(new[] { "Handle.Down" }, Take());

        _ui.MoveTo(start + new Vector2(12f, 0f));
        Assert.Equal(new[] { "Handle.BeginDrag", "Handle.Drag" }, Take());
        Assert.True(_ui.Events.PointerData.IsDragging);

        _ui.Step();
        Assert.Empty(Take());   // a still pointer sends no drag
        _ui.MoveTo(start + new Vector2(30f, 8f));
        Assert.Equal(new[] { "Handle.Drag" }, Take());

        _ui.Release();
        // Released over what was pressed: the click still comes, before the end of the drag.
        Assert.Equal(new[] { "Handle.Up", "Handle.Click", "Handle.EndDrag" }, Take());
        Assert.False(_ui.Events.PointerData.IsDragging);
    }

    [Fact]
    public void Dragging_a_list_under_a_button_cancels_the_buttons_press()
    {
        var list = CanvasFixture.Box("List", _ui.Root, Vector2.Zero, new Vector2(400f, 400f));
        var row = CanvasFixture.Box("Row", list.RectTransform, Vector2.Zero, new Vector2(300f, 100f));
        // The drag handler sits on the list and the button on the row, so the press and the drag
        // belong to different objects. That is what cancels the press here, whereas Handle above
        // takes both and keeps its click.
        var drags = list.GameObject.AddComponent<DragOnly>();
        var button = row.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _ui.Step();
        var start = CanvasFixture.CenterOf(row);

        _ui.Press(start);
        Assert.True(button.IsPressed);
        // The row is 50 pixels high, so 20 from its centre is still over it: the press is lost to
        // the drag, not to leaving the button.
        _ui.MoveTo(start + new Vector2(0f, 20f));
        Assert.False(button.IsPressed);
        // Back over the row before the release, so a press that had survived would click here.
        _ui.MoveTo(start);
        _ui.Release();

        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, drags.Calls);
    }

    [Fact]
    public void A_quick_press_and_release_without_moving_never_drags()
    {
        var handle = CanvasFixture.Box("Handle", _ui.Root, Vector2.Zero, new Vector2(300f, 300f));
        // The recorder handles drags too, so their absence below comes from the pointer staying
        // still, not from a missing handler.
        Record(handle, ignoreHover: true);
        _ui.Step();

        _ui.Click(CanvasFixture.CenterOf(handle));

        Assert.Equal(new[] { "Handle.Down", "Handle.Up", "Handle.Click" }, Take());
    }
}

/*
 * Checks where a VerticalLayoutGroup puts its children and how large it makes them. The
 * constructor builds a padded group with five children, of which only c0, c1 and c4 take part at
 * first: c2 is inactive and c3 opts out. Each test sets the group's options or changes its
 * children, steps the fixture to run layout, and compares canvas rectangles, where y grows upwards
 * and a rectangle's position is its lower left corner.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.Tests.UI;

public sealed class VerticalLayoutGroupTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly VerticalLayoutGroup _group;
    private readonly RectTransform[] _c;

    // The group spans x 240..840 and y 460..1460 of the 1080 x 1920 canvas; inside its padding the
    // children stack from y 1430 down, over a width of 570 from x 250.
    public VerticalLayoutGroupTests()
    {
        var self = CanvasFixture.Add("Group", _ui.Root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600f, 1000f));
        _group = self.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: x runs from 240 + 10 to 840 - 20, and y from 460
        // + 40 = 500 to 1460 - 30 = 1430.
        _group.Padding = new RectPadding(10f, 20f, 30f, 40f);
        _group.Spacing = 5f;
        var center = new Vector2(0.5f);
        _c = new[]
        {
            CanvasFixture.Add("c0", self, center, center, Vector2.Zero, new Vector2(100f, 100f)),
            CanvasFixture.Add("c1", self, center, center, Vector2.Zero, new Vector2(100f, 70f)),
            CanvasFixture.Add("c2", self, center, center, Vector2.Zero, new Vector2(100f, 40f)),
            CanvasFixture.Add("c3", self, center, new Vector2(0f, 1f), new Vector2(-300f, 0f), new Vector2(200f, 50f)),
            CanvasFixture.Add("c4", self, center, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(150f, 60f)),
        };
        // The preferred 80 differs from the child's own 70, so the expected rectangles tell which
        // of the two the group used.
        _c[1].GameObject.AddComponent<LayoutElement>().PreferredHeight = 80f;
        _c[2].GameObject.SetActive(false);
        _c[3].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
    }

    public void Dispose() => _ui.Dispose();

    private void Expect(int child, float x, float y, float width, float height) =>
        CanvasFixture.Near(new Rect(x, y, width, height), _c[child].CanvasRect, 0.01f);

    private void ExpectIgnoredChildUntouched() =>
        // Anchored at the group's centre (540, 960), pivot at its upper left, 300 to the left.
        CanvasFixture.Near(new Rect(240f, 910f, 200f, 50f), _c[3].CanvasRect, 0.01f);

    [Fact]
    public void Children_stack_from_the_top_at_the_inner_width_keeping_their_heights()
    {
        _ui.Step();

        // Each child starts 5 below the one before: 1430 - 100 = 1330, then 1330 - 5 - 70 = 1255,
        // then 1255 - 5 - 60 = 1190.
        Expect(0, 250f, 1330f, 570f, 100f);
        Expect(1, 250f, 1255f, 570f, 70f);
        Expect(4, 250f, 1190f, 570f, 60f);
        ExpectIgnoredChildUntouched();
    }

    [Fact]
    public void Controlling_heights_uses_preferred_heights_and_can_spread_the_spare_height()
    {
        // Only c1 changes height, from 70 to 80, which also pushes c4 down by 10. Children without
        // a LayoutElement keep their own height as the preferred one.
        _group.ControlChildHeight = true;
        _ui.Step();
        Expect(0, 250f, 1330f, 570f, 100f);
        Expect(1, 250f, 1245f, 570f, 80f);
        Expect(4, 250f, 1180f, 570f, 60f);

        // 930 of inner height, 250 used: each child takes a third of the 680 left.
        _group.ChildForceExpandHeight = true;
        _ui.Step();
        var extra = 680f / 3f;
        Expect(0, 250f, 1430f - 100f - extra, 570f, 100f + extra);
        // With the spare height handed out, the last child ends exactly on the bottom padding at y
        // 500.
        Expect(4, 250f, 500f, 570f, 60f + extra);
        ExpectIgnoredChildUntouched();
    }

    [Fact]
    public void Alignment_places_the_stack_when_children_keep_their_widths()
    {
        _group.ControlChildWidth = false;
        _group.ChildAlignment = TextAnchor.LowerCenter;
        _ui.Step();

        // 240 of stack in 930: it sits on the bottom padding (y 500), each child centred in 570.
        Expect(4, 250f + 210f, 500f, 150f, 60f);
        // The inset is half the unused width: (570 - 100) / 2 = 235 here and (570 - 150) / 2 = 210
        // for c4.
        Expect(1, 250f + 235f, 565f, 100f, 70f);
        Expect(0, 250f + 235f, 640f, 100f, 100f);
    }

    [Fact]
    public void Activating_reordering_and_resizing_children_relays_the_stack()
    {
        _ui.Step();
        _c[2].GameObject.SetActive(true);
        _ui.Step();
        // c2 returns to its sibling place between c1 and c4: 1255 - 5 - 40 = 1210, and c4 moves
        // down to 1145.
        Expect(2, 250f, 1210f, 570f, 40f);
        Expect(4, 250f, 1145f, 570f, 60f);

        // The order becomes c4, c0, c1, c2. c1 ends at 1345 - 5 - 70 = 1270, which puts c2 at 1270
        // - 5 - 40 = 1225.
        _c[4].Transform.SetSiblingIndex(0);
        _c[0].SizeDelta = new Vector2(100f, 20f);
        _ui.Step();
        Expect(4, 250f, 1370f, 570f, 60f);
        Expect(0, 250f, 1345f, 570f, 20f);
        Expect(2, 250f, 1225f, 570f, 40f);
    }

    [Fact]
    public void Text_children_take_the_height_of_their_wrapped_lines()
    {
        _group.ControlChildHeight = true;
        var label = CanvasFixture.Add("label", _group.GetComponent<RectTransform>()!, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 50f;
        text.Overflow = TextOverflow.Wrap;
        // Each word is 5 x 0.62 x 50 = 155 wide: three fit in 570 with the spaces, so seven make three lines.
        text.Content = "aaaaa aaaaa aaaaa aaaaa aaaaa aaaaa aaaaa";
        // The lines must be broken at the 570 the group assigns, not at the label's own width of
        // 10, before the height can be known.
        _ui.Step();

        Assert.Equal(3, text.LineCount);
        // The label is the last sibling, so it hangs 5 below c4, whose lower edge is at 1180;
        // three lines of 50 make its height.
        CanvasFixture.Near(new Rect(250f, 1180f - 5f - 150f, 570f, 150f), label.CanvasRect, 0.01f);
    }

    [Fact]
    public void The_preferred_height_of_the_group_sums_padding_spacing_and_children()
    {
        _group.ControlChildHeight = true;
        _ui.Step();

        // The sum is 320. The inactive and the ignored child add neither a height nor a spacing.
        Assert.Equal(30f + 100f + 5f + 80f + 5f + 60f + 40f, _group.PreferredHeight, 3);
    }
}

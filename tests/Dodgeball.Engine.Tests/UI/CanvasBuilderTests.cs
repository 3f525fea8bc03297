/*
 * Checks that the CanvasBuilder helpers put elements where their anchors say, set up pointer
 * blocking as expected, and work beneath a template as well as in a live canvas. Each test builds
 * under the root of its own CanvasFixture, steps a frame so that the layout is computed, and then
 * reads rectangles or clicks. xUnit makes a new instance for each case, so no elements carry over,
 * and Dispose closes the application.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.Tests.UI;

public sealed class CanvasBuilderTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    // Canvas units of the 1080 x 1920 reference, y up from the bottom left.
    public static TheoryData<string, Rect> Placements => new()
    {
        { "top right corner", new Rect(910f, 1750f, 130f, 130f) },
        { "bottom centre", new Rect(220f, 120f, 640f, 150f) },
        { "span inset", new Rect(53.2f, 394f, 973.6f, 1247.2f) },
        { "stretched", new Rect(0f, 0f, 1080f, 1920f) },
        { "node off its pivot", new Rect(490f, 1435f, 100f, 50f) },
    };

    /// <summary>
    /// Expected values follow from the anchors. The corner box ends 40 units inside 1080 x 1920, so
    /// x is 1080 - 40 - 130 = 910. The span starts at 0.04 * 1080 + 10 = 53.2 and is 0.92 * 1080 -
    /// 20 = 973.6 wide. The node's pivot is at height 0.75 * 1920 = 1440, a tenth of its 50 units
    /// up, so its bottom is at 1435.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Elements_land_where_they_are_anchored(string how, Rect expected)
    {
        var rect = how switch
        {
            "stretched" => CanvasBuilder.Stretched(_ui.Root, how),
            "node off its pivot" => CanvasBuilder.Node(_ui.Root, how, new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(100f, 50f)),
            _ => CanvasBuilder.Element(_ui.Root, how),
        };
        // Place and Span adjust an element that already exists, while the stretched and node cases
        // are complete once created and skip this chain.
        if (how == "top right corner")
            CanvasBuilder.Place(rect, Vector2.One, new Vector2(-40f, -40f), new Vector2(130f, 130f));
        else if (how == "bottom centre")
            CanvasBuilder.Place(rect, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(640f, 150f));
        else if (how == "span inset")
            CanvasBuilder.Span(rect, new Vector2(0.04f, 0.2f), new Vector2(0.96f, 0.86f), 10f);
        _ui.Step();

        Assert.Same(_ui.Root.Transform, rect.Transform.Parent);
        Assert.Equal(how, rect.GameObject.Name);
        CanvasFixture.Near(expected, rect.CanvasRect, 0.01f);
    }

    [Fact]
    public void A_label_over_a_button_lets_the_click_through_and_a_box_takes_it()
    {
        var button = CanvasBuilder.Box(_ui.Root, "Button", UISprite.Pill, Color.White);
        CanvasBuilder.Place(button.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        var clicks = 0;
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var label = CanvasBuilder.Label(button.RectTransform, "Label", "GO", 40f, Color.Black, TextAnchor.MiddleCenter);
        CanvasBuilder.Fill(label);
        // Click aims at the centre of the label's screen rectangle, so a layout frame has to come
        // first.
        _ui.Step();

        _ui.Click(label);
        Assert.Equal(1, clicks);

        // A box of its own, raycast by default, covers the button: the click stops there.
        var cover = CanvasBuilder.Box(_ui.Root, "Cover", null, Color.Black.WithAlpha(0.5f));
        cover.RectTransform.Stretch();
        _ui.Step();
        _ui.Click(label);
        Assert.Equal(1, clicks);

        // The cover is still there over the button but no longer takes the pointer, so the same
        // click gets through and the count goes from 1 to 2.
        cover.RaycastTarget = false;
        _ui.Step();
        _ui.Click(label);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_window_built_under_a_template_is_a_template_and_its_copies_are_live()
    {
        var template = GameObject.CreateTemplate("Window");
        var rootRect = template.AddComponent<RectTransform>();
        var panel = CanvasBuilder.Stretched(rootRect, "Panel");
        var title = CanvasBuilder.Label(panel, "Title", "Hello", 40f, Color.White, TextAnchor.MiddleCenter);

        // Children built under a template become templates too and belong to no scene, though only
        // the root was created as one.
        Assert.True(panel.GameObject.IsTemplate);
        Assert.True(title.GameObject.IsTemplate);
        Assert.Null(title.GameObject.Scene);

        // Instantiating under the canvas root turns the whole copied tree live: the title deep
        // inside it has a scene and keeps its text.
        var copy = GameObject.Instantiate(template, _ui.Root.Transform);
        _ui.Step();

        var copiedTitle = copy.GetComponentInChildren<Text>()!;
        Assert.False(copiedTitle.GameObject.IsTemplate);
        Assert.NotNull(copiedTitle.GameObject.Scene);
        Assert.Equal("Hello", copiedTitle.Content);
    }
}

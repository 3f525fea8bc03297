/*
 * Checks how a CanvasGroup changes the drawing, the interactivity and the pointer blocking of
 * everything beneath it. Scene builds two overlapping buttons, the front one inside a group, and
 * its listeners write into a list which button a click reached. The tests set the group's
 * properties, step a frame, then click at the shared centre or inspect the recorded draw calls.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.Tests.UI;

public sealed class CanvasGroupTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A button at the back, and over it a window (a group) holding a button of its own.</summary>
    private (Button Back, CanvasGroup Window, Button Front) Scene(List<string> clicks)
    {
        // All three boxes share the canvas centre, and the window is added after the back button
        // and so lies over it. One click there can therefore tell which layer took it.
        var backImage = CanvasFixture.Box("Back", _ui.Root, Vector2.Zero, new Vector2(600f, 600f));
        var back = backImage.GameObject.AddComponent<Button>();
        back.OnClick.AddListener(() => clicks.Add("back"));
        var windowImage = CanvasFixture.Box("Window", _ui.Root, Vector2.Zero, new Vector2(500f, 500f));
        windowImage.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var window = windowImage.GameObject.AddComponent<CanvasGroup>();
        var frontImage = CanvasFixture.Box("Front", windowImage.RectTransform, Vector2.Zero, new Vector2(200f, 200f));
        var front = frontImage.GameObject.AddComponent<Button>();
        front.OnClick.AddListener(() => clicks.Add("front"));
        _ui.Step();
        return (back, window, front);
    }

    // What a click at the centre reaches, and whether the window's panel is drawn.
    [Theory]
    [InlineData(1f, true, true, "front", true)]
    [InlineData(0f, true, true, "front", false)]
    [InlineData(1f, false, true, "", true)]
    [InlineData(1f, true, false, "back", true)]
    [InlineData(0f, false, false, "back", false)]
    public void A_group_fades_disables_or_lets_the_pointer_through(float alpha, bool interactable, bool blocks, string clicked, bool drawn)
    {
        var clicks = new List<string>();
        var (back, window, front) = Scene(clicks);
        window.Alpha = alpha;
        window.Interactable = interactable;
        window.BlocksRaycasts = blocks;
        _ui.Step();

        // The centre of the 540 x 960 window, in pixels. With Interactable off the front button
        // ignores the click but still stops it, so nothing is recorded. With BlocksRaycasts off
        // the whole group is passed over and the back button gets it. Zero alpha alone hides the
        // group without affecting clicks.
        _ui.Click(new Vector2(270f, 480f));

        Assert.Equal(clicked, string.Join(',', clicks));
        Assert.Equal(interactable, front.IsInteractable());
        // The back button is outside the group, so the group's setting must not touch it.
        Assert.True(back.IsInteractable());
        // The red value 0.2 was given to the window's panel alone and marks its rectangle among
        // the calls. The alpha test counts a fully transparent call as not drawn.
        var panelDrawn = _ui.Draw().Calls.Any(c => c.Kind == "rect" && c.Color.R == 0.2f && c.Color.A > 0f);
        Assert.Equal(drawn, panelDrawn);
    }

    [Fact]
    public void Nested_group_alphas_multiply_into_what_is_drawn()
    {
        var outer = CanvasFixture.Box("Outer", _ui.Root, Vector2.Zero, new Vector2(500f, 500f));
        outer.Color = new Color(1f, 0f, 0f, 0.8f);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = CanvasFixture.Box("Inner", outer.RectTransform, Vector2.Zero, new Vector2(100f, 100f));
        inner.Color = new Color(0f, 1f, 0f, 1f);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _ui.Step();

        var calls = _ui.Draw().Calls.Where(c => c.Kind == "rect").ToList();

        Assert.Equal(2, calls.Count);
        // The image's own alpha is multiplied by each group above it: 0.8 * 0.5 = 0.4 for the
        // outer box and 1 * 0.5 * 0.5 = 0.25 for the inner. The parent is drawn first, hence the
        // order of the calls.
        Assert.Equal(0.4f, calls[0].Color.A, 5);
        Assert.Equal(0.25f, calls[1].Color.A, 5);
        // Drawn where they are laid out: the inner box is 50 pixels square at the window's centre.
        CanvasFixture.Near(new Rect(245f, 455f, 50f, 50f), calls[1].Bounds);
    }

    [Fact]
    public void A_disabled_button_is_drawn_with_the_disabled_tint()
    {
        var clicks = new List<string>();
        var (_, window, front) = Scene(clicks);
        // With a white graphic the tint comes through unchanged, so the drawn colour can be
        // compared directly with DisabledColor.
        front.TargetGraphic!.Color = Color.White;
        window.Interactable = false;
        _ui.Step();

        // The front button is the last child of the last box added, so its rectangle is the last
        // one drawn.
        var drawn = _ui.Draw().Calls.Last(c => c.Kind == "rect");

        Assert.Equal(front.DisabledColor.R, drawn.Color.R, 5);
        Assert.Equal(front.DisabledColor.A, drawn.Color.A, 5);
    }
}

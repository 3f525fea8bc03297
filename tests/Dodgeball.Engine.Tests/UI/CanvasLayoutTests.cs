/*
 * Checks the canvas layout: anchors, pivots and offsets, scaling from the 1080 x 1920 reference to
 * the window, and the safe area below a simulated notch. Each test places elements under the
 * fixture's root, changes the window, a transform or the notch, and steps a frame before reading,
 * because rectangles are recomputed by the frame. CanvasRect is in canvas units and ScreenRect in
 * window pixels, both with y going up from the bottom left, and the canvas scale factor converts
 * between them.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.Tests.UI;

public sealed class CanvasLayoutTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    // Windows of the reference's shape at half and full size, and two of other shapes; the scale is
    // the geometric mean of the width and height ratios (the scaler matches both halfway).
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },
        { 1080, 1920 },
        { 720, 1600 },
        { 1280, 720 },
    };

    /// <summary>
    /// For 1280 x 720 the ratios are 1.185 and 0.375, whose product is 0.444, so the scale is 0.667
    /// and the canvas measures 1920 x 1080 units.
    /// </summary>
    private static float ExpectedScale(int width, int height) => MathF.Sqrt(width / 1080f * (height / 1920f));

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchors_and_pivot_place_rectangles_scaled_from_the_reference(int width, int height)
    {
        _ui.Resize(width, height);
        var s = ExpectedScale(width, height);
        // The root covers the whole window, so its size in units is the window's size divided by
        // the scale. It equals the reference only for windows of the same shape.
        var w = width / s;
        var h = height / s;

        // Top-right corner, pivot on its own top-right corner, 40 in and 60 down.
        var corner = CanvasFixture.Add("corner", _ui.Root, Vector2.One, Vector2.One, new Vector2(-40f, -60f), new Vector2(200f, 100f));
        // Bottom band stretched across, 20 in from the sides, 10 off the bottom, 150 high.
        var band = CanvasFixture.Add("band", _ui.Root, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(-40f, 150f));
        // Left half, inset by offsets.
        var half = CanvasFixture.Add("half", _ui.Root, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // The offsets are measured from the anchored corners, inwards being positive for the
        // minimum and negative for the maximum. They take 30 + 10 from the width and 50 + 70 from
        // the height, which gives the 40 and 120 expected below.
        half.OffsetMin = new Vector2(30f, 50f);
        half.OffsetMax = new Vector2(-10f, -70f);
        // A child of the band at its left edge with a pivot off centre.
        var child = CanvasFixture.Add("child", band, new Vector2(0f, 0.5f), new Vector2(0.25f, 0.75f), new Vector2(100f, 0f), new Vector2(80f, 40f));
        _ui.Step();

        Assert.Equal(s, _ui.Canvas.ScaleFactor, 4);
        CanvasFixture.Near(new Rect(0f, 0f, w, h), _ui.Root.CanvasRect, 0.01f);
        // The right edge is 40 in and the box 200 wide, so its left is at w - 240. Likewise the
        // bottom is at h - 60 - 100.
        CanvasFixture.Near(new Rect((w - 240f) * s, (h - 160f) * s, 200f * s, 100f * s), corner.ScreenRect, 0.01f);
        // On a stretched axis the size delta is added to the anchored span, so -40 leaves w - 40,
        // centred with 20 free on each side.
        CanvasFixture.Near(new Rect(20f * s, 10f * s, (w - 40f) * s, 150f * s), band.ScreenRect, 0.01f);
        CanvasFixture.Near(new Rect(30f, 50f, w * 0.5f - 40f, h - 120f), half.CanvasRect, 0.01f);
        // The child's pivot sits 100 right of the band's left edge at its middle height.
        var pivot = new Vector2(20f + 100f, 10f + 75f);
        // The pivot (0.25, 0.75) of an 80 x 40 box lies 20 from its left and 30 from its bottom.
        CanvasFixture.Near(new Rect((pivot.X - 20f) * s, (pivot.Y - 30f) * s, 80f * s, 40f * s), child.ScreenRect, 0.01f);
        Mathematics.Approx.Equal(pivot * s, child.ScreenPosition, 0.01f);
    }

    [Fact]
    public void A_window_resize_lays_the_canvas_out_again()
    {
        var corner = CanvasFixture.Add("corner", _ui.Root, Vector2.One, Vector2.One, new Vector2(-40f, -60f), new Vector2(200f, 100f));
        _ui.Step();
        // At scale 0.5 the offsets of 240 and 160 units become 120 and 80 pixels. After the resize
        // the scale is 1 and the same units count as pixels.
        CanvasFixture.Near(new Rect(540f - 120f, 960f - 80f, 100f, 50f), corner.ScreenRect);

        _ui.Resize(1080, 1920);
        _ui.Step();

        CanvasFixture.Near(new Rect(1080f - 240f, 1920f - 160f, 200f, 100f), corner.ScreenRect);
        Assert.Equal(1f, _ui.Canvas.ScaleFactor, 5);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        var box = CanvasFixture.Add("box", _ui.Root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
        _ui.Step();

        box.ScreenPosition = new Vector2(100f, 200f);
        _ui.Step();

        // 0.5 pixels per unit: the screen point (100, 200) lies (-340, -560) units from the centre.
        Assert.Equal(new Vector2(-340f, -560f), box.AnchoredPosition);
        // The pivot is the centre, so 100 units, or 50 pixels, spread evenly around (100, 200).
        CanvasFixture.Near(new Rect(75f, 175f, 50f, 50f), box.ScreenRect);
    }

    [Theory]
    [InlineData(0f, 540, 960, 960f)]
    [InlineData(120f, 540, 960, 900f)]
    [InlineData(120f, 1080, 1920, 1800f)]
    public void The_safe_area_panel_keeps_clear_of_the_simulated_notch(float notch, int width, int height, float safeTop)
    {
        _ui.Resize(width, height);
        // The notch is scaled like canvas units: 120 takes 60 pixels off a 960 high window and 120
        // pixels off a 1920 high one.
        _ui.System.SimulatedNotch = notch;
        // The panel starts as a small centred box, so filling the safe area proves that SafeArea
        // replaced its anchors.
        var panel = CanvasFixture.Add("panel", _ui.Root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 10f));
        panel.GameObject.AddComponent<SafeArea>();
        var header = CanvasFixture.Add("header", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        _ui.Step();

        Assert.Equal(new Rect(0f, 0f, width, safeTop), _ui.System.SafeArea);
        CanvasFixture.Near(new Rect(0f, 0f, width, safeTop), panel.ScreenRect, 0.01f);
        Assert.Equal(new Vector2(0f, 0f), panel.AnchorMin);
        Assert.Equal(safeTop / height, panel.AnchorMax.Y, 5);
        // The width ratio alone is enough here, because both window sizes have the reference's
        // shape.
        var s = width / 1080f;
        // The header hangs from the panel's top edge. With the notch at 540 x 960 it spans 850 to
        // 900, 100 units being 50 pixels.
        CanvasFixture.Near(new Rect(0f, safeTop - 100f * s, width, 100f * s), header.ScreenRect, 0.01f);
    }

    [Fact]
    public void A_notch_set_later_moves_the_panel_on_the_next_frame_and_removing_it_restores_it()
    {
        var panel = CanvasFixture.Add("panel", _ui.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<SafeArea>();
        _ui.Step();
        CanvasFixture.Near(new Rect(0f, 0f, 540f, 960f), panel.ScreenRect);

        _ui.System.SimulatedNotch = 200f;
        _ui.Step();
        // 200 units are 100 pixels at this scale, so the top drops from 960 to 860.
        CanvasFixture.Near(new Rect(0f, 0f, 540f, 860f), panel.ScreenRect);

        _ui.System.SimulatedNotch = 0f;
        _ui.Step();
        CanvasFixture.Near(new Rect(0f, 0f, 540f, 960f), panel.ScreenRect);
    }

    /// <summary>
    /// The setter itself throws, without waiting for a frame.
    /// </summary>
    [Fact]
    public void A_negative_notch_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _ui.System.SimulatedNotch = -1f);
}

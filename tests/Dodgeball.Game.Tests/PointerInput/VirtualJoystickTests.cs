/*
 * Builds a VirtualJoystick on a small canvas in a bare test host and checks its direction,
 * visibility and position against scripted presses. Make must run first in each test, because it
 * sets _stick, which Center reads. Pointer positions and Center are in window pixels, while the
 * layout in Make is in canvas units, two to a pixel. Directions are the finger's distance from the
 * centre divided by RimPixels, with 1 as full length.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.TestSupport;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Game.Tests.PointerInput;

/// <summary>
/// The on-screen stick on a 540 x 960 window, where the 1080 x 1920 canvas is drawn at half scale: the
/// stick is 300 canvas units wide, so its rim is 150 units, 75 pixels, from its centre.
/// </summary>
public sealed class VirtualJoystickTests : IDisposable
{
    private const float RimPixels = 75f;
    /// <summary>
    /// In pixels; Make doubles it to (540, 600) canvas units.
    /// </summary>
    private static readonly Vector2 _rest = new(270f, 300f);
    private readonly TestHost _host;
    private VirtualJoystick _stick = null!;

    public VirtualJoystickTests()
    {
        // Only the UI system is installed, so the stick runs without the game's managers or
        // screens.
        _host = new TestHost(install: static app => UISystem.Install(app));
        _host.Step();
    }

    private VirtualJoystick Make(bool fixedPosition, bool noDeadZone = false)
    {
        var root = new GameObject("Canvas");
        // The canvas stays inactive while the stick is put together, so the stick has its settings
        // and knob before it first becomes active. The step after activation lets it run one frame
        // before the test looks at it.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var stickObject = new GameObject("Stick");
        stickObject.Transform.SetParent(root.Transform, false);
        var rect = stickObject.AddComponent<RectTransform>();
        // With both anchors at zero, AnchoredPosition counts from the canvas's corner, the same
        // origin as the pointer's pixels.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = _rest * 2f;
        rect.SizeDelta = new Vector2(300f, 300f);
        var knobObject = new GameObject("Knob");
        knobObject.Transform.SetParent(stickObject.Transform, false);
        var knob = knobObject.AddComponent<RectTransform>();
        knob.SizeDelta = new Vector2(120f, 120f);
        _stick = stickObject.AddComponent<VirtualJoystick>();
        _stick.FixePosition = fixedPosition;
        _stick.NoDeadZone = noDeadZone;
        _stick.IsCircularVisualizer = false;
        _stick.FingerVisualizer = knob;
        root.SetActive(true);
        Step();
        return _stick;
    }

    private void Step(int frames = 1) => _host.Step(frames);

    /// <summary>
    /// Follows the stick as it moves, since it converts the rect's local origin to the screen on
    /// each read.
    /// </summary>
    private Vector2 Center => _stick.GetComponent<RectTransform>()!.LocalToScreenPoint(Vector2.Zero);

    [Fact]
    public void A_floating_stick_appears_centred_under_the_first_touch_with_no_direction_in_that_frame()
    {
        var stick = Make(fixedPosition: false);
        Assert.False(stick.IsVisible);
        var finger = new Vector2(400f, 500f);
        _host.Pointer.Press(finger);
        Step();
        Assert.True(stick.IsVisible);
        Assert.Equal(finger, Center);
        Assert.Equal(Vector2.Zero, stick.InputDirection);
        // The next frame takes the finger again as the stick's centre, as for a first touch.
        Step();

        _host.Pointer.MoveTo(finger + new Vector2(RimPixels * 0.5f, 0f));
        Step();
        // The finger is 37.5 pixels from the centre, and 37.5 / 75 = 0.5.
        Assert.Equal(0.5f, stick.InputDirection.X, 3);
        Assert.Equal(0f, stick.InputDirection.Y, 3);

        // A mouse still counts as a touch in the frame of its release.
        _host.Pointer.Release();
        Step(2);
        Assert.False(stick.IsVisible);
        Assert.Equal(Vector2.Zero, stick.InputDirection);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finger_beyond_the_rim_of_a_fixed_stick_gives_full_length_and_only_without_a_dead_zone_drags_the_stick(bool noDeadZone)
    {
        var stick = Make(fixedPosition: true, noDeadZone);
        Assert.True(stick.IsVisible);
        Assert.Equal(_rest, Center);
        // At 200 pixels the finger is far beyond the 75-pixel rim, so the direction is cut to
        // length 1 in both cases.
        var finger = _rest + new Vector2(200f, 0f);
        _host.Pointer.Press(finger);
        Step();
        Assert.Equal(1f, stick.InputDirection.X, 3);
        Assert.Equal(0f, stick.InputDirection.Y, 3);
        // The finger is at X 470. Without a dead zone the stick follows until the finger lies on
        // its rim, at 470 - 75 = 395; otherwise its centre stays at 270.
        var expectedCenter = noDeadZone ? finger - new Vector2(RimPixels, 0f) : _rest;
        Assert.Equal(expectedCenter.X, Center.X, 2);
        Assert.Equal(expectedCenter.Y, Center.Y, 2);

        _host.Pointer.Release();
        Step(2);
        // Back at rest, and a fixed stick never hides.
        Assert.Equal(_rest.X, Center.X, 2);
        Assert.True(stick.IsVisible);
        Assert.Equal(Vector2.Zero, stick.InputDirection);
    }

    [Fact]
    public void A_press_and_its_release_within_one_frame_touch_a_fixed_stick_for_that_frame()
    {
        var stick = Make(fixedPosition: true);
        _host.Pointer.QuickTap(_rest + new Vector2(RimPixels * 0.5f, 0f));
        Step();
        // Press and release fall in the same frame, yet that frame must still read the touch and
        // its direction; the next one clears both.
        Assert.True(stick.IsTouched);
        Assert.Equal(0.5f, stick.InputDirection.X, 3);

        Step();
        Assert.False(stick.IsTouched);
        Assert.Equal(Vector2.Zero, stick.InputDirection);
    }

    /// <summary>
    /// The finger is 30 pixels up, and 30 / 75 = 0.4; normalising keeps the direction but stretches
    /// its length to 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f)]
    [InlineData(true, 1f)]
    public void A_small_deflection_reads_as_its_fraction_of_the_rim_unless_normalised(bool normalize, float expected)
    {
        var stick = Make(fixedPosition: true);
        stick.NormalizeInputForce = normalize;
        _host.Pointer.Press(_rest + new Vector2(0f, RimPixels * 0.4f));
        Step();
        Assert.Equal(expected, stick.InputDirection.Y, 3);
        Assert.Equal(0f, stick.InputDirection.X, 3);
    }

    public void Dispose() => _host.Dispose();
}

/*
 * Steps the game's canvas app with scripted pointer input and checks what the input manager
 * reports at two moments. Record runs inside each frame through the OnFrame hook and appends a
 * Seen to _seen, so _seen[^1] is what the game logic saw in the latest frame. Reading _app.Input
 * after a step gives the state once that frame has ended, which can differ, as when a drag is
 * cleared at the frame's end. Most tests first call PlayAndSettle, because the start screen
 * otherwise covers the court.
 */
using System.Numerics;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Frame.Core;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Game.Tests.PointerInput;

/// <summary>
/// The input manager in the core's frame order, over the game's canvas (1080 x 1920 pixels, so canvas
/// units are pixels): what the game logic of each frame sees of presses, drags, releases and taps.
/// </summary>
public sealed class InputManagerTests : IDisposable
{
    /// <summary>
    /// The same pixel is blocked while the start screen is up and playable after PlayAndSettle, so
    /// a test can use it for both cases.
    /// </summary>
    private static readonly Vector2 _openCourt = new(540f, 900f);
    private readonly CanvasApp _app = new();
    private readonly List<Seen> _seen = new();

    public InputManagerTests()
    {
        // Loading is finished before the hook is set, so _seen holds no frames from start-up.
        _app.StepUntilLoaded();
        _app.Game.OnFrame = Record;
    }

    private readonly record struct Seen(bool Dragging, bool Released, bool Fast, bool Click, Vector3 Total, Vector3 LastFrame);

    /// <summary>
    /// Copies the values into a record struct, so later frames cannot change what was seen in this
    /// one.
    /// </summary>
    private void Record(CoreGameManager core)
    {
        var input = core.InputManager!;
        _seen.Add(new Seen(input.IsDragging, input.IsClickReleased, input.IsClickAndReleaseFast, core.InputManager!.IsHeldOneButton, input.DragOffsetTotal, input.DragOffsetLastFrame));
    }

    private bool FirstInteraction => _app.Core.SaveManager!.HasDoneFirstInteraction;

    /// <summary>
    /// Leaves the start screen by calling the play handler directly, without the pointer, so no
    /// press or release of the test's own precedes the one it checks. The 30 frames let the screen
    /// go away.
    /// </summary>
    private void PlayAndSettle()
    {
        _app.UI.OnClickPlay_TitleScreen();
        _app.Step(30);
    }

    [Fact]
    public void A_press_on_a_shown_panel_starts_no_drag_and_leaves_the_first_interaction_unmarked()
    {
        // The start screen covers the court.
        _app.Pointer.Press(_openCourt);
        _app.Step(3);
        Assert.False(_app.Input.IsDragging);
        Assert.False(FirstInteraction);
        _app.Pointer.Release();
        _app.Step();

        PlayAndSettle();
        var settings = _app.Canvas!.SettingsButton.GetComponent<RectTransform>()!;
        Assert.True(settings.GameObject.ActiveInHierarchy);
        _app.Pointer.Press(settings.ScreenRect.Center);
        _app.Step(3);
        Assert.False(_app.Input.IsDragging);
        Assert.False(FirstInteraction);
        // Let go off the button, so that it is not clicked (it would open the settings window over the court).
        _app.Pointer.MoveTo(settings.ScreenRect.Center + new Vector2(300f, -300f));
        _app.Step();
        _app.Pointer.Release();
        _app.Step();

        // The start screen is hidden now, so the same point is playable.
        _app.Pointer.Press(_openCourt);
        _app.Step();
        Assert.True(_app.Input.IsDragging);
        Assert.True(FirstInteraction);
    }

    [Fact]
    public void The_release_frame_still_shows_the_drag_and_the_next_frame_does_not()
    {
        PlayAndSettle();
        _app.Pointer.Drag(_openCourt, _openCourt + new Vector2(120f, -60f), 6);
        // Nine frames cover the six of the drag, its release and a frame after it, which the
        // lookup at release + 1 needs.
        _app.Step(9);
        var release = _seen.FindIndex(s => s.Released);
        // FindIndex gives -1 when no frame saw a release; index 0 is refused too, since a drag
        // must come before its release.
        Assert.True(release > 0, "no release was seen");
        Assert.True(_seen[release].Dragging);
        Assert.False(_seen[release + 1].Dragging);
        Assert.False(_app.Input.IsDragging);
        Assert.Equal(Vector3.Zero, _app.Input.DragOffsetTotal);
    }

    [Fact]
    public void A_press_and_its_release_within_one_frame_are_a_press_a_drag_and_a_release_in_that_frame()
    {
        PlayAndSettle();
        _app.Pointer.QuickTap(_openCourt);
        _app.Step();
        Assert.True(_seen[^1].Dragging);
        Assert.True(_seen[^1].Released);
        Assert.True(_seen[^1].Fast);
        Assert.True(FirstInteraction);
        _app.Step();
        Assert.False(_seen[^1].Dragging);
        Assert.False(_seen[^1].Released);
        // The released flag lasts one frame, while this one stays set after it.
        Assert.True(_app.Input.WasClickReleasedAfterStart);
    }

    [Fact]
    public void A_drag_reports_its_total_offset_and_the_last_frame_move_reversed_on_the_floor_plane()
    {
        PlayAndSettle();
        _app.Pointer.Press(_openCourt);
        _app.Step();
        // The offsets are not updated in the frame the drag starts.
        Assert.Equal(Vector3.Zero, _seen[^1].Total);
        _app.Pointer.MoveTo(_openCourt + new Vector2(30f, 12f));
        _app.Step();
        // The host steps 60 frames a second. The move of (30, 12) pixels therefore gives -30 / 60
        // = -0.5 on X and -12 / 60 = -0.2 on Z: screen height maps to floor depth, and Y stays 0.
        var dt = 1f / 60f;
        Assert.Equal(new Vector3(30f, 12f, 0f), _seen[^1].Total);
        Assert.Equal(-30f * dt, _seen[^1].LastFrame.X, 4);
        Assert.Equal(0f, _seen[^1].LastFrame.Y);
        Assert.Equal(-12f * dt, _seen[^1].LastFrame.Z, 4);
    }

    /// <summary>
    /// The two times lie on either side of the one-second limit; both must report a release, and
    /// only the shorter one a fast release.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(1.2f, false)]
    public void A_release_is_a_quick_tap_only_within_a_second_of_its_press(float heldSeconds, bool quick)
    {
        PlayAndSettle();
        _app.Pointer.Press(_openCourt);
        _app.StepSeconds(heldSeconds);
        _app.Pointer.Release();
        _app.Step();
        Assert.True(_seen[^1].Released);
        Assert.Equal(quick, _seen[^1].Fast);
    }

    [Fact]
    public void On_a_phone_two_fingers_make_no_click_and_a_second_finger_ends_a_drag_at_the_end_of_its_frame()
    {
        PlayAndSettle();
        // TouchScript derives its press and release edges from the counts of the last two Set
        // calls, so each Set here is followed by exactly one step.
        var touches = new TouchScript();
        _app.Input.Pointer = touches;
        _app.Input.IsPlatformMobile = true;

        touches.Set(2, _openCourt);
        _app.Step();
        Assert.False(_app.Input.IsClick);
        Assert.False(_app.Input.IsDragging);
        // Lifting all fingers makes the next single touch count as a fresh press, since IsPressed
        // needs a previous count of zero.
        touches.Set(0, _openCourt);
        _app.Step();

        touches.Set(1, _openCourt);
        _app.Step();
        Assert.True(_app.Input.IsDragging);
        // Going from one finger to two gives no release edge, as the pointer is still held; it is
        // the count of two that ends the drag.
        touches.Set(2, _openCourt + new Vector2(20f, 0f));
        _app.Step();
        // The game logic of that frame still saw the drag.
        Assert.True(_seen[^1].Dragging);
        Assert.False(_seen[^1].Click);
        Assert.False(_app.Input.IsDragging);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 1f)]
    public void Drags_are_scaled_down_on_a_phone(bool mobile, float scale)
    {
        _app.Input.IsPlatformMobile = mobile;
        Assert.Equal(scale, _app.Input.ScaleDrag);
        Assert.Equal(!mobile, _app.Input.IsPlatformKeyboard);
    }

    [Fact]
    public void A_release_after_a_new_game_is_remembered_until_the_next_new_game()
    {
        PlayAndSettle();
        Assert.False(_app.Input.WasClickReleasedAfterStart);
        _app.Pointer.Tap(_openCourt);
        _app.Step(2);
        Assert.True(_app.Input.WasClickReleasedAfterStart);
        _app.Input.OnStartNewGame();
        Assert.False(_app.Input.WasClickReleasedAfterStart);
    }

    public void Dispose() => _app.Dispose();
}

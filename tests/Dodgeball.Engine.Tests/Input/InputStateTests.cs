using System.Numerics;
using Dodgeball.Engine.Input;

namespace Dodgeball.Engine.Tests.Input;

public sealed class InputStateTests
{
    private static readonly Vector2 _at = new(120f, 80f);

    [Theory]
    // A tap between two frames with the button up: pressed and released in one frame.
    [InlineData(false, true, true, 1)]
    // The button was down: a release and a new press in between read as the release.
    [InlineData(true, false, true, 1)]
    public void A_press_and_release_between_two_frames_reads_as_both_edges_in_one_frame(bool heldBefore, bool pressed, bool released, int touches)
    {
        var state = new InputState();
        state.SetPointer(heldBefore, _at);
        state.BeginFrame();
        state.SetPointerTap(_at);

        Assert.Equal((pressed, released, false, touches), (state.PointerPressed, state.PointerReleased, state.PointerHeld, state.TouchCount));
        Assert.Equal(pressed ? TouchPhase.Began : TouchPhase.Ended, state.GetTouch(0).Phase);

        // The next frame with the button still up has no edge left.
        state.BeginFrame();
        state.SetPointer(false, _at);
        Assert.Equal((false, false, 0), (state.PointerPressed, state.PointerReleased, state.TouchCount));
    }
}

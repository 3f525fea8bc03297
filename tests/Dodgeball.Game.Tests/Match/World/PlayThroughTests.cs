/*
 * Plays the real game through MatchHost with simulated pointer input, from the start screen into
 * play and on to the next level. FindButton looks a button up by name and Centre gives the point
 * to press, so a press must find its way through the canvas to the button. Frames are stepped
 * between each press and its checks.
 */
using System.Numerics;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Frame.Core;

namespace Dodgeball.Game.Tests.Match.World;

public sealed class PlayThroughTests
{
    private static Vector2 Centre(Button button) => button.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void Play_takes_the_start_screen_away_and_the_first_drag_on_the_court_hides_the_hint()
    {
        using var match = new MatchHost();
        var ui = match.Core.UIManager!;
        var canvas = ui.CanvasManager!;
        Assert.True(ui.IsShowingStartScreen);
        var play = FindButton("Play");

        match.Host.Pointer.Tap(Centre(play));
        match.Host.Step(2);
        Assert.False(ui.IsShowingStartScreen);
        // The flag is already down after two frames; the start screen's object is only required to
        // be inactive after these 90, which leave room for its fade.
        match.Host.Step(90);

        Assert.False(canvas.StartObjectSpawned!.ActiveInHierarchy, "the start screen is still there after its fade");
        Assert.True(canvas.IsInTuto);
        var from = new Vector2(270f, 300f);
        match.Host.Pointer.Drag(from, from + new Vector2(0f, 80f), 20, release: false);
        // The 20-frame drag fits in these 25 frames, and without a release the finger stays down,
        // so IsDragging still holds.
        match.Host.Step(25);
        Assert.True(match.Core.InputManager!.IsDragging);
        Assert.False(canvas.IsInTuto);
    }

    [Fact]
    public void A_press_and_its_release_within_one_frame_press_play_and_next()
    {
        using var match = new MatchHost();
        var ui = match.Core.UIManager!;
        match.Host.Pointer.QuickTap(Centre(FindButton("Play")));
        match.Host.Step(2);
        Assert.False(ui.IsShowingStartScreen);

        match.WinLevel();
        match.Host.StepUntil(() => ui.IsShowingDeathScreen, 300, "no end screen after the win");
        // Once the end screen has slid in, its button is where the finger goes.
        match.Host.Step(60);
        match.Host.Pointer.QuickTap(Centre(FindButton("Continue")));
        match.Host.Step(2);
        Assert.False(ui.IsShowingDeathScreen);
        match.Host.StepUntil(() => !match.World.WaitForLoad && ui.IsShowingStartScreen, 600, "the next level did not load");
        Assert.Equal(2, match.LoadedLevelScene);
    }

    /// <summary>
    /// Takes the first button whose name contains the text, ignoring case, and throws with the
    /// names found if there is none.
    /// </summary>
    internal static Button FindButton(string name)
    {
        var buttons = new List<Button>();
        Engine.Core.GameObject.FindObjectsOfType(buttons);
        return buttons.Find(b => b.GameObject.Name.Contains(name, StringComparison.OrdinalIgnoreCase))
            ?? throw new InvalidOperationException("no button named like " + name + ": " + string.Join(", ", buttons.ConvertAll(b => b.GameObject.Name)));
    }
}

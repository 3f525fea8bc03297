/*
 * Runs the canvas at four window sizes and checks that the graphics of the start screen, the
 * header and the end screen stay within the window. One app goes through the three screens in play
 * order, with frames stepped before each check so that opening animations can settle. AssertInside
 * does the measuring from screen rectangles.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Game.Tests.Canvases;

/// <summary>The portrait layout stays whole on screen in windows of other shapes: wide desktop windows, tall phones.</summary>
public sealed class CanvasLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1560)]
    [InlineData(2048, 1536)]
    public void Every_shown_piece_of_the_start_screen_the_header_and_the_end_screen_lies_inside_the_window(int width, int height)
    {
        using var app = new CanvasApp(new NullPlatform(width, height));
        app.StepUntilLoaded();
        app.Step(30);
        var canvas = app.Canvas!;
        AssertInside(canvas.CanvasManager.StartObjectSpawned!, width, height);

        app.UI.OnClickPlay_TitleScreen();
        // Starting play can bring up the hint pop-up, which pauses the game, so it is dismissed
        // before the header is measured.
        canvas.CanvasManager.HideTuto();
        app.Step(40);
        AssertInside(canvas.CanvasManager.LevelBar!.Parent!.GameObject, width, height);

        app.UI.ShowDeathScreen(true);
        app.Step(40);
        AssertInside(canvas.CanvasManager.EndObjectSpawned!, width, height);
    }

    private static void AssertInside(GameObject screen, int width, int height)
    {
        var graphics = new List<Graphic>();
        screen.GetComponentsInChildren(graphics);
        // Without this an empty screen would pass, as the loop would have nothing to check. The
        // bounds below allow one pixel of rounding.
        Assert.NotEmpty(graphics);
        foreach (var g in graphics)
        {
            var r = g.RectTransform.ScreenRect;
            Assert.True(r.X >= -1f && r.Y >= -1f && r.X + r.Width <= width + 1f && r.Y + r.Height <= height + 1f,
                g.GameObject.Name + " at " + r + " leaves the " + width + " x " + height + " window");
        }
    }
}

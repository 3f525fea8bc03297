using System.Diagnostics;
using Dodgeball.Engine.Raylib;
using Color = Dodgeball.Engine.Mathematics.Color;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Progress.Gamestats;
using Raylib_cs;

namespace Dodgeball.Game.Tests.Canvases;

/// <summary>
/// The screens drawn in a real window over the demo court: the start screen, the end screen after a
/// win and after a loss. With xdotool, play is pressed by a real mouse click on the window. The
/// pictures are kept in DODGEBALL_SHOTS when it names a folder. One window per process: the engine's
/// shared meshes keep the handles of the first window that drew them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasScreenshotTests
{
    private const string Title = "Dodgeball screens";

    [DisplayFact]
    public void The_start_and_end_screens_draw_their_buttons_and_panels()
    {
        var keep = Environment.GetEnvironmentVariable("DODGEBALL_SHOTS");
        var folder = keep is { Length: > 0 } ? keep : Path.Combine(Path.GetTempPath(), "dodgeball-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var platform = new RaylibPlatform(540, 960, Title);
            using var app = new CanvasApp(platform);
            app.StepUntilLoaded();
            app.Step(60);
            var canvas = app.Canvas!;

            var start = Shoot(app, platform, folder, "start.png");
            AssertColorNear(start, canvas.PlayButton.GetComponent<RectTransform>()!, 0.2f, 0.5f, UITheme.Green);

            if (HasXdotool)
                ClickInWindow(app, platform, canvas.PlayButton.GetComponent<RectTransform>()!);
            else
                app.UI.OnClickPlay_TitleScreen();
            Assert.False(app.UI.IsShowingStartScreen);
            Assert.Equal(1, app.Game.RealGameStarts);
            InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.Score, 12);
            InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.SoftCurrency, 35);
            InfoGamestat.SetNewValueCurrent(EnumGamestatTypeStd.LevelProgress, 0.6f);
            app.Step(90);
            var hint = Shoot(app, platform, folder, "hint.png");
            Assert.True(app.Canvas!.CanvasManager.IsInTuto);
            app.Canvas.CanvasManager.HideTuto();
            app.Step(30);
            Shoot(app, platform, folder, "header.png");

            app.UI.ShowDeathScreen(true);
            app.Step(60);
            var success = Shoot(app, platform, folder, "end-success.png");
            AssertColorNear(success, Ribbon(canvas, 2), 0.12f, 0.5f, UITheme.Gold);

            app.UI.HideDeathScreen();
            app.Step(40);
            app.UI.OnClickPlay_TitleScreen();
            app.Step(10);
            app.Canvas.CanvasManager.HideTuto();
            canvas.ContinueTextWin.GameObject.SetActive(false);
            canvas.ContinueTextLose.GameObject.SetActive(true);
            app.Step(20);
            app.UI.ShowDeathScreen(false);
            app.Step(60);
            var failure = Shoot(app, platform, folder, "end-failure.png");
            AssertColorNear(failure, Ribbon(canvas, 1), 0.12f, 0.5f, UITheme.Red);

            app.Canvas.CanvasManager.ShowSettings();
            app.Step(20);
            Shoot(app, platform, folder, "settings.png");
            app.Canvas.CanvasManager.StatsMenu!.Show();
            app.Step(5);
            Shoot(app, platform, folder, "statistics.png");
            _ = hint;
        }
        finally
        {
            if (keep is not { Length: > 0 })
                Directory.Delete(folder, true);
        }
    }

    private static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>Presses and releases the left button on an element through the X server, running frames meanwhile.</summary>
    private static void ClickInWindow(CanvasApp app, RaylibPlatform platform, RectTransform element)
    {
        var center = element.ScreenRect.Center;
        // Window coordinates run from the top.
        var x = (int)center.X;
        var y = platform.ScreenHeight - (int)center.Y;
        using var click = Process.Start(new ProcessStartInfo("xdotool",
            $"search --sync --name \"{Title}\" mousemove --window %1 {x} {y} mousedown 1 sleep 0.25 mouseup 1")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        var clock = Stopwatch.StartNew();
        while (app.UI.IsShowingStartScreen && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            app.App.RunFrame(1.0 / 60);
            Thread.Sleep(10);
        }
        click.WaitForExit(5000);
        Assert.False(app.UI.IsShowingStartScreen, "the click did not reach the play button: " + click.StandardError.ReadToEnd());
    }

    private static RectTransform Ribbon(GameCanvas canvas, int panel) =>
        canvas.CanvasManager.EndObjectSpawned!.Transform.GetChild(panel).Find("Ribbon")!.GameObject.GetComponent<RectTransform>()!;

    private static string Shoot(CanvasApp app, RaylibPlatform platform, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        platform.SaveScreenshot(path);
        app.Step();
        Assert.True(File.Exists(path), "no screenshot at " + path);
        return path;
    }

    /// <summary>The pixel at a point of an element (fractions of its rectangle) has about the given colour.</summary>
    private static void AssertColorNear(string png, RectTransform element, float fx, float fy, Color expected)
    {
        var rect = element.ScreenRect;
        var x = (int)(rect.X + rect.Width * fx);
        var y = (int)(rect.Y + rect.Height * fy);
        var image = Raylib.LoadImage(png);
        try
        {
            // The picture's rows run from the top; screen points from the bottom.
            var c = Raylib.GetImageColor(image, x, image.Height - 1 - y);
            var distance = MathF.Abs(c.R / 255f - expected.R) + MathF.Abs(c.G / 255f - expected.G) + MathF.Abs(c.B / 255f - expected.B);
            Assert.True(distance < 0.25f, $"{element.GameObject.Name} at ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about {expected}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

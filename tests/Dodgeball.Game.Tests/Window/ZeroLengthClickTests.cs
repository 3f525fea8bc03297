/*
 * Plays through one level in a window of the test process itself: a click on PLAY, a win made by
 * reporting deaths to the world, then a click on NEXT. Pump advances frames until a state is
 * reached, while Drive does so with xdotool running beside it. Each click is aimed at where the
 * button is when the command is built, so the screens must have settled first.
 */
using Dodgeball.App.CommandLine;
using Dodgeball.App.Hosting;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Frame.Core;
using Dodgeball.Game.Tests.Canvases;
using Dodgeball.Game.Tests.Match.World;
using Dodgeball.Game.Tests.Tuning;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;

namespace Dodgeball.Game.Tests.Window;

/// <summary>
/// xdotool's click sends the press and the release in one burst, as a touchpad tap does: the window
/// library sees both in one poll and reports nothing. PLAY and NEXT must still take it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ZeroLengthClickTests
{
    private const string Title = "Dodgeball quick clicks";

    [MouseWindowFact]
    public void A_click_with_its_press_and_release_in_one_burst_presses_play_and_next()
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-clicks-" + Guid.NewGuid().ToString("N"));
        var platform = new RaylibPlatform(540, 960, Title);
        try
        {
            // Declared inside the try, so the app is disposed before the finally block deletes its
            // data folder.
            using var app = GameHost.Create(new RunOptions { Seed = 7, DataDirectory = data, Offline = true }, platform);
            GameHost.LoadFirstScene(app, null);
            Assert.True(XdoTool.Pump(app, () => CoreGameManager.Instance is { HasGameLoaded: true } core && core.UIManager!.IsShowingStartScreen && !GameManager.Instance!.world!.WaitForLoad, 900), "the game did not load");
            // A condition that never holds makes Pump simply run its 30 frames.
            XdoTool.Pump(app, () => false, 30);
            var ui = CoreGameManager.Instance!.UIManager!;
            var world = GameManager.Instance!.world!;

            // xdotool replaces %1 with the first window its search found. The short sleep lets
            // frames run with the pointer already on the button before the click arrives.
            var frames = XdoTool.Drive(app, Title, "mousemove --window %1 " + At(platform, "Play") + " sleep 0.1 click 1", () => !ui.IsShowingStartScreen);
            Assert.False(ui.IsShowingStartScreen, "the click on PLAY was lost (" + frames + " frames run)");

            // Remembered before the win, because the next level is recognised below by a different
            // build index.
            var scene = world.Level!.GameObject.Scene!.BuildIndex;
            // Iterates over a copy, so a death that changes Characters cannot break the loop; once
            // the world waits for a load, the remaining ones are skipped.
            foreach (var opponent in new List<EntityController>(world.Characters))
                if (!world.WaitForLoad)
                    world.OnEntityDeath(opponent);
            Assert.True(XdoTool.Pump(app, () => ui.IsShowingDeathScreen, 600), "no end screen after the win");
            // Once the end screen has slid in, its button is where the pointer goes.
            XdoTool.Pump(app, () => false, 60);
            frames = XdoTool.Drive(app, Title, "mousemove --window %1 " + At(platform, "Continue") + " sleep 0.1 click 1", () => !ui.IsShowingDeathScreen);
            Assert.False(ui.IsShowingDeathScreen, "the click on NEXT was lost (" + frames + " frames run)");
            Assert.True(XdoTool.Pump(app, () => !world.WaitForLoad && world.Level != null && world.Level.GameObject.Scene!.BuildIndex != scene, 900), "the next level did not load");
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, true);
        }
    }

    private static string At(IPlatform platform, string button) =>
        XdoTool.WindowPoint(platform, PlayThroughTests.FindButton(button).GetComponent<RectTransform>()!.ScreenRect.Center);
}

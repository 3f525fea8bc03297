using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using RL = Raylib_cs.Raylib;
using EngineColor = Dodgeball.Engine.Mathematics.Color;

namespace Dodgeball.Engine.Tests.Backends;

/// <summary>A window opened on a worker while the scene is built, then drawn in by the thread that takes it over.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackgroundWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-background-window-" + Guid.NewGuid().ToString("N"));

    public BackgroundWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void Windows_opened_in_the_background_one_after_another_draw_the_scene_built_while_they_opened()
    {
        // Twice, so that the second window's context is handed over after the first one's was closed.
        for (var run = 0; run < 2; run++)
        {
            var png = Path.Combine(_folder, "run" + run + ".png");
            var platform = RaylibPlatform.OpenInBackground(320, 240, "Dodgeball background window " + run);
            // Until it is taken over the window answers the size it was asked for.
            Assert.Equal((320, 240), (platform.ScreenWidth, platform.ScreenHeight));
            using (var app = new Application(platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _folder, ContentRoot = _folder }))
            {
                app.Scenes.RegisterComposer("Box", _ => Compose());
                app.Scenes.SetBuildList(new[] { new BuildListEntry("Box", null) });
                app.Scenes.LoadScene(0);
                app.RunFrame(1.0 / 60);
                platform.SaveScreenshot(png);
                app.RunFrame(1.0 / 60);
                Assert.Equal(2, app.Clock.FrameCount);
                Assert.Equal(png, platform.LastScreenshot);
                Assert.Equal((320, 240), (platform.ScreenWidth, platform.ScreenHeight));
            }
            var (centre, corner) = CentreAndCorner(png);
            Assert.True(centre == (255, 0, 0), "run " + run + ": the box in the middle is " + centre);
            Assert.True(corner == (0, 0, 255), "run " + run + ": the background is " + corner);
        }
    }

    [DisplayFact]
    public void A_window_let_go_while_it_still_opens_is_closed_and_the_next_one_draws()
    {
        var abandoned = RaylibPlatform.OpenInBackground(320, 240, "Dodgeball abandoned window");
        abandoned.Dispose();
        Assert.False(abandoned.ShouldClose);

        var png = Path.Combine(_folder, "after.png");
        var platform = RaylibPlatform.OpenInBackground(320, 240, "Dodgeball window after");
        using (var app = new Application(platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _folder, ContentRoot = _folder }))
        {
            platform.WaitUntilOpen();
            app.Scenes.RegisterComposer("Box", _ => Compose());
            app.Scenes.SetBuildList(new[] { new BuildListEntry("Box", null) });
            app.Scenes.LoadScene(0);
            platform.SaveScreenshot(png);
            app.RunFrame(1.0 / 60);
            Assert.Equal(1, app.Clock.FrameCount);
        }
        var (centre, corner) = CentreAndCorner(png);
        Assert.True(centre == (255, 0, 0) && corner == (0, 0, 255), "after a window let go, the next drew " + centre + " on " + corner);
    }

    private static ((int, int, int) Centre, (int, int, int) Corner) CentreAndCorner(string png)
    {
        Assert.True(File.Exists(png), png + " was not written");
        var image = RL.LoadImage(png);
        try
        {
            Assert.True(image.Width == 320 && image.Height == 240, "the screenshot is " + image.Width + "x" + image.Height);
            var c = RL.GetImageColor(image, 160, 120);
            var k = RL.GetImageColor(image, 2, 2);
            return ((c.R, c.G, c.B), (k.R, k.G, k.B));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // A blue sky and a red box in the middle, unlit so that the colours read back exactly.
    private static void Compose()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new EngineColor(0f, 0f, 1f, 1f);
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 0f, -6f);
        var box = new GameObject("Box");
        box.Transform.LocalScale = new Vector3(1.5f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Box;
        renderer.SharedMaterial = new Material("Box", new EngineColor(1f, 0f, 0f, 1f)) { Unlit = true };
    }
}

/*
 * Opens real windows, draws small scenes in them and judges the result by the pixels of saved
 * screenshots. A test gets a RaylibPlatform, either from OpenInBackground or from the constructor,
 * hands it to an Application, registers a composer that builds the scene, loads it and runs
 * frames. A screenshot is requested before the frame that should produce it, and the PNG is read
 * only after the application has been disposed. Compose makes a flat two-colour scene whose
 * colours can be checked exactly, while ComposeMixed makes a richer one for comparing two windows
 * pixel by pixel.
 */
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
    /// <summary>
    /// The random part keeps the screenshots of separate tests and runs apart, so a stale picture
    /// can't satisfy File.Exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-background-window-" + Guid.NewGuid().ToString("N"));

    public BackgroundWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // leaves the folder behind. Other exceptions still surface.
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
            // The platform goes to the application without a wait for the window, so the scene is
            // set up while it may still be opening. The block ends before the picture is read and
            // before the next run opens its window.
            using (var app = new Application(platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _folder, ContentRoot = _folder }))
            {
                app.Scenes.RegisterComposer("Box", _ => Compose());
                // The entry's name has to match the registered composer, and LoadScene(0) below
                // picks it by its position in this list.
                app.Scenes.SetBuildList(new[] { new BuildListEntry("Box", null) });
                app.Scenes.LoadScene(0);
                app.RunFrame(1.0 / 60);
                // Requested between two frames, so the second one delivers the picture;
                // LastScreenshot names it afterwards.
                platform.SaveScreenshot(png);
                app.RunFrame(1.0 / 60);
                Assert.Equal(2, app.Clock.FrameCount);
                Assert.Equal(png, platform.LastScreenshot);
                // Checked again because frames have now been drawn, so the window has been taken
                // over and the size no longer has to be the requested one.
                Assert.Equal((320, 240), (platform.ScreenWidth, platform.ScreenHeight));
            }
            var (centre, corner) = CentreAndCorner(png);
            Assert.True(centre == (255, 0, 0), "run " + run + ": the box in the middle is " + centre);
            Assert.True(corner == (0, 0, 255), "run " + run + ": the background is " + corner);
        }
    }

    /// <summary>
    /// Disposing straight after OpenInBackground lets go of a window that has had no chance to be
    /// taken over. The property read afterwards must still answer, and the second window must draw
    /// normally, which shows that the first left nothing behind that blocks it.
    /// </summary>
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
            // Covers the explicit wait; the other tests leave the waiting to the platform.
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

    /// <summary>
    /// Draws the same scene through both ways of opening and compares the two pictures. Each
    /// DrawFirstFrame call finishes with its application before the next window is created, so the
    /// two are never open together.
    /// </summary>
    [DisplayFact]
    public void A_window_whose_opener_made_its_renderer_draws_its_first_frame_as_one_opened_where_it_draws()
    {
        // The opener's own draws (a speck per program) and the state they leave must not show in the first frame.
        var here = DrawFirstFrame(RaylibPlatform.OpenInBackground(320, 240, "Dodgeball prepared window"), "prepared");
        var plain = DrawFirstFrame(new RaylibPlatform(320, 240, "Dodgeball plain window"), "plain");
        var a = RL.LoadImage(here);
        var b = RL.LoadImage(plain);
        try
        {
            Assert.True(a.Width == b.Width && a.Height == b.Height, "the pictures are " + a.Width + "x" + a.Height + " and " + b.Width + "x" + b.Height);
            var differing = 0;
            var drawn = 0;
            // The pixel near the corner of the plain picture serves as the sky colour, against
            // which drawn pixels are counted.
            var sky = RL.GetImageColor(b, 2, 2);
            for (var y = 0; y < b.Height; y++)
            {
                for (var x = 0; x < b.Width; x++)
                {
                    var p = RL.GetImageColor(a, x, y);
                    var q = RL.GetImageColor(b, x, y);
                    // A difference of up to 2 out of 255 per channel is tolerated as rounding; a
                    // larger one in any channel counts the pixel once.
                    if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2)
                        differing++;
                    if (q.R != sky.R || q.G != sky.G || q.B != sky.B)
                        drawn++;
                }
            }
            // Not two empty skies: the lit ball and box, the see-through ball, the shadow and the text cover much of it.
            Assert.True(drawn > b.Width * b.Height / 10, "only " + drawn + " pixels are not sky");
            Assert.True(differing == 0, differing + " pixels differ between the prepared and the plain window's first frames");
        }
        finally
        {
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }

    /// <summary>
    /// The screenshot is requested before any frame has run, so it shows the first one, where
    /// leftovers from preparing the renderer would appear. The second frame checks that drawing
    /// carries on after the capture.
    /// </summary>
    private string DrawFirstFrame(RaylibPlatform platform, string name)
    {
        var png = Path.Combine(_folder, name + ".png");
        using (var app = new Application(platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _folder, ContentRoot = _folder }))
        {
            app.Scenes.RegisterComposer("Mixed", _ => ComposeMixed());
            app.Scenes.SetBuildList(new[] { new BuildListEntry("Mixed", null) });
            app.Scenes.LoadScene(0);
            app.Rendering.AmbientColor = new EngineColor(0.3f, 0.25f, 0.2f, 1f);
            app.Rendering.FogEnabled = true;
            app.Rendering.FogColor = new EngineColor(0.6f, 0.8f, 0.9f, 1f);
            // The red box and green ball are a little over six units from the camera, so they fall
            // inside the fog range and fog takes part in the comparison. The see-through ball,
            // about 4.5 units away, lies before its start.
            app.Rendering.FogStart = 5f;
            app.Rendering.FogEnd = 12f;
            platform.SaveScreenshot(png);
            app.RunFrame(1.0 / 60);
            app.RunFrame(1.0 / 60);
            Assert.Equal(2, app.Clock.FrameCount);
            Assert.Equal(png, platform.LastScreenshot);
        }
        return png;
    }

    // Each of the lit shader's untextured programs, opaque and blended, a blob shadow and a world text.
    private static void ComposeMixed()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new EngineColor(0.4f, 0.6f, 1f, 1f);
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 1.5f, -6f);
        // About 14 degrees around X, which tips the +Z view downwards so that the floor and shadow
        // are in the picture.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
        var light = new GameObject("Light").AddComponent<Light>();
        light.Color = new EngineColor(0.9f, 0.85f, 0.7f, 1f);
        light.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        Shape(Primitives.Box, new Vector3(-1.3f, 0.75f, 0f), new EngineColor(0.9f, 0.3f, 0.2f, 1f), unlit: false, shadow: false);
        Shape(Primitives.Sphere, new Vector3(1.3f, 1f, 0f), new EngineColor(0.2f, 0.8f, 0.3f, 1f), unlit: false, shadow: true);
        // The one shape with an alpha below 1. It stands nearest the camera, so its colour depends
        // on blending with what was drawn behind it.
        Shape(Primitives.Sphere, new Vector3(0f, 0.8f, -1.5f), new EngineColor(1f, 1f, 0f, 0.5f), unlit: true, shadow: false);
        // Shape returns its object for this line's sake: the box is stretched into a thin slab
        // under the others.
        Shape(Primitives.Box, new Vector3(0f, -0.05f, 2f), new EngineColor(0.7f, 0.6f, 0.4f, 1f), unlit: false, shadow: false).Transform.LocalScale = new Vector3(8f, 0.1f, 8f);
        var label = new GameObject("Label").AddComponent<WorldText>();
        // The accented letter takes the text beyond plain ASCII glyphs.
        label.Text = "Prêt ?";
        label.Size = 0.6f;
        label.Transform.Position = new Vector3(0f, 2.6f, 0f);
    }

    private static GameObject Shape(Mesh mesh, Vector3 position, EngineColor color, bool unlit, bool shadow)
    {
        var shape = new GameObject(mesh.Name);
        shape.Transform.Position = position;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(mesh.Name, color) { Unlit = unlit };
        renderer.CastsBlobShadow = shadow;
        return shape;
    }

    /// <summary>
    /// Fails with a clear message if the picture is missing or not 320 by 240, since the fixed
    /// positions below would otherwise read the wrong place. Alpha is dropped from the returned
    /// colours.
    /// </summary>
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
            // The loaded image is native memory that the garbage collector doesn't free, so it is
            // released even when an assertion throws.
            RL.UnloadImage(image);
        }
    }

    // A blue sky and a red box in the middle, unlit so that the colours read back exactly.
    private static void Compose()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new EngineColor(0f, 0f, 1f, 1f);
        camera.FieldOfView = 60f;
        // With no rotation the camera looks along +Z, so from here the box at the origin falls on
        // the centre pixel and the corner stays sky.
        camera.Transform.Position = new Vector3(0f, 0f, -6f);
        var box = new GameObject("Box");
        box.Transform.LocalScale = new Vector3(1.5f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Box;
        renderer.SharedMaterial = new Material("Box", new EngineColor(1f, 0f, 0f, 1f)) { Unlit = true };
    }
}

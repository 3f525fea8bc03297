/*
 * Opens real raylib windows of 320 x 240, draws unlit shapes and reads the colours back from a
 * saved screenshot. Each test registers a composer that builds its scene, names it in the build
 * list, loads it by index 0, runs a frame, asks for the screenshot and runs another frame before
 * the application is disposed. The picture is then loaded as a plain image, so the pixel checks
 * need no open window. Camera, window size and field of view are the same throughout, and the
 * pixel positions are computed from them; changing one means recomputing the positions.
 */
using System.Numerics;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using RL = Raylib_cs.Raylib;
using EngineColor = Dodgeball.Engine.Mathematics.Color;

namespace Dodgeball.Engine.Tests.Backends;

/// <summary>Real windows, one after another in one process, drawing the engine's shared meshes.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random suffix gives each test its own
    /// folder. It serves as data directory, content root and place for the screenshots.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-raylib-windows-" + Guid.NewGuid().ToString("N"));

    public RaylibWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // An IOException while cleaning up, such as a file still held open, must not turn a passed
        // test into a failed one.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both windows show the same picture, because position and colour depend on the mesh and not
    /// on the order of drawing. Only the order differs, so a difference between the results comes
    /// from what the second window does with meshes that were already drawn once.
    /// </summary>
    [DisplayFact]
    public void Each_window_draws_the_shared_box_and_sphere_that_an_earlier_window_uploaded()
    {
        // The second window draws the sphere first, so a handle kept from the first window would
        // point past the end of its own upload list, or at the wrong mesh.
        var first = DrawOnce("first", Primitives.Box, Primitives.Sphere);
        var second = DrawOnce("second", Primitives.Sphere, Primitives.Box);

        foreach (var (name, centre, corners) in new[] { ("first", first.Centre, first.Corners), ("second", second.Centre, second.Corners) })
        {
            // The box is 1.5 m wide with its front 5.25 m away, about 59 pixels across, so the
            // centre pixel lies well inside it. Unlit pure colours allow an exact comparison.
            Assert.True(centre == (255, 0, 0), name + " window: the box in the middle is " + centre);
            Assert.True(corners == (0, 0, 255), name + " window: the background is " + corners);
        }
        // A ball of radius 0.75 m at 6 m covers a disc of about 26 pixels radius, some 2100
        // pixels. The limit of 200 therefore asks only that the ball is clearly there, not that
        // its outline is exact.
        Assert.True(second.SpherePixels > 200, "the second window drew only " + second.SpherePixels + " pixels of the sphere");
        Assert.True(first.SpherePixels > 200, "the first window drew only " + first.SpherePixels + " pixels of the sphere");
    }

    [DisplayFact]
    public void Copies_of_one_mesh_are_drawn_together_each_in_its_own_colour_and_what_is_out_of_view_is_left_out()
    {
        // A row of five boxes of the same mesh in five colours, the outer two with their centres just
        // outside the view and a strip of each inside it; a sphere far behind the camera. All unlit,
        // so the colours read back exactly.
        var colours = new[] { new EngineColor(1f, 0f, 0f, 1f), new EngineColor(0f, 1f, 0f, 1f), new EngineColor(1f, 1f, 0f, 1f), new EngineColor(1f, 0f, 1f, 1f), new EngineColor(0f, 1f, 1f, 1f) };
        var png = Path.Combine(_folder, "row.png");
        var platform = new RaylibPlatform(320, 240, "Dodgeball row window");
        // Declared outside the using block because the count must be read while the window lives,
        // but is judged after it has closed.
        int drawCalls;
        using (var app = new Application(platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _folder, ContentRoot = _folder }))
        {
            app.Scenes.RegisterComposer("Row", _ =>
            {
                var camera = new GameObject("Camera").AddComponent<Camera>();
                camera.BackgroundColor = new EngineColor(0f, 0f, 0f, 1f);
                camera.FieldOfView = 60f;
                camera.Transform.Position = new Vector3(0f, 0f, -6f);
                // Centres run from -4.9 to 4.9 in steps of 2.45. At the outer centres' depth of 6
                // m the view reaches only 4.6 m to each side, so culling by centre alone would
                // lose those two boxes. What shows of them is the inner side face, whose far edge
                // is 6.5 m away, where the view reaches 5 m.
                for (var i = 0; i < colours.Length; i++)
                    Add(Primitives.Box, new Vector3(-4.9f + 2.45f * i, 0f, 0f), colours[i]);
                // The camera stands at z = -6 and looks along +Z, so z = -20 is behind it.
                Add(Primitives.Sphere, new Vector3(0f, 0f, -20f), new EngineColor(1f, 1f, 1f, 1f));
            });
            app.Scenes.SetBuildList(new[] { new BuildListEntry("Row", null) });
            app.Scenes.LoadScene(0);
            // The screenshot is requested between two frames, and the file is read only after the
            // second has run. Both frames draw the same still scene.
            app.RunFrame(1.0 / 60);
            platform.SaveScreenshot(png);
            app.RunFrame(1.0 / 60);
            drawCalls = platform.DrawCalls;
            // The renderer's own count must agree with the platform's; both are read before the
            // application is disposed.
            Assert.Equal(app.Rendering.DrawCalls, drawCalls);
        }

        // One call for the boxes; the sphere behind the camera costs none; then raylib's own batches.
        Assert.InRange(drawCalls, 1, 3);
        // The loaded image holds unmanaged memory, so it is released in the finally block even
        // when a colour check throws.
        var image = RL.LoadImage(png);
        try
        {
            for (var i = 0; i < colours.Length; i++)
            {
                // The boxes' front faces are 5.5 m ahead, where the view is 2 * 5.5 * tan(30°) * 4/3 ≈ 8.5 m wide.
                var screenX = (int)(160 + (-4.9f + 2.45f * i) / 8.47f * 320f);
                // The outer centres fall off the picture: box 0 gives x = -25 and box 4 gives 345.
                // Clamping moves them to 1 and 318, inside the visible strips. Box 1 gives 67 and
                // needs no clamping.
                var x = Math.Clamp(screenX, 1, 318);
                var c = RL.GetImageColor(image, x, 120);
                var expected = colours[i];
                // Truncating to a byte is exact here because each channel is 0 or 1, giving 0 or
                // 255.
                Assert.True(c.R == (byte)(expected.R * 255) && c.G == (byte)(expected.G * 255) && c.B == (byte)(expected.B * 255),
                    "box " + i + " at x " + x + " is " + c.R + "," + c.G + "," + c.B);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Checks two things in one run: that the number of instance buffers stops growing once the
    /// scene has been drawn, and that the colour of each copy is blended with the background on its
    /// own.
    /// </summary>
    [DisplayFact]
    public void Blended_copies_of_one_mesh_each_blend_their_own_colour_and_reuse_their_buffers_every_frame()
    {
        // Three half see-through balls of one mesh, drawn one at a time, each from its own buffer within a frame.
        var colours = new[] { new EngineColor(1f, 0f, 0f, 0.5f), new EngineColor(0f, 1f, 0f, 0.5f), new EngineColor(1f, 1f, 1f, 0.5f) };
        var png = Path.Combine(_folder, "blended.png");
        var platform = new RaylibPlatform(320, 240, "Dodgeball blended window");
        int afterTwo, afterTwenty;
        using (var app = new Application(platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _folder, ContentRoot = _folder }))
        {
            app.Scenes.RegisterComposer("Blended", _ =>
            {
                var camera = new GameObject("Camera").AddComponent<Camera>();
                camera.BackgroundColor = new EngineColor(0f, 0f, 1f, 1f);
                camera.FieldOfView = 60f;
                camera.Transform.Position = new Vector3(0f, 0f, -6f);
                // The balls stand 2.4 m apart and are 1 m wide, so they do not overlap and each
                // blends with the blue background alone.
                for (var i = 0; i < colours.Length; i++)
                    Add(Primitives.Sphere, new Vector3(-2.4f + 2.4f * i, 0f, 0f), colours[i]);
            });
            app.Scenes.SetBuildList(new[] { new BuildListEntry("Blended", null) });
            app.Scenes.LoadScene(0);
            app.RunFrame(1.0 / 60);
            app.RunFrame(1.0 / 60);
            // Two frames let the buffers come into being; the 18 that follow bring the total to
            // 20. A renderer that made new buffers each frame would show a higher count by then.
            afterTwo = platform.InstanceBuffers;
            for (var i = 0; i < 18; i++)
                app.RunFrame(1.0 / 60);
            afterTwenty = platform.InstanceBuffers;
            platform.SaveScreenshot(png);
            app.RunFrame(1.0 / 60);
            Assert.True(app.Clock.FrameCount >= 21, "the loop ran " + app.Clock.FrameCount + " frames");
        }

        // At least one buffer per ball: with fewer, draws within a frame would have to share one.
        Assert.True(afterTwo >= colours.Length, "the three blended draws shared " + afterTwo + " buffers");
        Assert.Equal(afterTwo, afterTwenty);
        var image = RL.LoadImage(png);
        try
        {
            for (var i = 0; i < colours.Length; i++)
            {
                // Ball centres 2.4 m apart at 6 m, where the view is 2 * 6 * tan(30°) * 4/3 ≈ 9.2 m wide.
                var x = (int)(160 + (-2.4f + 2.4f * i) / 9.24f * 320f);
                var c = RL.GetImageColor(image, x, 120);
                var e = colours[i];
                // Half the ball's colour plus half the blue background. Red gives (127.5, 0,
                // 127.5) and white gives (127.5, 127.5, 255); a tolerance of 3 absorbs the
                // rounding to whole bytes.
                var want = (R: e.R * 0.5f * 255f, G: e.G * 0.5f * 255f, B: (e.B * 0.5f + 0.5f) * 255f);
                Assert.True(MathF.Abs(c.R - want.R) < 3f && MathF.Abs(c.G - want.G) < 3f && MathF.Abs(c.B - want.B) < 3f,
                    "ball " + i + " at x " + x + " is " + c.R + "," + c.G + "," + c.B + ", not " + want);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Each call makes a new material but keeps the shared mesh, so copies differ in colour and
    /// position only. Unlit keeps light from changing the colours that are read back.
    /// </summary>
    private static void Add(Mesh mesh, Vector3 position, EngineColor colour)
    {
        var shape = new GameObject(mesh.Name);
        shape.Transform.Position = position;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(mesh.Name, colour) { Unlit = true };
    }

    /// <summary>
    /// Runs one whole window from opening to disposal and returns what its picture shows: the
    /// middle pixel, one background pixel at (2, 2) and the number of pure green pixels. The mesh
    /// order is passed on to the composer, and the name keeps the two screenshots apart.
    /// </summary>
    private ((int, int, int) Centre, (int, int, int) Corners, int SpherePixels) DrawOnce(string name, Mesh drawnFirst, Mesh drawnSecond)
    {
        var png = Path.Combine(_folder, name + ".png");
        var platform = new RaylibPlatform(320, 240, "Dodgeball " + name + " window");
        using (var app = new Application(platform, new ApplicationOptions
               {
                   FixedFrameTime = 1f / 60f,
                   DataDirectory = _folder,
                   ContentRoot = _folder,
               }))
        {
            app.Scenes.RegisterComposer("Shapes", _ => Compose(drawnFirst, drawnSecond));
            app.Scenes.SetBuildList(new[] { new BuildListEntry("Shapes", null) });
            app.Scenes.LoadScene(0);
            app.RunFrame(1.0 / 60);
            platform.SaveScreenshot(png);
            app.RunFrame(1.0 / 60);
            Assert.Equal(png, platform.LastScreenshot);
        }

        var image = RL.LoadImage(png);
        try
        {
            // A picture of another size would make the sampled positions meaningless, so this is
            // checked before any pixel is read.
            Assert.True(image.Width == 320 && image.Height == 240, "the screenshot is " + image.Width + "x" + image.Height);
            (int, int, int) At(int x, int y)
            {
                var c = RL.GetImageColor(image, x, y);
                return (c.R, c.G, c.B);
            }
            // Only exact green counts, which neither the red box nor the blue background can add
            // to.
            var sphere = 0;
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    if (At(x, y) == (0, 255, 0))
                        sphere++;
            return (At(image.Width / 2, image.Height / 2), At(2, 2), sphere);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // A blue sky, a red box in the middle and a green ball to its right, all flat.
    private static void Compose(Mesh drawnFirst, Mesh drawnSecond)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new EngineColor(0f, 0f, 1f, 1f);
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 0f, -6f);
        // The place follows from the mesh, not from the argument's position: the box stays at the
        // centre and the ball 2.2 m to the right, about 76 pixels, whichever is added first.
        Shape(drawnFirst, drawnFirst == Primitives.Box ? Vector3.Zero : new Vector3(2.2f, 0f, 0f));
        Shape(drawnSecond, drawnSecond == Primitives.Box ? Vector3.Zero : new Vector3(2.2f, 0f, 0f));
    }

    /// <summary>
    /// Compares with the shared box by reference to choose name and colour, so any other mesh
    /// passed in becomes a green ball.
    /// </summary>
    private static void Shape(Mesh mesh, Vector3 position)
    {
        var shape = new GameObject(mesh == Primitives.Box ? "Box" : "Ball");
        shape.Transform.Position = position;
        shape.Transform.LocalScale = new Vector3(1.5f);
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var color = mesh == Primitives.Box ? new EngineColor(1f, 0f, 0f, 1f) : new EngineColor(0f, 1f, 0f, 1f);
        renderer.SharedMaterial = new Material(mesh.Name, color) { Unlit = true };
    }
}

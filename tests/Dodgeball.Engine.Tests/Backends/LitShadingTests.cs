using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Raylib;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using RL = Raylib_cs.Raylib;
using EngineColor = Dodgeball.Engine.Mathematics.Color;

namespace Dodgeball.Engine.Tests.Backends;

/// <summary>
/// The lit shader's colours read back from a real window: a flat box face and a round ball, each facing the
/// camera, must come out as base x (ambient + light x diffuse), texture and fog on top, whichever of the shader's
/// variants draws them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LitShadingTests : IDisposable
{
    private static readonly EngineColor _base = new(0.8f, 0.6f, 0.4f, 1f);
    private static readonly EngineColor _ambient = new(0.3f, 0.25f, 0.2f, 1f);
    private static readonly EngineColor _fog = new(0.1f, 0.9f, 0.5f, 1f);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-lit-shading-" + Guid.NewGuid().ToString("N"));

    public LitShadingTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData("light from the camera", 0f, 0f, -1f, false, false)]
    [InlineData("light from the side and the front", 1f, 0f, -1f, false, false)]
    [InlineData("light from beyond the faces: ambient only", 0f, 0.3f, 1f, false, false)]
    [InlineData("grazing light, textured", -1f, 1f, -0.4f, true, false)]
    [InlineData("light from the camera, in fog", 0f, 0f, -1f, false, true)]
    [InlineData("light from above, textured, in fog", 0f, 1f, -0.5f, true, true)]
    public void A_face_turned_to_the_camera_is_lit_by_the_ambient_and_the_light_on_it(string name, float x, float y, float z, bool textured, bool fog)
    {
        // The light shines along -(x, y, z), so (x, y, z) points from the faces towards it; the faces look at the camera along -Z.
        var towardsLight = Vector3.Normalize(new Vector3(x, y, z));
        var tint = new EngineColor(0.5f, 1f, 0.75f, 1f);
        var texture = textured ? Solid(tint) : null;
        var png = Path.Combine(_folder, "lit.png");
        var platform = new RaylibPlatform(320, 240, "Dodgeball lit window");
        using (var app = new Application(platform, new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = _folder, ContentRoot = _folder }))
        {
            app.Scenes.RegisterComposer("Lit", _ =>
            {
                var camera = new GameObject("Camera").AddComponent<Camera>();
                camera.BackgroundColor = new EngineColor(0f, 0f, 0f, 1f);
                camera.FieldOfView = 60f;
                camera.Transform.Position = new Vector3(0f, 0f, -6f);
                var light = new GameObject("Light").AddComponent<Light>();
                light.Color = new EngineColor(0.6f, 0.7f, 0.5f, 1f);
                light.Transform.Forward = -towardsLight;
                Add(Primitives.Box, new Vector3(-1.5f, 0f, 0f), texture);
                Add(Primitives.Sphere, new Vector3(1.5f, 0f, 0f), texture);
            });
            app.Scenes.SetBuildList(new[] { new BuildListEntry("Lit", null) });
            app.Scenes.LoadScene(0);
            app.Rendering.AmbientColor = _ambient;
            app.Rendering.FogEnabled = fog;
            app.Rendering.FogColor = _fog;
            // The faces are 5.7 m from the camera: well into the fog, not through it.
            app.Rendering.FogStart = 4f;
            app.Rendering.FogEnd = 8.5f;
            app.RunFrame(1.0 / 60);
            platform.SaveScreenshot(png);
            app.RunFrame(1.0 / 60);
            Assert.True(app.Clock.FrameCount >= 2, name + ": the loop did not advance");
        }

        var camera = new Vector3(0f, 0f, -6f);
        var image = RL.LoadImage(png);
        try
        {
            // Where each face looks straight at the camera, so that no rim shows: the middle of the box's front, and the
            // point of the ball on the line to its centre.
            foreach (var (what, point, normal) in new[]
                     {
                         ("box", new Vector3(-1.5f, 0f, -0.5f), -Vector3.UnitZ),
                         ("ball", new Vector3(1.5f, 0f, 0f) + Vector3.Normalize(camera - new Vector3(1.5f, 0f, 0f)) * 0.5f, Vector3.Normalize(camera - new Vector3(1.5f, 0f, 0f))),
                     })
            {
                var lit = _base * (textured ? tint : EngineColor.White);
                var diffuse = MathF.Max(Vector3.Dot(normal, towardsLight), 0f);
                var expected = lit.ToRgb() * (_ambient.ToRgb() + new Vector3(0.6f, 0.7f, 0.5f) * diffuse);
                if (fog)
                    expected = Vector3.Lerp(expected, _fog.ToRgb(), (Vector3.Distance(point, camera) - 4f) / 4.5f);
                var want = Vector3.Clamp(expected, Vector3.Zero, Vector3.One) * 255f;
                var toPoint = point - camera;
                // 60 degrees high over 240 pixels, the same scale across.
                var px = (int)MathF.Round(160f + toPoint.X / toPoint.Z / MathF.Tan(MathF.PI / 6f) * 120f);
                var c = RL.GetImageColor(image, px, 120);
                var got = new Vector3(c.R, c.G, c.B);
                Assert.True(Vector3.Abs(got - want).Length() < 5f, name + ", " + what + " at x " + px + ": drawn " + got + ", expected " + want);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    [Fact]
    public void Only_meshes_whose_triangles_each_have_one_normal_count_as_flat()
    {
        Assert.True(RaylibRenderer.HasFlatFaces(Primitives.Box));
        Assert.True(RaylibRenderer.HasFlatFaces(Primitives.Quad));
        Assert.False(RaylibRenderer.HasFlatFaces(Primitives.Sphere));
        // Flat caps on a round side: lit as a round mesh.
        Assert.False(RaylibRenderer.HasFlatFaces(Primitives.Cylinder));
        var bent = new Mesh("Bent", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(0f, 0.1f, -1f)) }, new[] { 0, 1, 2, 1, 3, 2 });
        Assert.False(RaylibRenderer.HasFlatFaces(bent));
    }

    private static Texture Solid(EngineColor c)
    {
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)MathF.Round(c.R * 255f);
            pixels[i + 1] = (byte)MathF.Round(c.G * 255f);
            pixels[i + 2] = (byte)MathF.Round(c.B * 255f);
            pixels[i + 3] = 255;
        }
        return new Texture("Solid", 4, 4, pixels);
    }

    private static void Add(Mesh mesh, Vector3 position, Texture? texture)
    {
        var shape = new GameObject(mesh.Name);
        shape.Transform.Position = position;
        shape.Transform.LocalScale = new Vector3(1f);
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(mesh.Name, _base) { Texture = texture };
    }
}

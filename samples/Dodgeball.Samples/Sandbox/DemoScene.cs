/*
 * Builds a small court in code: Compose sets up a camera and a light, lays out floor and walls,
 * then adds a few shapes and a title. Everything drawn as a mesh goes through Add, which creates
 * the object, places it and gives it a renderer with a material of its own. Two of the shapes also
 * get a Spinner. Nothing is kept between calls, and no collider is added here.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Samples.Sandbox;

/// <summary>A small lit court with a few primitives and a title: the engine's own scene.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Compose(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#8ED1F0");
        cameraObject.Transform.Position = new Vector3(0, 9f, -13f);
        cameraObject.Transform.LookAt(new Vector3(0, 0.5f, 1f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.85f;
        sun.Transform.Rotation = QuaternionMath.Euler(55f, -35f, 0f);

        // The floor is 0.2 thick and centred at -0.1, so its top lies at y = 0 and the heights
        // below count from there.
        Add("Floor", Primitives.CreateBox(new Vector3(10f, 0.2f, 16f)), "#F2B36B", new Vector3(0, -0.1f, 0));
        Add("Centre line", Primitives.CreateBox(new Vector3(10f, 0.02f, 0.15f)), "#FFFFFF", new Vector3(0, 0.01f, 0));
        // The side walls stand outside the 10-wide floor: 5.2 less half of 0.4 puts the inner face
        // at x = 5. The far wall is 10.8 wide, 10 plus twice 0.4, which closes both corners.
        Add("Wall left", Primitives.CreateBox(new Vector3(0.4f, 0.8f, 16f)), "#5B7FDB", new Vector3(-5.2f, 0.4f, 0));
        Add("Wall right", Primitives.CreateBox(new Vector3(0.4f, 0.8f, 16f)), "#5B7FDB", new Vector3(5.2f, 0.4f, 0));
        Add("Wall far", Primitives.CreateBox(new Vector3(10.8f, 0.8f, 0.4f)), "#5B7FDB", new Vector3(0, 0.4f, 8.2f));

        var ball = Add("Ball", Primitives.Sphere, "#FF4F5E", new Vector3(-2f, 0.6f, 1f), Vector3.One * 0.8f, shadow: true);
        ball.AddComponent<Spinner>().BobHeight = 1.2f;
        var box = Add("Crate", Primitives.Box, "#4CC38A", new Vector3(2.2f, 0.6f, 2.5f), Vector3.One * 1.2f, shadow: true);
        box.AddComponent<Spinner>().DegreesPerSecond = 30f;
        Add("Pillar", Primitives.Cylinder, "#FFD23F", new Vector3(0f, 0.75f, 4.5f), new Vector3(0.8f, 0.75f, 0.8f), shadow: true);
        Add("Player", Primitives.Capsule, "#3D5AFE", new Vector3(0f, 0.9f, -3.5f), new Vector3(0.7f, 0.9f, 0.7f), shadow: true);

        var title = new GameObject("Title");
        title.Transform.Position = new Vector3(0, 3.2f, 4.5f);
        var text = title.AddComponent<WorldText>();
        text.Text = "DODGEBALL";
        text.Size = 1.1f;
        text.Color = Color.White;
    }

    /// <summary>
    /// A null scale stands for Vector3.One, which C# does not accept as a default parameter value;
    /// default(Vector3) would be zero and shrink the mesh to nothing.
    /// </summary>
    private static GameObject Add(string name, Mesh mesh, string color, Vector3 position, Vector3? scale = null, bool shadow = false)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name, Color.FromHex(color));
        renderer.CastsBlobShadow = shadow;
        return obj;
    }
}

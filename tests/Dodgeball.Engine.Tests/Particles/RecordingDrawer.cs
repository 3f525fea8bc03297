/*
 * Stands in for a real renderer by storing the arguments of each draw call in call order, in one
 * list per kind of call. DrawAll runs the drawables of an application through a new instance and
 * returns it for the test to inspect.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.Tests.Particles;

/// <summary>Keeps what world drawables ask to draw.</summary>
internal sealed class RecordingDrawer : IWorldDrawer
{
    public List<(Vector3 Center, float Size, Color Color)> Billboards { get; } = new();
    public List<(Vector3 From, Vector3 To, float Width, Color Color)> Lines { get; } = new();
    public List<(Mesh Mesh, Color Color, Matrix4x4 Matrix)> Meshes { get; } = new();

    /// <summary>
    /// Reads the colour during the call and does not keep the material, so a colour set on it
    /// afterwards leaves the record as it was.
    /// </summary>
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Meshes.Add((mesh, material.Color, localToWorld));

    public void DrawBillboard(Vector3 center, float size, Color color) => Billboards.Add((center, size, color));

    public void DrawLine(Vector3 from, Vector3 to, float width, Color color) => Lines.Add((from, to, width, color));

    /// <summary>Draws every world drawable of the application's render registry.</summary>
    public static RecordingDrawer DrawAll(Runtime.Application app)
    {
        // A new recorder per call means the lists hold one pass only, and a test can draw twice
        // and compare.
        var drawer = new RecordingDrawer();
        foreach (var drawable in app.Rendering.WorldDrawables)
            drawable.Draw(drawer);
        return drawer;
    }
}

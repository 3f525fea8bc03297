using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>What a backend offers to world drawables: meshes at a matrix, camera-facing quads, lines.</summary>
public interface IWorldDrawer
{
    /// <summary>Draws a mesh with a material at <paramref name="localToWorld"/>; the drawer may keep the mesh's buffers on the GPU until its version changes.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);
    /// <summary>A square facing the camera, <paramref name="size"/> metres wide, centred at a world point.</summary>
    void DrawBillboard(Vector3 center, float size, Color color);
    /// <summary>A world-space segment <paramref name="width"/> metres wide.</summary>
    void DrawLine(Vector3 from, Vector3 to, float width, Color color);
}

using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Rendering;

/// <summary>What a backend offers to world drawables: meshes at a matrix, camera-facing quads, lines.</summary>
public interface IWorldDrawer
{
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);
    void DrawBillboard(Vector3 center, float size, Color color);
    void DrawLine(Vector3 from, Vector3 to, float width, Color color);
}

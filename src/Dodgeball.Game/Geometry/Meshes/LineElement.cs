/*
 * Carries one segment's end points, width and colour into SingleMeshGenerator.DrawLine, which
 * writes the corners, direction and start index back into it.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Geometry.Meshes;

/// <summary>One segment of a ribbon; <see cref="SingleMeshGenerator.DrawLine"/> fills its corners and direction.</summary>
public sealed class LineElement
{
    public Vector3 p1;
    public Vector3 p2;
    public float size;
    public Vector3 p1Left;
    public Vector3 p1Right;
    public Vector3 p2Left;
    public Vector3 p2Right;
    public Vector3 dir;
    /// <summary>
    /// Counted in vertices, not triangles; DrawLine overwrites it with the cursor's position before
    /// adding the segment.
    /// </summary>
    public int idxTriangle;
    public Color c = Color.White;
    public bool isSmoothable;

    public LineElement(Vector3 p1, Vector3 p2, float size, Color c)
    {
        this.p1 = p1;
        this.p2 = p2;
        this.size = size;
        this.c = c;
    }

    /// <summary>
    /// Leaves the colour at its white default.
    /// </summary>
    public LineElement(Vector3 p1, Vector3 p2, float size, int idxTriangle)
    {
        this.p1 = p1;
        this.p2 = p2;
        this.size = size;
        this.idxTriangle = idxTriangle;
    }
}

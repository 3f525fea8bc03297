/*
 * Groups the position, normal, tangent, colour and texture coordinate of a mesh corner into one
 * value.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Geometry.Meshes;

/// <summary>Everything one corner of a generated triangle carries.</summary>
public struct VertexInfo
{
    public Vector3 position;
    public Vector3 normal;
    public Vector3 tangent;
    public Color color;
    public Vector2 uv;

    public VertexInfo(Vector3 position, Vector3 normal, Vector3 tangent, Color color, Vector2 uv)
    {
        this.position = position;
        this.normal = normal;
        this.tangent = tangent;
        this.color = color;
        this.uv = uv;
    }

    /// <summary>
    /// Returning a struct by value copies its fields, so assigning to the result leaves this one
    /// unchanged.
    /// </summary>
    public readonly VertexInfo Clone() => this;
}

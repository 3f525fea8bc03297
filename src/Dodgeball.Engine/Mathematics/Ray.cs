using System.Numerics;

namespace Dodgeball.Engine.Mathematics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    internal Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        Direction = length > 0 ? direction / length : Vector3.UnitZ;
    }

    /// <summary>Where the ray starts, in world space.</summary>
    public Vector3 Origin { get; }
    /// <summary>Unit direction (+Z when built from a zero vector).</summary>
    public Vector3 Direction { get; }

    internal Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <inheritdoc/>
    public override string ToString() => "Ray(" + Origin + " -> " + Direction + ")";
}

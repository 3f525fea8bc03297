using System.Numerics;

namespace Dodgeball.Engine.Physics;

/// <summary>A collider's shape in its own frame, already sized by the object's world scale.</summary>
internal readonly struct ShapeSize
{
    private ShapeSize(ShapeKind kind, float radius, float length, Vector3 size)
    {
        Kind = kind;
        Radius = radius;
        Length = length;
        Size = size;
    }

    public ShapeKind Kind { get; }

    public float Radius { get; }

    /// <summary>A capsule's straight part between its caps.</summary>
    public float Length { get; }

    /// <summary>A box's full size along its axes.</summary>
    public Vector3 Size { get; }

    public static ShapeSize Sphere(float radius) => new(ShapeKind.Sphere, radius, 0f, Vector3.Zero);

    public static ShapeSize Capsule(float radius, float length) => new(ShapeKind.Capsule, radius, length, Vector3.Zero);

    public static ShapeSize Box(Vector3 size) => new(ShapeKind.Box, 0f, 0f, size);
}

using System.Numerics;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// A capsule along the object's Y axis around <see cref="Collider.Center"/>. <see cref="Height"/> is the
/// whole length, caps included; a height of at most twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in metres, scaled by the larger of the object's X and Z scales (0.5 by default).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Whole length in metres, caps included, scaled by the object's Y scale (2 by default).</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override ShapeSize CreateShape(Vector3 scale)
    {
        var radius = Extent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var height = MathF.Abs(_height * scale.Y);
        var straight = height - 2f * radius;
        // Jitter's capsule length is the straight part between the caps.
        return straight > MinimumExtent ? ShapeSize.Capsule(radius, straight) : ShapeSize.Sphere(radius);
    }
}

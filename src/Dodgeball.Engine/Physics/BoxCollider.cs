using System.Numerics;

namespace Dodgeball.Engine.Physics;

/// <summary>A box of the given size around <see cref="Collider.Center"/>, aligned with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in metres in the object's local space, before its scale (1 m cube by default).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override ShapeSize CreateShape(Vector3 scale) =>
        ShapeSize.Box(new Vector3(Extent(_size.X * scale.X), Extent(_size.Y * scale.Y), Extent(_size.Z * scale.Z)));
}

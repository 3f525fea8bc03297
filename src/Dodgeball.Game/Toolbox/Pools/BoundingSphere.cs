using System.Numerics;

namespace Dodgeball.Toolbox.Pools;

/// <summary>A sphere tested against the camera's view: a world centre and a radius.</summary>
[Serializable]
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }

    public override readonly string ToString() => "(" + Position + ", r " + Radius + ")";
}

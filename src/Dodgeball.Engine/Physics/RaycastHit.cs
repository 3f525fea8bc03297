using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Physics;

/// <summary>Where a ray met a collider: point, surface normal, distance from the ray origin.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;

    public override string ToString() => "Hit(" + Collider + " at " + Point + ", " + Distance + " m)";
}

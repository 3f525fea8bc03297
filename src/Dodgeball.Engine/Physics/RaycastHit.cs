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

    /// <summary>The world point where the ray met the surface.</summary>
    internal Vector3 Point { get; }
    /// <summary>Unit world normal of the surface at the point.</summary>
    internal Vector3 Normal { get; }
    /// <summary>Metres from the ray's origin along its (normalised) direction.</summary>
    internal float Distance { get; }
    /// <summary>The collider hit.</summary>
    internal Collider Collider { get; }
    /// <summary>The body the collider moves with (null for a static collider).</summary>
    internal Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The hit collider's transform.</summary>
    internal Transform Transform => Collider.Transform;
    /// <summary>The hit collider's object.</summary>
    internal GameObject GameObject => Collider.GameObject;

    /// <inheritdoc/>
    public override string ToString() => "Hit(" + Collider + " at " + Point + ", " + Distance + " m)";
}

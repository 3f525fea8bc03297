using System.Numerics;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// One point of a contact, as seen by the object that receives it: the normal points from the other
/// object towards the receiver, and a negative separation is a penetration depth.
/// </summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>The world point of contact.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit world normal, from the other object towards the receiver.</summary>
    public Vector3 Normal { get; }
    internal float Separation { get; }

    internal ContactPoint Mirrored() => new(Point, -Normal, Separation);

    /// <inheritdoc/>
    public override string ToString() => "Contact(" + Point + ", n " + Normal + ", sep " + Separation + ")";
}

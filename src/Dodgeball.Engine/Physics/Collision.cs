using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Physics;

/// <summary>
/// A contact as seen by the receiving object: the other collider, its object and body, and the contact
/// points with normals pointing from the other object towards the receiver. The points live in a buffer
/// the physics world reuses, so a collision is only valid during the call that received it.
/// </summary>
public readonly ref struct Collision
{
    private readonly ReadOnlySpan<ContactPoint> _contacts;
    private readonly bool _mirrored;

    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, ReadOnlySpan<ContactPoint> contacts,
        bool mirrored, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = otherBody;
        _contacts = contacts;
        _mirrored = mirrored;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiver's own collider of this contact.</summary>
    internal Collider ThisCollider { get; }

    /// <summary>The body the other collider belonged to when the contact was seen (null for static colliders).</summary>
    internal Rigidbody? Rigidbody { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other object relative to the receiver just before the step (its approach speed).</summary>
    internal Vector3 RelativeVelocity { get; }

    /// <summary>Contact points of this contact (0 for an exit).</summary>
    public int ContactCount => _contacts.Length;

    /// <summary>A contact point, its normal pointing towards the receiver; <paramref name="index"/> is below <see cref="ContactCount"/>.</summary>
    public ContactPoint GetContact(int index) => _mirrored ? _contacts[index].Mirrored() : _contacts[index];

}

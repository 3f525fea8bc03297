using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Physics;

/// <summary>The bodies of a ragdoll built by <see cref="RagdollBuilder"/>, by <see cref="HumanoidBone"/>.</summary>
public sealed class Ragdoll : Component
{
    // Kept in a list field so that a copied template points at its own bodies.
    private List<Rigidbody> _bodies = new();

    /// <summary>Every body of the ragdoll, indexed by <see cref="HumanoidBone"/>.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>The body of one bone.</summary>
    public Rigidbody GetBody(HumanoidBone bone) => _bodies[(int)bone];

    /// <summary>Sum of the bodies' masses in kilograms.</summary>
    public float TotalMass
    {
        get
        {
            var total = 0f;
            for (var i = 0; i < _bodies.Count; i++)
                total += _bodies[i].Mass;
            return total;
        }
    }

    /// <summary>Throws the whole ragdoll: every body gets the same change of velocity, so limbs do not tear.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        var change = impulse / TotalMass;
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].AddForce(change, ForceMode.VelocityChange);
    }

    internal void SetBodies(List<Rigidbody> bodies) => _bodies = bodies;
}

using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Engine.Tests.Physics;

/// <summary>Destroys its object on the first collision, as a ball that is spent on a hit.</summary>
public sealed class DestroyOnHit : Component, ICollisionEnter
{
    public void OnCollisionEnter(in Collision collision) => GameObject.Destroy(GameObject);
}

namespace Dodgeball.Engine.Physics;

/// <summary>
/// Called on the components of both objects in the physics step after two colliders stopped touching,
/// or after one of them was disabled or destroyed (an object on its way to destruction is not told itself).
/// The collision carries no contact points.
/// </summary>
public interface ICollisionExit
{
    /// <summary>Called after the step, on the main thread.</summary>
    /// <param name="collision">Valid only during this call; it has no contact points.</param>
    void OnCollisionExit(in Collision collision);
}

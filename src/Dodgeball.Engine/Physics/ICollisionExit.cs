namespace Dodgeball.Engine.Physics;

/// <summary>
/// Called on the components of both objects in the physics step after two colliders stopped touching,
/// or after one of them was disabled or destroyed (an object on its way to destruction is not told itself).
/// The collision carries no contact points.
/// </summary>
public interface ICollisionExit
{
    void OnCollisionExit(in Collision collision);
}

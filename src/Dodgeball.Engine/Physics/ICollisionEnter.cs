namespace Dodgeball.Engine.Physics;

/// <summary>Called on the components of both objects in the physics step where two colliders start touching.</summary>
public interface ICollisionEnter
{
    void OnCollisionEnter(in Collision collision);
}

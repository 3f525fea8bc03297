namespace Dodgeball.Engine.Physics;

/// <summary>Called on the components of both objects in the physics step where two colliders start touching.</summary>
public interface ICollisionEnter
{
    /// <summary>Called after the step, on the main thread.</summary>
    /// <param name="collision">Valid only during this call.</param>
    void OnCollisionEnter(in Collision collision);
}

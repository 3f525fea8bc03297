namespace Dodgeball.Engine.Physics;

/// <summary>Called on the components of both objects in every later physics step while two colliders keep touching.</summary>
public interface ICollisionStay
{
    /// <summary>Called after the step, on the main thread.</summary>
    /// <param name="collision">Valid only during this call.</param>
    void OnCollisionStay(in Collision collision);
}

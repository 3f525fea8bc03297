namespace Dodgeball.Engine.Physics;

/// <summary>Called on the components of both objects in every later physics step while two colliders keep touching.</summary>
public interface ICollisionStay
{
    void OnCollisionStay(in Collision collision);
}

using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Toolbox.Events;

/// <summary>
/// Passes the trigger and collision contacts of its object to callbacks, with the link's own object
/// id; with a target set, only contacts with that object pass.
/// </summary>
public sealed class TriggerLink : Component, ITriggerHandler, ICollisionEnter, ICollisionStay, ICollisionExit
{
    public delegate void CollisionCallback(int linkId, in Collision collision);

    private int _targetId;
    private bool _hasTarget;
    [NonSerialized] private Action<int, Collider>? _onTriggerEnter;
    [NonSerialized] private Action<int, Collider>? _onTriggerExit;
    [NonSerialized] private Action<int, Collider>? _onTriggerStay;
    [NonSerialized] private CollisionCallback? _onCollisionStay;
    [NonSerialized] private CollisionCallback? _onCollisionEnter;
    [NonSerialized] private CollisionCallback? _onCollisionExit;

    /// <summary>The id callbacks receive: that of the link's object (<see cref="ObjectId"/>).</summary>
    public int Id => ObjectId.Of(GameObject);

    public bool HasTarget => _hasTarget;
    public int TargetId => _targetId;

    /// <summary>Forward only contacts with the object of this id.</summary>
    public void SetTarget(int targetId)
    {
        _targetId = targetId;
        _hasTarget = true;
    }

    public void ClearTarget() => _hasTarget = false;

    public void SetCollision(CollisionCallback? onEnterCollision, CollisionCallback? onStayCollision, CollisionCallback? onExitCollision)
    {
        _onCollisionEnter = onEnterCollision;
        _onCollisionStay = onStayCollision;
        _onCollisionExit = onExitCollision;
    }

    public void SetTrigger(Action<int, Collider>? onEnterTrigger, Action<int, Collider>? onStayTrigger, Action<int, Collider>? onExitTrigger)
    {
        _onTriggerEnter = onEnterTrigger;
        _onTriggerStay = onStayTrigger;
        _onTriggerExit = onExitTrigger;
    }

    public void OnTriggerEnter(Collider other) => Forward(_onTriggerEnter, other);
    public void OnTriggerStay(Collider other) => Forward(_onTriggerStay, other);
    public void OnTriggerExit(Collider other) => Forward(_onTriggerExit, other);

    public void OnCollisionEnter(in Collision collision) => Forward(_onCollisionEnter, collision);
    public void OnCollisionStay(in Collision collision) => Forward(_onCollisionStay, collision);
    public void OnCollisionExit(in Collision collision) => Forward(_onCollisionExit, collision);

    /// <summary>Whether a contact with this object passes the target filter.</summary>
    public bool Accepts(GameObject other) => !_hasTarget || ObjectId.Of(other) == _targetId;

    private void Forward(Action<int, Collider>? callback, Collider other)
    {
        if (callback != null && Accepts(other.GameObject))
            callback(Id, other);
    }

    private void Forward(CollisionCallback? callback, in Collision collision)
    {
        if (callback != null && Accepts(collision.GameObject))
            callback(Id, collision);
    }
}

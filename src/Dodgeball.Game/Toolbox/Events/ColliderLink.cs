using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Frame.Core;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Toolbox.Events;

/// <summary>
/// Passes the contacts of a collider to the game frame together with the thing that owns the
/// collider, so that one place decides what a contact means.
/// </summary>
public sealed class ColliderLink : Component, ITriggerHandler, ICollisionEnter
{
    /// <summary>The thing the collider belongs to.</summary>
    public BaseThing? Owner;

    public Collider? colliderLinked;

    protected override void Awake()
    {
        colliderLinked ??= GetComponent<Collider>();
    }

    public void OnTriggerEnter(Collider other) => CoreGameManager.Instance?.OnFinalTriggerEnter(this, other);

    public void OnTriggerStay(Collider other) => CoreGameManager.Instance?.OnFinalTriggerStay(this, other);

    public void OnTriggerExit(Collider other)
    {
        // Leaving a trigger means nothing to the game.
    }

    public void OnCollisionEnter(in Collision collision) => CoreGameManager.Instance?.OnFinalCollisionEnter(this, collision);

    public override string ToString() =>
        Owner != null
            ? "[ColLink] Owner: " + Owner.GameObject.Name + " (col: " + Tools.Tools.GetPath(Transform) + ")"
            : "[ColLink] OWNER NOT SET! me: " + Tools.Tools.GetPath(Transform);
}

using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;

namespace Dodgeball.Match.Characters;

/// <summary>The base of anything a ball can be aimed at: a life count, a body and a point to aim at.</summary>
public class Targetable : Component, ITargetable
{
    /// <summary>The animated body's node.</summary>
    public Transform? BodyTrf;

    /// <summary>The node aimed at.</summary>
    public Transform? TargetPoint;

    [NonSerialized] protected int _currentLife;
    [NonSerialized] protected GameManager? _gameCustom;

    public int CurrentLife => _currentLife;

    public virtual void Init(GameManager? game, EntityController controller)
    {
        _gameCustom = game;
        _currentLife = controller.Life;
    }

    public virtual Transform GetTransform() => Transform;

    public virtual bool IsDead() => _currentLife <= 0;

    public virtual bool WillDie() => _currentLife <= 0;

    public virtual Vector3 GetLastPos() => (BodyTrf != null ? BodyTrf : Transform).Position;

    public virtual void PrepareDeath(int power) => _currentLife -= power;

    public virtual Collider? GetCollider() => GetComponent<Collider>();

    public virtual int Priority() => 1;

    /// <summary>Whether the node is across the screen horizontally (the height is not tested).</summary>
    public virtual bool IsInFrustum()
    {
        var camera = Engine.Rendering.Camera.Main;
        if (camera == null)
            return true;
        var x = camera.WorldToViewportPoint(Transform.Position).X;
        return x > 0f && x < 1f;
    }
}

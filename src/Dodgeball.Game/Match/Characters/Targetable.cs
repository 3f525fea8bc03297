using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;

namespace Dodgeball.Match.Characters;

/// <summary>The base of anything a ball can be aimed at: a life count and a point to aim at.</summary>
public class Targetable : Component, ITargetable
{
    public Transform? BodyTrf;
    public Transform? TargetPoint;
    protected int _currentLife;
    protected GameManager? _gameCustom;

    public virtual void Init(GameManager game, EntityController controller)
    {
        _gameCustom = game;
        _currentLife = controller.Life;
    }

    public virtual Transform GetTransform() => Transform;
    public virtual bool IsDead() => _currentLife <= 0;
    public virtual bool WillDie() => _currentLife <= 0;
    public virtual Vector3 GetLastPos() => (BodyTrf ?? Transform).Position;
    public virtual void PrepareDeath(int power) => _currentLife -= power;
    public virtual Collider? GetCollider() => GetComponent<Collider>();
    public virtual int Priority() => 1;
    public virtual bool IsInFrustum() => true;
}

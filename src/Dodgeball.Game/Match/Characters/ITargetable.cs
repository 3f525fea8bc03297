/*
 * Lets aiming code handle targets uniformly; Targetable implements it with a life count that
 * PrepareDeath lowers and IsDead tests.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Match.Characters;

/// <summary>Anything a ball can be aimed at.</summary>
public interface ITargetable
{
    Transform GetTransform();
    bool IsDead();
    bool WillDie();
    Vector3 GetLastPos();
    void PrepareDeath(int power);
    Collider? GetCollider();
    int Priority();
    bool IsInFrustum();
}

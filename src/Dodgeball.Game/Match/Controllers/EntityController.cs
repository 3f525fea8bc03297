using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Spawners;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Match.Controllers;

/// <summary>
/// The base of every character's controller: it links the controller to its body, holds the hearts
/// the character starts with, and decides what a touched ball or spawner does to the character —
/// catch, block, hit or pick-up.
/// </summary>
public class EntityController : BaseThing, ICollisionEnter, ITriggerHandler
{
    /// <summary>Below this charge a hit strikes as hard as this charge would.</summary>
    public const float MinHitCharge = 0.25f;

    public CharacterEntity? Entity;

    /// <summary>The hearts the character starts a level with.</summary>
    public int Life = 2;

    // One payload for every catch: raising allocates nothing.
    // One reused event per thread (like the engine), so that parallel worlds never fill in the same one.
    [ThreadStatic] private static BallCaught? _caughtEvent;

    [NonSerialized] protected GameManager? _game;

    public GameManager? Game => _game;

    public virtual void Init(GameManager? game)
    {
        _game = game;
        Entity?.Init(game, this);
    }

    /// <summary>Takes the spawner's ball, if it offers one and the character carries none.</summary>
    public void OnSpawnerContact(BallSpawner spawner)
    {
        if (Entity == null)
            return;
        var ball = spawner.GrabBall(Entity);
        if (ball != null)
            Entity.AttachBall(ball, false);
    }

    /// <summary>A ball caught while already carrying one is knocked away with the catch move.</summary>
    public void DoBallBlock()
    {
        if (Entity == null)
            return;
        if (Entity.IsPlayer)
            Haptics.Play(HapticImpact.Rigid);
        Entity.SwitchState(PlayerState.WaitAnimator);
        Entity.Puppet?.PlayAnimation(EnumAnimationHumanType.Catch);
    }

    public void OnCollisionEnter(in Collision collision)
    {
        if (Entity == null || Entity.IsDead() || !collision.GameObject.CompareTag(Ball.BallTag))
            return;
        var ball = collision.GameObject.GetComponent<Ball>();
        // A ball held or vanishing meanwhile (several contacts arrive in one physics step) strikes no more.
        if (ball == null || !ball.IsLoose)
            return;
        OnBallContact(ball, collision);
    }

    private void OnBallContact(Ball ball, in Collision collision)
    {
        var entity = Entity!;
        if (ball.IsMyShootEntity(this) && !ball.Grounded)
            return;
        if (ball.Grounded)
        {
            if (!entity.CarryBall)
                entity.AttachBall(ball, false);
            return;
        }
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : ball.Transform.Position;
        var normal = collision.ContactCount > 0
            ? collision.GetContact(0).Normal
            : (Transform.Position - ball.Transform.Position).SafeNormalize();
        var awards = _game?.awards;
        if (IsInCatchCone(ball))
        {
            if (!entity.CarryBall)
            {
                entity.AttachBall(ball, true);
                awards?.OnCatch(entity, point);
                var caughtEvent = _caughtEvent ??= new BallCaught();
                caughtEvent.Catcher = entity;
                GameEvent<BallCaught>.Raise(caughtEvent);
                caughtEvent.Catcher = null;
                return;
            }
            DoBallBlock();
            awards?.OnBlock(entity, point);
        }
        else
        {
            var charge = ball.ChargeAmnount;
            var force = Math.Clamp(charge, MinHitCharge, 1f) * ball.BumpForce;
            var thrower = ball.Holder;
            if (charge < 1f)
                entity.Hit(point, true, force);
            else
                entity.BigHit(point, true, force);
            awards?.OnHit(entity, thrower, point, entity.IsDead());
        }
        // The normal points from the ball towards this character; the ball goes the other way.
        ball.ApplyCollision(-normal, point);
    }

    /// <summary>
    /// The ball lies within the catch angle of where the upper body looks, seen from the height at
    /// which balls fly.
    /// </summary>
    public bool IsInCatchCone(Ball ball)
    {
        var angle = CatchConeAngle(Entity!, ball.Transform.Position);
        return angle >= 0f && angle <= Entity!.CatchAngle;
    }

    /// <summary>
    /// The angle between where the upper body looks and a ball, seen from the point aimed at on the
    /// body: a ball coming straight at the chest is at 0°, and the authored catch angles read as
    /// turns away from the look rather than as heights.
    /// </summary>
    public static float CatchConeAngle(CharacterEntity entity, Vector3 ballPosition)
    {
        var feet = entity.Transform.Position;
        var height = entity.TargetPoint != null ? entity.TargetPoint.Position.Y : feet.Y;
        return Vector3Math.Angle(entity.ViewDirection, ballPosition - new Vector3(feet.X, height, feet.Z));
    }

    public void OnTriggerEnter(Collider other) => OnTrigger(other);

    public void OnTriggerStay(Collider other) => OnTrigger(other);

    public void OnTriggerExit(Collider other)
    {
        // Leaving a pad changes nothing.
    }

    private void OnTrigger(Collider other)
    {
        if (Entity == null || Entity.IsDead() || !other.GameObject.CompareTag(BallSpawner.SpawnerTag))
            return;
        var spawner = other.GetComponentInParent<BallSpawner>();
        if (spawner != null)
            OnSpawnerContact(spawner);
    }
}

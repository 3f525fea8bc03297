using System.Collections;
using System.Numerics;
using Dodgeball.Content.Characters;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Timing;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Trajectory;
using Dodgeball.Match.Tutorial;
using Dodgeball.Presentation.ParticlePools;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Things;
using Curve = Dodgeball.Match.Trajectory.Trajectory;

namespace Dodgeball.Match.Characters;

/// <summary>
/// The body of every character in the arena, the player's and the enemies' alike: its state machine,
/// running and turning, carrying and charging a ball, choosing a target and laying the throw towards
/// it, throwing, taking hits and dying as a ragdoll. It decides nothing: its controller feeds it a
/// direction and a speed each frame and tells it when to throw; the world answers its questions.
/// </summary>
public class CharacterEntity : Targetable
{
    // A charge this close to full counts as full, so that summed frame steps reach it on time.
    private const float FullChargeTolerance = 1e-5f;

    /// <summary>Seconds a dead enemy's body lies before it sinks.</summary>
    public float DeathTime = 1.5f;

    public HumanPuppet? Puppet;
    public TorsoController? Torso;

    /// <summary>Where a carried ball sits (a hand).</summary>
    public Transform? BallAnchor;

    public Transform? LeftFoot;
    public Transform? RightFoot;
    public AnimationCatcher? AnimCatcher;

    /// <summary>Running speed at full input, units per second.</summary>
    public float Speed = 5f;

    /// <summary>The least speed factor the controllers apply.</summary>
    public float MinSpeedMultiplier = 0.3f;

    /// <summary>How far the upper body turns towards the goal, by the angle between body and legs (0 to 1 over 0° to 180°).</summary>
    public AnimationCurve TorsionLerp = AnimationCurve.Linear(0f, 0.2f, 1f, 1f);

    /// <summary>Share of the remaining turn done each frame.</summary>
    public float DirectionLerp = 0.2f;

    /// <summary>Seconds to charge a carried ball from 0 to full.</summary>
    public float ChargeTime = 1.5f;

    public float ViewDistance = 12f;

    /// <summary>Targeting half-cone in degrees; also scales the throw's curve.</summary>
    public float ViewAngle = 60f;

    /// <summary>Speed of a throw along its curve, and strength of the release impulse.</summary>
    public float ShootSpeed = 14f;

    /// <summary>How far ahead of a running target the aim leads.</summary>
    public float PreviewDistance = 1f;

    /// <summary>Half-cone in degrees in front of the body inside which a flying ball is caught or blocked.</summary>
    public float CatchAngle = 80f;

    public NavMeshAgent? Agent;

    // One payload for every throw: raising allocates nothing.
    // One reused event per thread (like the engine), so that parallel worlds never fill in the same one.
    [ThreadStatic] private static BallThrown? _thrownEvent;

    [NonSerialized] private PlayerState _currentState;
    [NonSerialized] private Vector3 _targetDirection;
    [NonSerialized] private Ball? _ball;
    [NonSerialized] private readonly ReusableRoutinePool<DeathRoutine> _deaths = new();

    // The death body is made with the character (at the level's load), not at the knock-out.
    public CharacterEntity() => _deaths.Add(new DeathRoutine(this));
    [NonSerialized] private ITargetable? _target;
    [NonSerialized] private float _speedMultiplicator;
    [NonSerialized] private bool _isPlayer;
    [NonSerialized] private EntityController? _controller;
    [NonSerialized] private EntityController? _owner;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private bool _throwing;
    [NonSerialized] private float _lastHitAt;
    [NonSerialized] private bool _wasHit;
    [NonSerialized] private float _throwDistance;
    [NonSerialized] private readonly List<MeshRenderer> _bodyRenderers = new();
    [NonSerialized] private readonly DistanceComparer _comparer = new();

    public bool IsPlayer => _isPlayer;
    public EntityController? Controller => _controller;

    public ITargetable? Target => HasTarget ? _target : null;

    /// <summary>A target is set (and still in the arena).</summary>
    public bool HasTarget => _target != null && (_target is not Component c || !c.IsDestroyed);

    public PlayerState CurrentState => _currentState;

    /// <summary>The node's forward with its height set to 0 (not re-normalised).</summary>
    public Vector3 Direction
    {
        get
        {
            var f = Transform.Forward;
            return new Vector3(f.X, 0f, f.Z);
        }
    }

    /// <summary>Where the upper body looks: the forward of the torso chain's last node, height set to 0.</summary>
    public Vector3 ViewDirection
    {
        get
        {
            var head = Torso != null ? Torso.Last : null;
            var f = (head ?? Transform).Forward;
            return new Vector3(f.X, 0f, f.Z);
        }
    }

    /// <summary>
    /// A ball is held; one that is vanishing no longer counts, nor one that its pad took back and
    /// grew again (it has no holder then, or another one).
    /// </summary>
    public bool CarryBall => _ball != null && !_ball.IsDestroyed && !_ball.IsDisappearing && _ball.Holder == this;

    /// <summary>The carried ball.</summary>
    public Ball? Balle => CarryBall ? _ball : null;

    public bool IsThrowing => _throwing;

    /// <summary>Game seconds since this character last lost a heart; infinite before any hit.</summary>
    public float SecondsSinceHit => _wasHit ? Time.TimeSinceStart - _lastHitAt : float.PositiveInfinity;

    public float SpeedMultiplicator => _speedMultiplicator;

    public Vector3 TargetDirection => _targetDirection;

    public IReadOnlyList<MeshRenderer> BodyRenderers => _bodyRenderers;

    private ParticleManager? Particles => _gameCustom?.world?.ParticleManager;

    public override void Init(GameManager? game, EntityController controller)
    {
        base.Init(game, controller);
        _isPlayer = controller is not EnemyCharacter && controller is not TutoEnemy;
        _controller = controller is Character or EnemyCharacter ? controller : null;
        _owner = controller;
        Puppet?.DisableRagdoll(false);
        _bodyRenderers.Clear();
        Puppet?.GetComponentsInChildren(_bodyRenderers, true);
        _collider = GetComponent<Collider>();
        // The hand holds a ball in play: its child list is made now, with the character.
        BallAnchor?.ReserveChildren(1);
        if (AnimCatcher == null)
            return;
        AnimCatcher.SetAction(HumanoidClips.EndEvent, OnAnimEnd);
        AnimCatcher.SetAction(HumanoidClips.ShootEvent, LaunchBall);
        if (!_isPlayer)
            return;
        AnimCatcher.SetAction(HumanoidClips.LeftFootEvent, LeftFootStep);
        AnimCatcher.SetAction(HumanoidClips.RightFootEvent, RightFootStep);
    }

    public void SwitchState(PlayerState state)
    {
        if (Puppet == null || Puppet.Animator == null)
            return;
        // Any change of state ends a throw under way: a hit, block or catch cuts the throw animation
        // short (its "Shoot" may never come), and a throw that went through has already cleared it.
        _throwing = false;
        switch (state)
        {
            case PlayerState.Idle:
                Puppet.PlayAnimation(EnumAnimationHumanType.Idle);
                break;
            case PlayerState.Running:
                Puppet.PlayAnimation(EnumAnimationHumanType.Run);
                break;
            case PlayerState.ActiveIdle:
                Puppet.PlayAnimation(EnumAnimationHumanType.ActiveIdle);
                break;
            case PlayerState.WaitAnimator:
                if (CarryBall)
                    _ball!.HidePreview();
                break;
            case PlayerState.Dead:
                EnableBodyCollider(false);
                break;
            case PlayerState.Celebrate:
                Puppet.PlayAnimationRandomDance();
                EnableBodyCollider(false);
                if (CarryBall)
                    _ball!.Disappear();
                _ball = null;
                break;
        }
        _currentState = state;
    }

    /// <summary>The controller's wish for this frame: a run direction, or zero to stand.</summary>
    public void ReceiveInput(Vector3 direction)
    {
        // A dead body takes no more orders: its node would wander off under the camera.
        if (_currentState is PlayerState.WaitAnimator or PlayerState.Dead)
            return;
        if (direction == Vector3.Zero)
        {
            _targetDirection = ViewDirection;
            if (_currentState == PlayerState.Running)
                SwitchState(PlayerState.ActiveIdle);
            return;
        }
        _targetDirection = direction;
        if (_currentState != PlayerState.Running)
            SwitchState(PlayerState.Running);
    }

    public void SetSpeed(float speed) => _speedMultiplicator = Math.Clamp(speed, 0f, 1f);

    public bool DoUpdate()
    {
        switch (_currentState)
        {
            case PlayerState.Idle:
            case PlayerState.ActiveIdle:
                if (CarryBall)
                    ChargeBall();
                break;
            case PlayerState.Running:
                if (CarryBall)
                {
                    if (BallAnchor != null && Vector3.DistanceSquared(_ball!.Transform.Position, BallAnchor.Position) > 1e-8f)
                        _ball.SnapTo(this, false);
                    ChargeBall();
                    Targeting(true);
                }
                else
                {
                    _target = null;
                }
                break;
        }
        return true;
    }

    public void DoLateUpdate()
    {
        switch (_currentState)
        {
            case PlayerState.WaitAnimator:
                // The displacement an animation gives the body is handed to the whole character.
                if (BodyTrf != null)
                {
                    Transform.Position = KeepOnFloor(BodyTrf.Position);
                    BodyTrf.LocalPosition = Vector3.Zero;
                }
                break;
            case PlayerState.Running:
                RotateTorso();
                Run();
                break;
        }
    }

    private void ChargeBall()
    {
        var ball = _ball!;
        var charge = ball.ChargeAmnount;
        if (charge >= 1f)
            return;
        charge += ChargeTime > 0f ? Time.DeltaTime / ChargeTime : 1f;
        ball.Charge(charge >= 1f - FullChargeTolerance ? 1f : charge);
    }

    public void RotateTorso()
    {
        if (_targetDirection.LengthSquared() < 1e-12f)
            return;
        var goal = QuaternionMath.LookRotation(_targetDirection, Vector3.UnitY);
        var a = TorsionLerp.Evaluate(Vector3Math.Angle(ViewDirection, Direction) / 180f);
        var head = Torso != null ? Torso.Last : null;
        if (head != null)
            Torso!.Rotate(QuaternionMath.Slerp(head.Rotation, goal, a));
        Transform.Rotation = QuaternionMath.Slerp(Transform.Rotation, goal, DirectionLerp);
    }

    public void Run()
    {
        var next = Transform.Position + Direction * Time.DeltaTime * Speed * _speedMultiplicator;
        Transform.Position = KeepOnFloor(next);
    }

    /// <summary>
    /// The point itself when it lies on the walkable floor, otherwise the nearest floor point: a
    /// kinematic body is not stopped by walls, so the floor's edge is what keeps it in the arena.
    /// </summary>
    private Vector3 KeepOnFloor(Vector3 point)
    {
        var mesh = Agent != null && Agent.Mesh != null ? Agent.Mesh : NavMesh.Active;
        if (mesh == null)
            return point;
        var mask = Agent != null ? Agent.AreaMask : NavMesh.AllAreas;
        if (mesh.FindPolygon(point, mask) >= 0)
            return point;
        var probe = new Vector3(point.X, mesh.FloorHeight, point.Z);
        if (!mesh.SamplePosition(probe, 2f, mask, out var hit))
            return point;
        return new Vector3(hit.Position.X, point.Y, hit.Position.Z);
    }

    /// <summary>
    /// Chooses the nearest target in view and lays the carried ball's curve towards it (its centre, or
    /// where it is going); answers whether the throw is valid. During a throw the target is kept.
    /// </summary>
    public bool Targeting(bool targetCenter)
    {
        if (!CarryBall)
            return false;
        var world = _gameCustom?.world;
        var candidates = world?.FindTargets(this, _isPlayer);
        var count = candidates?.Count ?? 0;
        if (count == 0)
        {
            if (!_throwing || !HasTarget)
            {
                _target = null;
                _ball!.HidePreview();
                return false;
            }
        }
        else if (!_throwing || !HasTarget)
        {
            _ball!.ShowPreview();
            _target = First(candidates!);
        }
        var target = _target!;
        var end = targetCenter ? target.GetTransform().Position : target.GetLastPos();
        return LayTrajectory(target, end);
    }

    /// <summary>
    /// The candidate the distance order puts first (higher priority, then nearer). Only the first is
    /// used, so one pass finds it, without sorting the world's list or allocating a sort.
    /// </summary>
    private ITargetable First(List<ITargetable> candidates)
    {
        _comparer.SourcePos = Transform.Position;
        var best = candidates[0];
        for (var i = 1; i < candidates.Count; i++)
            if (_comparer.Compare(candidates[i], best) < 0)
                best = candidates[i];
        return best;
    }

    /// <summary>The tutorial aims at a given target, at its node, without searching and without a preview.</summary>
    public void ForceTargeting(ITargetable target)
    {
        _target = target;
        if (!CarryBall)
            return;
        LayTrajectory(target, target.GetTransform().Position);
        _ball!.HidePreview();
    }

    private bool LayTrajectory(ITargetable target, Vector3 end)
    {
        var ball = _ball!;
        var position = Transform.Position;
        var toEnd = new Vector3(end.X - position.X, 0f, end.Z - position.Z);
        // The further the target lies to one side of the look, the stronger the hook, up to the cone's edge.
        var angle = Vector3Math.SignedAngle(toEnd, ViewDirection, Vector3Math.Down);
        var curvePower = ViewAngle > 0f ? Math.Clamp(angle / ViewAngle, -1f, 1f) : 0f;
        var description = Curve.GetTrajectoryDescription(ball.Transform.Position, end, ball.Curviness, curvePower);
        return ball.SetTrajectory(description, _isPlayer, target, _throwing);
    }

    /// <summary>Where to aim: the target point, led in the running direction, more the faster it runs.</summary>
    public override Vector3 GetLastPos()
    {
        var point = (TargetPoint != null ? TargetPoint : Transform).Position;
        return point + Direction.SafeNormalize() * PreviewDistance * _speedMultiplicator;
    }

    /// <summary>The player is always on screen; anyone else when its node is across the screen horizontally.</summary>
    public override bool IsInFrustum() => _isPlayer || base.IsInFrustum();

    public void AttachBall(Ball ball, bool playAnim)
    {
        _ball = ball;
        ball.SnapTo(this, playAnim);
        if (_isPlayer)
            Haptics.Play(HapticImpact.Soft);
        Puppet?.Animator?.SetBool(HumanoidClips.CarryBallParameter, true);
        var at = BallAnchor != null ? BallAnchor.Position : ball.Transform.Position;
        Particles?.PlayParticle("BallSnap", at, Quaternion.Identity, ball.Transform);
    }

    /// <summary>
    /// Starts the throw animation; its "Shoot" event releases the ball. The player throws only with a
    /// target that a valid curve reaches; an enemy whenever it carries a ball and has a target.
    /// </summary>
    public void StartThrowBall()
    {
        if (!CarryBall)
            return;
        if (_isPlayer)
        {
            // A lifted finger always throws: at what is in view, else at the nearest opponent on
            // screen after turning to it, else straight ahead.
            if (!_ball!.FindAndSetTarget() && !TurnToNearestOnScreen())
                AimStraightAhead();
        }
        else if (!HasTarget)
        {
            return;
        }
        SwitchState(PlayerState.WaitAnimator);
        _throwing = true;
        _throwDistance = HasTarget ? FlatDistance(Transform.Position, _target!.GetTransform().Position) : 0f;
        Puppet?.PlayAnimation(EnumAnimationHumanType.Shoot);
    }

    private bool TurnToNearestOnScreen()
    {
        var nearest = _gameCustom?.world?.FindNearestOnScreen(this);
        if (nearest == null)
            return false;
        var at = nearest.Transform.Position - Transform.Position;
        var flat = new Vector3(at.X, 0f, at.Z);
        if (flat.LengthSquared() < 1e-8f)
            return false;
        FaceAt(flat);
        return _ball!.FindAndSetTarget();
    }

    /// <summary>Turns legs and upper body at once to look along a horizontal direction.</summary>
    public void FaceAt(Vector3 direction)
    {
        var goal = QuaternionMath.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        Transform.Rotation = goal;
        Torso?.Rotate(goal);
        _targetDirection = direction;
    }

    /// <summary>A throw along the look, as far as the view reaches, at the height of the hand.</summary>
    private void AimStraightAhead()
    {
        var ball = _ball!;
        _target = null;
        var start = ball.Transform.Position;
        var end = start + ViewDirection.SafeNormalize() * ViewDistance;
        ball.SetTrajectory(Curve.GetTrajectoryDescription(start, end, ball.Curviness, 0f), _isPlayer, null, false);
    }

    public void LaunchBall()
    {
        // A "Shoot" passed while a cut-short throw fades out releases nothing.
        if (!CarryBall || !_throwing)
            return;
        if (_isPlayer)
            Haptics.Play(HapticImpact.Soft);
        if (_ball!.ChargeAmnount >= 1f)
            _gameCustom?.awards?.OnFullPowerThrow(_ball.Transform.Position);
        _ball.Shoot(ShootSpeed);
        RaiseThrown();
        Puppet?.Animator?.SetBool(HumanoidClips.CarryBallParameter, false);
        _ball = null;
        _throwing = false;
        SwitchState(PlayerState.Idle);
    }

    private void RaiseThrown()
    {
        var target = HasTarget ? _target : null;
        var thrownEvent = _thrownEvent ??= new BallThrown();
        thrownEvent.Thrower = this;
        thrownEvent.Target = target;
        thrownEvent.Distance = target != null ? _throwDistance : 0f;
        GameEvent<BallThrown>.Raise(thrownEvent);
        thrownEvent.Thrower = null;
        thrownEvent.Target = null;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void OnAnimEnd()
    {
        SwitchState(PlayerState.Running);
        if (BodyTrf != null)
            Transform.Rotation = BodyTrf.Rotation;
    }

    public void Hit(Vector3 hitPos, bool hitBack, float force) => TakeHit(hitPos, hitBack, force, HapticImpact.Medium);

    public void BigHit(Vector3 hitPos, bool hitBack, float force) => TakeHit(hitPos, hitBack, force, HapticImpact.Heavy);

    private void TakeHit(Vector3 hitPos, bool hitBack, float force, HapticImpact impact)
    {
        var position = Transform.Position;
        var direction = new Vector3(hitPos.X - position.X, 0f, hitPos.Z - position.Z);
        if (ApplyHit(direction, force))
            return;
        if (_isPlayer)
            Haptics.Play(impact);
        SwitchState(PlayerState.WaitAnimator);
        Puppet?.PlayAnimation(hitBack ? EnumAnimationHumanType.HitBack : EnumAnimationHumanType.HitFront);
    }

    /// <summary>One life less; answers whether the character is dead (and kills it on its last life).</summary>
    public bool ApplyHit(Vector3 direction, float force)
    {
        if (IsDead())
            return true;
        PrepareDeath(1);
        _lastHitAt = Time.TimeSinceStart;
        _wasHit = true;
        if (_isPlayer && _controller is Character player)
            player.UpdateHearts(_currentLife);
        if (!IsDead())
            return false;
        _gameCustom?.awards?.OnKnockOut(Transform.Position);
        Kill(direction.SafeNormalize(), force);
        // The tutorial's opponent has no typed controller; the world tells deaths apart by type alone.
        var world = _gameCustom?.world;
        if (world != null && _owner != null)
            world.OnEntityDeath(_controller ?? _owner);
        return true;
    }

    public void Kill(Vector3 direction, float force)
    {
        EnableBodyCollider(false);
        SwitchState(PlayerState.Dead);
        Puppet?.EnableRagdoll();
        // Thrown away from the side the ball came from.
        Puppet?.addForceToRagdollRoot(-direction, force);
        if (CarryBall)
            _ball!.Disappear();
        _ball = null;
        var world = _gameCustom?.world;
        if (world != null)
            world.PreviousPlayerBody = _isPlayer && Puppet?.RagdollRoot != null ? Puppet.RagdollRoot.GameObject : null;
        if (GameObject.ActiveInHierarchy)
            RunRoutine(_deaths.Free() ?? _deaths.Add(new DeathRoutine(this)));
    }

    /// <summary>The knocked-out character's last moments, kept: every opponent runs it once a level.</summary>
    private sealed class DeathRoutine(CharacterEntity entity) : ReusableRoutine
    {
        private float _t;
        private bool _begun;

        public override void Reset()
        {
            _t = 0f;
            _begun = false;
        }

        public override bool MoveNext()
        {
            Current = null;
            // The first step only yields; each later one counts the frame that passed.
            if (_begun)
                _t += entity.DeathTime > 0f ? Time.DeltaTime / entity.DeathTime : 1f;
            _begun = true;
            if (_t < 1f)
                return true;
            entity.EndOfDeath();
            return false;
        }
    }

    private void EndOfDeath()
    {
        if (_isPlayer)
            return;
        Puppet?.SetRagdollCollision(false);
        // The ragdoll left the character's node when it fell, so it goes separately.
        var body = Puppet?.RagdollRoot;
        if (body != null && body.Parent == null)
            GameObject.Destroy(body.GameObject, 2f);
        GameObject.Destroy(GameObject, 2f);
    }

    public void LeftFootStep() => Footstep(LeftFoot);

    public void RightFootStep() => Footstep(RightFoot);

    private void Footstep(Transform? foot)
    {
        if (foot != null)
            Particles?.PlayParticle("Footstep", foot.Position, Quaternion.Identity, null);
    }

    private void EnableBodyCollider(bool enabled)
    {
        if (_collider != null)
            _collider.Enabled = enabled;
    }
}

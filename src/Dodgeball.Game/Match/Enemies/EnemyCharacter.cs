using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Timing;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Events;
using Dodgeball.Toolbox.Tools;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Match.Enemies;

/// <summary>
/// An AI opponent. Without a ball it runs to the nearest spawner that holds one; with a ball it
/// roams on exploration paths until its body sees a target, then chases it for the aim time and
/// throws. It steers its body as the player's stick does, towards the next corner of a
/// navigation-mesh path, and looks ahead with a ray to leave a path that runs into an obstacle.
/// </summary>
public class EnemyCharacter : EntityController
{
    /// <summary>How close counts as having reached a corner when the body has no navigation agent.</summary>
    public const float DefaultStoppingDistance = 0.35f;

    /// <summary>How far beyond the least throwing distance the chase of the player ends.</summary>
    public const float ChaseMargin = 1f;

    public const int TweakExplorationDistance = 1000;
    public const int TweakAvoidanceDistance = 1001;
    public const int TweakAimTiming = 1004;
    public const int TweakChaseTime = 1005;

    public GameObject? BoyHairs;
    public GameObject? GirlHairs;

    /// <summary>How far ahead the first exploration goal lies, in world units.</summary>
    public float ExplorationDistance = 6f;
    /// <summary>The turn of the first exploration attempt, to a random side, in degrees.</summary>
    public float ViewAngleTest = 35f;
    /// <summary>The turn of the second (+) and third (−) exploration attempts, in degrees.</summary>
    public float UnlockAngle = 110f;
    public int AvoidanceLayer = 1 << GameManager.LAYER_OBSTACLES;
    /// <summary>The length of the look-ahead ray.</summary>
    public float AvoidanceDistance = 1.1f;
    /// <summary>
    /// The look-ahead ray runs this high above the character's feet, level with the floor: a ray
    /// along the floor itself would graze the bottoms of the obstacles.
    /// </summary>
    public float AvoidanceHeight = 0.5f;
    /// <summary>Seconds from holding a target to the throw.</summary>
    public float AimTiming = 0.9f;
    /// <summary>Tunable and readable; no decision reads it (the chase timer is only tested above 0).</summary>
    public float ChaseTime = 2f;
    /// <summary>Seconds of play at the start of a level during which no enemy throws.</summary>
    public float OpeningTime = 1.5f;
    /// <summary>Up to this many seconds more, drawn per enemy, so that the opening does not end in a volley.</summary>
    public float OpeningSpread = 0.8f;
    /// <summary>No throw goes at the player from closer than this: a ball from nearer cannot be read in time.</summary>
    public float MinThrowDistance = 4f;
    /// <summary>Seconds after the player loses a heart during which no throw goes at it.</summary>
    public float HitGraceTime = 1.2f;

    [NonSerialized] private AIState _aiState;
    [NonSerialized] private readonly List<Vector3> _currentNavBone = new(NavMeshPath.InitialCorners);
    [NonSerialized] private float _aimTime;
    [NonSerialized] private float _chaseTime;
    [NonSerialized] private float _playSeconds;
    [NonSerialized] private float _openingShare;
    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private readonly Vector3[] _here = new Vector3[1];
    [NonSerialized] private Action<TweakableChange>? _onTweakableChange;

    public AIState State => _aiState;

    public bool HavePath => _currentNavBone.Count > 0;

    /// <summary>The corners still ahead on the current path.</summary>
    public IReadOnlyList<Vector3> Waypoints => _currentNavBone;

    public bool ReadyToShoot => _aimTime > 1f;

    public float AimTime => _aimTime;

    public float ChaseTimer => _chaseTime;

    /// <summary>Game seconds this enemy has played in its level.</summary>
    public float PlaySeconds => _playSeconds;

    public override void Init(GameManager? game)
    {
        base.Init(game!);
        _aiState = AIState.Idle;
        _aimTime = 0f;
        _chaseTime = 0f;
        _playSeconds = 0f;
        _openingShare = SharedRandom.Value;
        Entity?.Puppet?.DisableRagdoll(false);
        _onTweakableChange ??= OnTweakableChange;
        GameEvent<TweakableChange>.RemoveListener(_onTweakableChange);
        GameEvent<TweakableChange>.AddListener(_onTweakableChange);
        EnemyHairs.ShowOne(BoyHairs, GirlHairs);
    }

    public override bool DoUpdate()
    {
        var entity = Entity;
        if (entity == null)
            return false;
        _playSeconds += Time.DeltaTime;
        var state = entity.CurrentState;
        if (state == PlayerState.WaitAnimator || state == PlayerState.Dead)
            return false;
        // The winners of a lost level dance on; steering them would make them run off for balls.
        if (state == PlayerState.Celebrate)
            return entity.DoUpdate();
        if (entity.CarryBall)
        {
            _aiState = AIState.ReadyToShoot;
            LookingForTarget();
        }
        else
        {
            _aiState = AIState.NeedBall;
            var world = _game?.world;
            if (world != null)
            {
                // Every frame, so the enemy turns to a nearer spawner, or away from one that lost its ball.
                var path = world.GetNearestSpawnerPath(entity);
                if (path.Status == NavMeshPathStatus.PathComplete)
                    SetNewNavPath(path);
            }
        }
        DoNavigationUpdate();
        return entity.DoUpdate();
    }

    public void DoLateUpdate()
    {
        var entity = Entity;
        if (entity == null)
            return;
        entity.DoLateUpdate();
        if (entity.CurrentState != PlayerState.Celebrate)
            ReviewNavigation();
    }

    /// <summary>With a ball: aim at the target the body holds, chase it, and throw once the aim time is over.</summary>
    public void LookingForTarget()
    {
        var entity = Entity!;
        var target = entity.Target;
        if (target != null)
        {
            _aimTime += Time.DeltaTime / AimTiming;
            var band = FairBand(target);
            if (band < 0)
            {
                // Too near: step back out, turning the back for a moment, as a person would.
                if (!HavePath)
                    BackOff(target);
            }
            else if (band == 0)
            {
                // Near enough: stand facing the player and let the aim run out; a chase would close in.
                if (HavePath)
                    StopNavigation();
            }
            else if (HavePath && _chaseTime > 0f)
            {
                _chaseTime += Time.DeltaTime;
            }
            else
            {
                var goal = target.GetTransform().Position;
                goal.Y = 0f;
                FindAndSetNewPath(goal);
                _chaseTime = 0.01f;
            }
            if (_aimTime > 1f)
            {
                if (MayThrowAt(target))
                {
                    entity.StartThrowBall();
                    StopNavigation();
                    _aimTime = 0f;
                }
                else
                {
                    // Held at the ready: the throw goes the first frame it is fair.
                    _aimTime = 1f + 1e-4f;
                }
            }
            return;
        }
        if (!HavePath)
        {
            if (_chaseTime > 0f)
                _chaseTime = 0f;
            Explore();
        }
        _aimTime = 0f;
    }

    /// <summary>
    /// No throw in the level's opening; a throw at the player also waits out the grace after the
    /// player was hit and a distance too short to react.
    /// </summary>
    public bool MayThrowAt(ITargetable target)
    {
        if (_playSeconds < OpeningTime + _openingShare * OpeningSpread)
            return false;
        if (target is not CharacterEntity body || !body.IsPlayer)
            return true;
        return body.SecondsSinceHit >= HitGraceTime && !TooClose(target);
    }

    /// <summary>
    /// Where the player stands for a throw: -1 nearer than the least throwing distance, 0 within
    /// the margin beyond it, 1 further (or the target is not the player).
    /// </summary>
    private int FairBand(ITargetable target)
    {
        if (target is not CharacterEntity { IsPlayer: true } || MinThrowDistance <= 0f || Entity == null)
            return 1;
        var distance = CharacterEntity.FlatDistance(Entity.Transform.Position, target.GetTransform().Position);
        if (distance < MinThrowDistance)
            return -1;
        return distance <= MinThrowDistance + ChaseMargin ? 0 : 1;
    }

    private bool TooClose(ITargetable target) =>
        target is CharacterEntity { IsPlayer: true } && Entity != null
        && CharacterEntity.FlatDistance(Entity.Transform.Position, target.GetTransform().Position) < MinThrowDistance;

    private void BackOff(ITargetable target)
    {
        var entity = Entity!;
        var away = entity.Transform.Position - target.GetTransform().Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-8f)
            away = -entity.ViewDirection;
        var goal = target.GetTransform().Position + Vector3.Normalize(away) * (MinThrowDistance + ChaseMargin);
        goal.Y = 0f;
        if (!FindAndSetNewPath(goal))
            Explore();
        _chaseTime = 0.01f;
    }

    /// <summary>Steers the body towards the next corner, slowing down within one unit of it.</summary>
    public void DoNavigationUpdate()
    {
        if (!HavePath || Entity == null)
            return;
        var v = _currentNavBone[0] - Entity.Transform.Position;
        v.Y = 0f;
        Entity.SetSpeed(Math.Clamp(v.Length(), Entity.MinSpeedMultiplier, 1f));
        Entity.ReceiveInput(v);
    }

    /// <summary>In the late pass: drops a reached corner, or leaves a path that runs into an obstacle.</summary>
    public void ReviewNavigation()
    {
        if (!HavePath)
            return;
        var position = Transform.Position;
        var first = _currentNavBone[0];
        var stopping = Entity?.Agent != null ? Entity.Agent.StoppingDistance : DefaultStoppingDistance;
        if (Vector3.Distance(position, first) <= stopping)
        {
            _currentNavBone.RemoveAt(0);
            return;
        }
        var direction = new Vector3(first.X - position.X, 0f, first.Z - position.Z);
        if (direction.LengthSquared() < 1e-12f)
            return;
        var origin = position + new Vector3(0f, AvoidanceHeight, 0f);
        if (Physics.Raycast(origin, Vector3.Normalize(direction), AvoidanceDistance, AvoidanceLayer))
            Explore();
    }

    /// <summary>
    /// Looks for a way ahead, turned by the given angle from where the upper body looks: ten tries,
    /// each 0.8 times as far as the one before.
    /// </summary>
    public bool FindNewExplorationPath(float angle)
    {
        var entity = Entity;
        if (entity == null)
            return false;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        var probe = Vector3.Transform(entity.ViewDirection, turn) * ExplorationDistance;
        var position = entity.Transform.Position;
        for (var i = 0; i < 10; i++)
        {
            if (FindAndSetNewPath(position + probe))
                return true;
            probe *= 0.8f;
        }
        return false;
    }

    /// <summary>Takes a complete path to the point when there is one; otherwise the current path stays.</summary>
    public bool FindAndSetNewPath(Vector3 targetPos)
    {
        var entity = Entity;
        var mesh = entity?.Agent?.Mesh ?? _game?.world?.NavMesh ?? NavMesh.Active;
        if (entity == null || mesh == null)
            return false;
        var areaMask = entity.Agent != null ? entity.Agent.AreaMask : NavMesh.AllAreas;
        if (!mesh.CalculatePath(entity.Transform.Position, targetPos, areaMask, _path) || _path.Status != NavMeshPathStatus.PathComplete)
            return false;
        SetNewNavPath(_path);
        return true;
    }

    /// <summary>The path's corners become the waypoints, without the first (where the path starts).</summary>
    public void SetNewNavPath(NavMeshPath path) => SetNewNavPath(path.Corners);

    public void SetNewNavPath(Vector3[] points) => SetNewNavPath((ReadOnlySpan<Vector3>)points);

    private void SetNewNavPath(ReadOnlySpan<Vector3> corners)
    {
        _currentNavBone.Clear();
        for (var i = 1; i < corners.Length; i++)
            _currentNavBone.Add(corners[i]);
    }

    public void StopNavigation()
    {
        _here[0] = Transform.Position;
        SetNewNavPath(_here);
        Entity?.ReceiveInput(Vector3.Zero);
    }

    /// <summary>Three tries: a little to a random side, then far to one side, then far to the other; else stop.</summary>
    private void Explore()
    {
        var side = SharedRandom.Value > 0.5f ? 1f : -1f;
        if (FindNewExplorationPath(side * ViewAngleTest))
            return;
        if (FindNewExplorationPath(UnlockAngle))
            return;
        if (FindNewExplorationPath(-UnlockAngle))
            return;
        StopNavigation();
    }

    public void OnTweakableChange(TweakableChange e)
    {
        var entity = Entity;
        switch (e.id)
        {
            case TweakExplorationDistance:
                ExplorationDistance = e.value;
                return;
            case TweakAvoidanceDistance:
                AvoidanceDistance = e.value;
                return;
            case TweakAimTiming:
                AimTiming = e.value;
                return;
            case TweakChaseTime:
                ChaseTime = e.value;
                return;
        }
        if (entity == null)
            return;
        switch (e.id)
        {
            case 100: entity.Speed = e.value; break;
            case 101: entity.MinSpeedMultiplier = e.value; break;
            case 102: entity.DirectionLerp = e.value; break;
            case 103: entity.ChargeTime = e.value; break;
            case 104: entity.ViewDistance = e.value; break;
            case 105: entity.ViewAngle = e.value; break;
            case 106: entity.ShootSpeed = e.value; break;
            case 107: entity.PreviewDistance = e.value; break;
            case 108: entity.CatchAngle = e.value; break;
        }
    }

    protected override void OnDestroy()
    {
        if (_onTweakableChange != null)
            GameEvent<TweakableChange>.RemoveListener(_onTweakableChange);
        _onTweakableChange = null;
        base.OnDestroy();
    }
}

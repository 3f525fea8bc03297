using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Timing;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Things;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Match.Spawners;

/// <summary>
/// A pad that offers one ball at a time: it grows a ball on its spawn point, hands it to the first
/// character that touches the pad, and grows the next one after a delay. Its particles tell the
/// players whether a ball is waiting.
/// </summary>
public class BallSpawner : BaseThing
{
    public const string SpawnerTag = "Spawner";

    public Transform? SpawnPoint;
    public Ball? BallTemplate;

    /// <summary>Seconds of game time between a ball being taken and the next one growing.</summary>
    public float RespawnDelay = 3f;

    /// <summary>Seconds the grow animation lasts; also the ball's spawn time.</summary>
    public float SpawnTime = 0.5f;

    public ParticleSystem? SpawnPointFx;
    public ParticleSystem? SpawnContinuousWaves;
    public ParticleSystem? SpawnContinuousDot;

    /// <summary>Emission rates (per second) while a ball waits.</summary>
    public const float WavesRate = 1f;
    public const float DotRate = 25f;

    private const float StepTolerance = 1e-5f;

    [NonSerialized] private GameManager? _game;
    [NonSerialized] private World.World? _world;
    [NonSerialized] private Ball? _ball;
    [NonSerialized] private readonly Stack<Ball> _spares = new();
    [NonSerialized] private readonly ReusableRoutinePool<GrowRoutine> _grows = new();
    [NonSerialized] private readonly ReusableRoutinePool<RespawnRoutine> _respawns = new();

    // One body of each made with the pad (as its level loads), not at its first spawn.
    public BallSpawner()
    {
        _grows.Add(new GrowRoutine(this));
        _respawns.Add(new RespawnRoutine(this));
    }

    /// <summary>Popped balls kept for the next spawns, at most, unless the pad made more when its level loaded.</summary>
    public const int MaxSpares = 8;

    [NonSerialized] private int _sparesKept = MaxSpares;

    /// <summary>A ball is waiting.</summary>
    public bool Hasball => _ball != null && !_ball.IsDestroyed;

    public bool HasBall => Hasball;

    /// <summary>The waiting ball, or none.</summary>
    public Ball? WaitingBall => Hasball ? _ball : null;

    /// <summary>
    /// Grows the first ball and makes its spares; the pad then keeps up to <paramref name="keepAtMost"/>
    /// popped balls (never fewer than <see cref="MaxSpares"/>), as the balls of every pad may come back to it.
    /// </summary>
    public void Init(GameManager game, int keepAtMost = MaxSpares)
    {
        _game = game;
        _world = game.world;
        _sparesKept = Math.Max(MaxSpares, keepAtMost);
        SpawnBall();
        // The balls the level will need, made while it loads rather than in the middle of play.
        for (var i = _spares.Count; i < SparesAtStart && BallTemplate != null; i++)
        {
            var copy = GameObject.Instantiate(BallTemplate.GameObject, Transform.Position + ParkOffset, Quaternion.Identity, Transform);
            var spare = copy.GetComponent<Ball>();
            if (spare == null)
                break;
            spare.Init(_game, SpawnTime);
            spare.Park(Transform.Position + ParkOffset);
            _spares.Push(spare);
        }
    }

    /// <summary>Balls each pad makes ready when its level loads; the world's reserve covers the level's busiest moments.</summary>
    public int SparesAtStart = 3;

    public void SpawnBall()
    {
        if (SpawnPointFx != null)
            SpawnPointFx.GameObject.SetActive(true);
        SetEmission(SpawnContinuousWaves, WavesRate);
        SetEmission(SpawnContinuousDot, DotRate);
        if (BallTemplate == null)
            return;
        var at = SpawnPoint != null ? SpawnPoint.Position : Transform.Position;
        var parent = _world != null ? _world.Transform : null;
        _ball = TakeSpare(at, parent);
        if (_ball == null)
        {
            var copy = GameObject.Instantiate(BallTemplate.GameObject, at, Quaternion.Identity, parent);
            _ball = copy.GetComponent<Ball>();
        }
        if (_ball == null)
            return;
        _ball.Init(_game, SpawnTime);
        _ball.Home = this;
        var grow = _grows.Free() ?? _grows.Add(new GrowRoutine(this));
        grow.Ball = _ball;
        RunRoutine(grow);
        _world?.RegisterNewBall(_ball);
        _world?.ParticleManager?.PlayParticle("BallPop", _ball.Transform.Position, Quaternion.Identity, null);
    }

    /// <summary>Grows a new ball to full size a frame at a time; kept, as the pad grows a ball at every respawn.</summary>
    private sealed class GrowRoutine(BallSpawner spawner) : ReusableRoutine
    {
        private bool _started;
        private float _full;
        private float _t;

        public Ball? Ball { get; set; }

        public override void Reset() => _started = false;

        public override bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _full = spawner.BallTemplate != null ? spawner.BallTemplate.Scale : 1f;
                _t = 0f;
            }
            if (_t >= 1f)
            {
                Ball = null;
                return false;
            }
            var spawnTime = spawner.SpawnTime;
            _t = spawnTime > 0f ? Math.Clamp(_t + Time.DeltaTime / spawnTime, 0f, 1f) : 1f;
            // Summed frame steps miss 1 by a rounding; the growth must not last a frame longer for it.
            if (_t > 1f - StepTolerance)
                _t = 1f;
            if (Ball != null && !Ball.IsDestroyed)
                Ball.Transform.LocalScale = new Vector3(Easing.EaseOutElastic(_t) * _full);
            return true;
        }
    }

    /// <summary>
    /// Keeps a popped ball of this pad, put away, for a later spawn: growing a ball again costs
    /// nothing, copying the template every few seconds of play would. False when it cannot be kept.
    /// </summary>
    public bool Recycle(Ball ball)
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy || ball.IsDestroyed || _spares.Count >= _sparesKept || _spares.Contains(ball))
            return false;
        // Put away under the pad, out of sight and touching nothing, so that the spares go with the
        // level. It stays active: switching it off and on would build its physics body anew.
        ball.Transform.SetParent(Transform, false);
        ball.Park(Transform.Position + ParkOffset);
        _spares.Push(ball);
        return true;
    }

    /// <summary>Where a spare waits: below the pad, under the floor.</summary>
    public static readonly Vector3 ParkOffset = new(0f, -5f, 0f);

    // Its own spare, else one of another pad growing the same balls (the pads whose balls pop most
    // are not the ones that spawn most), else one of the world's reserve.
    private Ball? TakeSpare(Vector3 at, Transform? parent)
    {
        var ball = PopSpare();
        var pads = _world != null ? _world.BallSpawners : null;
        for (var i = 0; ball == null && pads != null && i < pads.Count; i++)
            if (pads[i] != this && !pads[i].IsDestroyed && pads[i].BallTemplate == BallTemplate)
                ball = pads[i].PopSpare();
        if (ball == null && BallTemplate != null)
            ball = _world?.TakeReserveBall(BallTemplate);
        if (ball == null)
            return null;
        ball.Transform.SetParent(parent, false);
        ball.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        return ball;
    }

    private Ball? PopSpare()
    {
        while (_spares.Count > 0)
        {
            var ball = _spares.Pop();
            if (!ball.IsDestroyed)
                return ball;
        }
        return null;
    }

    /// <summary>Hands the waiting ball to a character that carries none; none otherwise.</summary>
    public Ball? GrabBall(CharacterEntity entity)
    {
        if (!Hasball || entity.CarryBall)
            return null;
        var ball = _ball!;
        _ball = null;
        var full = BallTemplate != null ? BallTemplate.Scale : 1f;
        ball.Transform.LocalScale = new Vector3(full);
        CallRespawn();
        return ball;
    }

    public void CallRespawn()
    {
        if (SpawnPointFx != null)
            SpawnPointFx.GameObject.SetActive(false);
        SetEmission(SpawnContinuousWaves, 0f);
        SetEmission(SpawnContinuousDot, 0f);
        StopAllRoutines();
        var respawn = _respawns.Free() ?? _respawns.Add(new RespawnRoutine(this));
        respawn.Delay = RespawnDelay;
        RunRoutine(respawn);
    }

    /// <summary>Waits the respawn delay, then spawns; kept, as the pad respawns all through play.</summary>
    private sealed class RespawnRoutine(BallSpawner spawner) : DelayedRoutine
    {
        protected override void Elapsed() => spawner.SpawnBall();
    }

    /// <summary>The arena is being cleared: the waiting ball goes with it.</summary>
    public override void Reset()
    {
        base.Reset();
        // A respawn still waiting would otherwise grow a ball into the next level.
        StopAllRoutines();
        if (Hasball)
            GameObject.Destroy(_ball!.GameObject);
        _ball = null;
        // The spares lie under the pad and go with the level.
        _spares.Clear();
    }

    private static void SetEmission(ParticleSystem? system, float rate)
    {
        if (system != null)
            system.Emission.RateOverTime = rate;
    }
}

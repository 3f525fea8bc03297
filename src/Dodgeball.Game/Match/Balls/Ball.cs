using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Routines;
using Dodgeball.Engine.Timing;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;
using Dodgeball.Match.Spawners;
using Dodgeball.Match.Trajectory;
using Dodgeball.Toolbox.Tools;
using Curve = Dodgeball.Match.Trajectory.Trajectory;

namespace Dodgeball.Match.Balls;

/// <summary>
/// One dodgeball. It grows at a spawner, is carried while its charge glows up, previews its throw,
/// flies along the thrower's curve and then as a rigid body, bounces, lies on the ground until it is
/// picked up, and pops when the arena holds too many balls or its carrier goes. Kinematic while
/// carried or on its curve, physical otherwise; characters' controllers decide what a ball does to
/// them and call back into it.
/// </summary>
public class Ball : Component, ICollisionEnter, ILateUpdate
{
    /// <summary>The scale a new ball starts from; its creator grows it.</summary>
    public const float MinScale = 0.01f;

    public const string BallTag = "Ball";
    public const string WallTag = "Wall";
    public const string GroundTag = "Ground";

    /// <summary>The name of the player's body node: an enemy previews only throws aimed at it.</summary>
    public const string PlayerBodyName = "Character";

    private const float StepTolerance = 1e-5f;

    /// <summary>A free ball this far below the floor has fallen out of the arena.</summary>
    public const float FallLimit = -10f;

    /// <summary>The glow shell: its material's alpha shows the charge; its child particles the full charge.</summary>
    public Transform? GlowSphere;

    /// <summary>What blocks a throw (a layer mask).</summary>
    public int WallLayer = 1 << GameManager.LAYER_OBSTACLES;

    /// <summary>Base force of a hit on a character.</summary>
    public float BumpForce = 1f;

    /// <summary>The full uniform scale.</summary>
    public float Scale = 1f;

    public LineRenderer? TrajPreview;

    /// <summary>Points of the preview and wall tests along the curve.</summary>
    public int Segmentation = 16;

    /// <summary>How much a throw may bend, as a share of its length.</summary>
    public float Curviness = 0.3f;

    /// <summary>Glow particles per second at full charge.</summary>
    public float RayCount = 30f;

    [NonSerialized] private GameManager? _game;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private Rigidbody? _rb;
    [NonSerialized] private Material? _glowMaterial;
    [NonSerialized] private ParticleSystem? _glowParticles;
    [NonSerialized] private TrajectoryDescription _trajectory;
    [NonSerialized] private float _timeSpeed;
    [NonSerialized] private float _deathTime;
    [NonSerialized] private bool _trajectoryIsValid;
    [NonSerialized] private Vector3 _direction;
    [NonSerialized] private Vector3 _prevPos;
    [NonSerialized] private CharacterEntity? _shooterEntity;
    [NonSerialized] private float _shootTime;
    [NonSerialized] private bool _travelling;
    [NonSerialized] private readonly ReusableRoutinePool<FlightRoutine> _flights = new();
    [NonSerialized] private readonly ReusableRoutinePool<ShrinkRoutine> _shrinks = new();
    [NonSerialized] private bool _grounded;
    [NonSerialized] private float _charge;
    [NonSerialized] private bool _disappearing;
    [NonSerialized] private BallSpawner? _home;

    // One body of each made with the ball (a level's balls are made as it loads), not at its first throw.
    public Ball()
    {
        _flights.Add(new FlightRoutine(this));
        _shrinks.Add(new ShrinkRoutine(this));
    }

    /// <summary>The movement since the previous frame.</summary>
    public Vector3 Direction => _direction;

    public Collider? Collider => _collider;
    public bool HasValidTrajectory => _trajectoryIsValid;

    /// <summary>Has touched the ground or another ball since it was last held.</summary>
    public bool Grounded => _grounded;

    public float ChargeAmnount => _charge;

    /// <summary>Flying along its curve.</summary>
    public bool Travelling => _travelling;

    public bool IsDisappearing => _disappearing;

    /// <summary>The last character that held it.</summary>
    public CharacterEntity? Holder => _shooterEntity;

    public TrajectoryDescription CurrentTrajectory => _trajectory;

    /// <summary>Whether the ball can still strike or be taken: not held, not vanishing.</summary>
    public bool IsLoose => _collider != null && _collider.Enabled && !_disappearing;

    /// <summary>The pad that grew the ball and takes it back once it has popped; none for a ball of elsewhere.</summary>
    public BallSpawner? Home
    {
        get => _home;
        set => _home = value;
    }

    public void Init(GameManager? game, float spawnTime)
    {
        _rb = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        _game = game;
        // A ball taken back by its pad starts again as new.
        _travelling = false;
        _grounded = false;
        _disappearing = false;
        _shooterEntity = null;
        _trajectoryIsValid = false;
        _timeSpeed = 0f;
        _direction = Vector3.Zero;
        _home = null;
        _deathTime = spawnTime;
        EnableRigidbody(false);
        EnableCollisions(false);
        // Its shape is made with the level, at the size it is played at, not at its first throw.
        _collider?.PrepareShape(new Vector3(Scale));
        if (GlowSphere != null)
        {
            _glowMaterial = GlowSphere.GetComponent<MeshRenderer>()?.Material;
            _glowParticles = GlowSphere.GetComponentInChildren<ParticleSystem>(true);
        }
        Charge(0f);
        HidePreview();
        Transform.LocalScale = new Vector3(MinScale);
        _prevPos = Transform.Position;
    }

    public void EnableRigidbody(bool enablePhysic)
    {
        _shootTime = 0f;
        if (_rb == null)
            return;
        _rb.IsKinematic = !enablePhysic;
        _rb.UseGravity = enablePhysic;
    }

    public void EnableCollisions(bool enable)
    {
        if (_collider != null)
            _collider.Enabled = enable;
    }

    public void SetController(CharacterEntity entity) => _shooterEntity = entity;

    /// <summary>Into a character's hand; a catch in flight also plays the catch.</summary>
    public void SnapTo(CharacterEntity entity, bool playAnim)
    {
        EnableCollisions(false);
        EnableRigidbody(false);
        _shooterEntity = entity;
        StopAllRoutines();
        _travelling = false;
        Charge(0f);
        var anchor = entity.BallAnchor != null ? entity.BallAnchor : entity.Transform;
        Transform.SetPositionAndRotation(anchor.Position, anchor.Rotation);
        Transform.SetParent(anchor, true);
        _shootTime = 0f;
        _grounded = false;
        if (!playAnim)
            return;
        entity.SwitchState(PlayerState.WaitAnimator);
        entity.Puppet?.PlayAnimation(Toolbox.Things.EnumAnimationHumanType.Catch);
        PlayParticle("Catch", Transform);
    }

    public void Charge(float chargeAmnt)
    {
        _charge = chargeAmnt;
        var eased = Easing.SmoothStart(chargeAmnt, 2);
        if (_glowMaterial != null)
            _glowMaterial.Color = _glowMaterial.Color.WithAlpha(eased);
        if (_glowParticles != null)
            _glowParticles.Emission.RateOverTime = GlowRate(eased, RayCount);
    }

    /// <summary>The rays burst out only in the last tenth of the eased charge.</summary>
    public static float GlowRate(float easedCharge, float rayCount) =>
        easedCharge >= 0.9f && easedCharge <= 1f ? Mathf.Lerp(0f, rayCount, (easedCharge - 0.9f) / 0.1f) : 0f;

    /// <summary>A throwable curve to the holder's target: to its centre, else to where it is going.</summary>
    public bool FindAndSetTarget()
    {
        if (_shooterEntity == null)
            return false;
        return _shooterEntity.Targeting(true) || _shooterEntity.Targeting(false);
    }

    /// <summary>
    /// Lays the curve and its preview. A curve is throwable when no wall stands between the hand and
    /// any of its points; an enemy shows only throws aimed at the player, and nothing is previewed
    /// during a throw. Answers whether the curve is throwable, and always true during a throw.
    /// </summary>
    public bool SetTrajectory(TrajectoryDescription desc, bool isPlayer, ITargetable? target, bool throwing)
    {
        _trajectory = desc;
        var ball = Transform.Position;
        var blocked = false;
        if (_shooterEntity != null)
        {
            var hand = _shooterEntity.Transform.Position;
            hand.Y = ball.Y;
            blocked = IsWallBetween(hand, ball);
        }
        var count = Math.Max(Segmentation, 0);
        if (TrajPreview != null && TrajPreview.PositionCount != count)
            TrajPreview.PositionCount = count;
        for (var k = 1; k <= count; k++)
        {
            var p = Curve.GetTrajectoryPos(desc, k / (float)count);
            if (!blocked)
                blocked = IsWallBetween(ball, p);
            TrajPreview?.SetPosition(k - 1, p);
        }
        var notAimedAtPlayer = !isPlayer && (target == null || target.GetTransform().GameObject.Name != PlayerBodyName);
        if (throwing || blocked || notAimedAtPlayer)
        {
            HidePreview();
            _trajectoryIsValid = false;
        }
        else
        {
            ShowPreview();
            _trajectoryIsValid = true;
        }
        return _trajectoryIsValid || throwing;
    }

    public void ShowPreview()
    {
        if (TrajPreview != null && !TrajPreview.Enabled)
            TrajPreview.Enabled = true;
    }

    public void HidePreview()
    {
        if (TrajPreview != null && TrajPreview.Enabled)
            TrajPreview.Enabled = false;
    }

    /// <summary>Releases the ball along its curve, at about <paramref name="speed"/> units per second.</summary>
    public void Shoot(float speed)
    {
        // During the throw the holder keeps its target and aims where the target is going.
        _shooterEntity?.Targeting(false);
        Transform.SetParent(null, true);
        _travelling = true;
        var length = Curve.GetTrajectoryLength(_trajectory);
        _timeSpeed = length > 0f ? speed / length : float.PositiveInfinity;
        EnableCollisions(true);
        RunRoutine(_flights.Free() ?? _flights.Add(new FlightRoutine(this)));
    }

    /// <summary>Follows the curve every frame while the ball travels on it; kept, as every throw runs it.</summary>
    private sealed class FlightRoutine(Ball ball) : ReusableRoutine
    {
        private bool _started;

        public override void Reset() => _started = false;

        public override bool MoveNext()
        {
            if (!_started || ball._travelling)
                ball.FollowTrajectory();
            _started = true;
            return ball._travelling;
        }
    }

    public void FollowTrajectory()
    {
        _shootTime += Time.DeltaTime * _timeSpeed;
        if (_shootTime < 1f)
        {
            var t = Transform;
            var next = Curve.GetTrajectoryPos(_trajectory, _shootTime);
            var step = next - t.Position;
            t.Position = next;
            if (step.LengthSquared() > 1e-12f)
                t.Rotation = QuaternionMath.LookRotation(step, t.Up);
        }
        if (_shootTime < 1f)
            return;
        // The end of the curve: the rigid body carries on along the last heading.
        _travelling = false;
        EnableRigidbody(true);
        _rb?.AddForce(Transform.Forward * HolderShootSpeed, ForceMode.Impulse);
    }

    public void OnCollisionEnter(in Collision collision)
    {
        if (_disappearing)
            return;
        var other = collision.GameObject;
        var normal = FirstNormal(collision);
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        if (other.CompareTag(WallTag))
        {
            ApplyCollision(normal, point);
            Charge(0f);
        }
        if (!_grounded && other.CompareTag(GroundTag))
        {
            ApplyCollision(normal, point);
            Charge(0f);
            _grounded = true;
        }
        if (other.CompareTag(BallTag))
        {
            ApplyCollision(normal, point);
            Charge(0f);
            _grounded = true;
        }
    }

    /// <summary>A bounce along the contact normal; a charged ball or one still on its curve bounces hard.</summary>
    public void ApplyCollision(Vector3 normal, Vector3 hitPos)
    {
        var charge = _charge;
        var onCurve = _travelling;
        var speed = _rb != null && !_rb.IsKinematic ? _rb.Velocity.Length() : 0f;
        StopAllRoutines();
        EnableRigidbody(true);
        _shootTime = 0f;
        var direction = normal.SafeNormalize();
        float strength;
        if (charge >= 1f || onCurve)
        {
            PlayParticle("ChargedHit", null);
            strength = HolderShootSpeed / 3f;
        }
        else
        {
            PlayParticle("BallHit", null);
            strength = speed / 10f;
        }
        _travelling = false;
        _rb?.AddForce(direction * strength, ForceMode.Impulse);
    }

    /// <summary>Put away by its pad until it grows again: tiny, still, untouchable, hidden at <paramref name="at"/>.</summary>
    public void Park(Vector3 at)
    {
        StopAllRoutines();
        EnableRigidbody(false);
        EnableCollisions(false);
        Charge(0f);
        HidePreview();
        _travelling = false;
        Transform.SetPositionAndRotation(at, Quaternion.Identity);
        Transform.LocalScale = new Vector3(MinScale);
        _prevPos = at;
    }

    /// <summary>Leaves the world at once and pops after a short shrink.</summary>
    public void Disappear()
    {
        _game?.world?.UnregisterBall(this);
        Transform.SetParent(null, true);
        _travelling = false;
        StopAllRoutines();
        EnableCollisions(false);
        _disappearing = true;
        if (GameObject.ActiveInHierarchy)
        {
            RunRoutine(_shrinks.Free() ?? _shrinks.Add(new ShrinkRoutine(this)));
        }
        else
            GameObject.Destroy(GameObject);
    }

    private void Pop()
    {
        PlayParticle("BallPop", null);
        if (_home != null && _home.Recycle(this))
            return;
        GameObject.Destroy(GameObject);
    }

    /// <summary>Shrinks the ball a frame at a time, then pops it; kept, as a recycled ball shrinks again.</summary>
    private sealed class ShrinkRoutine(Ball ball) : ReusableRoutine
    {
        private bool _started;
        private float _t;

        public override void Reset()
        {
            _started = false;
            _t = 1f;
        }

        public override bool MoveNext()
        {
            if (_started && _t <= 0f)
            {
                ball.Pop();
                return false;
            }
            _started = true;
            _t = Math.Clamp(_t - 4f * Time.DeltaTime, 0f, 1f);
            // Summed frame steps miss 0 by a rounding; the pop must not wait a frame for it.
            if (_t < StepTolerance)
                _t = 0f;
            ball.Transform.LocalScale = new Vector3(Easing.EaseOutBack(_t) * ball._deathTime);
            return true;
        }
    }

    public void LateUpdate()
    {
        var position = Transform.Position;
        // Thrown out of the court, a ball falls past the floor's edge for ever: it leaves the arena.
        if (position.Y < FallLimit && IsLoose)
            Disappear();
        if (position != _prevPos)
            _direction = position - _prevPos;
        _prevPos = position;
    }

    /// <summary>Whether the ball's last holder is that controller's character.</summary>
    public bool IsMyShootEntity(EntityController? controller) =>
        _shooterEntity != null && controller != null && !controller.IsDestroyed && _shooterEntity.GameObject == controller.GameObject;

    private float HolderShootSpeed => _shooterEntity != null ? _shooterEntity.ShootSpeed : 0f;

    private bool IsWallBetween(Vector3 from, Vector3 to)
    {
        var ray = to - from;
        var length = ray.Length();
        return length > 1e-6f && Physics.Raycast(from, ray / length, length, WallLayer);
    }

    private Vector3 FirstNormal(in Collision collision)
    {
        if (collision.ContactCount > 0)
            return collision.GetContact(0).Normal;
        // Without points, push away from the other object's centre.
        return (Transform.Position - collision.Transform.Position).SafeNormalize();
    }

    private void PlayParticle(string name, Transform? container)
    {
        var particles = _game?.world?.ParticleManager;
        particles?.PlayParticle(name, Transform.Position, Quaternion.Identity, container);
    }
}

using System.Numerics;
using Dodgeball.Engine.Animation;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Humanoid;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// Runs a humanoid from waypoint to waypoint along navigation-mesh paths: it asks its
/// <see cref="NavMeshAgent"/> for a path, runs corner to corner facing where it goes, and plays the
/// Run state of the humanoid controller with the cycle matched to its speed. Each footstep event of
/// the clip kicks up a little dust at that foot, and the path being run is shown as a line.
/// </summary>
public sealed class PathRunner : Component, IUpdate, IAnimationEventReceiver
{
    /// <summary>Speed across the floor at which the Run clip's feet do not slide, in units per second.</summary>
    public const float NominalRunSpeed = 3.4f;

    private readonly NavMeshPath _path = new();
    private Vector3[] _waypoints = Array.Empty<Vector3>();
    private int _waypoint = -1;
    private int _corner;
    private bool _warned;
    private NavMeshAgent? _agent;
    private Animator? _animator;
    private Transform? _leftFoot;
    private Transform? _rightFoot;
    private float _speed = NominalRunSpeed;

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = Math.Clamp(float.IsFinite(value) ? value : NominalRunSpeed, 0.5f, 12f);
            _animator?.SetFloat(SandboxFigures.RunSpeed, _speed / NominalRunSpeed);
        }
    }

    /// <summary>Degrees per second the runner turns towards where it goes.</summary>
    public float TurnSpeed { get; set; } = 720f;

    public LineRenderer? PathLine { get; set; }

    /// <summary>World-space dust thrown at each footstep.</summary>
    public ParticleSystem? FootDust { get; set; }

    public int FootDustPerStep { get; set; } = 5;

    public int CornersReached { get; private set; }
    public int PathsCompleted { get; private set; }
    public int PathFailures { get; private set; }
    public int Footsteps { get; private set; }

    /// <summary>The path being run; its first corner is where the runner set off from.</summary>
    public NavMeshPath Path => _path;

    /// <summary>The index in <see cref="Path"/> of the corner being run to.</summary>
    public int NextCorner => _corner;

    public Vector3 CurrentWaypoint => _waypoint >= 0 ? _waypoints[_waypoint] : Transform.Position;

    public NavMeshAgent Agent => _agent ??= GetComponent<NavMeshAgent>()
        ?? throw new InvalidOperationException("PathRunner needs a NavMeshAgent on " + Name);

    /// <summary>The points visited in turn, round and round.</summary>
    public void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        _waypoints = waypoints.ToArray();
        _waypoint = -1;
        _path.ClearCorners();
    }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _leftFoot = Transform.FindDeep(HumanoidRig.FootL);
        _rightFoot = Transform.FindDeep(HumanoidRig.FootR);
        if (_animator != null)
        {
            _animator.SetFloat(SandboxFigures.RunSpeed, _speed / NominalRunSpeed);
            _animator.SetTrigger(SandboxFigures.Run);
        }
        PlanNext();
    }

    public void Update()
    {
        var remaining = _speed * Time.DeltaTime;
        var corners = _path.Corners;
        var position = Transform.Position;
        var heading = Vector3.Zero;
        // A step that reaches a corner goes on towards the next one with what is left of it.
        while (remaining > 0f && _corner < corners.Length)
        {
            var target = corners[_corner];
            var to = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
            var distance = to.Length();
            if (distance > 1e-5f)
                heading = to / distance;
            if (distance <= remaining || distance <= Agent.StoppingDistance)
            {
                position = new Vector3(target.X, position.Y, target.Z);
                remaining -= distance;
                CornersReached++;
                _corner++;
                if (_corner >= corners.Length)
                {
                    PathsCompleted++;
                    Transform.Position = position;
                    PlanNext();
                    corners = _path.Corners;
                    position = Transform.Position;
                }
                continue;
            }
            position += to / distance * remaining;
            remaining = 0f;
        }
        Transform.Position = position;
        if (heading != Vector3.Zero)
            Transform.Rotation = QuaternionMath.RotateTowards(Transform.Rotation, QuaternionMath.LookRotation(heading), TurnSpeed * Time.DeltaTime);
    }

    public void OnAnimationEvent(string name)
    {
        Transform? foot = name == SandboxFigures.LeftFoot ? _leftFoot
            : name == SandboxFigures.RightFoot ? _rightFoot
            : null;
        if (foot == null)
            return;
        Footsteps++;
        if (FootDust == null)
            return;
        var p = foot.Position;
        FootDust.Transform.Position = new Vector3(p.X, Transform.Position.Y + 0.05f, p.Z);
        FootDust.Emit(FootDustPerStep);
    }

    /// <summary>Takes the next waypoint that has a complete path from here; the line shows it.</summary>
    private void PlanNext()
    {
        _corner = 0;
        for (var attempt = 0; attempt < _waypoints.Length; attempt++)
        {
            _waypoint = (_waypoint + 1) % _waypoints.Length;
            if (Agent.CalculatePath(_waypoints[_waypoint], _path) && _path.Status == NavMeshPathStatus.PathComplete && _path.CornerCount > 1)
            {
                _corner = 1;
                ShowPath();
                return;
            }
            PathFailures++;
        }
        _path.ClearCorners();
        ShowPath();
        if (!_warned)
        {
            _warned = true;
            Log.Warning("[PathRunner] No waypoint of " + Name + " can be reached; it stands still");
        }
    }

    private void ShowPath()
    {
        if (PathLine == null)
            return;
        var corners = _path.Corners;
        PathLine.PositionCount = corners.Length;
        for (var i = 0; i < corners.Length; i++)
            PathLine.SetPosition(i, corners[i] + new Vector3(0f, 0.04f, 0f));
    }
}

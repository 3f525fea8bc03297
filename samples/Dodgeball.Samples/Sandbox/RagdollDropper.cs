using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Physics;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// Lifts the ragdoll on its object back into the air, tumbled a little differently each time, and
/// lets it fall: once when the scene starts, then every <see cref="Interval"/> seconds or on demand.
/// The bones keep their built pose relative to each other, so the joints start unstrained.
/// </summary>
public sealed class RagdollDropper : Component, IUpdate
{
    public const float MinimumDropHeight = 1f;
    public const float MaximumDropHeight = 8f;

    private float _dropHeight = 3f;
    private Vector3[] _restPositions = Array.Empty<Vector3>();
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    private Ragdoll? _ragdoll;
    private Random? _random;

    /// <summary>Seconds between drops (0 or less: only on demand).</summary>
    public float Interval { get; set; } = 6f;

    /// <summary>Height of the figure's middle above the object's origin at the moment it is let go.</summary>
    public float DropHeight
    {
        get => _dropHeight;
        set => _dropHeight = Math.Clamp(float.IsFinite(value) ? value : 3f, MinimumDropHeight, MaximumDropHeight);
    }

    /// <summary>Height of the figure's middle in its built, standing pose (it tumbles about this point).</summary>
    public float MiddleHeight { get; set; } = 0.95f;

    public int DropCount { get; private set; }

    /// <summary>Seconds of game time since the last drop.</summary>
    public float SinceDrop { get; private set; }

    public Ragdoll Ragdoll => _ragdoll ??= GetComponent<Ragdoll>()
        ?? throw new InvalidOperationException("RagdollDropper needs a ragdoll on " + Name);

    protected override void Start()
    {
        _random = new Random(Application.Current.Options.Seed ^ 0x5A0D011);
        var bodies = Ragdoll.Bodies;
        _restPositions = new Vector3[bodies.Count];
        _restRotations = new Quaternion[bodies.Count];
        var inverse = Quaternion.Inverse(Transform.Rotation);
        for (var i = 0; i < bodies.Count; i++)
        {
            _restPositions[i] = Vector3.Transform(bodies[i].Position - Transform.Position, inverse);
            _restRotations[i] = inverse * bodies[i].Rotation;
        }
        Drop();
    }

    public void Update()
    {
        SinceDrop += Time.DeltaTime;
        if (Interval > 0f && SinceDrop >= Interval)
            Drop();
    }

    /// <summary>Puts every bone back in the air at once, still, and lets go.</summary>
    public void Drop()
    {
        var random = _random ??= new Random(Application.Current.Options.Seed ^ 0x5A0D011);
        var yaw = random.NextSingle() * 360f;
        var tiltAxis = random.NextSingle() * 360f;
        var tilt = 25f + random.NextSingle() * 50f;
        var turn = QuaternionMath.AngleAxis(tilt, QuaternionMath.Euler(0f, tiltAxis, 0f).Right()) * QuaternionMath.Euler(0f, yaw, 0f);
        var rotation = turn * Transform.Rotation;
        var middle = new Vector3(0f, MiddleHeight, 0f);
        var lifted = Transform.Position + new Vector3(0f, _dropHeight, 0f);
        var bodies = Ragdoll.Bodies;
        for (var i = 0; i < bodies.Count && i < _restPositions.Length; i++)
        {
            var body = bodies[i];
            body.Position = lifted + Vector3.Transform(_restPositions[i] - middle, rotation);
            body.Rotation = rotation * _restRotations[i];
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        DropCount++;
        SinceDrop = 0f;
    }
}

using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Samples.Sandbox;

/// <summary>
/// Keeps a ball of the pen lively: its speed across the floor is eased back to a cruise speed and it
/// is given a hop whenever its bounce has died down, so it goes on rebounding off the walls for ever.
/// Its rise is capped so that it stays below the wall tops, and a ball that still gets out of its
/// pen (knocked over by another, say) is put back in the middle. A wall it hits throws sparks from
/// the contact.
/// </summary>
public sealed class BouncingBall : Component, IFixedUpdate, ICollisionEnter
{
    public const string WallTag = "Wall";

    private Rigidbody? _body;
    private Vector3 _heldVelocity;
    private Vector3 _heldSpin;

    public float CruiseSpeed { get; set; } = 5f;
    public float HopSpeed { get; set; } = 2.5f;

    /// <summary>The ball's radius in the world, to tell when it is on the floor.</summary>
    public float Radius { get; set; } = 0.35f;

    /// <summary>Height of the floor under the pen.</summary>
    public float FloorHeight { get; set; }

    /// <summary>The fastest the ball may rise.</summary>
    public float MaxRiseSpeed { get; set; } = 3f;

    /// <summary>The height of its centre above the floor from which the ball may only come down (other balls can knock it up).</summary>
    public float Ceiling { get; set; } = float.PositiveInfinity;

    /// <summary>The pen's floor on X and Z (Vector2.Y is world Z); the ball is put back at its centre when it leaves.</summary>
    public Vector2 PenMin { get; set; } = new(float.NegativeInfinity, float.NegativeInfinity);

    public Vector2 PenMax { get; set; } = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Times the ball left the pen and was put back.</summary>
    public int Escapes { get; private set; }

    public ImpactSparks? Sparks { get; set; }

    public int WallHits { get; private set; }

    /// <summary>The normal of the last wall contact, pointing from the wall towards the ball.</summary>
    public Vector3 LastWallNormal { get; private set; }

    public bool IsPaused { get; private set; }

    public Rigidbody Body => _body ??= GetComponent<Rigidbody>()
        ?? throw new InvalidOperationException("BouncingBall needs a rigid body on " + Name);

    /// <summary>Holds the ball still where it is (it turns kinematic) and later lets it go on at the speed it had.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
            return;
        IsPaused = paused;
        var body = Body;
        if (paused)
        {
            _heldVelocity = body.Velocity;
            _heldSpin = body.AngularVelocity;
            body.IsKinematic = true;
            return;
        }
        body.IsKinematic = false;
        body.Velocity = _heldVelocity;
        body.AngularVelocity = _heldSpin;
    }

    public void FixedUpdate()
    {
        if (IsPaused)
            return;
        var body = Body;
        var v = body.Velocity;
        if (HasEscaped())
        {
            Escapes++;
            body.Position = new Vector3((PenMin.X + PenMax.X) * 0.5f, FloorHeight + Radius + 0.5f, (PenMin.Y + PenMax.Y) * 0.5f);
            v = new Vector3(-v.X, 0f, -v.Z);
        }
        var across = new Vector3(v.X, 0f, v.Z);
        var speed = across.Length();
        // A ball that has lost its way across the floor is sent off diagonally again.
        across = speed > 0.05f ? across / speed : Vector3.Normalize(new Vector3(1f, 0f, 0.7f));
        var eased = speed + (CruiseSpeed - speed) * 0.1f;
        var vy = v.Y;
        var onFloor = Transform.Position.Y < FloorHeight + Radius + 0.05f;
        if (onFloor && MathF.Abs(vy) < HopSpeed * 0.5f)
            vy = HopSpeed;
        vy = MathF.Min(vy, Transform.Position.Y >= FloorHeight + Ceiling ? 0f : MaxRiseSpeed);
        body.Velocity = new Vector3(across.X * eased, vy, across.Z * eased);
    }

    private bool HasEscaped()
    {
        const float Margin = 0.5f;
        var p = Transform.Position;
        return p.Y < FloorHeight - 1f || p.X < PenMin.X - Margin || p.X > PenMax.X + Margin || p.Z < PenMin.Y - Margin || p.Z > PenMax.Y + Margin;
    }

    public void OnCollisionEnter(in Collision collision)
    {
        if (!collision.GameObject.CompareTag(WallTag) || collision.ContactCount == 0)
            return;
        var contact = collision.GetContact(0);
        WallHits++;
        LastWallNormal = contact.Normal;
        Sparks?.Burst(contact.Point, contact.Normal);
    }
}

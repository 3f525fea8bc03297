using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Navigation;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Balls;
using Dodgeball.Match.Characters;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;
using Curve = Dodgeball.Match.Trajectory.Trajectory;

namespace Dodgeball.App.Bot;

/// <summary>
/// What a player reads off the court: where a ball in the air is going, whether a wall stands
/// between two spots, which way to run round the obstacles, and whether an opponent would catch a
/// ball thrown at it now.
/// </summary>
internal sealed class ArenaReader
{
    /// <summary>Closer than this (centre to centre, flat) a ball touches the body.</summary>
    public const float TouchDistance = 0.95f;

    // Where a thrown ball touches a body: the capsule's radius and the ball's out, at chest height.
    private const float ContactReach = 0.6f;
    private const float ContactHeight = 1.1f;

    private const int ObstacleMask = 1 << GameManager.LAYER_OBSTACLES;
    private const int CurveSamples = 24;
    private const float LowRay = 0.55f;
    private const float HighRay = 1.05f;

    private readonly NavMeshPath _path = new();
    private readonly Vector3[] _corners = new Vector3[32];

    public static NavMesh? Mesh(Match.World.World world) => world.NavMesh ?? NavMesh.Active;

    /// <summary>No obstacle between the two spots at the heights a ball flies.</summary>
    public static bool ClearLine(Vector3 from, Vector3 to)
    {
        var d = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        var length = d.Length();
        if (length < 1e-4f)
            return true;
        d /= length;
        return !Physics.Raycast(new Vector3(from.X, LowRay, from.Z), d, length, ObstacleMask)
            && !Physics.Raycast(new Vector3(from.X, HighRay, from.Z), d, length, ObstacleMask);
    }

    /// <summary>The spot lies on the walkable floor.</summary>
    public static bool Walkable(Match.World.World world, Vector3 spot)
    {
        var mesh = Mesh(world);
        return mesh == null || mesh.FindPolygon(new Vector3(spot.X, mesh.FloorHeight, spot.Z)) >= 0;
    }

    /// <summary>The flat direction to run now to reach <paramref name="to"/> round the obstacles; zero when there.</summary>
    public Vector2 WayTo(Match.World.World world, Vector3 from, Vector3 to)
    {
        var next = to;
        var mesh = Mesh(world);
        if (mesh != null && mesh.CalculatePath(from, to, NavMesh.AllAreas, _path) && _path.CornerCount > 1)
        {
            var count = _path.GetCornersNonAlloc(_corners);
            next = _corners[1];
            // A corner reached already: head for the one after.
            if (count > 2 && Flat(next - from).LengthSquared() < 0.09f)
                next = _corners[2];
        }
        var d = Flat(next - from);
        return d.LengthSquared() < 1e-4f ? Vector2.Zero : Vector2.Normalize(new Vector2(d.X, d.Z));
    }

    /// <summary>The length of the way round the obstacles; a long guess when there is none.</summary>
    public float WayLength(Match.World.World world, Vector3 from, Vector3 to)
    {
        var mesh = Mesh(world);
        if (mesh != null && mesh.CalculatePath(from, to, NavMesh.AllAreas, _path) && _path.Status == NavMeshPathStatus.PathComplete)
            return _path.GetLength();
        return Flat(to - from).Length() * 1.5f + 3f;
    }

    /// <summary>
    /// Where a moving ball passes closest to <paramref name="spot"/>: the flat distance then and the
    /// seconds until then. A ball on its curve follows the curve, then flies straight on.
    /// </summary>
    public static void Approach(Ball ball, Vector3 spot, Vector3 velocity, out float miss, out float seconds)
    {
        var here = ball.Transform.Position;
        if (!ball.Travelling)
        {
            Straight(here, velocity, spot, 1.5f, out miss, out seconds);
            return;
        }
        var desc = ball.CurrentTrajectory;
        var speed = MathF.Max(1f, ball.Holder != null ? ball.Holder.ShootSpeed : 12f);
        // Where on its curve the ball is now: the nearest of the samples.
        var now = 0f;
        var nearest = float.MaxValue;
        for (var k = 0; k <= CurveSamples; k++)
        {
            var t = k / (float)CurveSamples;
            var d = Vector3.DistanceSquared(Curve.GetTrajectoryPos(desc, t), here);
            if (d < nearest)
            {
                nearest = d;
                now = t;
            }
        }
        miss = Flat(here - spot).Length();
        seconds = 0f;
        var travelled = 0f;
        var previous = here;
        for (var k = (int)(now * CurveSamples) + 1; k <= CurveSamples; k++)
        {
            var p = Curve.GetTrajectoryPos(desc, k / (float)CurveSamples);
            travelled += Vector3.Distance(previous, p);
            previous = p;
            var d = Flat(p - spot).Length();
            if (d < miss)
            {
                miss = d;
                seconds = travelled / speed;
            }
        }
        // Past the curve's end the ball flies on along its last heading.
        var last = Curve.GetTrajectoryPos(desc, 1f - 1f / CurveSamples);
        var heading = Flat(previous - last).SafeNormalize() * speed;
        Straight(previous, heading, spot, 0.8f, out var afterMiss, out var afterSeconds);
        if (afterMiss < miss)
        {
            miss = afterMiss;
            seconds = travelled / speed + afterSeconds;
        }
    }

    private static void Straight(Vector3 from, Vector3 velocity, Vector3 spot, float horizon, out float miss, out float seconds)
    {
        var v = Flat(velocity);
        var offset = Flat(spot - from);
        var speed2 = v.LengthSquared();
        seconds = speed2 < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(offset, v) / speed2, 0f, horizon);
        miss = Flat(from + v * seconds - spot).Length();
    }

    /// <summary>How the character moves now: its facing times its running speed, nothing while it does not run.</summary>
    public static Vector3 Velocity(CharacterEntity e) =>
        e.CurrentState == PlayerState.Running ? e.Direction.SafeNormalize() * e.Speed * e.SpeedMultiplicator : Vector3.Zero;

    /// <summary>
    /// Whether a ball thrown from <paramref name="from"/> now would strike <paramref name="target"/>:
    /// the target does not look towards the thrower (it would catch or block), and its run during the
    /// flight, less the lead the throw takes, leaves it on the line.
    /// </summary>
    public static bool Hittable(CharacterEntity target, Vector3 from, float shootSpeed, float margin)
    {
        var at = target.Transform.Position;
        var toThrower = Flat(from - at);
        var distance = toThrower.Length();
        if (distance < 1e-3f)
            return false;
        if (WouldCatch(target, toThrower / distance, margin))
            return false;
        var flight = distance / MathF.Max(1f, shootSpeed) + 0.05f;
        var v = Velocity(target);
        var lead = target.Direction.SafeNormalize() * target.PreviewDistance * target.SpeedMultiplicator;
        var drift = v * flight - (target.CurrentState == PlayerState.Running ? lead : Vector3.Zero);
        var line = -toThrower / distance;
        var across = drift - Vector3.Dot(drift, line) * line;
        return across.Length() < 0.8f;
    }

    /// <summary>
    /// A ball coming from <paramref name="from"/> (flat, unit) at chest height falls in the character's
    /// catch cone where the two touch.
    /// </summary>
    public static bool WouldCatch(CharacterEntity character, Vector3 from, float margin)
    {
        var contact = character.Transform.Position + from * ContactReach + new Vector3(0f, ContactHeight, 0f);
        return EntityController.CatchConeAngle(character, contact) <= character.CatchAngle + margin;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

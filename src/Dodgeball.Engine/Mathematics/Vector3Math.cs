using System.Numerics;

namespace Dodgeball.Engine.Mathematics;

/// <summary>
/// Vector3 helpers in the world convention (Y up, +X right, +Z forward, a positive turn about an axis
/// follows <see cref="Quaternion.CreateFromAxisAngle"/>). Angles are in degrees unless the name says
/// radians. Helpers taking one vector are also extension methods.
/// </summary>
public static class Vector3Math
{
    /// <summary>Below this length a vector has no usable direction.</summary>
    internal const float NormalizeEpsilon = 1e-5f;

    private const float DirectionEpsilonSqr = 1e-15f;

    /// <summary>World forward, +Z.</summary>
    public static Vector3 Forward => Vector3.UnitZ;
    /// <summary>World back, -Z.</summary>
    public static Vector3 Back => -Vector3.UnitZ;
    /// <summary>World up, +Y.</summary>
    public static Vector3 Up => Vector3.UnitY;
    /// <summary>World down, -Y.</summary>
    public static Vector3 Down => -Vector3.UnitY;
    /// <summary>World right, +X.</summary>
    public static Vector3 Right => Vector3.UnitX;
    /// <summary>World left, -X.</summary>
    public static Vector3 Left => -Vector3.UnitX;

    internal static float Magnitude(this Vector3 v) => v.Length();
    internal static float SqrMagnitude(this Vector3 v) => v.LengthSquared();
    /// <summary>The distance between two points.</summary>
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    internal static float SqrDistance(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);

    /// <summary>The unit vector along v, or zero when v is shorter than <see cref="NormalizeEpsilon"/> (never NaN).</summary>
    public static Vector3 SafeNormalize(this Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary>Same as <see cref="SafeNormalize"/>.</summary>
    internal static Vector3 Normalized(this Vector3 v) => SafeNormalize(v);

    /// <summary>v on the ground plane (y = 0).</summary>
    public static Vector3 Flat(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>v shortened to maxLength if it is longer.</summary>
    internal static Vector3 ClampMagnitude(this Vector3 v, float maxLength)
    {
        var sqr = v.LengthSquared();
        if (sqr <= maxLength * maxLength)
            return v;
        return v * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Per-axis product of two vectors.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>Reflects direction off a surface with the given unit normal.</summary>
    internal static Vector3 Reflect(Vector3 direction, Vector3 normal) => Vector3.Reflect(direction, normal);

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    /// <summary>Linear interpolation with t not clamped, so it may go past either end.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    /// <summary>True when a and b are within 1e-5 of each other.</summary>
    internal static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Unsigned angle between two directions in degrees, in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() * to.LengthSquared() < DirectionEpsilonSqr)
            return 0f;
        // atan2 keeps precision for nearly parallel vectors, where acos of the dot rounds to 0.
        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle from one direction to another in degrees, in [-180, 180], positive when the turn from
    /// 'from' to 'to' is a positive turn about axis: SignedAngle(+Z, +X, +Y) = +90.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>v projected on the line along onNormal (need not be unit); zero when onNormal is zero.</summary>
    internal static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sqr = onNormal.LengthSquared();
        if (sqr < 1e-30f)
            return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sqr);
    }

    /// <summary>v with its component along planeNormal removed; v itself when the normal is zero.</summary>
    internal static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqr = delta.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    /// <summary>
    /// Spherical interpolation (t clamped): the direction turns at a constant rate from a to b while
    /// the length goes linearly from |a| to |b|. Opposite directions turn about an axis perpendicular
    /// to a (the world up where possible).
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    internal static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        var lengthA = a.Length();
        var lengthB = b.Length();
        if (lengthA < NormalizeEpsilon || lengthB < NormalizeEpsilon)
            return Vector3.Lerp(a, b, t);
        var dirA = a / lengthA;
        var dirB = b / lengthB;
        var angle = MathF.Atan2(Vector3.Cross(dirA, dirB).Length(), Vector3.Dot(dirA, dirB));
        var length = lengthA + (lengthB - lengthA) * t;
        if (angle < 1e-6f)
            return Vector3.Lerp(dirA, dirB, t).SafeNormalize() * length;
        var axis = TurnAxis(dirA, dirB);
        return Vector3.Transform(dirA, Quaternion.CreateFromAxisAngle(axis, angle * t)) * length;
    }

    /// <summary>
    /// Turns current's direction towards target's by at most maxRadiansDelta and moves its length
    /// towards target's by at most maxMagnitudeDelta. A zero vector has no direction, so then it
    /// moves like <see cref="MoveTowards"/> by maxMagnitudeDelta.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        var lengthCurrent = current.Length();
        var lengthTarget = target.Length();
        if (lengthCurrent < NormalizeEpsilon || lengthTarget < NormalizeEpsilon)
            return MoveTowards(current, target, maxMagnitudeDelta);
        var dirCurrent = current / lengthCurrent;
        var dirTarget = target / lengthTarget;
        var length = Mathf.MoveTowards(lengthCurrent, lengthTarget, maxMagnitudeDelta);
        var angle = MathF.Atan2(Vector3.Cross(dirCurrent, dirTarget).Length(), Vector3.Dot(dirCurrent, dirTarget));
        if (angle <= maxRadiansDelta)
            return dirTarget * length;
        // A negative delta turns away, but no further than the opposite direction.
        var turn = MathF.Max(maxRadiansDelta, angle - MathF.PI);
        var axis = TurnAxis(dirCurrent, dirTarget);
        return Vector3.Transform(dirCurrent, Quaternion.CreateFromAxisAngle(axis, turn)) * length;
    }

    /// <summary>
    /// Critically damped spring of a point towards target (see <see cref="Mathf.SmoothDamp"/>); the
    /// speed limit applies to the whole vector, and it never overshoots.
    /// </summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
            return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var originalTarget = target;
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>
    /// Unit axis of the shortest turn from unit a to unit b; for (nearly) opposite directions, the
    /// world up made perpendicular to a, or +X when a is vertical.
    /// </summary>
    internal static Vector3 TurnAxis(Vector3 a, Vector3 b)
    {
        var cross = Vector3.Cross(a, b);
        var sqr = cross.LengthSquared();
        if (sqr > 1e-12f)
            return cross / MathF.Sqrt(sqr);
        return PerpendicularAxis(a);
    }

    /// <summary>A unit vector perpendicular to unit a, preferring the world up, then +X.</summary>
    internal static Vector3 PerpendicularAxis(Vector3 a)
    {
        var axis = Vector3.UnitY - a * a.Y;
        var sqr = axis.LengthSquared();
        if (sqr < 1e-6f)
        {
            axis = Vector3.UnitX - a * a.X;
            sqr = axis.LengthSquared();
        }
        return axis / MathF.Sqrt(sqr);
    }
}

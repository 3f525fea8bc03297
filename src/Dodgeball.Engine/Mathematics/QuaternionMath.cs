using System.Numerics;

namespace Dodgeball.Engine.Mathematics;

/// <summary>
/// Rotation helpers in the world convention (Y up, +X right, +Z forward; a positive turn about Y
/// takes +Z towards +X, about X takes +Z towards -Y). Angles are in degrees. `a * b` applies b first,
/// then a. Helpers taking one quaternion are also extension methods.
/// </summary>
public static class QuaternionMath
{
    // Below this cos(pitch) yaw and roll turn about the same axis; roll is then reported as 0.
    private const double GimbalEpsilon = 1e-4;

    /// <summary>Rotation of degrees about axis (need not be unit); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var unit = axis.SafeNormalize();
        if (unit == Vector3.Zero)
            return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(unit, degrees * Mathf.Deg2Rad);
    }

    /// <summary>The angle in degrees [0, 180] and unit axis of q (axis +X for the identity).</summary>
    internal static void ToAngleAxis(this Quaternion q, out float degrees, out Vector3 axis)
    {
        q = SafeNormalize(q);
        if (q.W < 0f)
            q = Quaternion.Negate(q);
        var xyz = new Vector3(q.X, q.Y, q.Z);
        var sin = xyz.Length();
        degrees = 2f * MathF.Atan2(sin, q.W) * Mathf.Rad2Deg;
        axis = sin > 1e-7f ? xyz / sin : Vector3.UnitX;
    }

    /// <summary>
    /// Rotation by Euler angles in degrees applied about Z first, then X, then Y
    /// (q = qY * qX * qZ): x pitches (positive looks down), y turns, z rolls.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        return qy * qx * qz;
    }

    /// <summary>Rotation by Euler angles in degrees, in the order of <see cref="Euler(float, float, float)"/>.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), in the order of <see cref="Euler(float, float, float)"/>;
    /// the pitch comes out in [0, 90] or [270, 360). Looking straight up or down, roll is folded into
    /// yaw and reported as 0.
    /// </summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var lengthSqr = x * x + y * y + z * z + w * w;
        if (lengthSqr < 1e-20)
            return Vector3.Zero;
        var inv = 1.0 / Math.Sqrt(lengthSqr);
        x *= inv; y *= inv; z *= inv; w *= inv;

        // Images of the basis: forward = (fx, fy, fz), right = (rx, ry, rz), up.y = uy.
        var fx = 2 * (x * z + w * y);
        var fy = 2 * (y * z - w * x);
        var fz = 1 - 2 * (x * x + y * y);
        var rx = 1 - 2 * (y * y + z * z);
        var ry = 2 * (x * y + w * z);
        var rz = 2 * (x * z - w * y);
        var uy = 1 - 2 * (x * x + z * z);

        var cosPitch = Math.Sqrt(fx * fx + fz * fz);
        var pitch = Math.Atan2(-fy, cosPitch);
        double yaw, roll;
        if (cosPitch > GimbalEpsilon)
        {
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }
        else
        {
            yaw = Math.Atan2(-rz, rx);
            roll = 0;
        }
        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    /// <summary>
    /// Rotation whose +Z maps to forward and whose +Y leans towards up (need not be unit or
    /// perpendicular). Degenerate input never gives NaN: a zero forward gives the identity; an up
    /// that is zero or parallel to forward gives the shortest turn from +Z to forward
    /// (<see cref="FromToRotation"/>).
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.SafeNormalize();
        if (f == Vector3.Zero)
            return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        var rSqr = r.LengthSquared();
        if (rSqr <= 1e-12f * up.LengthSquared() || rSqr == 0f)
            return FromToRotation(Vector3.UnitZ, f);
        r /= MathF.Sqrt(rSqr);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>LookRotation with the world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Shortest rotation taking direction from to direction to. Opposite directions turn half a turn
    /// about the world up made perpendicular to from (about +X when from is vertical); a zero vector
    /// gives the identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.SafeNormalize();
        var b = to.SafeNormalize();
        if (a == Vector3.Zero || b == Vector3.Zero)
            return Quaternion.Identity;
        // The half-way vector keeps precision where 1 + dot would not.
        var half = a + b;
        var halfSqr = half.LengthSquared();
        if (halfSqr < 1e-12f)
        {
            var axis = Vector3Math.PerpendicularAxis(a);
            return new Quaternion(axis, 0f);
        }
        half /= MathF.Sqrt(halfSqr);
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(a, half), Vector3.Dot(a, half)));
    }

    /// <summary>Angle in degrees [0, 180] of the rotation taking a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(a) * b;
        var sin = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(sin, MathF.Abs(d.W)) * Mathf.Rad2Deg;
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta, landing on to when closer.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
            return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Spherical interpolation along the shortest arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = Quaternion.Negate(b);
            dot = -dot;
        }
        float wa, wb;
        if (dot > 0.9995f)
        {
            // Nearly equal: sin(theta) is too small to divide by, and lerp is as good.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var theta = MathF.Acos(dot);
            var sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return SafeNormalize(new Quaternion(
            wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }

    /// <summary>Normalised linear interpolation along the shortest arc, t clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathf.Clamp01(t));

    /// <summary>The inverse rotation (the conjugate over the squared length).</summary>
    public static Quaternion Inverse(this Quaternion q) => Quaternion.Inverse(q);

    /// <summary>q made unit length; the identity when q is zero (never NaN).</summary>
    public static Quaternion SafeNormalize(this Quaternion q)
    {
        var lengthSqr = q.LengthSquared();
        if (lengthSqr < 1e-20f)
            return Quaternion.Identity;
        return Quaternion.Multiply(q, 1f / MathF.Sqrt(lengthSqr));
    }

    /// <summary>v rotated by q.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The world direction of this rotation's +Z axis.</summary>
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    /// <summary>The world direction of this rotation's +X axis.</summary>
    public static Vector3 Right(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
    /// <summary>The world direction of this rotation's +Y axis.</summary>
    public static Vector3 Up(this Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>Rotation taking +X, +Y, +Z to the orthonormal right, up, forward.</summary>
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Matrix element mRC: row R, column C; column C is the image of basis vector C.
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    private static float WrapDegrees(double radians)
    {
        var degrees = radians * (180.0 / Math.PI) % 360.0;
        if (degrees < 0)
            degrees += 360.0;
        var result = (float)degrees;
        // A tiny negative angle rounds to 360 in float.
        return result >= 360f ? 0f : result;
    }
}

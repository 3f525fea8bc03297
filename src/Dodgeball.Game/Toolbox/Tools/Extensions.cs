using System.Numerics;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Toolbox.Tools;

/// <summary>Vector and range helpers.</summary>
public static class Extensions
{
    /// <summary>The vector flattened onto the ground plane.</summary>
    public static Vector3 X0Z(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A 2D vector laid on the ground plane: (x, 0, y).</summary>
    public static Vector3 X0Y(this Vector2 w) => new(w.X, 0f, w.Y);

    /// <summary>The point turned by a rotation about a pivot.</summary>
    public static Vector3 Rotate(this Vector3 v, Quaternion rotation, Vector3 pivot) =>
        pivot + Vector3.Transform(v - pivot, rotation);

    /// <summary>
    /// Whether the value lies in [min, max]; a bound that is not included must also be at least
    /// <paramref name="margin"/> away.
    /// </summary>
    public static bool IsBetween(this float value, float min, float max, bool includeMin, bool includeMax, float margin)
    {
        if (value < min || value > max)
            return false;
        if (!includeMin && value - min < margin)
            return false;
        if (!includeMax && max - value < margin)
            return false;
        return true;
    }

    /// <summary>The walking length of a path: the sum of its legs, 0 with fewer than two corners.</summary>
    public static float GetLength(NavMeshPath path) => GetLength(path.Corners);

    public static float GetLength(ReadOnlySpan<Vector3> corners)
    {
        var length = 0f;
        for (var i = 1; i < corners.Length; i++)
            length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }
}

using System.Numerics;
using Dodgeball.Engine.Mathematics;

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// The convex footprint of an obstacle on the XZ plane (Vector2.X is world X, Vector2.Y is world Z),
/// counter-clockwise in (X, Z). The builder inflates it by the agent radius.
/// </summary>
public sealed class ObstacleFootprint
{
    private readonly Vector2[] _points;

    private ObstacleFootprint(Vector2[] points) => _points = points;

    /// <summary>Hull points, counter-clockwise in (X, Z), without collinear points.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>The convex hull of the given points (a concave outline is blocked as its hull).</summary>
    internal static ObstacleFootprint FromPoints(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vec2d>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException("An obstacle footprint's points must be finite.", nameof(points));
            list.Add(new Vec2d(p.X, p.Y));
        }
        return FromHull(list, nameof(points));
    }

    /// <summary>A box turned by a yaw in degrees about +Y (a positive yaw takes +Z towards +X).</summary>
    public static ObstacleFootprint FromBox(Vector3 center, Vector3 halfExtents, float yawDegrees = 0f) =>
        FromBox(center, halfExtents, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathf.Deg2Rad));

    /// <summary>The shadow on the floor of a box with any rotation (its eight corners seen from above).</summary>
    public static ObstacleFootprint FromBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        if (!(halfExtents.X > 0f && halfExtents.Y >= 0f && halfExtents.Z > 0f) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "A box footprint needs positive X and Z half extents.");
        var corners = new List<Vec2d>(8);
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3(
                (i & 1) == 0 ? -halfExtents.X : halfExtents.X,
                (i & 2) == 0 ? -halfExtents.Y : halfExtents.Y,
                (i & 4) == 0 ? -halfExtents.Z : halfExtents.Z);
            var world = center + Vector3.Transform(local, rotation);
            corners.Add(new Vec2d(world.X, world.Z));
        }
        return FromHull(corners, nameof(halfExtents));
    }

    /// <summary>
    /// A circle (the footprint of an upright cylinder or a sphere) as a regular polygon that contains
    /// it, so that the blocked zone is never smaller than the circle.
    /// </summary>
    public static ObstacleFootprint FromCircle(Vector3 center, float radius, int segments = NavMeshBuildInput.DefaultCircleSegments)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A circle footprint needs a positive radius.");
        if (segments < 3)
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A circle footprint needs at least three segments.");
        var polygon = NavGeometry.CirclePolygon(radius, segments);
        var offset = new Vec2d(center.X, center.Z);
        var list = new List<Vec2d>(segments);
        foreach (var p in polygon)
            list.Add(p + offset);
        return FromHull(list, nameof(radius));
    }

    internal Vec2d[] ToDoubles()
    {
        var result = new Vec2d[_points.Length];
        for (var i = 0; i < _points.Length; i++)
            result[i] = new Vec2d(_points[i].X, _points[i].Y);
        return result;
    }

    private static ObstacleFootprint FromHull(List<Vec2d> points, string parameter)
    {
        var hull = NavGeometry.ConvexHull(points);
        if (hull.Length < 3)
            throw new ArgumentException("An obstacle footprint must enclose some area.", parameter);
        var result = new Vector2[hull.Length];
        for (var i = 0; i < hull.Length; i++)
            result[i] = new Vector2((float)hull[i].X, (float)hull[i].Y);
        return new ObstacleFootprint(result);
    }
}

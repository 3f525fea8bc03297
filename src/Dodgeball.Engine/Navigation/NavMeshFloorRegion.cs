using System.Numerics;

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// A walkable floor region: a simple polygon of the XZ plane (Vector2.X is world X, Vector2.Y is
/// world Z, either winding) and the area index it gives the floor. Where regions overlap, the one
/// added later to <see cref="NavMeshBuildInput.FloorRegions"/> decides the area.
/// </summary>
public sealed class NavMeshFloorRegion
{
    private readonly Vector2[] _outline;

    /// <summary>A region from at least three XZ points (X is world X, Y is world Z) and an area index from 0 to 31 (0, plain floor, by default).</summary>
    public NavMeshFloorRegion(IReadOnlyList<Vector2> outline, int area = NavMesh.WalkableArea)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Count < 3)
            throw new ArgumentException("A floor region needs at least three points.", nameof(outline));
        if (area < 0 || area > NavMesh.MaxArea)
            throw new ArgumentOutOfRangeException(nameof(area), area, "Area indices go from 0 to " + NavMesh.MaxArea + ".");
        _outline = new Vector2[outline.Count];
        var twiceArea = 0f;
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException("A floor region's points must be finite.", nameof(outline));
            _outline[i] = p;
            var q = outline[(i + 1) % outline.Count];
            twiceArea += p.X * q.Y - p.Y * q.X;
        }
        if (MathF.Abs(twiceArea) < 1e-6f)
            throw new ArgumentException("A floor region must enclose some area.", nameof(outline));
        Area = area;
    }

    /// <summary>Outline points in the XZ plane (X, Z), as given.</summary>
    public IReadOnlyList<Vector2> Outline => _outline;

    internal int Area { get; }

    /// <summary>An axis-aligned rectangle of the XZ plane between the given world X and Z bounds.</summary>
    public static NavMeshFloorRegion Rectangle(float minX, float minZ, float maxX, float maxZ, int area = NavMesh.WalkableArea) =>
        new(new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(maxX, maxZ), new Vector2(minX, maxZ) }, area);
}

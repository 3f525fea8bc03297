using System.Numerics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// A navigation mesh on a flat floor: convex polygons (counter-clockwise in (X, Z)) at the floor's
/// height, their adjacency and area, a grid of buckets for point look-ups, and path queries.
/// Queries reuse buffers held by the mesh: call them from one thread at a time (the main loop).
/// </summary>
public sealed class NavMesh
{
    /// <summary>Mask that accepts every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The default area, "Walkable".</summary>
    internal const int WalkableArea = 0;

    internal const int MaxArea = 31;

    /// <summary>How far (across the floor) a path's start or end may be from the mesh and still snap onto it.</summary>
    internal const float DefaultSnapDistance = 0.5f;

    /// <summary>
    /// How far above or below the floor a path's start or end may be: enough for a point at an
    /// agent's feet or at its centre.
    /// </summary>
    internal const float HeightTolerance = 2f;

    private readonly Vector2[] _vertices;
    private readonly int[] _polygonStart;
    private readonly int[] _polygonVertices;
    private readonly int[] _neighbors;
    private readonly int[] _areas;
    private readonly int[] _twinEdges;
    private readonly bool[] _borderVertices;
    private readonly int[] _vertexAreas;
    private readonly Vector2[] _polygonMin;
    private readonly Vector2[] _polygonMax;
    private readonly Vector2 _min;
    private readonly Vector2 _max;
    private readonly Vector2 _gridOrigin;
    private readonly float _cellSize;
    private readonly int _gridWidth;
    private readonly int _gridHeight;
    private readonly int[] _cellStart;
    private readonly int[] _cellPolygons;
    private readonly int[] _visitStamp;
    private int _visitGeneration;
    private NavMeshQuery? _query;

    internal NavMesh(Vector2[] vertices, int[] polygonStart, int[] polygonVertices, int[] neighbors, int[] areas, float floorHeight)
    {
        _vertices = vertices;
        _polygonStart = polygonStart;
        _polygonVertices = polygonVertices;
        _neighbors = neighbors;
        _areas = areas;
        FloorHeight = floorHeight;

        var count = areas.Length;
        _twinEdges = new int[neighbors.Length];
        _borderVertices = new bool[vertices.Length];
        _vertexAreas = new int[vertices.Length];
        for (var p = 0; p < count; p++)
        {
            int first = polygonStart[p], end = polygonStart[p + 1];
            for (var i = first; i < end; i++)
            {
                var v = polygonVertices[i];
                var next = polygonVertices[i + 1 < end ? i + 1 : first];
                _vertexAreas[v] |= 1 << areas[p];
                _twinEdges[i] = -1;
                var q = neighbors[i];
                if (q < 0)
                {
                    _borderVertices[v] = true;
                    _borderVertices[next] = true;
                    continue;
                }
                for (var j = polygonStart[q]; j < polygonStart[q + 1]; j++)
                {
                    if (polygonVertices[j] == next)
                        _twinEdges[i] = j - polygonStart[q];
                }
            }
        }
        _polygonMin = new Vector2[count];
        _polygonMax = new Vector2[count];
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        for (var p = 0; p < count; p++)
        {
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (var i = polygonStart[p]; i < polygonStart[p + 1]; i++)
            {
                lo = Vector2.Min(lo, vertices[polygonVertices[i]]);
                hi = Vector2.Max(hi, vertices[polygonVertices[i]]);
            }
            _polygonMin[p] = lo;
            _polygonMax[p] = hi;
            _min = Vector2.Min(_min, lo);
            _max = Vector2.Max(_max, hi);
        }
        if (count == 0)
        {
            _min = Vector2.Zero;
            _max = Vector2.Zero;
        }

        // About two polygons per bucket on average.
        var size = _max - _min;
        _cellSize = Math.Clamp(MathF.Sqrt(MathF.Max(size.X * size.Y, 1e-6f) / Math.Max(count, 1) * 2f), 0.25f, 16f);
        _gridOrigin = _min;
        _gridWidth = Math.Max(1, (int)MathF.Ceiling(size.X / _cellSize));
        _gridHeight = Math.Max(1, (int)MathF.Ceiling(size.Y / _cellSize));
        var cells = _gridWidth * _gridHeight;
        _cellStart = new int[cells + 1];
        for (var p = 0; p < count; p++)
        {
            CellRange(_polygonMin[p], _polygonMax[p], out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                    _cellStart[z * _gridWidth + x + 1]++;
            }
        }
        for (var c = 0; c < cells; c++)
            _cellStart[c + 1] += _cellStart[c];
        _cellPolygons = new int[_cellStart[cells]];
        var fill = (int[])_cellStart.Clone();
        for (var p = 0; p < count; p++)
        {
            CellRange(_polygonMin[p], _polygonMax[p], out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                    _cellPolygons[fill[z * _gridWidth + x]++] = p;
            }
        }
        _visitStamp = new int[count];
    }

    /// <summary>
    /// The mesh the current level walks on, set by whoever builds the level: the facade's, kept by
    /// the application running on this thread, so that another application (the next test, a
    /// restart) starts without one instead of walking on a floor it never had.
    /// </summary>
    public static NavMesh? Active
    {
        get => ActiveIn(Application.CurrentOrNull);
        set => ActiveNavMesh.Of(Application.Current).Mesh = value;
    }

    /// <summary>The mesh an application's level walks on, if it set one.</summary>
    internal static NavMesh? ActiveIn(Application? app) => app?.GetSystem<ActiveNavMesh>()?.Mesh;

    /// <summary>The mask bit of one area.</summary>
    internal static int GetAreaMask(int area)
    {
        if (area < 0 || area > MaxArea)
            throw new ArgumentOutOfRangeException(nameof(area), area, "Area indices go from 0 to " + MaxArea + ".");
        return 1 << area;
    }

    /// <summary>The height of the flat floor the mesh lies on, in world units.</summary>
    public float FloorHeight { get; }
    /// <summary>The number of polygon corners in the mesh.</summary>
    public int VertexCount => _vertices.Length;
    /// <summary>The number of convex polygons in the mesh.</summary>
    public int PolygonCount => _areas.Length;
    internal Vector3 BoundsMin => new(_min.X, FloorHeight, _min.Y);
    internal Vector3 BoundsMax => new(_max.X, FloorHeight, _max.Y);

    internal Vector3 GetVertex(int index) => ToWorld(_vertices[index]);

    internal int GetPolygonVertexCount(int polygon) => _polygonStart[polygon + 1] - _polygonStart[polygon];

    /// <summary>The vertex index of a polygon's corner; corners run counter-clockwise in (X, Z).</summary>
    internal int GetPolygonVertex(int polygon, int corner) => _polygonVertices[_polygonStart[polygon] + CheckCorner(polygon, corner)];

    /// <summary>The polygon across the edge from corner i to corner i + 1, or -1 at the mesh's border.</summary>
    internal int GetPolygonNeighbor(int polygon, int edge) => _neighbors[_polygonStart[polygon] + CheckCorner(polygon, edge)];

    internal int GetPolygonArea(int polygon) => _areas[polygon];

    /// <summary>The polygon of an accepted area under the point (its height ignored), or -1.</summary>
    public int FindPolygon(Vector3 point, int areaMask = AllAreas) =>
        FindNearest(new Vector2(point.X, point.Z), 1e-4f, areaMask, out _, out _);

    /// <summary>
    /// The nearest mesh point of an accepted area within maxDistance of the point (a distance in
    /// space, counting the height above or below the floor).
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        var dy = point.Y - FloorHeight;
        hit = new NavMeshHit(point, float.PositiveInfinity, -1, -1);
        if (!(maxDistance >= MathF.Abs(dy)) || !float.IsFinite(point.X) || !float.IsFinite(point.Z))
            return false;
        var across = MathF.Sqrt(maxDistance * maxDistance - dy * dy);
        var polygon = FindNearest(new Vector2(point.X, point.Z), across, areaMask, out var nearest, out var distance);
        if (polygon < 0)
            return false;
        hit = new NavMeshHit(ToWorld(nearest), MathF.Sqrt(distance * distance + dy * dy), polygon, _areas[polygon]);
        return true;
    }

    /// <summary>
    /// A path from start to end over polygons whose area is in the mask, with the default snap
    /// distance. See <see cref="CalculatePath(Vector3, Vector3, int, NavMeshPath, float)"/>.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path) =>
        CalculatePath(start, end, areaMask, path, DefaultSnapDistance);

    /// <summary>
    /// A path from start to end over polygons whose area is in the mask. Start and end snap to the
    /// nearest mesh point within snapDistance across the floor (and within
    /// <see cref="HeightTolerance"/> of its height); corners lie at the floor's height. Returns false
    /// (status invalid, no corners) when the start has no accepted polygon within reach or the end no
    /// polygon at all. An end that cannot be reached (another island, another area, or only through
    /// polygons the mask excludes) gives a partial path to the reachable point nearest to it.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path, float snapDistance)
    {
        ArgumentNullException.ThrowIfNull(path);
        _query ??= new NavMeshQuery(this);
        return _query.CalculatePath(start, end, areaMask, path, snapDistance);
    }

    internal ReadOnlySpan<Vector2> Vertices2D => _vertices;
    internal ReadOnlySpan<int> PolygonStarts => _polygonStart;
    internal ReadOnlySpan<int> PolygonVertexIndices => _polygonVertices;
    internal ReadOnlySpan<int> Neighbors => _neighbors;
    internal ReadOnlySpan<int> Areas => _areas;

    /// <summary>For each polygon edge, the same edge's index within the neighbouring polygon.</summary>
    internal ReadOnlySpan<int> TwinEdges => _twinEdges;

    /// <summary>
    /// Whether a shortest path may turn at the vertex: it lies on the mesh's border or touches a
    /// polygon that the mask excludes. Elsewhere a taut path passes straight.
    /// </summary>
    internal bool IsCorner(int vertex, int areaMask) =>
        _borderVertices[vertex] || (_vertexAreas[vertex] & ~areaMask) != 0;

    internal Vector3 ToWorld(Vector2 p) => new(p.X, FloorHeight, p.Y);

    internal static bool AcceptsArea(int areaMask, int area) => (areaMask & (1 << area)) != 0;

    /// <summary>Snaps a query point onto the mesh: its polygon and mesh point, or -1.</summary>
    internal int Locate(Vector3 point, float snapDistance, int areaMask, out Vector2 onMesh)
    {
        onMesh = default;
        if (!(MathF.Abs(point.Y - FloorHeight) <= HeightTolerance) || !float.IsFinite(point.X) || !float.IsFinite(point.Z))
            return -1;
        return FindNearest(new Vector2(point.X, point.Z), snapDistance, areaMask, out onMesh, out _);
    }

    /// <summary>The closest point of a polygon to p, and the squared distance to it (0 inside).</summary>
    internal float ClosestPoint(int polygon, Vector2 p, out Vector2 closest)
    {
        int start = _polygonStart[polygon], end = _polygonStart[polygon + 1];
        var inside = true;
        for (var i = start; i < end; i++)
        {
            var a = _vertices[_polygonVertices[i]];
            var b = _vertices[_polygonVertices[i + 1 < end ? i + 1 : start]];
            if (NavGeometry.Orient(a, b, p) < 0)
            {
                inside = false;
                break;
            }
        }
        if (inside)
        {
            closest = p;
            return 0f;
        }
        var best = float.MaxValue;
        closest = p;
        for (var i = start; i < end; i++)
        {
            var a = _vertices[_polygonVertices[i]];
            var b = _vertices[_polygonVertices[i + 1 < end ? i + 1 : start]];
            var q = NavGeometry.ClosestPointOnSegment(p, a, b);
            var d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                closest = q;
            }
        }
        return best;
    }

    /// <summary>The polygon of an accepted area nearest to p within maxDistance (inclusive), or -1.</summary>
    internal int FindNearest(Vector2 p, float maxDistance, int areaMask, out Vector2 nearest, out float distance)
    {
        nearest = p;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f) || PolygonCount == 0)
            return -1;
        if (++_visitGeneration == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visitGeneration = 1;
        }
        var reach = new Vector2(maxDistance);
        CellRange(p - reach, p + reach, out var x0, out var z0, out var x1, out var z1);
        var best = -1;
        var bestSq = maxDistance * maxDistance;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = z * _gridWidth + x;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var polygon = _cellPolygons[k];
                    if (_visitStamp[polygon] == _visitGeneration)
                        continue;
                    _visitStamp[polygon] = _visitGeneration;
                    if (!AcceptsArea(areaMask, _areas[polygon]))
                        continue;
                    var outside = Vector2.Max(Vector2.Max(_polygonMin[polygon] - p, p - _polygonMax[polygon]), Vector2.Zero);
                    if (outside.LengthSquared() > bestSq)
                        continue;
                    var d = ClosestPoint(polygon, p, out var q);
                    if (d < bestSq || (best < 0 && d <= bestSq))
                    {
                        best = polygon;
                        bestSq = d;
                        nearest = q;
                        if (d == 0f)
                        {
                            distance = 0f;
                            return best;
                        }
                    }
                }
            }
        }
        if (best >= 0)
            distance = MathF.Sqrt(bestSq);
        return best;
    }

    private int CheckCorner(int polygon, int corner)
    {
        if ((uint)corner >= (uint)GetPolygonVertexCount(polygon))
            throw new ArgumentOutOfRangeException(nameof(corner), corner, "No such corner on polygon " + polygon + ".");
        return corner;
    }

    private void CellRange(Vector2 lo, Vector2 hi, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellIndex(lo.X - _gridOrigin.X, _gridWidth);
        z0 = CellIndex(lo.Y - _gridOrigin.Y, _gridHeight);
        x1 = CellIndex(hi.X - _gridOrigin.X, _gridWidth);
        z1 = CellIndex(hi.Y - _gridOrigin.Y, _gridHeight);
    }

    // Clamps in floats first so that huge or infinite reaches cannot overflow the cast.
    private int CellIndex(float offset, int cells) => (int)Math.Clamp(offset / _cellSize, 0f, cells - 1);
}

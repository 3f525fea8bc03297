/*
 * Finds shortest path lengths over a grid laid on the floor plane, where a Vector2's Y holds world
 * Z. The constructor marks once which cells an agent's centre may occupy, and PathLength then
 * searches those cells for each query. Open records a cell's cost and parent and queues it, PopMin
 * yields the most promising one, and Length walks the parents back from the goal. The search
 * arrays and the heap belong to the instance and are reused, so only one search may run on it at a
 * time.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Bench.Navigation;

/// <summary>
/// The baseline: A* on an 8-connected grid of square cells (no corner cutting), octile heuristic and
/// a binary heap. A cell is free when its centre is on the floor shrunk by the agent radius and
/// outside every footprint grown by the same 16-sided circle polygon the mesh uses.
/// </summary>
internal sealed class GridAStar
{
    private const float Diagonal = 1.41421356f;

    private readonly float _cell;
    private readonly Vector2 _origin;
    private readonly int _width;
    private readonly int _height;
    private readonly bool[] _free;
    private readonly float[] _cost;
    private readonly int[] _parent;
    /// <summary>
    /// Generation in which a cell was last opened. Its cost, parent and closed flag mean something
    /// only when this equals _generation, which spares clearing the arrays before each search.
    /// </summary>
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private (float Key, int Cell)[] _heap;
    private int _heapCount;
    private int _generation;

    public GridAStar(NavMeshBuildInput input, float cellSize, Vector2 min, Vector2 max)
    {
        _cell = cellSize;
        _origin = min;
        // Rounded, because a float quotient such as 79.99999 would lose a whole column if it were
        // truncated.
        _width = (int)MathF.Round((max.X - min.X) / cellSize);
        _height = (int)MathF.Round((max.Y - min.Y) / cellSize);
        var count = _width * _height;
        _free = new bool[count];
        _cost = new float[count];
        _parent = new int[count];
        _stamp = new int[count];
        _closed = new bool[count];
        // A cell is expanded once and pushes each neighbour at most once, so eight entries per
        // cell hold a full search.
        _heap = new (float, int)[count * 8];

        var circle = CirclePolygon(input.AgentRadius, input.CircleSegments);
        var grown = new List<Vector2[]>();
        foreach (var obstacle in input.Obstacles)
        {
            // Adding every circle vertex to every footprint corner and taking the hull gives the
            // footprint grown by the agent's radius. An agent can then be tested as a single
            // point.
            var sums = new List<Vector2>();
            foreach (var p in obstacle.Points)
            {
                foreach (var c in circle)
                    sums.Add(p + c);
            }
            grown.Add(ConvexHull(sums));
        }
        // The arena's walls are axis-aligned and the circle polygon has sides facing ±X and ±Z, so the
        // floor shrinks by exactly the radius.
        var floorMin = min + new Vector2(input.AgentRadius);
        var floorMax = max - new Vector2(input.AgentRadius);
        for (var i = 0; i < count; i++)
        {
            var p = Center(i);
            var free = p.X >= floorMin.X && p.X <= floorMax.X && p.Y >= floorMin.Y && p.Y <= floorMax.Y;
            foreach (var shape in grown)
            {
                if (free && InsideConvex(shape, p))
                    free = false;
            }
            _free[i] = free;
        }
    }

    public int FreeCells
    {
        get
        {
            var n = 0;
            foreach (var f in _free)
                n += f ? 1 : 0;
            return n;
        }
    }

    /// <summary>Length of the path start → cell centres → goal, or −1 when there is none.</summary>
    public float PathLength(Vector3 start, Vector3 goal)
    {
        var from = CellOf(new Vector2(start.X, start.Z));
        var to = CellOf(new Vector2(goal.X, goal.Z));
        // The range checks come first, as CellOf gives -1 outside the grid and that would be an
        // invalid index into _free.
        if (from < 0 || to < 0 || !_free[from] || !_free[to])
            return -1f;
        // Starting a new generation makes all earlier stamps stale. Before the counter can
        // overflow, the stamps are zeroed and counting restarts at 1, so 0 still matches no
        // search.
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        _heapCount = 0;
        int tx = to % _width, tz = to / _width;
        Open(from, -1, 0f, tx, tz);
        while (_heapCount > 0)
        {
            var current = PopMin();
            // A cell reached again at a lower cost is pushed a second time and its old entry stays
            // in the heap. The cheaper entry comes out first, and the later ones are skipped here.
            if (_closed[current])
                continue;
            _closed[current] = true;
            if (current == to)
                return Length(start, goal, to);
            int cx = current % _width, cz = current / _width;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                        continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (nx < 0 || nz < 0 || nx >= _width || nz >= _height)
                        continue;
                    var next = nz * _width + nx;
                    if (!_free[next])
                        continue;
                    // Diagonal steps only between two free side cells: no cutting of corners.
                    if (dx != 0 && dz != 0 && (!_free[cz * _width + nx] || !_free[nz * _width + cx]))
                        continue;
                    var step = dx != 0 && dz != 0 ? Diagonal : 1f;
                    var cost = _cost[current] + step * _cell;
                    // The stamp is tested first, since the closed flag and cost of a cell not yet
                    // opened in this search are left over from an earlier one.
                    if (_stamp[next] == _generation && (_closed[next] || cost >= _cost[next]))
                        continue;
                    Open(next, current, cost, tx, tz);
                }
            }
        }
        return -1f;
    }

    /// <summary>
    /// Sets a cell's best known cost and parent, then queues it by cost plus estimated remainder. A
    /// parent of -1 marks the start, where Length stops.
    /// </summary>
    private void Open(int cell, int parent, float cost, int tx, int tz)
    {
        if (_stamp[cell] != _generation)
        {
            _stamp[cell] = _generation;
            _closed[cell] = false;
        }
        _cost[cell] = cost;
        _parent[cell] = parent;
        int dx = Math.Abs(cell % _width - tx), dz = Math.Abs(cell / _width - tz);
        // Diagonal steps cover the smaller offset and straight ones the rest: 5 cells by 2 gives 5
        // + 0.414 * 2, about 5.83 cells. Obstacles can only lengthen that.
        var octile = Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
        Push(cost + octile * _cell, cell);
    }

    /// <summary>
    /// Adds the two stretches between the real end points and their cell centres, which the search
    /// costs leave out. Even within one cell the path goes through the centre.
    /// </summary>
    private float Length(Vector3 start, Vector3 goal, int last)
    {
        var length = Vector2.Distance(Center(last), new Vector2(goal.X, goal.Z));
        var cell = last;
        while (_parent[cell] >= 0)
        {
            length += Vector2.Distance(Center(cell), Center(_parent[cell]));
            cell = _parent[cell];
        }
        return length + Vector2.Distance(new Vector2(start.X, start.Z), Center(cell));
    }

    private int CellOf(Vector2 p)
    {
        // Floor keeps a point just below the origin at -1, outside the grid, where a plain cast
        // would turn -0.3 into 0.
        var x = (int)MathF.Floor((p.X - _origin.X) / _cell);
        var z = (int)MathF.Floor((p.Y - _origin.Y) / _cell);
        return x < 0 || z < 0 || x >= _width || z >= _height ? -1 : z * _width + x;
    }

    private Vector2 Center(int cell) => _origin + new Vector2(cell % _width + 0.5f, cell / _width + 0.5f) * _cell;

    private void Push(float key, int cell)
    {
        if (_heapCount == _heap.Length)
            Array.Resize(ref _heap, _heap.Length * 2);
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent].Key <= key)
                break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (key, cell);
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry is taken out and smaller children move up until its
    /// place is found, so it is written only once.
    /// </summary>
    private int PopMin()
    {
        var top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = i * 2 + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && _heap[child + 1].Key < _heap[child].Key)
                child++;
            if (_heap[child].Key >= last.Key)
                break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0)
            _heap[i] = last;
        return top;
    }

    private static Vector2[] CirclePolygon(float radius, int segments)
    {
        var result = new Vector2[segments];
        var step = 2 * MathF.PI / segments;
        // Pushes the vertices out so that the sides, not the corners, touch the circle: with 16
        // segments the factor is 1 / cos(11.25°), about 1.02. The half-step offset below centres a
        // side on the +X axis.
        var vertexRadius = radius / MathF.Cos(step / 2);
        for (var i = 0; i < segments; i++)
            result[i] = new Vector2(MathF.Cos((i + 0.5f) * step), MathF.Sin((i + 0.5f) * step)) * vertexRadius;
        return result;
    }

    /// <summary>
    /// Sorts the caller's list in place, then builds the lower chain left to right and the upper
    /// one back. The result runs counter-clockwise, as InsideConvex requires, without collinear or
    /// repeated points.
    /// </summary>
    private static Vector2[] ConvexHull(List<Vector2> points)
    {
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[points.Count * 2];
        var k = 0;
        for (var i = 0; i < points.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0)
                k--;
            hull[k++] = points[i];
        }
        // The lower bound protects the finished lower chain from being popped while the upper one
        // grows.
        for (int i = points.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0)
                k--;
            hull[k++] = points[i];
        }
        // The upper chain ends on the starting point again, so the last entry is dropped.
        Array.Resize(ref hull, k - 1);
        return hull;
    }

    private static bool InsideConvex(Vector2[] polygon, Vector2 p)
    {
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            // A point exactly on an edge counts as outside, so a cell centre touching a grown
            // footprint stays free.
            if (Cross(polygon[j], polygon[i], p) <= 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Positive when c lies to the left of the line from a to b, zero when the three are in line.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// Incremental constrained Delaunay triangulation inside an enclosing box. Constraint segments may
/// cross each other and pass through vertices: a crossing adds its intersection point as a vertex,
/// and a vertex found on a segment splits it, so the caller never computes the arrangement itself.
/// Triangle t owns slots 3t..3t+2; edge i of t runs from vertex i to vertex i+1 (counter-clockwise)
/// and its neighbour across that edge is in the same slot.
/// </summary>
internal sealed class ConstrainedDelaunay
{
    /// <summary>Vertices closer than this are one vertex.</summary>
    internal const double MergeDistance = 1e-5;

    // A vertex this close to a segment is taken to lie on it; larger than the merge distance so that
    // an intersection merged into a nearby vertex is always recognised as being on the segment.
    private const double OnSegmentDistance = 2.5 * MergeDistance;

    private readonly List<Vec2d> _points = new();
    private readonly List<int> _vertexTriangle = new();
    private readonly List<int> _vertices = new();
    private readonly List<int> _neighbors = new();
    private readonly List<bool> _constrained = new();
    private readonly Stack<(int Triangle, int Edge)> _legalize = new();
    private readonly Stack<(int A, int B)> _pendingSegments = new();
    private readonly List<(int P, int Q)> _crossed = new();
    private readonly Queue<(int P, int Q)> _flipQueue = new();
    private int _lastTriangle;

    public ConstrainedDelaunay(double minX, double minY, double maxX, double maxY)
    {
        var margin = Math.Max(maxX - minX, maxY - minY) + 1.0;
        var a = AddPoint(new Vec2d(minX - margin, minY - margin));
        var b = AddPoint(new Vec2d(maxX + margin, minY - margin));
        var c = AddPoint(new Vec2d(maxX + margin, maxY + margin));
        var d = AddPoint(new Vec2d(minX - margin, maxY + margin));
        var t0 = NewTriangle();
        var t1 = NewTriangle();
        SetTriangle(t0, a, b, c, -1, -1, t1, false, false, false);
        SetTriangle(t1, a, c, d, t0, -1, -1, false, false, false);
    }

    /// <summary>The four corners of the enclosing box come first; they belong to no input.</summary>
    internal const int BoxVertexCount = 4;

    internal int PointCount => _points.Count;
    public int TriangleCount => _vertices.Count / 3;

    public Vec2d Point(int vertex) => _points[vertex];
    public int Vertex(int triangle, int corner) => _vertices[triangle * 3 + corner];
    internal int Neighbor(int triangle, int edge) => _neighbors[triangle * 3 + edge];
    internal bool IsConstrained(int triangle, int edge) => _constrained[triangle * 3 + edge];

    /// <summary>Inserts a point and returns its vertex, or the existing vertex it merges with.</summary>
    internal int InsertPoint(Vec2d p)
    {
        var t = Locate(p);
        for (var i = 0; i < 3; i++)
        {
            var v = Vertex(t, i);
            if (Vec2d.Distance(_points[v], p) < MergeDistance)
                return v;
        }
        for (var i = 0; i < 3; i++)
        {
            var a = _points[Vertex(t, i)];
            var b = _points[Vertex(t, Next(i))];
            if (DistanceToLine(a, b, p) < MergeDistance)
                return SplitEdge(t, i, p);
        }
        return SplitTriangle(t, p);
    }

    /// <summary>Makes the segment between two vertices a union of constrained edges.</summary>
    internal void InsertSegment(int from, int to)
    {
        _pendingSegments.Clear();
        _pendingSegments.Push((from, to));
        var guard = 0;
        while (_pendingSegments.Count > 0)
        {
            if (++guard > 100000)
                throw new InvalidOperationException("Navigation triangulation did not converge while inserting a segment.");
            var (a, b) = _pendingSegments.Pop();
            if (a != b)
                InsertSegmentPiece(a, b);
        }
    }

    /// <summary>Restores the Delaunay property over every edge that is not constrained.</summary>
    internal void Finish()
    {
        _legalize.Clear();
        for (var t = 0; t < TriangleCount; t++)
        {
            for (var i = 0; i < 3; i++)
            {
                var n = Neighbor(t, i);
                if (n > t && !IsConstrained(t, i))
                    _legalize.Push((t, i));
            }
        }
        var guard = 0;
        var limit = 50 * TriangleCount + 1000;
        while (_legalize.Count > 0 && guard++ < limit)
        {
            var (t, i) = _legalize.Pop();
            var u = Neighbor(t, i);
            if (u < 0 || IsConstrained(t, i))
                continue;
            var j = EdgeIndexOf(u, Vertex(t, Next(i)), Vertex(t, i));
            var d = Vertex(u, Prev(j));
            if (!InCircle(Vertex(t, i), Vertex(t, Next(i)), Vertex(t, Prev(i)), d))
                continue;
            Flip(t, i);
            // After the flip t = (a, d, c) and u = (d, b, c): their outer edges may now be illegal.
            _legalize.Push((t, 0));
            _legalize.Push((t, 2));
            _legalize.Push((u, 0));
            _legalize.Push((u, 1));
        }
    }

    /// <summary>
    /// Labels every triangle. Triangles connected without crossing a constrained edge form one cell
    /// of the constraint arrangement and share a label, so each cell is classified once, at the
    /// centroid of its largest triangle: slivers along constraints never decide anything.
    /// </summary>
    internal int[] ClassifyCells(Func<Vec2d, int> classify)
    {
        var count = TriangleCount;
        var labels = new int[count];
        var cell = new int[count];
        Array.Fill(cell, -1);
        var members = new List<int>();
        var stack = new Stack<int>();
        var cellCount = 0;
        for (var seed = 0; seed < count; seed++)
        {
            if (cell[seed] >= 0)
                continue;
            members.Clear();
            cell[seed] = cellCount;
            stack.Push(seed);
            var best = seed;
            var bestArea = -1.0;
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                members.Add(t);
                var area = Math.Abs(NavGeometry.Orient(_points[Vertex(t, 0)], _points[Vertex(t, 1)], _points[Vertex(t, 2)]));
                if (area > bestArea)
                {
                    bestArea = area;
                    best = t;
                }
                for (var i = 0; i < 3; i++)
                {
                    var n = Neighbor(t, i);
                    if (n >= 0 && !IsConstrained(t, i) && cell[n] < 0)
                    {
                        cell[n] = cellCount;
                        stack.Push(n);
                    }
                }
            }
            var label = TouchesBox(best) ? -1 : classify(Centroid(best));
            foreach (var t in members)
                labels[t] = label;
            cellCount++;
        }
        return labels;
    }

    internal Vec2d Centroid(int t) =>
        (_points[Vertex(t, 0)] + _points[Vertex(t, 1)] + _points[Vertex(t, 2)]) * (1.0 / 3.0);

    private bool TouchesBox(int t) =>
        Vertex(t, 0) < BoxVertexCount || Vertex(t, 1) < BoxVertexCount || Vertex(t, 2) < BoxVertexCount;

    private static int Next(int i) => i == 2 ? 0 : i + 1;
    private static int Prev(int i) => i == 0 ? 2 : i - 1;

    private int AddPoint(Vec2d p)
    {
        _points.Add(p);
        _vertexTriangle.Add(-1);
        return _points.Count - 1;
    }

    private int NewTriangle()
    {
        for (var i = 0; i < 3; i++)
        {
            _vertices.Add(-1);
            _neighbors.Add(-1);
            _constrained.Add(false);
        }
        return TriangleCount - 1;
    }

    private void SetTriangle(int t, int v0, int v1, int v2, int n0, int n1, int n2, bool c0, bool c1, bool c2)
    {
        var s = t * 3;
        _vertices[s] = v0;
        _vertices[s + 1] = v1;
        _vertices[s + 2] = v2;
        _neighbors[s] = n0;
        _neighbors[s + 1] = n1;
        _neighbors[s + 2] = n2;
        _constrained[s] = c0;
        _constrained[s + 1] = c1;
        _constrained[s + 2] = c2;
        _vertexTriangle[v0] = t;
        _vertexTriangle[v1] = t;
        _vertexTriangle[v2] = t;
    }

    private void ReplaceNeighbor(int triangle, int oldNeighbor, int newNeighbor)
    {
        if (triangle < 0)
            return;
        for (var i = 0; i < 3; i++)
        {
            if (_neighbors[triangle * 3 + i] == oldNeighbor)
            {
                _neighbors[triangle * 3 + i] = newNeighbor;
                return;
            }
        }
        throw new InvalidOperationException("Navigation triangulation lost an adjacency.");
    }

    private int CornerOf(int t, int vertex)
    {
        for (var i = 0; i < 3; i++)
        {
            if (Vertex(t, i) == vertex)
                return i;
        }
        throw new InvalidOperationException("Navigation triangulation lost a vertex.");
    }

    /// <summary>The edge of t running from a to b.</summary>
    private int EdgeIndexOf(int t, int a, int b)
    {
        var i = CornerOf(t, a);
        if (Vertex(t, Next(i)) != b)
            throw new InvalidOperationException("Navigation triangulation lost an edge.");
        return i;
    }

    private int Locate(Vec2d p)
    {
        var t = _lastTriangle < TriangleCount ? _lastTriangle : 0;
        var limit = TriangleCount + 16;
        for (var step = 0; step < limit; step++)
        {
            var moved = false;
            // Start from a rotating edge so that the walk cannot cycle on degenerate triangles.
            for (var k = 0; k < 3; k++)
            {
                var e = (step + k) % 3;
                if (NavGeometry.Orient(_points[Vertex(t, e)], _points[Vertex(t, Next(e))], p) < 0)
                {
                    var n = Neighbor(t, e);
                    if (n < 0)
                        throw new InvalidOperationException("Navigation triangulation: point outside the enclosing box.");
                    t = n;
                    moved = true;
                    break;
                }
            }
            if (!moved)
            {
                _lastTriangle = t;
                return t;
            }
        }
        return LocateByScan(p);
    }

    private int LocateByScan(Vec2d p)
    {
        var best = 0;
        var bestScore = double.NegativeInfinity;
        for (var t = 0; t < TriangleCount; t++)
        {
            var score = double.PositiveInfinity;
            for (var e = 0; e < 3; e++)
                score = Math.Min(score, NavGeometry.Orient(_points[Vertex(t, e)], _points[Vertex(t, Next(e))], p));
            if (score > bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        _lastTriangle = best;
        return best;
    }

    private int SplitTriangle(int t, Vec2d p)
    {
        int a = Vertex(t, 0), b = Vertex(t, 1), c = Vertex(t, 2);
        int nab = Neighbor(t, 0), nbc = Neighbor(t, 1), nca = Neighbor(t, 2);
        bool cab = IsConstrained(t, 0), cbc = IsConstrained(t, 1), cca = IsConstrained(t, 2);
        var v = AddPoint(p);
        var t1 = NewTriangle();
        var t2 = NewTriangle();
        SetTriangle(t, a, b, v, nab, t1, t2, cab, false, false);
        SetTriangle(t1, b, c, v, nbc, t2, t, cbc, false, false);
        SetTriangle(t2, c, a, v, nca, t, t1, cca, false, false);
        ReplaceNeighbor(nbc, t, t1);
        ReplaceNeighbor(nca, t, t2);
        _legalize.Clear();
        _legalize.Push((t, 0));
        _legalize.Push((t1, 0));
        _legalize.Push((t2, 0));
        LegalizeAround();
        return v;
    }

    /// <summary>Splits edge i of t at p; a constrained edge stays constrained on both halves.</summary>
    private int SplitEdge(int t, int i, Vec2d p)
    {
        int a = Vertex(t, i), b = Vertex(t, Next(i)), c = Vertex(t, Prev(i));
        var u = Neighbor(t, i);
        if (u < 0)
            throw new InvalidOperationException("Navigation triangulation: point on the enclosing box.");
        var j = EdgeIndexOf(u, b, a);
        var d = Vertex(u, Prev(j));
        var split = IsConstrained(t, i);
        int nbc = Neighbor(t, Next(i)), nca = Neighbor(t, Prev(i));
        bool cbc = IsConstrained(t, Next(i)), cca = IsConstrained(t, Prev(i));
        int nad = Neighbor(u, Next(j)), ndb = Neighbor(u, Prev(j));
        bool cad = IsConstrained(u, Next(j)), cdb = IsConstrained(u, Prev(j));

        var v = AddPoint(p);
        var t1 = NewTriangle();
        var t3 = NewTriangle();
        SetTriangle(t, c, a, v, nca, t3, t1, cca, split, false);
        SetTriangle(t1, b, c, v, nbc, t, u, cbc, false, split);
        SetTriangle(u, d, b, v, ndb, t1, t3, cdb, split, false);
        SetTriangle(t3, a, d, v, nad, u, t, cad, false, split);
        ReplaceNeighbor(nbc, t, t1);
        ReplaceNeighbor(nad, u, t3);
        _legalize.Clear();
        _legalize.Push((t, 0));
        _legalize.Push((t1, 0));
        _legalize.Push((u, 0));
        _legalize.Push((t3, 0));
        LegalizeAround();
        return v;
    }

    /// <summary>Lawson flips after an insertion: each stacked edge has the new vertex opposite it.</summary>
    private void LegalizeAround()
    {
        while (_legalize.Count > 0)
        {
            var (t, i) = _legalize.Pop();
            var u = Neighbor(t, i);
            if (u < 0 || IsConstrained(t, i))
                continue;
            var j = EdgeIndexOf(u, Vertex(t, Next(i)), Vertex(t, i));
            var d = Vertex(u, Prev(j));
            if (!InCircle(Vertex(t, i), Vertex(t, Next(i)), Vertex(t, Prev(i)), d))
                continue;
            Flip(t, i);
            _legalize.Push((t, 0));
            _legalize.Push((u, 0));
        }
    }

    /// <summary>
    /// Flips edge i of t = (a, b, c) with its neighbour u = (b, a, d): t becomes (a, d, c) and u
    /// becomes (d, b, c), so c keeps slot 2 in both.
    /// </summary>
    private void Flip(int t, int i)
    {
        int a = Vertex(t, i), b = Vertex(t, Next(i)), c = Vertex(t, Prev(i));
        var u = Neighbor(t, i);
        var j = EdgeIndexOf(u, b, a);
        var d = Vertex(u, Prev(j));
        int nbc = Neighbor(t, Next(i)), nca = Neighbor(t, Prev(i));
        bool cbc = IsConstrained(t, Next(i)), cca = IsConstrained(t, Prev(i));
        int nad = Neighbor(u, Next(j)), ndb = Neighbor(u, Prev(j));
        bool cad = IsConstrained(u, Next(j)), cdb = IsConstrained(u, Prev(j));
        SetTriangle(t, a, d, c, nad, u, nca, cad, false, cca);
        SetTriangle(u, d, b, c, ndb, nbc, t, cdb, cbc, false);
        ReplaceNeighbor(nad, u, t);
        ReplaceNeighbor(nbc, t, u);
    }

    /// <summary>Whether d lies strictly inside the circle through the counter-clockwise a, b, c.</summary>
    private bool InCircle(int ia, int ib, int ic, int id)
    {
        var d = _points[id];
        var a = _points[ia] - d;
        var b = _points[ib] - d;
        var c = _points[ic] - d;
        var la = a.X * a.X + a.Y * a.Y;
        var lb = b.X * b.X + b.Y * b.Y;
        var lc = c.X * c.X + c.Y * c.Y;
        var det = la * (b.X * c.Y - b.Y * c.X) - lb * (a.X * c.Y - a.Y * c.X) + lc * (a.X * b.Y - a.Y * b.X);
        var permanent = la * (Math.Abs(b.X * c.Y) + Math.Abs(b.Y * c.X))
            + lb * (Math.Abs(a.X * c.Y) + Math.Abs(a.Y * c.X))
            + lc * (Math.Abs(a.X * b.Y) + Math.Abs(a.Y * b.X));
        // Nearly cocircular quads (grid-aligned boxes) are left alone so that flips cannot cycle.
        return det > permanent * 1e-10;
    }

    private static double DistanceToLine(Vec2d a, Vec2d b, Vec2d p)
    {
        var length = Vec2d.Distance(a, b);
        return length <= 0 ? Vec2d.Distance(a, p) : Math.Abs(NavGeometry.Orient(a, b, p)) / length;
    }

    /// <summary>Whether p lies on the open segment ab, within the on-segment tolerance.</summary>
    private static bool OnOpenSegment(Vec2d a, Vec2d b, Vec2d p)
    {
        if (DistanceToLine(a, b, p) >= OnSegmentDistance)
            return false;
        var ab = b - a;
        return Vec2d.Dot(p - a, ab) > 0 && Vec2d.Dot(p - b, ab) < 0;
    }

    private bool IsOnSegment(Vec2d a, Vec2d b, int vertex) =>
        vertex >= BoxVertexCount && OnOpenSegment(a, b, _points[vertex]);

    private bool FindEdge(int a, int b, out int triangle, out int edge)
    {
        var start = _vertexTriangle[a];
        var t = start;
        // Counter-clockwise around a, then clockwise if the fan is open (a vertex of the box).
        do
        {
            var k = CornerOf(t, a);
            if (Vertex(t, Next(k)) == b)
            {
                triangle = t;
                edge = k;
                return true;
            }
            t = Neighbor(t, Prev(k));
        }
        while (t >= 0 && t != start);
        if (t < 0)
        {
            t = start;
            while (true)
            {
                var k = CornerOf(t, a);
                t = Neighbor(t, k);
                if (t < 0)
                    break;
                k = CornerOf(t, a);
                if (Vertex(t, Next(k)) == b)
                {
                    triangle = t;
                    edge = k;
                    return true;
                }
            }
        }
        triangle = -1;
        edge = -1;
        return false;
    }

    private void SetConstrained(int t, int i)
    {
        _constrained[t * 3 + i] = true;
        var u = Neighbor(t, i);
        if (u >= 0)
            _constrained[u * 3 + EdgeIndexOf(u, Vertex(t, Next(i)), Vertex(t, i))] = true;
    }

    private void InsertSegmentPiece(int a, int b)
    {
        if (FindEdge(a, b, out var existing, out var existingEdge))
        {
            SetConstrained(existing, existingEdge);
            return;
        }
        var pa = _points[a];
        var pb = _points[b];

        // The triangle of a's fan that the direction towards b enters, or a vertex lying on the way.
        var start = _vertexTriangle[a];
        var t = start;
        var found = -1;
        var fanGuard = 0;
        do
        {
            var k = CornerOf(t, a);
            var p = Vertex(t, Next(k));
            var q = Vertex(t, Prev(k));
            var onWay = IsOnSegment(pa, pb, p) ? p : IsOnSegment(pa, pb, q) ? q : -1;
            if (onWay >= 0)
            {
                _pendingSegments.Push((onWay, b));
                _pendingSegments.Push((a, onWay));
                return;
            }
            if (NavGeometry.Orient(pa, pb, _points[p]) < 0 && NavGeometry.Orient(pa, pb, _points[q]) > 0)
            {
                found = t;
                break;
            }
            t = Neighbor(t, Prev(k));
        }
        while (t >= 0 && t != start && ++fanGuard < 10000);
        if (found < 0)
            throw new InvalidOperationException("Navigation triangulation: no triangle on a segment's way.");

        // Walk towards b, keeping p right of a→b and q left of it; edge e of t runs from p to q.
        t = found;
        var e = Next(CornerOf(t, a));
        var right = Vertex(t, e);
        var left = Vertex(t, Next(e));
        _crossed.Clear();
        int end;
        while (true)
        {
            if (IsConstrained(t, e))
            {
                var x = Intersect(pa, pb, _points[right], _points[left]);
                int w;
                if (Vec2d.Distance(x, _points[right]) < MergeDistance)
                    w = right;
                else if (Vec2d.Distance(x, _points[left]) < MergeDistance)
                    w = left;
                else
                    w = SplitEdge(t, e, x);
                _pendingSegments.Push((w, b));
                _pendingSegments.Push((a, w));
                return;
            }
            var u = Neighbor(t, e);
            var j = EdgeIndexOf(u, left, right);
            var r = Vertex(u, Prev(j));
            _crossed.Add((right, left));
            if (r == b)
            {
                end = b;
                break;
            }
            if (IsOnSegment(pa, pb, r))
            {
                end = r;
                break;
            }
            t = u;
            if (NavGeometry.Orient(pa, pb, _points[r]) > 0)
            {
                e = Next(j);
                left = r;
            }
            else
            {
                e = Prev(j);
                right = r;
            }
        }

        RemoveCrossings(a, end);
        if (!FindEdge(a, end, out var made, out var madeEdge))
            throw new InvalidOperationException("Navigation triangulation: segment edge missing after flips.");
        SetConstrained(made, madeEdge);
        if (end != b)
            _pendingSegments.Push((end, b));
    }

    /// <summary>Flips the recorded crossing edges until none crosses a→c (Sloan's method).</summary>
    private void RemoveCrossings(int a, int c)
    {
        var pa = _points[a];
        var pc = _points[c];
        _flipQueue.Clear();
        foreach (var edge in _crossed)
            _flipQueue.Enqueue(edge);
        var guard = 0;
        var limit = 100 * (_crossed.Count + 4) * (_crossed.Count + 4);
        while (_flipQueue.Count > 0)
        {
            if (++guard > limit)
                throw new InvalidOperationException("Navigation triangulation did not converge while flipping.");
            var (p, q) = _flipQueue.Dequeue();
            if (!FindEdge(p, q, out var t, out var i))
                throw new InvalidOperationException("Navigation triangulation lost a crossing edge.");
            var u = Neighbor(t, i);
            var x = Vertex(t, Prev(i));
            var y = Vertex(u, Prev(EdgeIndexOf(u, q, p)));
            var px = _points[x];
            var py = _points[y];
            var sideP = NavGeometry.Orient(px, py, _points[p]);
            var sideQ = NavGeometry.Orient(px, py, _points[q]);
            if (!((sideP > 0 && sideQ < 0) || (sideP < 0 && sideQ > 0)))
            {
                _flipQueue.Enqueue((p, q));
                continue;
            }
            Flip(t, i);
            if (x != a && x != c && y != a && y != c)
            {
                var sx = NavGeometry.Orient(pa, pc, px);
                var sy = NavGeometry.Orient(pa, pc, py);
                if ((sx > 0 && sy < 0) || (sx < 0 && sy > 0))
                    _flipQueue.Enqueue((x, y));
            }
        }
    }

    private static Vec2d Intersect(Vec2d a, Vec2d b, Vec2d p, Vec2d q)
    {
        var ab = b - a;
        var pq = q - p;
        var denominator = Vec2d.Cross(ab, pq);
        var t = Vec2d.Cross(p - a, pq) / denominator;
        return a + ab * t;
    }
}

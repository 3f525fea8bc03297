using System.Numerics;

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// Path search over one mesh. A* runs over polygons through their shared edges (portals); a search
/// node is the part of a portal seen from a root point (the start, or a corner the path turns at),
/// so its cost so far is exact and its heuristic (the shortest way from the root through that part
/// to the goal) never overestimates: the first node to reach the goal's polygon lies on a shortest
/// path (the interval search known as Polyanya). The funnel algorithm then turns that corridor of
/// polygons into corners. Buffers are kept between queries; stamps mark what the current search owns.
/// </summary>
internal sealed class NavMeshQuery
{
    // Corners closer than this are one corner.
    private const float SameCorner = 1e-4f;

    // Portal pieces shorter than this lead nowhere a path needs.
    private const float MinimumInterval = 1e-6f;

    // A portal piece ending this close to a vertex ends at it.
    private const float VertexSnap = 1e-4f;

    // Cost ties within this are ties (a root reached again this much more dearly is dropped).
    private const float CostTolerance = 1e-5f;

    private readonly NavMesh _mesh;
    private readonly int[] _polygonStamp;
    private readonly int[] _vertexStamp;
    private readonly float[] _vertexCost;
    private readonly int[] _corridor;
    private readonly int[] _corridorEdge;
    private readonly Vector2[] _portalLeft;
    private readonly Vector2[] _portalRight;
    private readonly int _nodeLimit;
    private Node[] _nodes = new Node[256];
    private int[] _heap = new int[256];
    private int _nodeCount;
    private int _heapCount;
    private int _generation;

    public NavMeshQuery(NavMesh mesh)
    {
        _mesh = mesh;
        var count = mesh.PolygonCount;
        _polygonStamp = new int[count];
        _vertexStamp = new int[mesh.VertexCount];
        _vertexCost = new float[mesh.VertexCount];
        _corridor = new int[count];
        _corridorEdge = new int[count];
        _portalLeft = new Vector2[count + 1];
        _portalRight = new Vector2[count + 1];
        // Far beyond what a level needs; only a degenerate mesh could get there.
        _nodeLimit = 64 * (count + mesh.VertexCount) + 4096;
    }

    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path, float snapDistance)
    {
        path.ClearCorners();
        var startPolygon = _mesh.Locate(start, snapDistance, areaMask, out var from);
        if (startPolygon < 0)
            return false;
        var endPolygon = _mesh.Locate(end, snapDistance, areaMask, out var to);
        // An end on an area the mask excludes is on the mesh but out of reach: a partial path.
        if (endPolygon < 0 && _mesh.Locate(end, snapDistance, NavMesh.AllAreas, out to) < 0)
            return false;

        var complete = endPolygon >= 0;
        var length = Search(startPolygon, from, endPolygon, to, areaMask);
        if (length == 0)
        {
            // Out of reach: head for the point nearest to the end among the polygons reached.
            complete = false;
            var nearest = NearestReached(to, startPolygon);
            _mesh.ClosestPoint(nearest, to, out to);
            length = Search(startPolygon, from, nearest, to, areaMask);
            if (length == 0)
            {
                _corridor[0] = startPolygon;
                length = 1;
                _mesh.ClosestPoint(startPolygon, to, out to);
            }
        }
        Funnel(length, from, to, path);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>Fills the corridor from the start's polygon to the goal's and returns its length, or 0.</summary>
    private int Search(int startPolygon, Vector2 from, int goalPolygon, Vector2 goal, int areaMask)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_polygonStamp);
            Array.Clear(_vertexStamp);
            _generation = 1;
        }
        _nodeCount = 0;
        _heapCount = 0;
        _polygonStamp[startPolygon] = _generation;
        if (startPolygon == goalPolygon)
        {
            _corridor[0] = startPolygon;
            return 1;
        }

        var vertices = _mesh.Vertices2D;
        var starts = _mesh.PolygonStarts;
        var indices = _mesh.PolygonVertexIndices;
        var neighbors = _mesh.Neighbors;
        var twins = _mesh.TwinEdges;
        var areas = _mesh.Areas;
        {
            int first = starts[startPolygon], count = starts[startPolygon + 1] - first;
            for (var k = 0; k < count; k++)
            {
                var next = neighbors[first + k];
                if (next < 0 || !NavMesh.AcceptsArea(areaMask, areas[next]))
                    continue;
                // Seen from inside, an edge's first vertex is on the right.
                int rightVertex = indices[first + k], leftVertex = indices[first + (k + 1) % count];
                AddNode(-1, from, -1, 0f, vertices[rightVertex], rightVertex, vertices[leftVertex], leftVertex,
                    next, twins[first + k], k, goal);
            }
        }

        while (_heapCount > 0)
        {
            var current = Pop();
            var node = _nodes[current];
            if (node.RootVertex >= 0 && node.Cost > _vertexCost[node.RootVertex] + CostTolerance)
                continue;
            if (node.Polygon == goalPolygon)
                return BuildCorridor(current, startPolygon);
            if (_nodeCount > _nodeLimit)
                break;

            var polygon = node.Polygon;
            int first = starts[polygon], count = starts[polygon + 1] - first;
            var root = node.Root;
            var right = node.Right;
            var left = node.Left;
            // Past the portal's ends the path can only go on by turning at them, and only a corner turns
            // it; an end that is the root itself already sees everything beyond.
            var turnRight = node.RightVertex >= 0 && node.RightVertex != node.RootVertex && _mesh.IsCorner(node.RightVertex, areaMask);
            var turnLeft = node.LeftVertex >= 0 && node.LeftVertex != node.RootVertex && _mesh.IsCorner(node.LeftVertex, areaMask);
            var rightCost = node.Cost + Vector2.Distance(root, right);
            var leftCost = node.Cost + Vector2.Distance(root, left);
            for (var j = 1; j < count; j++)
            {
                var k = (node.Entry + j) % count;
                var next = neighbors[first + k];
                if (next < 0 || !NavMesh.AcceptsArea(areaMask, areas[next]))
                    continue;
                int pv = indices[first + k], qv = indices[first + (k + 1) % count];
                var p = vertices[pv];
                var q = vertices[qv];
                float rp = NavGeometry.Orient(root, right, p), rq = NavGeometry.Orient(root, right, q);
                float lp = NavGeometry.Orient(root, left, p), lq = NavGeometry.Orient(root, left, q);
                var twin = twins[first + k];

                // Seen from the root through the portal: left of the right ray, right of the left ray.
                float lo = 0f, hi = 1f;
                KeepNonNegative(rp, rq, ref lo, ref hi);
                KeepNonNegative(-lp, -lq, ref lo, ref hi);
                if (hi - lo > MinimumInterval)
                    AddPiece(current, node.Root, node.RootVertex, node.Cost, p, pv, q, qv, lo, hi, next, twin, k, goal);

                if (turnRight)
                {
                    lo = 0f;
                    hi = 1f;
                    KeepNonNegative(-rp, -rq, ref lo, ref hi);
                    if (hi - lo > MinimumInterval)
                        AddPiece(current, right, node.RightVertex, rightCost, p, pv, q, qv, lo, hi, next, twin, k, goal);
                }
                if (turnLeft)
                {
                    lo = 0f;
                    hi = 1f;
                    KeepNonNegative(lp, lq, ref lo, ref hi);
                    if (hi - lo > MinimumInterval)
                        AddPiece(current, left, node.LeftVertex, leftCost, p, pv, q, qv, lo, hi, next, twin, k, goal);
                }
            }
        }
        return 0;
    }

    /// <summary>Narrows [lo, hi] to where a + t (b − a) ≥ 0.</summary>
    private static void KeepNonNegative(float a, float b, ref float lo, ref float hi)
    {
        if (a >= 0f && b >= 0f)
            return;
        if (a < 0f && b < 0f)
        {
            hi = -1f;
            return;
        }
        var t = a / (a - b);
        if (a < 0f)
            lo = MathF.Max(lo, t);
        else
            hi = MathF.Min(hi, t);
    }

    /// <summary>A node for the piece [lo, hi] of edge pq (p on the right when seen from beyond it).</summary>
    private void AddPiece(int parent, Vector2 root, int rootVertex, float cost, Vector2 p, int pv, Vector2 q, int qv,
        float lo, float hi, int polygon, int entry, int exitEdge, Vector2 goal)
    {
        // A ray through a vertex (often along a straight border) must keep that vertex as a corner to turn at.
        var length = Vector2.Distance(p, q);
        if (lo * length < VertexSnap)
            lo = 0f;
        if ((1f - hi) * length < VertexSnap)
            hi = 1f;
        var right = lo <= 0f ? p : Vector2.Lerp(p, q, lo);
        var left = hi >= 1f ? q : Vector2.Lerp(p, q, hi);
        AddNode(parent, root, rootVertex, cost, right, lo <= 0f ? pv : -1, left, hi >= 1f ? qv : -1, polygon, entry, exitEdge, goal);
    }

    private void AddNode(int parent, Vector2 root, int rootVertex, float cost, Vector2 right, int rightVertex,
        Vector2 left, int leftVertex, int polygon, int entry, int exitEdge, Vector2 goal)
    {
        if (rootVertex >= 0)
        {
            if (_vertexStamp[rootVertex] != _generation)
            {
                _vertexStamp[rootVertex] = _generation;
                _vertexCost[rootVertex] = cost;
            }
            else if (cost > _vertexCost[rootVertex] + CostTolerance)
                return;
            else
                _vertexCost[rootVertex] = MathF.Min(_vertexCost[rootVertex], cost);
        }
        _polygonStamp[polygon] = _generation;
        if (_nodeCount == _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
            Array.Resize(ref _heap, _heap.Length * 2);
        }
        var through = PortalPoint(root, goal, right, left);
        _nodes[_nodeCount] = new Node
        {
            Parent = parent,
            Root = root,
            RootVertex = rootVertex,
            Cost = cost,
            Total = cost + Vector2.Distance(root, through) + Vector2.Distance(through, goal),
            Right = right,
            RightVertex = rightVertex,
            Left = left,
            LeftVertex = leftVertex,
            Polygon = polygon,
            Entry = entry,
            ExitEdge = exitEdge,
        };
        Push(_nodeCount++);
    }

    private int BuildCorridor(int last, int startPolygon)
    {
        var length = 1;
        for (var n = last; n >= 0; n = _nodes[n].Parent)
            length++;
        var k = length;
        for (var n = last; n >= 0; n = _nodes[n].Parent)
        {
            k--;
            _corridor[k] = _nodes[n].Polygon;
            _corridorEdge[k] = _nodes[n].ExitEdge;
        }
        _corridor[0] = startPolygon;
        return length;
    }

    /// <summary>
    /// The point q of portal ab that minimises |here − q| + |q − goal|: where the straight line to the
    /// goal (or to its mirror image when both lie on the same side) crosses the portal, clamped to it.
    /// </summary>
    private static Vector2 PortalPoint(Vector2 here, Vector2 goal, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        if (lengthSq <= 1e-12f)
            return a;
        var sideHere = NavGeometry.Orient(a, b, here);
        var sideGoal = NavGeometry.Orient(a, b, goal);
        if ((sideHere > 0f && sideGoal > 0f) || (sideHere < 0f && sideGoal < 0f))
            goal -= new Vector2(-ab.Y, ab.X) * (2f * sideGoal / lengthSq);
        var line = goal - here;
        var denominator = ab.X * line.Y - ab.Y * line.X;
        float t;
        if (MathF.Abs(denominator) < 1e-12f)
            t = Vector2.Dot(here - a, ab) / lengthSq;
        else
            t = ((here.X - a.X) * line.Y - (here.Y - a.Y) * line.X) / denominator;
        return a + ab * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Among the polygons the search reached, the one nearest to the point.</summary>
    private int NearestReached(Vector2 point, int fallback)
    {
        var best = fallback;
        var bestSq = float.MaxValue;
        for (var p = 0; p < _polygonStamp.Length; p++)
        {
            if (_polygonStamp[p] != _generation)
                continue;
            var d = _mesh.ClosestPoint(p, point, out _);
            if (d < bestSq)
            {
                bestSq = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>
    /// Simple stupid funnel over the corridor's portals. A portal is seen from the polygon being left:
    /// its left end is the edge's second vertex (polygons wind counter-clockwise in (X, Z)).
    /// </summary>
    private void Funnel(int corridorLength, Vector2 from, Vector2 to, NavMeshPath path)
    {
        var vertices = _mesh.Vertices2D;
        var starts = _mesh.PolygonStarts;
        var indices = _mesh.PolygonVertexIndices;
        _portalLeft[0] = from;
        _portalRight[0] = from;
        for (var i = 1; i < corridorLength; i++)
        {
            var polygon = _corridor[i - 1];
            var first = starts[polygon];
            var count = starts[polygon + 1] - first;
            var edge = _corridorEdge[i];
            _portalRight[i] = vertices[indices[first + edge]];
            _portalLeft[i] = vertices[indices[first + (edge + 1) % count]];
        }
        _portalLeft[corridorLength] = to;
        _portalRight[corridorLength] = to;
        var portals = corridorLength + 1;

        var apex = from;
        var left = from;
        var right = from;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        AddCorner(path, from);
        for (var i = 1; i < portals; i++)
        {
            var nextLeft = _portalLeft[i];
            var nextRight = _portalRight[i];

            // Right side: tighten if the new point is inside the funnel, else the left side becomes a corner.
            if (NavGeometry.Orient(apex, right, nextRight) >= 0f)
            {
                if (Same(apex, right) || NavGeometry.Orient(apex, left, nextRight) < 0f)
                {
                    right = nextRight;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(path, apex);
                    left = apex;
                    right = apex;
                    leftIndex = apexIndex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (NavGeometry.Orient(apex, left, nextLeft) <= 0f)
            {
                if (Same(apex, left) || NavGeometry.Orient(apex, right, nextLeft) > 0f)
                {
                    left = nextLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(path, apex);
                    left = apex;
                    right = apex;
                    leftIndex = apexIndex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (path.CornerCount >= 2 && Same(new Vector2(path.LastCorner.X, path.LastCorner.Z), to))
            return;
        path.AddCorner(_mesh.ToWorld(to));
    }

    private void AddCorner(NavMeshPath path, Vector2 corner)
    {
        if (path.CornerCount > 0 && Same(new Vector2(path.LastCorner.X, path.LastCorner.Z), corner))
            return;
        path.AddCorner(_mesh.ToWorld(corner));
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SameCorner * SameCorner;

    private void Push(int node)
    {
        var index = _heapCount++;
        var key = _nodes[node].Total;
        while (index > 0)
        {
            var parent = (index - 1) >> 1;
            if (_nodes[_heap[parent]].Total <= key)
                break;
            _heap[index] = _heap[parent];
            index = parent;
        }
        _heap[index] = node;
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var key = _nodes[last].Total;
        var index = 0;
        while (true)
        {
            var child = index * 2 + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && _nodes[_heap[child + 1]].Total < _nodes[_heap[child]].Total)
                child++;
            if (_nodes[_heap[child]].Total >= key)
                break;
            _heap[index] = _heap[child];
            index = child;
        }
        if (_heapCount > 0)
            _heap[index] = last;
        return top;
    }

    /// <summary>A piece of a portal seen from a root, leading into a polygon.</summary>
    private struct Node
    {
        public int Parent;
        public Vector2 Root;
        internal int RootVertex;
        internal float Cost;
        public float Total;
        public Vector2 Right;
        internal int RightVertex;
        public Vector2 Left;
        internal int LeftVertex;
        public int Polygon;

        /// <summary>The portal's index among the polygon's edges.</summary>
        public int Entry;

        /// <summary>The portal's index among the edges of the polygon it leaves.</summary>
        internal int ExitEdge;
    }
}

/*
 * Compares path lengths from the navigation mesh with those of a separate search over border
 * vertices. For each level and area mask, a VisibilityGraph is built once from the mesh, then
 * random point pairs are put to both CalculatePath and ShortestPath. The graph uses the mesh only
 * for its borders and for point lookups, so an error in the path search does not carry over into
 * the expected length.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;
using static Dodgeball.Engine.Tests.Navigation.NavTestKit;

namespace Dodgeball.Engine.Tests.Navigation;

/// <summary>
/// Judges path lengths against the true shortest paths: a shortest path on a polygonal floor turns
/// only at border vertices, so Dijkstra over the graph of border vertices that see each other
/// (sight tested by sampling the mesh) gives the answer without going through the path search.
/// </summary>
public sealed class NavMeshOptimalityTests
{
    /// <summary>
    /// The strip level runs with all areas and again with mask 1, so the effect of refused areas on
    /// the route is judged on the same floor.
    /// </summary>
    public static TheoryData<string, int> Levels() => new()
    {
        { "l-shape", NavMesh.AllAreas },
        { "overlapping-boxes", NavMesh.AllAreas },
        { "abutting-regions", NavMesh.AllAreas },
        { "strip", NavMesh.AllAreas },
        { "strip", 1 },
        { "random-3", NavMesh.AllAreas },
        { "random-7", NavMesh.AllAreas },
        { "random-21", NavMesh.AllAreas },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Paths_are_shortest_and_partial_only_when_the_goal_is_out_of_reach(string level, int mask)
    {
        // The number after the prefix is the arena seed, so "random-21" builds arena 21.
        var kit = level.StartsWith("random-", StringComparison.Ordinal) ? RandomArena(int.Parse(level[7..])) : Scenario(level);
        var mesh = kit.Build();
        var graph = new VisibilityGraph(mesh, mask);
        // The seed is computed from the length, last character and mask because string hash codes
        // differ between runs. Each row thus draws the same points every time.
        var random = new Random(level.Length * 7919 + level[^1] + mask);
        var path = new NavMeshPath();
        var (min, max) = kit.FloorBounds();
        var checkedPaths = 0;
        while (checkedPaths < 30)
        {
            var a = RandomPoint(random, min, max);
            var b = RandomPoint(random, min, max);
            // Pairs with an end off the accepted floor are drawn again without being counted, so
            // 30 real comparisons are made. The loop needs a level with accepted floor to finish.
            if (mesh.FindPolygon(At(a.X, a.Y), mask) < 0 || mesh.FindPolygon(At(b.X, b.Y), mask) < 0)
                continue;
            checkedPaths++;

            Assert.True(mesh.CalculatePath(At(a.X, a.Y), At(b.X, b.Y), mask, path));

            var shortest = graph.ShortestPath(a, b);
            if (path.Status == NavMeshPathStatus.PathPartial)
            {
                // A partial path is right only if the graph finds no route either, which it
                // reports as infinity.
                Assert.True(float.IsPositiveInfinity(shortest), $"{level}: {a} → {b} is reachable in {shortest} but came back partial.");
                continue;
            }
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            // The difference counts both ways, so a path that is too short fails like a detour. A
            // complete path where the graph found none also fails, as the difference is infinite.
            Assert.True(MathF.Abs(path.GetLength() - shortest) < 2e-3f, $"{level}: {a} → {b} is {path.GetLength()} long, the shortest {shortest}.");
        }
    }

    private static Vector2 RandomPoint(Random random, Vector2 min, Vector2 max) =>
        new((float)(min.X + random.NextDouble() * (max.X - min.X)), (float)(min.Y + random.NextDouble() * (max.Y - min.Y)));

    private sealed class VisibilityGraph
    {
        private readonly NavMesh _mesh;
        private readonly int _mask;
        private readonly List<Vector2> _corners = new();
        private readonly bool[,] _sees;

        public VisibilityGraph(NavMesh mesh, int mask)
        {
            _mesh = mesh;
            _mask = mask;
            // A set, because neighbouring edges and polygons share vertices and each should become
            // one graph node.
            var border = new HashSet<int>();
            for (var p = 0; p < mesh.PolygonCount; p++)
            {
                if (!NavMesh.AcceptsArea(mask, mesh.GetPolygonArea(p)))
                    continue;
                var count = mesh.GetPolygonVertexCount(p);
                for (var i = 0; i < count; i++)
                {
                    // An edge is border if it has no neighbour, shown by a negative index, or if
                    // the mask refuses the neighbour's area. Refused areas thus act as walls, with
                    // corners a path may turn at.
                    var n = mesh.GetPolygonNeighbor(p, i);
                    if (n >= 0 && NavMesh.AcceptsArea(mask, mesh.GetPolygonArea(n)))
                        continue;
                    border.Add(mesh.GetPolygonVertex(p, i));
                    // The remainder closes the outline: in a polygon of 4, edge 3 runs from vertex
                    // 3 back to vertex 0.
                    border.Add(mesh.GetPolygonVertex(p, (i + 1) % count));
                }
            }
            foreach (var v in border)
                _corners.Add(Flat(mesh.GetVertex(v)));
            _sees = new bool[_corners.Count, _corners.Count];
            // Sight is costly to sample and works both ways, so each pair is tested once and
            // stored twice. The diagonal stays false.
            for (var i = 0; i < _corners.Count; i++)
            {
                for (var j = i + 1; j < _corners.Count; j++)
                    _sees[i, j] = _sees[j, i] = Sees(_corners[i], _corners[j]);
            }
        }

        /// <summary>
        /// Runs Dijkstra with a plain scan for the nearest open corner. Start and goal are not
        /// graph nodes: corners seen from the start seed the distances, and each settled corner
        /// that sees the goal offers a candidate for the best length.
        /// </summary>
        public float ShortestPath(Vector2 from, Vector2 to)
        {
            if (Sees(from, to))
                return Vector2.Distance(from, to);
            var n = _corners.Count;
            var distance = new float[n];
            var done = new bool[n];
            for (var i = 0; i < n; i++)
                distance[i] = Sees(from, _corners[i]) ? Vector2.Distance(from, _corners[i]) : float.PositiveInfinity;
            var best = float.PositiveInfinity;
            while (true)
            {
                var u = -1;
                for (var i = 0; i < n; i++)
                {
                    if (!done[i] && (u < 0 || distance[i] < distance[u]))
                        u = i;
                }
                // No remaining corner can improve on the best once the nearest is at least that
                // far. This also ends an unreachable search, where the nearest distance and the
                // best are both infinite.
                if (u < 0 || distance[u] >= best)
                    return best;
                done[u] = true;
                if (Sees(_corners[u], to))
                    best = MathF.Min(best, distance[u] + Vector2.Distance(_corners[u], to));
                for (var i = 0; i < n; i++)
                {
                    if (!done[i] && _sees[u, i])
                        distance[i] = MathF.Min(distance[i], distance[u] + Vector2.Distance(_corners[u], _corners[i]));
                }
            }
        }

        private bool Sees(Vector2 a, Vector2 b)
        {
            // Samples are a little over 0.03 apart on longer lines: a distance of 0.1 gives 3
            // steps of 0.033. At least one step is needed, or coinciding points would divide zero
            // by zero below.
            var steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 0.03f));
            for (var s = 0; s <= steps; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)steps);
                // The mask is applied here too, so a line across a refused area counts as blocked.
                if (_mesh.FindPolygon(At(p.X, p.Y), _mask) < 0)
                    return false;
            }
            return true;
        }
    }
}

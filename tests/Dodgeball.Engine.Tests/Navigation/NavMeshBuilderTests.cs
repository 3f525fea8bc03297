/*
 * Builds navigation meshes from named scenarios, hand-made input and seeded random arenas, and
 * checks them against the geometry they came from. NavTestKit supplies the input and an
 * independent measure of clearance, so the mesh is never judged by its own data alone.
 * AssertCoverage compares mesh and floor point by point, while ClearPoints and ClearanceGrid
 * provide places that paths have to link. A border band as wide as Margin on either side of the
 * agent radius is left unjudged.
 */
using System.Numerics;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Engine.Tests.Navigation;

public sealed class NavMeshBuilderTests
{
    // Points this much clearer than the agent radius must be on the mesh; this much less clear must not.
    private const float Margin = 0.05f;

    [Theory]
    [MemberData(nameof(NavTestKit.Scenarios), MemberType = typeof(NavTestKit))]
    public void Mesh_is_made_of_convex_polygons_linked_both_ways_without_overlap(string scenario)
    {
        var kit = NavTestKit.Scenario(scenario);
        kit.AssertMeshValid(kit.Build());
    }

    [Theory]
    [MemberData(nameof(NavTestKit.Scenarios), MemberType = typeof(NavTestKit))]
    public void Mesh_covers_exactly_the_floor_the_agent_fits_on(string scenario)
    {
        var kit = NavTestKit.Scenario(scenario);
        AssertCoverage(kit, kit.Build(), 0.25f);
    }

    [Theory]
    [MemberData(nameof(NavTestKit.Scenarios), MemberType = typeof(NavTestKit))]
    public void Every_clear_point_is_reachable_from_every_other(string scenario)
    {
        // Each scenario's free floor is one piece: a hole or a sliver that cuts it shows up here.
        var kit = NavTestKit.Scenario(scenario);
        var mesh = kit.Build();
        var clear = ClearPoints(kit, 0.5f);
        var path = new NavMeshPath();
        // One origin is enough: if each clear point can be reached from it and links run both
        // ways, the points can also reach one another.
        var origin = clear[0];
        foreach (var p in clear)
        {
            Assert.True(mesh.CalculatePath(origin, p, NavMesh.AllAreas, path), $"{scenario}: no path to {p}.");
            // CalculatePath also returns true for a partial path, so the status has to be checked
            // as well.
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        }
    }

    [Fact]
    public void Later_region_sets_the_area_and_a_seam_between_regions_is_not_a_wall()
    {
        var kit = NavTestKit.Scenario("abutting-regions");
        var mesh = kit.Build();

        Assert.Equal(1, mesh.GetPolygonArea(mesh.FindPolygon(NavTestKit.At(0, 0))));
        // The points at 1.9 and 2.1 lie just either side of the area border at 2, so a border that
        // shifted by more than 0.1 is noticed.
        Assert.Equal(1, mesh.GetPolygonArea(mesh.FindPolygon(NavTestKit.At(1.9f, -1.9f))));
        Assert.Equal(0, mesh.GetPolygonArea(mesh.FindPolygon(NavTestKit.At(2.1f, 0))));
        Assert.Equal(0, mesh.GetPolygonArea(mesh.FindPolygon(NavTestKit.At(-5, 0))));

        // Straight across the seam at z = 0, touching it: nothing was shrunk there.
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(NavTestKit.At(-5, -3), NavTestKit.At(-5, 3), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        // These points are only 0.02 apart across the seam; a gap there would leave them off the
        // mesh or cut off from each other.
        Assert.True(mesh.CalculatePath(NavTestKit.At(-5, -0.01f), NavTestKit.At(-5, 0.01f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void Floor_outline_and_obstacle_footprints_may_wind_either_way()
    {
        var clockwise = NavTestKit.Rect(-5, -5, 5, 5);
        Array.Reverse(clockwise);
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        input.FloorRegions.Add(new NavMeshFloorRegion(clockwise));
        // These corners run clockwise, unlike a counterclockwise outline; the winding must not
        // decide which side counts as solid.
        input.Obstacles.Add(ObstacleFootprint.FromPoints(new[] { new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1), new Vector2(-1, 1) }));
        var mesh = NavMeshBuilder.Build(input);

        // The floor ends at 5 and the radius is 0.5, so the mesh ends at 4.5. Around the obstacle,
        // whose side is at 1, it starts at 1.5. Each border is probed 0.1 to either side.
        Assert.True(mesh.FindPolygon(NavTestKit.At(4.4f, 0)) >= 0);
        Assert.True(mesh.FindPolygon(NavTestKit.At(4.6f, 0)) < 0);
        Assert.True(mesh.FindPolygon(NavTestKit.At(1.6f, 0)) >= 0);
        Assert.True(mesh.FindPolygon(NavTestKit.At(1.4f, 0)) < 0);
    }

    [Fact]
    public void Vertices_lie_at_the_floor_height()
    {
        var input = NavTestKit.Scenario("box").Input();
        input.FloorHeight = 1.25f;
        var mesh = NavMeshBuilder.Build(input);
        for (var v = 0; v < mesh.VertexCount; v++)
            Assert.Equal(1.25f, mesh.GetVertex(v).Y);
    }

    /// <summary>
    /// Each name needs a matching case in the switch below. A name without one leaves the input
    /// valid, and the test then fails because nothing is thrown.
    /// </summary>
    public static TheoryData<string> InvalidInputs() => new() { "no-floor", "negative-radius", "nan-radius", "two-sided-circle", "nan-height" };

    [Theory]
    [MemberData(nameof(InvalidInputs))]
    public void Invalid_input_is_refused(string fault)
    {
        var input = NavTestKit.Scenario("box").Input();
        switch (fault)
        {
            case "no-floor": input.FloorRegions.Clear(); break;
            case "negative-radius": input.AgentRadius = -0.1f; break;
            case "nan-radius": input.AgentRadius = float.NaN; break;
            case "two-sided-circle": input.CircleSegments = 2; break;
            case "nan-height": input.FloorHeight = float.NaN; break;
        }
        // ThrowsAny also accepts subclasses, such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => NavMeshBuilder.Build(input));
    }

    [Fact]
    public void Random_arenas_build_valid_meshes_whose_paths_keep_clear()
    {
        // One path object serves all the queries, which also shows that a new result replaces the
        // old one.
        var path = new NavMeshPath();
        // Fixed seeds make a failing arena reproducible; the arena and its point pairs both derive
        // from the same number.
        for (var seed = 1; seed <= 25; seed++)
        {
            var kit = NavTestKit.RandomArena(seed);
            var mesh = kit.Build();
            kit.AssertMeshValid(mesh);
            AssertCoverage(kit, mesh, 0.5f);

            // Wherever a 4-connected grid walk links two points, so must the mesh: a step between two
            // cell centres passes at most half a step closer to anything than the centres themselves.
            const float Step = 0.1f;
            // The demanded clearance is the radius plus 0.07. Halfway between two centres that are
            // 0.1 apart, a point is 0.05 from the nearer one, so at least the radius plus 0.02
            // remains along the whole step.
            var grid = new ClearanceGrid(kit, Step, kit.AgentRadius + Step / 2 + 0.02f);
            var random = new Random(seed);
            for (var pair = 0; pair < 30; pair++)
            {
                var a = grid.RandomClearPoint(random);
                var b = grid.RandomClearPoint(random);
                Assert.True(mesh.CalculatePath(NavTestKit.At(a.X, a.Y), NavTestKit.At(b.X, b.Y), NavMesh.AllAreas, path), $"{kit.Name}: {a} → {b} failed.");
                // This holds in one direction only: the grid can miss a narrow passage that the
                // mesh rightly uses, so unconnected cells prove nothing.
                if (grid.Connected(a, b))
                    Assert.True(path.Status == NavMeshPathStatus.PathComplete, $"{kit.Name}: {a} → {b} should be complete, got {path.Status}.");
                if (path.Status == NavMeshPathStatus.PathComplete)
                {
                    // The last corner must be the requested goal itself, not a nearby point on the
                    // mesh.
                    Assert.Equal(NavTestKit.Flat(path.Corners[^1]), b);
                    kit.AssertPathClear(path);
                }
            }
        }
    }

    /// <summary>
    /// Samples the floor bounds at cell centres. A point clear by more than the radius plus Margin
    /// must be on a polygon, and one blocked at the radius less Margin must be off. Points between
    /// the two fall through both branches unjudged.
    /// </summary>
    private static void AssertCoverage(NavTestKit kit, NavMesh mesh, float step)
    {
        var (min, max) = kit.FloorBounds();
        // Starting half a step in keeps the samples off the outer bounds: from -5 with a step of
        // 0.25 the first is at -4.875.
        for (var x = min.X + step / 2; x < max.X; x += step)
        {
            for (var z = min.Y + step / 2; z < max.Y; z += step)
            {
                var p = new Vector2(x, z);
                var polygon = mesh.FindPolygon(NavTestKit.At(x, z));
                if (kit.IsClear(p, kit.AgentRadius + Margin))
                    Assert.True(polygon >= 0, $"{kit.Name}: clear point {p} is off the mesh.");
                else if (kit.IsBlocked(p, kit.AgentRadius - Margin))
                    Assert.True(polygon < 0, $"{kit.Name}: blocked point {p} is on polygon {polygon}.");
            }
        }
    }

    private static List<Vector3> ClearPoints(NavTestKit kit, float step)
    {
        var (min, max) = kit.FloorBounds();
        var points = new List<Vector3>();
        for (var x = min.X + step / 2; x < max.X; x += step)
        {
            for (var z = min.Y + step / 2; z < max.Y; z += step)
            {
                if (kit.IsClear(new Vector2(x, z), kit.AgentRadius + Margin))
                    points.Add(NavTestKit.At(x, z));
            }
        }
        // An empty list would break callers that take the first point and would let a loop over
        // the points pass without testing anything.
        Assert.NotEmpty(points);
        return points;
    }

    /// <summary>Clear cells of a fine grid, labelled by 4-connected component.</summary>
    private sealed class ClearanceGrid
    {
        private readonly Vector2 _origin;
        private readonly float _step;
        private readonly int _width;
        private readonly int _height;
        /// <summary>
        /// Holds -1 for a blocked cell, 0 for a clear one not yet labelled, and a component number
        /// from 1 up afterwards. No 0 remains once the constructor is done.
        /// </summary>
        private readonly int[] _component;
        /// <summary>
        /// Indices of the clear cells in row order, used as starting points for the labelling and
        /// as the pool for random picks.
        /// </summary>
        private readonly List<int> _clear = new();

        /// <summary>
        /// Works in two passes: the first marks cells as clear or blocked, the second flood-fills
        /// from each clear cell that still has no label. The second relies on the first being
        /// complete, since it reads 0 as clear and unvisited.
        /// </summary>
        public ClearanceGrid(NavTestKit kit, float step, float clearance)
        {
            var (min, max) = kit.FloorBounds();
            _origin = min;
            _step = step;
            // The cast rounds down, so a partial cell at the far edge is left out.
            _width = (int)((max.X - min.X) / step);
            _height = (int)((max.Y - min.Y) / step);
            _component = new int[_width * _height];
            for (var z = 0; z < _height; z++)
            {
                for (var x = 0; x < _width; x++)
                {
                    var index = z * _width + x;
                    _component[index] = kit.IsClear(Center(index), clearance) ? 0 : -1;
                    if (_component[index] == 0)
                        _clear.Add(index);
                }
            }
            var label = 0;
            var queue = new Queue<int>();
            foreach (var seed in _clear)
            {
                if (_component[seed] != 0)
                    continue;
                // Cells are labelled before they are queued, here and in Visit, so no cell enters
                // the queue twice.
                _component[seed] = ++label;
                queue.Enqueue(seed);
                while (queue.Count > 0)
                {
                    var cell = queue.Dequeue();
                    // Undoes z * width + x: with a width of 10, index 23 is x 3, z 2.
                    int cx = cell % _width, cz = cell / _width;
                    Visit(cx + 1, cz, label, queue);
                    Visit(cx - 1, cz, label, queue);
                    Visit(cx, cz + 1, label, queue);
                    Visit(cx, cz - 1, label, queue);
                }
            }
        }

        public Vector2 RandomClearPoint(Random random) => Center(_clear[random.Next(_clear.Count)]);

        /// <summary>
        /// Both points must come from clear cells, as those of RandomClearPoint do; blocked cells
        /// share -1 and would compare as connected.
        /// </summary>
        public bool Connected(Vector2 a, Vector2 b) => _component[IndexOf(a)] == _component[IndexOf(b)];

        private void Visit(int x, int z, int label, Queue<int> queue)
        {
            // The bounds are tested on x and z before they are combined, because an x equal to the
            // width would otherwise turn into the first cell of the next row.
            if (x < 0 || z < 0 || x >= _width || z >= _height)
                return;
            var index = z * _width + x;
            if (_component[index] != 0)
                return;
            _component[index] = label;
            queue.Enqueue(index);
        }

        private Vector2 Center(int index) =>
            _origin + new Vector2(index % _width + 0.5f, index / _width + 0.5f) * _step;

        /// <summary>
        /// Undoes Center. A centre lies half a cell from each border, so rounding in the division
        /// cannot push it into a neighbouring cell.
        /// </summary>
        private int IndexOf(Vector2 p) =>
            (int)((p.Y - _origin.Y) / _step) * _width + (int)((p.X - _origin.X) / _step);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Bench.Navigation;

/// <summary>
/// Path queries on the arena: the navigation mesh (interval A* and funnel) against an 8-connected
/// grid A* with 0.25 cells, on the same 200 seeded pairs. Each invocation runs all 200 queries, so
/// the reported time is per query. The set-up prints both finders' average path lengths.
/// </summary>
[MemoryDiagnoser]
public class NavPathBenchmarks
{
    private NavMesh _mesh = null!;
    private GridAStar _grid = null!;
    private NavMeshPath _path = null!;
    private (Vector3 Start, Vector3 Goal)[] _pairs = Array.Empty<(Vector3, Vector3)>();

    [GlobalSetup]
    public void Setup()
    {
        var input = NavArena.Input();
        _mesh = NavMeshBuilder.Build(input);
        _grid = new GridAStar(input, 0.25f, new Vector2(-NavArena.HalfWidth, -NavArena.HalfLength), new Vector2(NavArena.HalfWidth, NavArena.HalfLength));
        _path = new NavMeshPath();
        _pairs = NavArena.Pairs(_mesh);
        Console.WriteLine(NavPathComparison.Describe(_mesh, _grid, _pairs));
    }

    [Benchmark(OperationsPerInvoke = NavArena.PairCount)]
    public float NavMeshQuery()
    {
        var total = 0f;
        foreach (var (start, goal) in _pairs)
        {
            if (_mesh.CalculatePath(start, goal, NavMesh.AllAreas, _path))
                total += _path.CornerCount;
        }
        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = NavArena.PairCount)]
    public float GridQuery()
    {
        var total = 0f;
        foreach (var (start, goal) in _pairs)
            total += _grid.PathLength(start, goal);
        return total;
    }
}

using BenchmarkDotNet.Attributes;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Bench.Navigation;

/// <summary>Building the arena's navigation mesh (it must fit well inside a 16 ms frame).</summary>
[MemoryDiagnoser]
public class NavBuildBenchmarks
{
    private NavMeshBuildInput _input = null!;

    [GlobalSetup]
    public void Setup() => _input = NavArena.Input();

    [Benchmark]
    public NavMesh NavMeshBuild() => NavMeshBuilder.Build(_input);
}

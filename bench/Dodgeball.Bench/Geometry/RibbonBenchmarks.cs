/*
 * Measures drawing and finishing one ribbon through two mesh generators that differ only in name
 * and set-up. Setup runs once, loads an empty scene and builds the shared list of line elements,
 * which both benchmarks only pass on. Each benchmark then reuses its own generator on every call,
 * so the figures show repeated rebuilding and not construction.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Geometry.Meshes;

namespace Dodgeball.Bench.Geometry;

/// <summary>
/// A 64-segment ribbon rebuilt and finished as a per-frame effect would: with growing lists, and in
/// the predicted mode that writes its fixed arrays in place.
/// </summary>
[MemoryDiagnoser]
public class RibbonBenchmarks
{
    private const int Segments = 64;

    private readonly List<LineElement> _elements = new();
    private Application _app = null!;
    private SingleMeshGenerator _lists = null!;
    private SingleMeshGenerator _predicted = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = new Application(new NullPlatform(), new ApplicationOptions { FixedFrameTime = 1f / 60f, DataDirectory = Path.GetTempPath(), ContentRoot = Path.GetTempPath() });
        _app.Scenes.RegisterComposer("Bench", _ => { });
        _app.Scenes.SetBuildList(new[] { new BuildListEntry("Bench", null) });
        _app.Scenes.LoadScene(0);
        for (var i = 0; i < Segments; i++)
        {
            // Each segment ends where the next begins, since b uses i + 1: segment 0 runs from z 0
            // to 0.5 and segment 1 from 0.5 to 1.
            var a = new Vector3(MathF.Sin(i * 0.1f) * 3f, 0f, i * 0.5f);
            var b = new Vector3(MathF.Sin((i + 1) * 0.1f) * 3f, 0f, (i + 1) * 0.5f);
            _elements.Add(new LineElement(a, b, 1.5f, Color.White));
        }
        var material = new Material("Ribbon", Color.White);
        _lists = new SingleMeshGenerator("Lists", material, 0);
        _predicted = new SingleMeshGenerator("Predicted", material, 0);
        // Room for two triangles per segment, 64 * 2 = 128, derived from Segments so that both
        // change together.
        _predicted.SetupWithPredictedTriangles(Segments * 2);
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    [Benchmark(Baseline = true)]
    public int Lists()
    {
        _lists.DrawLine(_elements, 1f);
        _lists.FinalizeMesh(null, false);
        // Returning a value hands BenchmarkDotNet a result to consume, so the work cannot be
        // dropped as dead code.
        return _lists.mesh!.Version;
    }

    [Benchmark]
    public int Predicted()
    {
        _predicted.DrawLine(_elements, 1f);
        _predicted.FinalizeMesh(null, false);
        return _predicted.mesh!.Version;
    }
}

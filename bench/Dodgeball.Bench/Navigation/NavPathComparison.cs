using System.Globalization;
using System.Numerics;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Bench.Navigation;

/// <summary>Path lengths of both finders on the same pairs: averages and where the mesh's are longer.</summary>
internal static class NavPathComparison
{
    // Grid moves between free cell centres may shave an inflated corner by a hair; more than this is a fault.
    public const float Tolerance = 1e-3f;

    public static string Describe(NavMesh mesh, GridAStar grid, (Vector3 Start, Vector3 Goal)[] pairs)
    {
        var path = new NavMeshPath();
        double meshSum = 0, gridSum = 0;
        int both = 0, longer = 0;
        var worst = float.NegativeInfinity;
        foreach (var (start, goal) in pairs)
        {
            var found = mesh.CalculatePath(start, goal, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.PathComplete;
            var gridLength = grid.PathLength(start, goal);
            if (!found || gridLength < 0)
                continue;
            both++;
            var meshLength = path.GetLength();
            meshSum += meshLength;
            gridSum += gridLength;
            worst = MathF.Max(worst, meshLength - gridLength);
            if (meshLength > gridLength + Tolerance)
                longer++;
        }
        return string.Format(CultureInfo.InvariantCulture,
            "Navigation paths on {0} pairs ({1} found by both): mesh average {2:F4}, grid average {3:F4} ({4:P2} longer); " +
            "mesh longer than grid on {5} pairs, worst by {6:F4}. Mesh: {7} polygons; grid: {8} free cells.",
            pairs.Length, both, meshSum / both, gridSum / both, gridSum / meshSum - 1, longer, worst, mesh.PolygonCount, grid.FreeCells);
    }
}

using System.Numerics;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Bench.Navigation;

/// <summary>
/// A level-sized arena (14 × 24, nine boxes and cylinders, one against a wall) for an agent of radius
/// 0.4, and 200 seeded start/goal pairs that both path finders can use.
/// </summary>
internal static class NavArena
{
    public const float AgentRadius = 0.4f;
    public const float HalfWidth = 7f;
    public const float HalfLength = 12f;
    public const int PairCount = 200;

    public static NavMeshBuildInput Input()
    {
        var input = new NavMeshBuildInput { AgentRadius = AgentRadius };
        input.FloorRegions.Add(NavMeshFloorRegion.Rectangle(-HalfWidth, -HalfLength, HalfWidth, HalfLength));
        input.Obstacles.Add(Box(0, 0, 2, 0.5f, 0));
        input.Obstacles.Add(Box(-4, 6, 1, 1, 30));
        input.Obstacles.Add(Box(4, -6, 1.5f, 0.5f, -20));
        input.Obstacles.Add(Box(5.5f, 4, 1.5f, 0.75f, 0));
        input.Obstacles.Add(Box(-1, -8, 0.5f, 2, 45));
        input.Obstacles.Add(Cylinder(-3, -4, 1));
        input.Obstacles.Add(Cylinder(2.5f, 8, 0.8f));
        input.Obstacles.Add(Cylinder(-5, -9, 0.6f));
        input.Obstacles.Add(Cylinder(0.5f, 3.5f, 0.7f));
        return input;
    }

    /// <summary>
    /// Seeded pairs of points on the mesh with 0.2 of spare room around them, so that the grid cell
    /// under each point is free too.
    /// </summary>
    public static (Vector3 Start, Vector3 Goal)[] Pairs(NavMesh mesh)
    {
        var random = new Random(2024);
        var pairs = new (Vector3, Vector3)[PairCount];
        for (var i = 0; i < PairCount; i++)
            pairs[i] = (RoomyPoint(mesh, random), RoomyPoint(mesh, random));
        return pairs;
    }

    private static Vector3 RoomyPoint(NavMesh mesh, Random random)
    {
        while (true)
        {
            var p = new Vector3((float)((random.NextDouble() * 2 - 1) * HalfWidth), 0, (float)((random.NextDouble() * 2 - 1) * HalfLength));
            var roomy = mesh.FindPolygon(p) >= 0;
            for (var k = 0; k < 16 && roomy; k++)
            {
                var angle = k * MathF.PI / 8;
                roomy = mesh.FindPolygon(p + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.2f) >= 0;
            }
            if (roomy)
                return p;
        }
    }

    private static ObstacleFootprint Box(float x, float z, float halfX, float halfZ, float yaw) =>
        ObstacleFootprint.FromBox(new Vector3(x, 0.5f, z), new Vector3(halfX, 0.5f, halfZ), yaw);

    private static ObstacleFootprint Cylinder(float x, float z, float radius) =>
        ObstacleFootprint.FromCircle(new Vector3(x, 0.5f, z), radius);
}

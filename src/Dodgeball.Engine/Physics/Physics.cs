using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Physics;

/// <summary>Queries and settings of the physics world of the application running on this thread: part of the facade game code uses.</summary>
public static class Physics
{
    /// <summary>A layer mask with every layer (layer n is the bit 1 &lt;&lt; n).</summary>
    internal const int AllLayers = -1;

    internal const int DefaultRaycastLayers = AllLayers;

    private static PhysicsWorld World => PhysicsWorld.Require(Application.CurrentOrNull);

    /// <summary>The current world's gravity in m/s² (see <see cref="PhysicsWorld.Gravity"/>).</summary>
    internal static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest collider of the current world along a ray, within <paramref name="maxDistance"/> metres and on a layer of <paramref name="layerMask"/>; colliders that contain the origin are not seen, triggers only with <paramref name="hitTriggers"/>, and a zero direction hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Whether a collider lies along the ray, by the rules of <see cref="Raycast(System.Numerics.Vector3, System.Numerics.Vector3, out RaycastHit, float, int, bool)"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest collider along <paramref name="ray"/>, by the rules of <see cref="Raycast(System.Numerics.Vector3, System.Numerics.Vector3, out RaycastHit, float, int, bool)"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    internal static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, hitTriggers);

    internal static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        bool hitTriggers = true) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask, hitTriggers);

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts between two layers, 0 to 31, in the current world.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    internal static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    internal static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
}

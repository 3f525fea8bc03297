using System.Numerics;
using Dodgeball.Engine.Physics.Jitter;

namespace Dodgeball.Engine.Physics;

/// <summary>Ray casts and overlap queries against the colliders as the last step left them.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. Colliders that contain the origin are not seen; triggers only when asked.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
            return false;
        Refresh();
        if (!_simulation.RayCast(origin, direction, maxDistance, layerMask, hitTriggers, out var shape, out var normal, out var distance))
            return false;
        hit = new RaycastHit(origin + direction * distance, normal, distance, shape!.Owner);
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/>; answers how many were written.</summary>
    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareRay(ref direction, maxDistance))
            return 0;
        Refresh();
        _simulation.QueryRay(origin, direction, _candidates);
        var count = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var shape = _candidates[i];
            if (!AcceptsForQuery(shape.Owner, layerMask, hitTriggers))
                continue;
            if (!JitterNarrowPhase.RayCast(shape, origin, direction, out var normal, out var distance) || distance > maxDistance || normal == Vector3.Zero)
                continue;
            var candidate = new RaycastHit(origin + direction * distance, normal, distance, shape.Owner);
            count = InsertByDistance(results, count, candidate);
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>The colliders that overlap a sphere, into <paramref name="results"/>; answers how many were written.</summary>
    internal int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0f) || results.Length == 0)
            return 0;
        Refresh();
        _simulation.Query(center - new Vector3(radius), center + new Vector3(radius), _candidates);
        var count = 0;
        for (var i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            var shape = _candidates[i];
            if (AcceptsForQuery(shape.Owner, layerMask, hitTriggers) && JitterNarrowPhase.OverlapsSphere(shape, center, radius))
                results[count++] = shape.Owner;
        }
        _candidates.Clear();
        return count;
    }

    /// <summary>Whether a query with this layer mask and trigger choice sees the collider.</summary>
    internal static bool AcceptsForQuery(Collider collider, int layerMask, bool hitTriggers)
    {
        if (collider.IsTrigger && !hitTriggers)
            return false;
        var layer = collider.GameObject.Layer;
        return (uint)layer >= LayerCount || (layerMask & (1 << layer)) != 0;
    }

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f))
            return false;
        direction /= length;
        return true;
    }

    private static int InsertByDistance(RaycastHit[] results, int count, RaycastHit hit)
    {
        var at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance)
            at--;
        if (at >= results.Length)
            return count;
        var last = Math.Min(count, results.Length - 1);
        for (var i = last; i > at; i--)
            results[i] = results[i - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }
}

using System.Numerics;

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// The result of a path query, meant to be kept and reused: each query clears and refills the same
/// corner buffer, which only grows, so steady querying allocates nothing.
/// </summary>
public sealed class NavMeshPath
{
    // Made with the path (an agent's, as its level loads) with room for the longest paths a court needs, so that queries in play do not grow it.
    private Vector3[] _corners = new Vector3[InitialCorners];
    private int _count;

    /// <summary>Corners a new path holds before it has to grow.</summary>
    public const int InitialCorners = 32;

    /// <summary>A new or cleared path is invalid, so it never passes for a complete one.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners in walking order; the first is the start point.</summary>
    public ReadOnlySpan<Vector3> Corners => new(_corners, 0, _count);

    /// <summary>The number of corners, the start point included; 0 for a new or cleared path.</summary>
    public int CornerCount => _count;

    /// <summary>Copies as many corners as fit into the array and returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var count = Math.Min(results.Length, _count);
        Array.Copy(_corners, results, count);
        return count;
    }

    /// <summary>Removes the corners and makes the path invalid.</summary>
    public void ClearCorners()
    {
        _count = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Sum of the distances between consecutive corners (0 with fewer than two).</summary>
    public float GetLength()
    {
        var length = 0f;
        for (var i = 1; i < _count; i++)
            length += Vector3.Distance(_corners[i - 1], _corners[i]);
        return length;
    }

    internal Vector3 LastCorner => _corners[_count - 1];

    internal void AddCorner(Vector3 corner)
    {
        if (_count == _corners.Length)
            Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_count++] = corner;
    }
}

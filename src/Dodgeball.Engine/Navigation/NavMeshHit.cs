using System.Numerics;

namespace Dodgeball.Engine.Navigation;

/// <summary>The answer of <see cref="NavMesh.SamplePosition"/>: the mesh point found and where it lies.</summary>
public readonly struct NavMeshHit
{
    // Stored plus one so that a default hit is no hit.
    private readonly int _polygonPlusOne;

    internal NavMeshHit(Vector3 position, float distance, int polygon, int area)
    {
        Position = position;
        Distance = distance;
        _polygonPlusOne = polygon + 1;
        Area = area;
    }

    public Vector3 Position { get; }
    public float Distance { get; }

    /// <summary>Index of the mesh polygon the position lies on, -1 when nothing was found.</summary>
    public int Polygon => _polygonPlusOne - 1;

    internal int Area { get; }

    public bool Hit => _polygonPlusOne > 0;
}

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

    /// <summary>The nearest mesh point found; the queried point itself when nothing was found.</summary>
    public Vector3 Position { get; }
    /// <summary>Distance from the queried point to <see cref="Position"/>; infinity when nothing was found.</summary>
    public float Distance { get; }

    /// <summary>Index of the mesh polygon the position lies on, -1 when nothing was found.</summary>
    public int Polygon => _polygonPlusOne - 1;

    internal int Area { get; }

    /// <summary>Whether a mesh point was found within the distance asked for; a default value is no hit.</summary>
    public bool Hit => _polygonPlusOne > 0;
}

using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Navigation;

/// <summary>
/// What an object that walks the navigation mesh needs of it: its stopping distance, the areas it
/// may walk and path queries from where it stands. It moves nothing; its owner steers.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>How close to a corner counts as having reached it.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>The areas the agent may walk, one bit per area index; <see cref="NavMesh.AllAreas"/> by default.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>The radius the mesh was built for; informative, the mesh already keeps it clear.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The mesh to walk on; when null, <see cref="NavMesh.Active"/>.</summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>
    /// A path from the object's position to the target over the agent's areas. False, with the path
    /// invalid, when there is no mesh or the query fails.
    /// </summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mesh = Mesh ?? NavMesh.ActiveIn(App);
        if (mesh == null)
        {
            path.ClearCorners();
            return false;
        }
        return mesh.CalculatePath(Transform.Position, target, AreaMask, path);
    }
}

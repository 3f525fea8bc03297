namespace Dodgeball.Engine.Navigation;

/// <summary>How far a path query got.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the requested end point.</summary>
    PathComplete,

    /// <summary>The end cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,

    /// <summary>No path: a new path, or a query whose start or end is off the mesh.</summary>
    PathInvalid,
}

using Dodgeball.Engine.Core;
using Dodgeball.Engine.Navigation;

namespace Dodgeball.Match.Arena;

/// <summary>
/// Builds the level's navigation mesh from its court and obstacle footprints, inflated by the
/// characters' radius, and makes it the active mesh.
/// </summary>
public sealed class ArenaNavigation : Component
{
    public float AgentRadius = 0.45f;

    [NonSerialized] private readonly List<ArenaFloor> _floors = new();
    [NonSerialized] private readonly List<ArenaObstacle> _obstacles = new();
    [NonSerialized] private NavMesh? _mesh;

    public NavMesh? Mesh => _mesh;

    /// <summary>Builds (once) and activates the mesh; answers it, or none for a level without a court.</summary>
    public NavMesh? Build()
    {
        if (_mesh != null)
        {
            NavMesh.Active = _mesh;
            return _mesh;
        }
        _floors.Clear();
        _obstacles.Clear();
        GetComponentsInChildren(_floors, includeInactive: false);
        GetComponentsInChildren(_obstacles, includeInactive: false);
        if (_floors.Count == 0)
            return null;
        var input = new NavMeshBuildInput { AgentRadius = AgentRadius, FloorHeight = _floors[0].Transform.Position.Y };
        for (var i = 0; i < _floors.Count; i++)
        {
            var floor = _floors[i];
            var centre = floor.Transform.Position;
            var half = floor.HalfSize;
            input.FloorRegions.Add(NavMeshFloorRegion.Rectangle(centre.X - half.X, centre.Z - half.Y, centre.X + half.X, centre.Z + half.Y));
        }
        for (var i = 0; i < _obstacles.Count; i++)
            input.Obstacles.Add(_obstacles[i].Footprint());
        _mesh = NavMeshBuilder.Build(input);
        NavMesh.Active = _mesh;
        return _mesh;
    }

    protected override void OnDestroy()
    {
        if (NavMesh.Active == _mesh)
            NavMesh.Active = null;
    }
}

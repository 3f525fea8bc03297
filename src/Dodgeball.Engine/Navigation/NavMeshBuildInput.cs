namespace Dodgeball.Engine.Navigation;

/// <summary>What a navigation mesh is built from: floor regions, obstacle footprints and the agent's size.</summary>
public sealed class NavMeshBuildInput
{
    internal const int DefaultCircleSegments = 16;

    /// <summary>Walkable regions; a later region overrides the area of earlier ones where they overlap.</summary>
    public List<NavMeshFloorRegion> FloorRegions { get; } = new();

    /// <summary>Footprints of what stands on the floor; each is grown by the agent radius and cut out of the walkable floor.</summary>
    public List<ObstacleFootprint> Obstacles { get; } = new();

    /// <summary>Obstacles grow by it and the floor's outer boundary shrinks by it.</summary>
    public float AgentRadius { get; set; }

    /// <summary>The height (Y) of the floor and of every point the mesh answers.</summary>
    public float FloorHeight { get; set; }

    /// <summary>Sides of the polygon that stands for the agent's circle when inflating (it contains the circle).</summary>
    public int CircleSegments { get; set; } = DefaultCircleSegments;
}

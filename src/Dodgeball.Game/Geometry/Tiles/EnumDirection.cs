namespace Dodgeball.Geometry.Tiles;

/// <summary>The eight grid directions; the values index a tile's neighbour table.</summary>
public enum EnumDirection
{
    None = 0,
    North = 1,
    South = 2,
    West = 3,
    East = 4,
    NorthEast = 5,
    SouthEast = 6,
    SouthWest = 7,
    NorthWest = 8,
}

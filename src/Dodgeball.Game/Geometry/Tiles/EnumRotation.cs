/*
 * Lists the turns that Direction converts to angles and applies.
 */
namespace Dodgeball.Geometry.Tiles;

public enum EnumRotation
{
    None = 0,
    Rot90Clockwise = 1,
    Rot90Counterclockwise = 2,
    Rot180 = 3,
}

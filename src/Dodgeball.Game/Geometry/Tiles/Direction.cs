/*
 * Translates between grid directions, unit steps and rotations through fixed switch tables,
 * keeping no changing state. GridOfTiles uses it to link tiles: it walks AllDir8, steps with
 * SetGridIdxFromOriginAndDir, classifies a step off the grid through GetDirFromOffset and writes
 * the return link under GetOpposite. Unsupported input is logged rather than thrown, and the
 * method then gives a neutral result such as None, zero or false. The tables must agree with each
 * other, so a change to one direction's step also concerns its inverse, its opposite and its
 * turns.
 */
using Dodgeball.Engine.Logging;

namespace Dodgeball.Geometry.Tiles;

/// <summary>The compass of a tile grid: offsets, steps, opposites and quarter turns of the eight directions.</summary>
public static class Direction
{
    public static readonly EnumDirection[] AllDirCardinal = { EnumDirection.North, EnumDirection.South, EnumDirection.West, EnumDirection.East };

    /// <summary>
    /// The order differs from the enum's values: North is entry 0 here but has the value 1. Index
    /// neighbour tables by the direction itself, not by its position in this array.
    /// </summary>
    public static readonly EnumDirection[] AllDir8 =
    {
        EnumDirection.North, EnumDirection.South, EnumDirection.West, EnumDirection.East,
        EnumDirection.NorthEast, EnumDirection.NorthWest, EnumDirection.SouthEast, EnumDirection.SouthWest,
    };

    /// <summary>The step of a direction in the ground plane: x east, z north; zero for None or a bad value.</summary>
    public static (int x, int y, int z) OffsetFromDir(EnumDirection dir)
    {
        switch (dir)
        {
            case EnumDirection.None: return (0, 0, 0);
            case EnumDirection.North: return (0, 0, 1);
            case EnumDirection.South: return (0, 0, -1);
            case EnumDirection.West: return (-1, 0, 0);
            case EnumDirection.East: return (1, 0, 0);
            case EnumDirection.NorthEast: return (1, 0, 1);
            case EnumDirection.SouthEast: return (1, 0, -1);
            case EnumDirection.SouthWest: return (-1, 0, -1);
            case EnumDirection.NorthWest: return (-1, 0, 1);
            default:
                Log.Error("[Direction] OffsetFromDir " + dir + " not supported");
                return (0, 0, 0);
        }
    }

    /// <summary>
    /// Moves (x, y) one step; false when a positive size is given on an axis and the step leaves
    /// 0 … size − 1 there (a size of 0 or less does not check that axis).
    /// </summary>
    public static bool SetGridIdxFromOriginAndDir(ref int x, ref int y, EnumDirection dir, int sizeX, int sizeY)
    {
        // A grid's y runs along the offset's z, so the middle part is discarded.
        var (dx, _, dy) = (0, 0, 0);
        switch (dir)
        {
            case EnumDirection.North:
            case EnumDirection.South:
            case EnumDirection.West:
            case EnumDirection.East:
            case EnumDirection.NorthEast:
            case EnumDirection.SouthEast:
            case EnumDirection.SouthWest:
            case EnumDirection.NorthWest:
                (dx, _, dy) = OffsetFromDir(dir);
                break;
            // None lands here too: it is logged and the coordinates stay untouched.
            default:
                Log.Error("[Direction] SetGridIdxFromOriginAndDir but " + dir + " is not cardinal!");
                return false;
        }
        // The step is written before the bounds are checked, so a false result still leaves the
        // moved coordinates. From (0, 2) going West on a 5 × 5 grid, x becomes -1 and the answer
        // is false. GridOfTiles passes sizes of -1 and reads the out-of-range coordinates to find
        // which edge was crossed.
        x += dx;
        y += dy;
        if (sizeX > 0 && (x < 0 || x >= sizeX))
            return false;
        return sizeY <= 0 || (y >= 0 && y < sizeY);
    }

    /// <summary>
    /// The inverse of OffsetFromDir, with its z given as yOffset. Only steps of -1, 0 or 1 on each
    /// axis are known: (1, -1) gives SouthEast, while (2, 0) is logged and gives None, the same
    /// answer as a valid (0, 0).
    /// </summary>
    public static EnumDirection GetDirFromOffset(int xOffset, int yOffset)
    {
        switch (xOffset, yOffset)
        {
            case (0, -1): return EnumDirection.South;
            case (0, 0): return EnumDirection.None;
            case (0, 1): return EnumDirection.North;
            case (-1, 0): return EnumDirection.West;
            case (1, 0): return EnumDirection.East;
            case (-1, -1): return EnumDirection.SouthWest;
            case (-1, 1): return EnumDirection.NorthWest;
            case (1, -1): return EnumDirection.SouthEast;
            case (1, 1): return EnumDirection.NorthEast;
            default:
                Log.Error("[Direction] GetDirFromOffset ERROR xOffset_: " + xOffset + " yOffset_: " + yOffset);
                return EnumDirection.None;
        }
    }

    /// <summary>
    /// None has no opposite here and is logged as an error, so callers that may hold None must
    /// filter it first, as GetDirectionAfterRot does.
    /// </summary>
    public static EnumDirection GetOpposite(EnumDirection dir)
    {
        switch (dir)
        {
            case EnumDirection.North: return EnumDirection.South;
            case EnumDirection.South: return EnumDirection.North;
            case EnumDirection.West: return EnumDirection.East;
            case EnumDirection.East: return EnumDirection.West;
            case EnumDirection.NorthEast: return EnumDirection.SouthWest;
            case EnumDirection.SouthWest: return EnumDirection.NorthEast;
            case EnumDirection.SouthEast: return EnumDirection.NorthWest;
            case EnumDirection.NorthWest: return EnumDirection.SouthEast;
            default:
                Log.Error("[Direction] GetOpposite ERROR dir_: " + dir);
                return EnumDirection.None;
        }
    }

    /// <summary>Which border of a rectangle of cells (x, y) lies on: a corner gives a diagonal, the inside None.</summary>
    public static EnumDirection GetBorderDirForGrid(int x, int y, int xOrigin, int xEnd, int yOrigin, int yEnd)
    {
        // The ends are inclusive, so pass the last index rather than the size: with both axes
        // running 0 to 4, cell (4, 0) gives (1, -1), hence SouthEast. The origin is tested first,
        // so a rectangle one cell wide reports its west side.
        var dx = x == xOrigin ? -1 : x == xEnd ? 1 : 0;
        var dy = y == yOrigin ? -1 : y == yEnd ? 1 : 0;
        return GetDirFromOffset(dx, dy);
    }

    /// <summary>
    /// Clockwise turns are negative. EnumRotation.None is not handled as a case: it is logged and
    /// gives 0.
    /// </summary>
    public static double GetAngleFromRotationDegClockwise(EnumRotation rot)
    {
        switch (rot)
        {
            case EnumRotation.Rot90Clockwise: return -90.0;
            case EnumRotation.Rot90Counterclockwise: return 90.0;
            case EnumRotation.Rot180: return 180.0;
            default:
                Log.Error("[Direction] GetAngleFromRotationDegClockwise " + rot + " not supported");
                return 0.0;
        }
    }

    /// <summary>
    /// Half turns accept all eight directions through GetOpposite, but quarter turns cover only the
    /// cardinal ones. NorthEast turned by Rot180 gives SouthWest; turned by Rot90Clockwise it
    /// matches no case, falls through to the log and gives None.
    /// </summary>
    public static EnumDirection GetDirectionAfterRot(EnumDirection dir, EnumRotation rot)
    {
        if (dir == EnumDirection.None)
            return EnumDirection.None;
        if (rot == EnumRotation.None)
            return dir;
        if (rot == EnumRotation.Rot180)
            return GetOpposite(dir);
        var clockwise = rot == EnumRotation.Rot90Clockwise;
        if (clockwise || rot == EnumRotation.Rot90Counterclockwise)
        {
            switch (dir)
            {
                case EnumDirection.North: return clockwise ? EnumDirection.East : EnumDirection.West;
                case EnumDirection.South: return clockwise ? EnumDirection.West : EnumDirection.East;
                case EnumDirection.West: return clockwise ? EnumDirection.North : EnumDirection.South;
                case EnumDirection.East: return clockwise ? EnumDirection.South : EnumDirection.North;
            }
        }
        Log.Error("[Direction] GetDirectionAfterRot but " + rot + " / " + dir + " not supported");
        return EnumDirection.None;
    }

    /// <summary>The cardinal parts of a direction, the north or south part first.</summary>
    public static IEnumerable<EnumDirection> GetDirCardinalFromDir(EnumDirection dir)
    {
        // As an iterator this runs only when enumerated, so a bad value is logged then and not at
        // the call. Every path yields at least one entry, and None yields itself.
        switch (dir)
        {
            case EnumDirection.None:
            case EnumDirection.North:
            case EnumDirection.South:
            case EnumDirection.West:
            case EnumDirection.East:
                yield return dir;
                break;
            case EnumDirection.NorthEast:
                yield return EnumDirection.North;
                yield return EnumDirection.East;
                break;
            case EnumDirection.SouthEast:
                yield return EnumDirection.South;
                yield return EnumDirection.East;
                break;
            case EnumDirection.SouthWest:
                yield return EnumDirection.South;
                yield return EnumDirection.West;
                break;
            case EnumDirection.NorthWest:
                yield return EnumDirection.North;
                yield return EnumDirection.West;
                break;
            default:
                Log.Error("[Direction] GetDirCardinalFromDir ERROR dir_: " + dir);
                yield return EnumDirection.None;
                break;
        }
    }
}

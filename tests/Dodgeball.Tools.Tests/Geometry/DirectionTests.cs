/*
 * Checks the static Direction helpers that step over a grid, invert, rotate, split and classify
 * compass directions. xUnit builds a new instance of the class for each test case, so the TestHost
 * starts with an empty error list and is disposed afterwards. The helpers answer bad input with a
 * logged error and a neutral value, so the tests compare that list as well as the results: a right
 * answer that also logs is a failure.
 */
using Dodgeball.Geometry.Tiles;
using Dodgeball.TestSupport;
using static Dodgeball.Geometry.Tiles.EnumDirection;
using static Dodgeball.Geometry.Tiles.EnumRotation;

namespace Dodgeball.Tools.Tests.Geometry;

public sealed class DirectionTests : IDisposable
{
    private readonly TestHost _scope = new();

    [Fact]
    public void Every_direction_steps_by_its_offset_and_the_offset_names_it_back_and_its_opposite_steps_back()
    {
        foreach (var dir in Direction.AllDir8)
        {
            // The offset lies in the ground plane: its x moves the grid's x and its z moves the
            // grid's y, so dy has to be 0 for the flat lookup back to lose nothing.
            var (dx, dy, dz) = Direction.OffsetFromDir(dir);
            Assert.Equal(0, dy);
            Assert.Equal(dir, Direction.GetDirFromOffset(dx, dz));
            // Starting at (5, 5) in a 10 by 10 grid keeps a step in any direction inside, so both
            // calls must return true. NorthEast, for instance, goes to (6, 6) and its opposite
            // returns to (5, 5).
            int x = 5, y = 5;
            Assert.True(Direction.SetGridIdxFromOriginAndDir(ref x, ref y, dir, 10, 10));
            Assert.Equal((5 + dx, 5 + dz), (x, y));
            Assert.True(Direction.SetGridIdxFromOriginAndDir(ref x, ref y, Direction.GetOpposite(dir), 10, 10));
            Assert.Equal((5, 5), (x, y));
        }
        // A direction missing from AllDir8 would slip through the loop; the set proves that eight
        // different ones were walked.
        Assert.Equal(8, new HashSet<EnumDirection>(Direction.AllDir8).Count);
        Assert.Empty(_scope.Errors);
    }

    /// <summary>
    /// A size of zero or less switches the check off for that axis alone. With sizes 3 and 0, East
    /// from (2, 1) still fails because x becomes 3, while sizes -1 and -1 let SouthWest from (0, 0)
    /// land on (-1, -1).
    /// </summary>
    [Theory]
    [InlineData(0, 0, West, 3, 3, false)]
    [InlineData(2, 2, NorthEast, 3, 3, false)]
    [InlineData(2, 0, North, 3, 1, false)]
    [InlineData(2, 1, East, 3, 0, false)]
    [InlineData(0, 0, SouthWest, -1, -1, true)]
    [InlineData(0, 0, West, -1, 3, true)]
    [InlineData(0, 0, South, 3, -1, true)]
    [InlineData(1, 1, SouthWest, 3, 3, true)]
    public void A_step_leaves_the_grid_only_on_an_axis_with_a_positive_size(int x, int y, EnumDirection dir, int sizeX, int sizeY, bool inside)
    {
        Assert.Equal(inside, Direction.SetGridIdxFromOriginAndDir(ref x, ref y, dir, sizeX, sizeY));
        Assert.Empty(_scope.Errors);
    }

    /// <summary>
    /// Half turns work for diagonals, quarter turns only for cardinals: a refused turn gives None
    /// and logs one error. None turned by 180 degrees also gives None, but silently, so the result
    /// alone does not reveal a refusal.
    /// </summary>
    [Theory]
    [InlineData(NorthEast, Rot90Clockwise, EnumDirection.None, true)]
    [InlineData(NorthEast, Rot180, SouthWest, false)]
    [InlineData(SouthEast, Rot90Counterclockwise, EnumDirection.None, true)]
    [InlineData(North, Rot90Clockwise, East, false)]
    [InlineData(West, Rot90Clockwise, North, false)]
    [InlineData(North, Rot90Counterclockwise, West, false)]
    [InlineData(East, Rot90Counterclockwise, North, false)]
    [InlineData(South, EnumRotation.None, South, false)]
    [InlineData(EnumDirection.None, Rot180, EnumDirection.None, false)]
    public void Rotating_a_direction_turns_cardinals_and_refuses_a_quarter_turn_of_a_diagonal(EnumDirection dir, EnumRotation rot, EnumDirection expected, bool logs)
    {
        Assert.Equal(expected, Direction.GetDirectionAfterRot(dir, rot));
        if (logs)
            Assert.Equal("[Direction] GetDirectionAfterRot but " + rot + " / " + dir + " not supported", Assert.Single(_scope.Errors));
        else
            Assert.Empty(_scope.Errors);
    }

    /// <summary>
    /// Checks rotations against each other instead of a table: four clockwise quarters are the
    /// identity, and two counterclockwise quarters equal a half turn.
    /// </summary>
    [Fact]
    public void Four_quarter_turns_come_back_and_match_the_angles()
    {
        foreach (var dir in Direction.AllDirCardinal)
        {
            var d = dir;
            for (var i = 0; i < 4; i++)
                d = Direction.GetDirectionAfterRot(d, Rot90Clockwise);
            Assert.Equal(dir, d);
            Assert.Equal(Direction.GetDirectionAfterRot(dir, Rot180),
                Direction.GetDirectionAfterRot(Direction.GetDirectionAfterRot(dir, Rot90Counterclockwise), Rot90Counterclockwise));
        }
        // Despite the method's name, a clockwise quarter is the negative angle, -90, and a
        // counterclockwise one is 90.
        Assert.Equal(new[] { -90.0, 90.0, 180.0 }, new[]
        {
            Direction.GetAngleFromRotationDegClockwise(Rot90Clockwise),
            Direction.GetAngleFromRotationDegClockwise(Rot90Counterclockwise),
            Direction.GetAngleFromRotationDegClockwise(Rot180),
        });
        Assert.Empty(_scope.Errors);
    }

    /// <summary>
    /// The cell spans 0 to 4 on both axes, ends included. (4, 0) touches the x maximum and the y
    /// minimum, hence SouthEast; (2, 2) touches no edge and gives None.
    /// </summary>
    [Theory]
    [InlineData(0, 0, SouthWest)]
    [InlineData(4, 0, SouthEast)]
    [InlineData(0, 4, NorthWest)]
    [InlineData(2, 4, North)]
    [InlineData(4, 2, East)]
    [InlineData(2, 2, EnumDirection.None)]
    public void The_border_of_a_cell_is_the_side_or_corner_it_lies_on(int x, int y, EnumDirection expected) =>
        Assert.Equal(expected, Direction.GetBorderDirForGrid(x, y, 0, 4, 0, 4));

    /// <summary>
    /// The array comparison is order sensitive: a diagonal yields its North or South part first,
    /// then East or West.
    /// </summary>
    [Theory]
    [InlineData(NorthEast, new[] { North, East })]
    [InlineData(SouthEast, new[] { South, East })]
    [InlineData(SouthWest, new[] { South, West })]
    [InlineData(NorthWest, new[] { North, West })]
    [InlineData(West, new[] { West })]
    public void A_direction_splits_into_its_cardinal_parts(EnumDirection dir, EnumDirection[] parts) =>
        Assert.Equal(parts, Direction.GetDirCardinalFromDir(dir));

    [Fact]
    public void Bad_values_are_logged_and_answered_neutrally()
    {
        // The cast makes a value that no enum member has, which C# allows without an exception.
        var bad = (EnumDirection)42;
        int x = 1, y = 1;
        Assert.False(Direction.SetGridIdxFromOriginAndDir(ref x, ref y, EnumDirection.None, 3, 3));
        // A refused step must leave the caller's ref coordinates as they were.
        Assert.Equal((1, 1), (x, y));
        Assert.Equal((0, 0, 0), Direction.OffsetFromDir(bad));
        Assert.Equal(EnumDirection.None, Direction.GetDirFromOffset(2, 0));
        Assert.Equal(EnumDirection.None, Direction.GetOpposite(EnumDirection.None));
        Assert.Equal(0.0, Direction.GetAngleFromRotationDegClockwise(EnumRotation.None));
        Assert.Equal(new[] { EnumDirection.None }, Direction.GetDirCardinalFromDir(bad));
        // The list is compared whole, so each bad call above logs exactly one message, in the
        // order of the calls.
        Assert.Equal(new[]
        {
            "[Direction] SetGridIdxFromOriginAndDir but None is not cardinal!",
            "[Direction] OffsetFromDir 42 not supported",
            "[Direction] GetDirFromOffset ERROR xOffset_: 2 yOffset_: 0",
            "[Direction] GetOpposite ERROR dir_: None",
            "[Direction] GetAngleFromRotationDegClockwise None not supported",
            "[Direction] GetDirCardinalFromDir ERROR dir_: 42",
        }, _scope.Errors);
    }

    public void Dispose() => _scope.Dispose();
}

/*
 * Checks how GridOfTiles creates, numbers, places, links and outlines its tiles. The Grid helper
 * builds a named grid of CountingTile, and most tests then call SetNeighbours or the index
 * conversions and compare tiles by reference. Tiles are numbered column by column, so index = x *
 * height + y; several expected values rest on that. The TestHost supplies the app the game objects
 * live in and gathers logged errors, and it is new for each test case.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Frame.Data;
using Dodgeball.Geometry.Tiles;
using Dodgeball.TestSupport;

namespace Dodgeball.Tools.Tests.Geometry;

public sealed class GridOfTilesTests : IDisposable
{
    private readonly TestHost _scope = new();

    /// <summary>
    /// Counts how often a tile is initialised, so that a grid initialising one tile twice is
    /// noticed.
    /// </summary>
    private sealed class CountingTile : BaseTile
    {
        public int Inits;

        public override void Init(GridOfTiles gridOwner, Vector3 posLocalCenter, Vector2 size, int idxInGrid)
        {
            // The override keeps nothing but its counter, so the base has to receive the arguments
            // for the tile to know its grid and index.
            base.Init(gridOwner, posLocalCenter, size, idxInGrid);
            Inits++;
        }
    }

    /// <summary>
    /// Makes a grid of tiles 2 wide and 1 high. The position is set before Init, so whatever Init
    /// derives from the transform already sees it.
    /// </summary>
    private static GridOfTiles Grid(string name, int width, int height, Vector3 position = default)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        var grid = obj.AddComponent<GridOfTiles>();
        grid.Init<CountingTile>(width, height, new Vector2(2f, 1f), true);
        return grid;
    }

    /// <summary>
    /// The sizes that are not square matter most: swapping width and height in the numbering would
    /// go unnoticed on 1 by 1 and 3 by 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(2, 5)]
    public void Every_tile_is_made_once_at_its_index_and_the_index_maps_back(int width, int height)
    {
        var grid = Grid("G", width, height, new Vector3(10f, 0f, 0f));
        var seen = new HashSet<int>();
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var index = grid.GetIdxInGridFromXY(x, y);
                // Add returns false for an index already seen, so two coordinates sharing one
                // index fail here.
                Assert.True(seen.Add(index));
                var tile = (CountingTile)grid.allTiles[index];
                Assert.Equal(1, tile.Inits);
                Assert.Equal(index, tile.idxInGrid);
                Assert.True(grid.GetXYFromIdxInGrid(index, out var bx, out var by));
                Assert.Equal((x, y), (bx, by));
                Assert.Equal(grid.GetPosWorldOfTile(x, y), tile.PosWorldCenter);
            }
        }
        Assert.Equal(width * height, seen.Count);
        // The grid is centred on its object. At 4 by 2 it measures 8 by 2 units, so the local
        // bottom left is (-4, -1), and the centre of tile (0, 0) is half a tile further in, at
        // world (7, -0.5) once the object's x of 10 is added.
        Assert.Equal(new Vector3(-width, -height * 0.5f, 0f), grid.PosBotLeftLocal);
        Assert.Equal(new Vector3(10f - width + 1f, -height * 0.5f + 0.5f, 0f), grid.GetPosWorldOfTile(0, 0));
        Assert.Empty(_scope.Errors);
    }

    /// <summary>
    /// An empty neighbour array makes the grid its own neighbour: leaving by one side enters by the
    /// opposite one, and a diagonal step from a corner wraps on both axes.
    /// </summary>
    [Fact]
    public void On_a_lone_three_by_three_grid_the_links_wrap_round_to_the_far_side()
    {
        var grid = Grid("Lone", 3, 3);
        grid.SetNeighbours(Array.Empty<GridOfTiles?>());

        var corner = grid.GetTile(0, 0)!;
        Assert.Same(grid.GetTile(2, 0), corner.GetNeighbour(EnumDirection.West));
        Assert.Same(corner, grid.GetTile(2, 0)!.GetNeighbour(EnumDirection.East));
        Assert.Same(grid.GetTile(2, 2), corner.GetNeighbour(EnumDirection.SouthWest));
        Assert.Same(grid.GetTile(0, 2), corner.GetNeighbour(EnumDirection.South));
        // Slot 0 holds no link even though this tile has a neighbour in all eight directions.
        Assert.Null(corner.allTilesNeighbours[0]);
        // Links must be mutual: a step and its opposite return to the start, checked for 9 tiles
        // times 8 directions.
        foreach (var tile in grid.allTiles)
            foreach (var dir in Direction.AllDir8)
                Assert.Same(tile, tile.GetNeighbour(dir)!.GetNeighbour(Direction.GetOpposite(dir)));
    }

    [Fact]
    public void Links_cross_into_the_grid_beside_and_stop_where_no_grid_is_given()
    {
        var left = Grid("Left", 3, 3);
        // Three tiles of width 2 make each grid 6 wide, so an x of 6 places this one edge to edge
        // with the left one.
        var right = Grid("Right", 3, 3, new Vector3(6f, 0f, 0f));
        // The array is indexed by the numeric value of the direction, hence nine slots; a slot
        // left null means no grid on that side, and links there do not wrap.
        var leftNeighbours = new GridOfTiles?[9];
        leftNeighbours[(int)EnumDirection.East] = right;
        var rightNeighbours = new GridOfTiles?[9];
        rightNeighbours[(int)EnumDirection.West] = left;
        left.SetNeighbours(leftNeighbours);
        right.SetNeighbours(rightNeighbours);

        var edge = left.GetTile(2, 1)!;
        Assert.Same(right.GetTile(0, 1), edge.GetNeighbour(EnumDirection.East));
        Assert.Same(right.GetTile(0, 2), edge.GetNeighbour(EnumDirection.NorthEast));
        Assert.Same(edge, right.GetTile(0, 1)!.GetNeighbour(EnumDirection.West));
        // The number before the name is the tile's index: (1, 1) is 1 * 3 + 1 = 4, and the edge
        // tile (2, 1) is 2 * 3 + 1 = 7.
        Assert.Equal("4_Right", right.GetTile(1, 1)!.InfoShort);
        Assert.Equal("[BaseTile] 7_Left", edge.ToString());
        // Off the top and the outer sides no grid is given, so no link.
        Assert.Null(left.GetTile(0, 1)!.GetNeighbour(EnumDirection.West));
        Assert.Null(left.GetTile(1, 2)!.GetNeighbour(EnumDirection.North));
        Assert.Null(edge.GetNeighbour(EnumDirection.NorthEast)!.GetNeighbour(EnumDirection.North));
        Assert.Same(right, left.GetNeighbourGrid(EnumDirection.East));
        // The grids keep their own copy of what they were given.
        leftNeighbours[(int)EnumDirection.East] = null;
        Assert.Same(right, left.GetNeighbourGrid(EnumDirection.East));
    }

    [Fact]
    public void A_smaller_grid_beside_links_only_the_tiles_it_has()
    {
        // Both grids stand at the origin: the link follows the neighbour array, not the world
        // positions.
        var tall = Grid("Tall", 2, 4);
        var small = Grid("Small", 2, 2);
        var neighbours = new GridOfTiles?[9];
        neighbours[(int)EnumDirection.East] = small;
        tall.SetNeighbours(neighbours);
        Assert.Same(small.GetTile(0, 1), tall.GetTile(1, 1)!.GetNeighbour(EnumDirection.East));
        // Row 3 does not exist in the small grid, so the link is null. The empty error list shows
        // that linking does not ask for the index of a missing tile, which would log and answer 0.
        Assert.Null(tall.GetTile(1, 3)!.GetNeighbour(EnumDirection.East));
        Assert.Empty(_scope.Errors);
    }

    /// <summary>
    /// The returned 0 is also the valid index of tile (0, 0), so only the logged message tells a
    /// bad coordinate from a good one. The upper bounds are exclusive: x = 3 fails on a width of 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "[GridOfTiles] GetIdxInGridFromXY OOR x_: -1")]
    [InlineData(3, 0, "[GridOfTiles] GetIdxInGridFromXY OOR x_: 3 but _nbTilesX: 3")]
    [InlineData(0, -2, "[GridOfTiles] GetIdxInGridFromXY OOR y_: -2")]
    [InlineData(0, 2, "[GridOfTiles] GetIdxInGridFromXY OOR y_: 2 but _nbTilesY: 2")]
    public void A_coordinate_outside_the_grid_is_logged_and_gives_index_0(int x, int y, string message)
    {
        var grid = Grid("G", 3, 2);
        Assert.Equal(0, grid.GetIdxInGridFromXY(x, y));
        Assert.Equal(message, Assert.Single(_scope.Errors));
    }

    /// <summary>
    /// Six tiles make 0 to 5 the valid indices. With a height of 2, truncating division splits -1
    /// into x 0 and y -1 but -2 into x -1 and y 0, which matches the different faults; 6 gives x =
    /// 3, one past the last column.
    /// </summary>
    [Theory]
    [InlineData(-1, " y < 0!")]
    [InlineData(-2, " x < 0!")]
    [InlineData(6, " x >= _nbTilesX!")]
    [InlineData(100, " x >= _nbTilesX!")]
    public void An_index_outside_the_table_is_logged_and_gives_0_0(int index, string fault)
    {
        var grid = Grid("G", 3, 2);
        Assert.False(grid.GetXYFromIdxInGrid(index, out var x, out var y));
        Assert.Equal((0, 0), (x, y));
        Assert.Equal("[GridOfTiles] GetXYFromIdxInGrid OOR idxInGrid_: " + index + fault, Assert.Single(_scope.Errors));
    }

    /// <summary>
    /// Stands in for the renderer and keeps the ends and colour of each line; meshes, billboards
    /// and line widths are dropped.
    /// </summary>
    private sealed class LineRecorder : IWorldDrawer
    {
        public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = new();
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { }
        public void DrawBillboard(Vector3 center, float size, Color color) { }
        public void DrawLine(Vector3 from, Vector3 to, float width, Color color) => Lines.Add((from, to, color));
    }

    [Fact]
    public void The_outline_goes_round_the_whole_grid_in_red_only_while_asked_for()
    {
        // The grid is never handed these options, yet changing their flag below makes it draw, so
        // it finds them by itself and they have to exist first.
        var options = new GameObject("Options").AddComponent<Options>();
        options.Init();
        var grid = Grid("G", 3, 2, new Vector3(1f, 0f, 0f));
        IWorldDrawable drawable = grid;
        Assert.Contains(drawable, _scope.App.Rendering.WorldDrawables);
        var recorder = new LineRecorder();
        drawable.Draw(recorder);
        Assert.Empty(recorder.Lines);

        grid.IsSelected = true;
        drawable.Draw(recorder);
        Assert.Equal(4, recorder.Lines.Count);
        grid.IsSelected = false;
        // Emptied so that the next four lines come from the debug flag alone, not from the
        // selection.
        recorder.Lines.Clear();
        options.isShowEditorDebug = true;
        drawable.Draw(recorder);
        Assert.Equal(4, recorder.Lines.Count);
        Assert.All(recorder.Lines, l => Assert.Equal(new Color(1f, 0f, 0f, 0.8f), l.Color));
        var corners = new HashSet<Vector3>();
        foreach (var l in recorder.Lines)
        {
            corners.Add(l.From);
            corners.Add(l.To);
        }
        // Three by two tiles measure 6 by 2 units, and centred on x = 1 that spans x from -2 to 4
        // and y from -1 to 1. Gathering both ends in a set ignores the order and direction of the
        // lines.
        Assert.Equal(new HashSet<Vector3> { new(-2f, -1f, 0f), new(4f, -1f, 0f), new(4f, 1f, 0f), new(-2f, 1f, 0f) }, corners);
    }

    public void Dispose() => _scope.Dispose();
}

using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Frame.Data;

namespace Dodgeball.Geometry.Tiles;

/// <summary>
/// A rectangle of tiles in its object's local XY plane, centred on the object. Tile (x, y) sits at
/// index x × height + y. Neighbour links may continue into the grids beside this one.
/// </summary>
public sealed class GridOfTiles : Component, IWorldDrawable
{
    public static readonly Color DebugColor = new(1f, 0f, 0f, 0.8f);

    public BaseTile[] allTiles = Array.Empty<BaseTile>();

    private int _nbTilesX;
    private int _nbTilesY;
    private int _nbTotalTiles;
    private Vector2 _sizeTile;
    private Vector3 _posBotLeftLocal;
    private Vector3 _posCenterWorld;
    private GridOfTiles?[] _allNeighboursGridPerDir = Array.Empty<GridOfTiles?>();

    public int NbTilesX => _nbTilesX;
    public int NbTilesY => _nbTilesY;
    public int NbTotalTiles => _nbTotalTiles;
    public Vector2 SizeTile => _sizeTile;
    public Vector3 PosBotLeftLocal => _posBotLeftLocal;
    public Vector3 PosCenterWorld => _posCenterWorld;

    /// <summary>Picked in an authoring view: the outline is drawn even without the options' debug switch.</summary>
    public bool IsSelected { get; set; }

    /// <summary>Whether the outline is drawn this frame.</summary>
    public bool IsShowingOutline => IsSelected || Options.Instance?.isShowEditorDebug == true;

    public GridOfTiles? GetNeighbourGrid(EnumDirection dir) =>
        (uint)dir < (uint)_allNeighboursGridPerDir.Length ? _allNeighboursGridPerDir[(int)dir] : null;

    public void Init<T>(int nbTilesX, int nbTilesY, Vector2 sizeTile, bool createTiles) where T : BaseTile, new()
    {
        // Negative sizes would make a table that no index can address.
        _nbTilesX = Math.Max(0, nbTilesX);
        _nbTilesY = Math.Max(0, nbTilesY);
        _nbTotalTiles = _nbTilesX * _nbTilesY;
        _sizeTile = sizeTile;
        _posCenterWorld = Transform.Position;
        _posBotLeftLocal = new Vector3(-sizeTile.X * _nbTilesX / 2f, -sizeTile.Y * _nbTilesY / 2f, 0f);
        allTiles = new BaseTile[_nbTotalTiles];
        if (!createTiles)
            return;
        for (var x = 0; x < _nbTilesX; x++)
        {
            for (var y = 0; y < _nbTilesY; y++)
            {
                var index = GetIdxInGridFromXY(x, y);
                var tile = new T();
                tile.Init(this, GetPosLocalOfTile(x, y), sizeTile, index);
                allTiles[index] = tile;
            }
        }
    }

    public BaseTile? GetTile(int x, int y) =>
        x >= 0 && x < _nbTilesX && y >= 0 && y < _nbTilesY ? allTiles[x * _nbTilesY + y] : null;

    public Vector3 GetPosLocalOfTile(int x, int y) =>
        _posBotLeftLocal + new Vector3((x + 0.5f) * _sizeTile.X, (y + 0.5f) * _sizeTile.Y, 0f);

    public Vector3 GetPosWorldOfTile(int x, int y) => Transform.TransformPoint(GetPosLocalOfTile(x, y));

    public int GetIdxInGridFromXY(int x, int y)
    {
        if (x < 0)
        {
            Log.Error("[GridOfTiles] GetIdxInGridFromXY OOR x_: " + x);
            return 0;
        }
        if (x >= _nbTilesX)
        {
            Log.Error("[GridOfTiles] GetIdxInGridFromXY OOR x_: " + x + " but _nbTilesX: " + _nbTilesX);
            return 0;
        }
        if (y < 0)
        {
            Log.Error("[GridOfTiles] GetIdxInGridFromXY OOR y_: " + y);
            return 0;
        }
        if (y >= _nbTilesY)
        {
            Log.Error("[GridOfTiles] GetIdxInGridFromXY OOR y_: " + y + " but _nbTilesY: " + _nbTilesY);
            return 0;
        }
        return x * _nbTilesY + y;
    }

    public bool GetXYFromIdxInGrid(int idxInGrid, out int x, out int y)
    {
        // The inverse of x × height + y, each axis checked as the forward mapping does.
        x = _nbTilesY > 0 ? idxInGrid / _nbTilesY : 0;
        y = _nbTilesY > 0 ? idxInGrid % _nbTilesY : idxInGrid;
        var fault = y < 0 ? " y < 0!" : y >= _nbTilesY ? " y >= _nbTilesY!" : x < 0 ? " x < 0!" : x >= _nbTilesX ? " x >= _nbTilesX!" : null;
        if (fault == null)
            return true;
        Log.Error("[GridOfTiles] GetXYFromIdxInGrid OOR idxInGrid_: " + idxInGrid + fault);
        x = 0;
        y = 0;
        return false;
    }

    /// <summary>
    /// Links every tile to its eight neighbours. A step off an edge lands in the grid given for that
    /// direction, on its far side; a direction past the end of the array wraps into this grid, and an
    /// empty entry leaves the link empty.
    /// </summary>
    public void SetNeighbours(GridOfTiles?[]? allNeighboursGridPerDir)
    {
        _allNeighboursGridPerDir = allNeighboursGridPerDir != null ? (GridOfTiles?[])allNeighboursGridPerDir.Clone() : Array.Empty<GridOfTiles?>();
        var dirs = Direction.AllDir8;
        for (var x = 0; x < _nbTilesX; x++)
        {
            for (var y = 0; y < _nbTilesY; y++)
            {
                var tile = allTiles[x * _nbTilesY + y];
                if (tile == null)
                    continue;
                for (var d = 0; d < dirs.Length; d++)
                {
                    var dir = dirs[d];
                    int nx = x, ny = y;
                    Direction.SetGridIdxFromOriginAndDir(ref nx, ref ny, dir, -1, -1);
                    var gridDir = OutsideDirection(nx, ny);
                    var grid = this;
                    if (gridDir != EnumDirection.None)
                        grid = (int)gridDir < _allNeighboursGridPerDir.Length ? _allNeighboursGridPerDir[(int)gridDir] : this;
                    if (grid == null)
                        continue;
                    // The far side of the grid stepped into; a smaller neighbour grid may have no such tile.
                    if (nx < 0)
                        nx = grid._nbTilesX - 1;
                    else if (nx >= _nbTilesX)
                        nx = 0;
                    if (ny < 0)
                        ny = grid._nbTilesY - 1;
                    else if (ny >= _nbTilesY)
                        ny = 0;
                    var neighbour = grid.GetTile(nx, ny);
                    if (neighbour == null)
                        continue;
                    tile.allTilesNeighbours[(int)dir] = neighbour;
                    neighbour.allTilesNeighbours[(int)Direction.GetOpposite(dir)] = tile;
                }
            }
        }
    }

    private EnumDirection OutsideDirection(int x, int y)
    {
        var dx = x < 0 ? -1 : x >= _nbTilesX ? 1 : 0;
        var dy = y < 0 ? -1 : y >= _nbTilesY ? 1 : 0;
        return dx == 0 && dy == 0 ? EnumDirection.None : Direction.GetDirFromOffset(dx, dy);
    }

    protected override void OnEnable() => Application.Current.Rendering.WorldDrawables.Add(this);

    protected override void OnDisable() => Application.Current.Rendering.WorldDrawables.Remove(this);

    void IWorldDrawable.Draw(IWorldDrawer drawer)
    {
        if (!IsShowingOutline)
            return;
        var hx = _sizeTile.X * _nbTilesX * 0.5f;
        var hy = _sizeTile.Y * _nbTilesY * 0.5f;
        var a = Transform.TransformPoint(new Vector3(-hx, -hy, 0f));
        var b = Transform.TransformPoint(new Vector3(hx, -hy, 0f));
        var c = Transform.TransformPoint(new Vector3(hx, hy, 0f));
        var d = Transform.TransformPoint(new Vector3(-hx, hy, 0f));
        drawer.DrawLine(a, b, 0.06f, DebugColor);
        drawer.DrawLine(b, c, 0.06f, DebugColor);
        drawer.DrawLine(c, d, 0.06f, DebugColor);
        drawer.DrawLine(d, a, 0.06f, DebugColor);
    }
}

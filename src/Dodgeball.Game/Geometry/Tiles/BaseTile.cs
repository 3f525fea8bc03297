/*
 * Holds a tile's place in its grid and its links to other tiles. GridOfTiles constructs the tile,
 * calls Init with its centre and index, and fills the links later in SetNeighbours.
 */
using System.Numerics;

namespace Dodgeball.Geometry.Tiles;

/// <summary>One cell of a <see cref="GridOfTiles"/>, linked to its eight neighbours; game code derives its own tiles.</summary>
public class BaseTile
{
    public int idxInGrid;

    /// <summary>Neighbours by <see cref="EnumDirection"/>; entry 0 (None) stays empty.</summary>
    public BaseTile?[] allTilesNeighbours = Array.Empty<BaseTile?>();

    protected GridOfTiles? _gridOwner;
    protected Vector3 _posLocalCenter;
    protected Vector3 _posWorldCenter;
    protected Vector2 _size;

    public GridOfTiles? GridOwner => _gridOwner;
    public Vector3 PosLocalCenter => _posLocalCenter;
    public Vector3 PosWorldCenter => _posWorldCenter;
    public Vector2 Size => _size;

    /// <summary>
    /// The unsigned comparison rejects negative values as well as ones past the end; before Init
    /// the table is empty, so the answer is null.
    /// </summary>
    public BaseTile? GetNeighbour(EnumDirection dir) => (uint)dir < (uint)allTilesNeighbours.Length ? allTilesNeighbours[(int)dir] : null;

    public virtual void Init(GridOfTiles gridOwner, Vector3 posLocalCenter, Vector2 size, int idxInGrid)
    {
        _gridOwner = gridOwner;
        _posLocalCenter = posLocalCenter;
        _size = size;
        this.idxInGrid = idxInGrid;
        // Computed once here, so it does not follow a grid that moves later.
        _posWorldCenter = gridOwner.Transform.TransformPoint(posLocalCenter);
        // Nine slots let a direction's value, 1 to 8, serve directly as the index.
        allTilesNeighbours = new BaseTile?[9];
    }

    public string InfoShort => idxInGrid + "_" + (_gridOwner?.GameObject.Name ?? "noGrid");

    public override string ToString() => "[BaseTile] " + InfoShort;
}

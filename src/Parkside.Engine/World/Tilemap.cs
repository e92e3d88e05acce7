using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// A grid of cells in the object's frame: cell (0, 0) has its lower-left corner at the
/// object's position, x right and y up, each cell <see cref="CellSize"/> in local units.
/// <see cref="TileAnchor"/> is where in its cell a tile's picture is pinned (0.5, 0.5: centre).
/// </summary>
public sealed class Tilemap : Behaviour
{
    private readonly Dictionary<Point, Tile> _tiles = [];

    public Vector2 CellSize { get; set; } = Vector2.One;

    public Vector2 TileAnchor { get; set; } = new(0.5f, 0.5f);

    public int TileCount => _tiles.Count;

    /// <summary>The occupied cells with their tiles (unordered).</summary>
    public IEnumerable<KeyValuePair<Point, Tile>> Tiles => _tiles;

    /// <summary>Raised when a cell's tile is set or cleared.</summary>
    public event Action<Point>? TileChanged;

    /// <summary>Smallest box of cells (min inclusive, max exclusive) holding every tile; empty at (0,0).</summary>
    public (Point Min, Point Max) CellBounds
    {
        get
        {
            if (_tiles.Count == 0) return (Point.Zero, Point.Zero);
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            foreach (var cell in _tiles.Keys)
            {
                minX = Math.Min(minX, cell.X);
                minY = Math.Min(minY, cell.Y);
                maxX = Math.Max(maxX, cell.X);
                maxY = Math.Max(maxY, cell.Y);
            }

            return (new Point(minX, minY), new Point(maxX + 1, maxY + 1));
        }
    }

    public Point WorldToCell(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Point((int)MathF.Floor(local.X / CellSize.X), (int)MathF.Floor(local.Y / CellSize.Y));
    }

    public Point WorldToCell(Vector2 world) => WorldToCell(new Vector3(world, Transform.Position.Z));

    /// <summary>World position of a cell's lower-left corner.</summary>
    public Vector3 CellToWorld(Point cell) => CellPoint(cell, Vector2.Zero);

    public Vector3 GetCellCenterWorld(Point cell) => CellPoint(cell, new Vector2(0.5f, 0.5f));

    /// <summary>World position where a tile's picture is pinned in the cell.</summary>
    public Vector3 GetTileAnchorWorld(Point cell) => CellPoint(cell, TileAnchor);

    public Tile? GetTile(Point cell) => _tiles.GetValueOrDefault(cell);

    public bool HasTile(Point cell) => _tiles.ContainsKey(cell);

    /// <summary>Puts a tile in a cell; null clears it.</summary>
    public void SetTile(Point cell, Tile? tile)
    {
        if (tile is null)
        {
            if (!_tiles.Remove(cell)) return;
        }
        else
        {
            if (_tiles.TryGetValue(cell, out var old) && old == tile) return;
            _tiles[cell] = tile;
        }

        TileChanged?.Invoke(cell);
    }

    public void ClearAllTiles()
    {
        var cells = _tiles.Keys.ToArray();
        _tiles.Clear();
        foreach (var cell in cells) TileChanged?.Invoke(cell);
    }

    protected internal override void OnCloned(Behaviour original)
    {
        foreach (var (cell, tile) in ((Tilemap)original)._tiles) _tiles[cell] = tile;
    }

    private Vector3 CellPoint(Point cell, Vector2 within) =>
        Transform.TransformPoint(new Vector3((cell.X + within.X) * CellSize.X, (cell.Y + within.Y) * CellSize.Y, 0f));
}

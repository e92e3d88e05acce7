namespace Parkside.Protocol.Sapper;

/// <summary>What stops fire and figures in a cell.</summary>
public enum CellBlock
{
    Open = 0,
    Soft = 1,
    Hard = 2,
    Bomb = 3,
}

/// <summary>
/// The arena's grid with its root at the world origin: 1 unit = 1 cell, row 0 at the bottom, cell
/// (0, 0)'s lower-left corner at (−sizeX / 2, −sizeY / 2). Conversions truncate toward zero.
/// </summary>
public sealed class SapperGrid(int sizeX, int sizeY, double wallOffsetX, double wallOffsetY)
{
    /// <summary>Up, right, down, left: the order in which fire spreads.</summary>
    public static readonly (int X, int Y)[] Directions = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    public SapperGrid(ArenaData arena)
        : this(arena.SizeX, arena.SizeY, arena.WallOffset.X, arena.WallOffset.Y)
    {
    }

    public int SizeX { get; } = sizeX;
    public int SizeY { get; } = sizeY;
    public int CellCount => SizeX * SizeY;
    public double Left => -SizeX * 0.5;
    public double Bottom => -SizeY * 0.5;

    public (int Column, int Row) ColumnRow(int index) => (index % SizeX, index / SizeX);

    public int IndexOf(int column, int row) => column + SizeX * row;

    public bool Inside(int column, int row) => column >= 0 && row >= 0 && column < SizeX && row < SizeY;

    /// <summary>The cell holding a point, clamped to the arena (a point outside maps to the nearest edge cell).</summary>
    public int CellOf(double x, double y)
    {
        int c = Math.Clamp((int)(x - Left), 0, SizeX - 1);
        int r = Math.Clamp((int)(y - Bottom), 0, SizeY - 1);
        return IndexOf(c, r);
    }

    /// <summary>The index rule of the wire: no range check, so a point outside gives an index outside or in a neighbouring row.</summary>
    public int PositionToIndex(double x, double y) => SizeX * SizeY == 0 ? -1 : (int)(x - Left) + SizeX * (int)(y - Bottom);

    public (double X, double Y) Centre(int index)
    {
        var (c, r) = ColumnRow(index);
        return (Left + c + 0.5, Bottom + r + 0.5);
    }

    /// <summary>Lower-left corner of a cell in the wall tile map's frame; null outside the arena.</summary>
    public (double X, double Y)? IndexToPosition(int index)
    {
        if (index < 0 || index >= CellCount)
            return null;
        return (wallOffsetX + Left + index % SizeX, wallOffsetY + Bottom + index / SizeX);
    }

    /// <summary>The reference corner a player starts on: index 0 top-left, index 1 bottom-right.</summary>
    public (double X, double Y) StartPoint(int playerIndex)
    {
        int index = playerIndex switch
        {
            0 => SizeX * (SizeY - 2) + 2,
            1 => 2 * SizeX - 1,
            _ => -1,
        };
        return IndexToPosition(index) ?? (0.5, -0.5);
    }

    public int StartCell(int playerIndex)
    {
        var (x, y) = StartPoint(playerIndex);
        return CellOf(x, y);
    }

    /// <summary>The next cell from a cell in a direction, or -1 past the edge.</summary>
    public int Step(int index, (int X, int Y) direction)
    {
        var (c, r) = ColumnRow(index);
        c += direction.X;
        r += direction.Y;
        return Inside(c, r) ? IndexOf(c, r) : -1;
    }

    /// <summary>Chebyshev distance between two cells.</summary>
    public int Distance(int a, int b)
    {
        var (ac, ar) = ColumnRow(a);
        var (bc, br) = ColumnRow(b);
        return Math.Max(Math.Abs(ac - bc), Math.Abs(ar - br));
    }

    /// <summary>Unit vector of a facing code: 0 down, 1 left, 2 up, 3 right; null for anything else.</summary>
    public static (int X, int Y)? FacingVector(int code) => code switch
    {
        0 => (0, -1),
        1 => (-1, 0),
        2 => (0, 1),
        3 => (1, 0),
        _ => null,
    };
}

namespace Parkside.Protocol.Sapper;

/// <summary>One square of flame: its cell and its piece type (0 centre; 1/2 right, 3/4 up, 5/6 left, 7/8 down, the even ones the ends).</summary>
public readonly record struct FirePiece(int Cell, int Type);

/// <summary>Where one explosion burns: the pieces in the order they are laid, and the walls that stopped it.</summary>
public sealed class BlastReach
{
    public List<FirePiece> Pieces { get; } = [];

    /// <summary>Soft walls reached, one per direction at most, in direction order.</summary>
    public List<int> SoftWalls { get; } = [];

    public bool Burns(int cell)
    {
        foreach (var p in Pieces)
            if (p.Cell == cell)
                return true;
        return false;
    }

    public void Clear()
    {
        Pieces.Clear();
        SoftWalls.Clear();
    }
}

/// <summary>
/// The fire rule shared by the client and the server: a centre piece, then up, right, down and
/// left up to the blast length; a wall stops a direction (a soft one is reached and damaged, a
/// hard one is not), figures, items and other bombs do not.
/// </summary>
public static class BlastRules
{
    public static BlastReach Reach(SapperGrid grid, int cell, int power, Func<int, CellBlock> blockAt, BlastReach? into = null)
    {
        var reach = into ?? new BlastReach();
        reach.Clear();
        reach.Pieces.Add(new FirePiece(cell, 0));
        foreach (var d in SapperGrid.Directions)
        {
            int at = cell;
            for (int i = 1; i <= power; i++)
            {
                at = grid.Step(at, d);
                if (at < 0)
                    break;
                var block = blockAt(at);
                if (block == CellBlock.Hard)
                    break;
                if (block == CellBlock.Soft)
                {
                    reach.SoftWalls.Add(at);
                    break;
                }
                reach.Pieces.Add(new FirePiece(at, PieceType(d, i < power)));
            }
        }
        return reach;
    }

    /// <summary>The piece type for a direction: a middle piece, or the end (chosen by the power, so a flame cut short ends with a middle piece).</summary>
    public static int PieceType((int X, int Y) d, bool middle) => d switch
    {
        (1, 0) => middle ? 1 : 2,
        (0, 1) => middle ? 3 : 4,
        (-1, 0) => middle ? 5 : 6,
        (0, -1) => middle ? 7 : 8,
        _ => 0,
    };

    /// <summary>
    /// A laser from a cell along a facing: the cells it sweeps (figures there are hit), ending at the
    /// first bomb, soft or hard wall, which is included as <paramref name="barrier"/> (-1 when none).
    /// </summary>
    public static List<int> Laser(SapperGrid grid, int from, (int X, int Y) d, Func<int, CellBlock> blockAt, out int barrier)
    {
        var cells = new List<int> { from };
        barrier = -1;
        int reach = Math.Max(grid.SizeX, grid.SizeY);
        int at = from;
        for (int i = 0; i < reach; i++)
        {
            at = grid.Step(at, d);
            if (at < 0)
                break;
            cells.Add(at);
            if (blockAt(at) != CellBlock.Open)
            {
                barrier = at;
                break;
            }
        }
        return cells;
    }
}

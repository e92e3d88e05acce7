namespace Parkside.Protocol.Sapper;

/// <summary>A breakable wall kind of an arena: its picture, the break effect and its health.</summary>
/// <param name="Effect">A break effect name: "BrickExplode", "Brick1Explode" or "TreeExplode".</param>
public sealed record WallVariant(char Letter, string Picture, string Effect, int Health);

/// <summary>
/// One arena as authored: size, floor and wall pictures, and what stands in every cell. Cells are
/// indexed column + sizeX × row with row 0 at the bottom, the wall and item ids of the wire.
/// </summary>
public sealed class ArenaData
{
    public const char Hard = '#';
    public const char Floor = '.';

    public required int Id { get; init; }
    public required string Name { get; init; }
    public required int SizeX { get; init; }
    public required int SizeY { get; init; }
    public required string FloorPicture { get; init; }
    public required string HardPicture { get; init; }

    /// <summary>Offset of the wall tile map from the arena's root; the reference corners are read in its frame.</summary>
    public required (double X, double Y) WallOffset { get; init; }

    public required IReadOnlyDictionary<char, WallVariant> Variants { get; init; }

    /// <summary>What stands in each cell at the start: <see cref="Hard"/>, <see cref="Floor"/> or a variant letter.</summary>
    public required char[] Cells { get; init; }

    public int CellCount => SizeX * SizeY;

    public bool IsHard(int index) => Cells[index] == Hard;

    public WallVariant? SoftAt(int index) => Variants.GetValueOrDefault(Cells[index]);

    public IEnumerable<int> SoftWalls => Enumerable.Range(0, CellCount).Where(i => SoftAt(i) is not null);

    public IEnumerable<int> HardWalls => Enumerable.Range(0, CellCount).Where(IsHard);
}

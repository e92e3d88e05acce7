using Parkside.Protocol;
using Parkside.Protocol.Sapper;

namespace Parkside.Server.Sapper;

/// <summary>One seat of a running match: the player's live properties, where they last were, what they hold.</summary>
public sealed class SapperSeat
{
    public required long AccountId { get; init; }
    public required UserData Profile { get; init; }
    public required int Index { get; init; }
    public string? Bot { get; init; }
    public bool IsBot => Bot is not null;

    public int Hp { get; set; }
    public int MaxHp { get; set; }
    public double Speed { get; set; }
    public double Critical { get; set; }
    public int Damage { get; set; }
    public int Length { get; set; }
    public int BombCount { get; set; }

    public double X { get; set; }
    public double Y { get; set; }
    public long LastMoveMs { get; set; }
    public int MoveStep { get; set; }

    public long InvisibleUntilMs { get; set; }
    public bool Alive { get; set; } = true;
    public long? AwaySinceMs { get; set; }
    public long LastEmojiMs { get; set; } = long.MinValue / 2;

    public Dictionary<ItemType, List<string>> Kept { get; } = new()
    {
        [ItemType.Shield] = [],
        [ItemType.BomberGloves] = [],
        [ItemType.LaserGun] = [],
    };

    /// <summary>Walking speed in cells a second: 2.5 at speed 1, half a cell more per speed point.</summary>
    public double CellsPerSecond => 2.5 + (Speed - 1) * 0.5;

    public bool InvisibleAt(long nowMs) => nowMs < InvisibleUntilMs;

    public double HealthShare => MaxHp <= 0 ? 0 : Math.Max(0, Hp) / (double)MaxHp;
}

/// <summary>A bomb on the arena, as the server keeps it.</summary>
public sealed class LiveBomb
{
    public required string Id { get; init; }
    public required SapperSeat Owner { get; init; }
    public required int Power { get; init; }
    public required long PlacedMs { get; init; }
    public required long FuseAtMs { get; init; }
    public int Cell { get; set; }

    /// <summary>Direction of a slide after a glove push; null while the bomb sits.</summary>
    public (int X, int Y)? Slide { get; set; }
    public long NextSlideMs { get; set; }
    public int Slid { get; set; }
}

/// <summary>An explosion or laser shot, kept a little while so reports about it can be checked.</summary>
public sealed class BlastRecord
{
    public required string Key { get; init; }
    public required SapperSeat Owner { get; init; }
    public required long AtMs { get; init; }
    public required HashSet<int> Cells { get; init; }
    public required HashSet<int> Walls { get; init; }

    /// <summary>Each seat's cell at the moment of the blast.</summary>
    public required Dictionary<long, int> SeatCells { get; init; }
    public required Dictionary<long, bool> SeatInvisible { get; init; }
    public HashSet<long> Hurt { get; } = [];
    public HashSet<int> WallsCounted { get; } = [];
}

/// <summary>An item lying where a wall broke.</summary>
public sealed record DroppedItem(string Uuid, ItemType Type, int Cell, long VisibleAtMs);

/*
 * Carries a running two-seat match into a plain, serialisable form and back. Snapshot copies the
 * live seats, walls, bombs and items into lists and arrays, ToJson turns that into text, and
 * FromJson gives it back only if the version and the seat count fit. Restore then checks the data
 * against the current arena, builds the match through its constructor and writes the saved state
 * over it. Object references do not survive the trip, so a bomb names its owner by seat index, and
 * Restore must have both seats before it adds bombs.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;

namespace Parkside.Server.Sapper;

/// <summary>
/// What a running match needs to go on elsewhere: seats, walls, bombs, items on the ground and the
/// counters behind their ids. Recent blasts are left out: reports about them are only heard for a
/// few seconds and are dropped after a resume. The random draws go on from a fresh seed.
/// </summary>
public sealed class SapperSnapshot
{
    /// <summary>
    /// FromJson rejects any other number, so raising this makes text saved under the old one read
    /// as null. Raise it when a saved property changes meaning.
    /// </summary>
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;
    public string Id { get; set; } = "";
    public int ArenaId { get; set; }
    public long StartMs { get; set; }
    public long EndsAtMs { get; set; }
    /// <summary>
    /// Comes from the caller of Snapshot, not from the match. Restoring the same snapshot twice
    /// starts both matches on the same sequence of draws.
    /// </summary>
    public int Seed { get; set; }
    public int BombCounter { get; set; }
    public int ItemCounter { get; set; }
    /// <summary>
    /// Order matters: the position in this list becomes the seat's Index, and BombSnapshot.Owner
    /// points into it.
    /// </summary>
    public List<SeatSnapshot> Seats { get; set; } = [];
    /// <summary>
    /// One entry per arena cell; Restore refuses a length other than the arena's CellCount.
    /// </summary>
    public int[] WallHp { get; set; } = [];
    public List<BombSnapshot> Bombs { get; set; } = [];
    public List<DroppedItem> Dropped { get; set; } = [];
    public Dictionary<int, ItemType> Rigged { get; set; } = [];

    public string ToJson() => SnapshotJson.Write(this);

    /// <summary>Null when the text is not a snapshot of this version.</summary>
    public static SapperSnapshot? FromJson(string? json) =>
        SnapshotJson.Read<SapperSnapshot>(json) is { Version: CurrentVersion, Seats.Count: 2 } s ? s : null;
}

public sealed class SeatSnapshot
{
    public long AccountId { get; set; }
    public UserData Profile { get; set; } = new();
    public string? Bot { get; set; }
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
    public bool Alive { get; set; }
    public long? AwaySinceMs { get; set; }
    public long LastEmojiMs { get; set; }
    public Dictionary<ItemType, List<string>> Kept { get; set; } = [];
}

public sealed class BombSnapshot
{
    public string Id { get; set; } = "";
    /// <summary>
    /// Seat index, 0 or 1, standing in for the live bomb's reference to its SapperSeat.
    /// </summary>
    public int Owner { get; set; }
    public int Power { get; set; }
    public long PlacedMs { get; set; }
    public long FuseAtMs { get; set; }
    public int Cell { get; set; }
    /// <summary>
    /// The slide direction as [X, Y], so (1, 0) is stored as [1, 0]. Null means the bomb sits, and
    /// an array of any other length is restored as null too.
    /// </summary>
    public int[]? Slide { get; set; }
    public long NextSlideMs { get; set; }
    public int Slid { get; set; }
}

public sealed partial class SapperMatch
{
    /// <summary>The match as it stands, to be saved; <paramref name="seed"/> seeds its random draws after a resume.</summary>
    public SapperSnapshot Snapshot(int seed) => new()
    {
        Id = Id,
        ArenaId = Arena.Id,
        StartMs = StartMs,
        EndsAtMs = EndsAtMs,
        Seed = seed,
        BombCounter = _bombCounter,
        ItemCounter = _itemCounter,
        Seats = [.. Seats.Select(s => new SeatSnapshot
        {
            AccountId = s.AccountId, Profile = s.Profile, Bot = s.Bot, Hp = s.Hp, MaxHp = s.MaxHp, Speed = s.Speed,
            Critical = s.Critical, Damage = s.Damage, Length = s.Length, BombCount = s.BombCount, X = s.X, Y = s.Y,
            LastMoveMs = s.LastMoveMs, MoveStep = s.MoveStep, InvisibleUntilMs = s.InvisibleUntilMs, Alive = s.Alive,
            AwaySinceMs = s.AwaySinceMs, LastEmojiMs = s.LastEmojiMs,
            Kept = s.Kept.ToDictionary(k => k.Key, k => k.Value.ToList()),
        })],
        WallHp = [.. _wallHp],
        Bombs = [.. _bombs.Values.Select(b => new BombSnapshot
        {
            Id = b.Id, Owner = b.Owner.Index, Power = b.Power, PlacedMs = b.PlacedMs, FuseAtMs = b.FuseAtMs, Cell = b.Cell,
            Slide = b.Slide is { } d ? [d.X, d.Y] : null, NextSlideMs = b.NextSlideMs, Slid = b.Slid,
        })],
        Dropped = [.. _dropped.Values],
        Rigged = new(_rigged),
    };

    /// <summary>
    /// A match rebuilt from a snapshot, or null when the snapshot does not fit the content in force
    /// (its arena is gone or has another size).
    /// </summary>
    public static SapperMatch? Restore(SapperSnapshot s, SapperOptions options, SapperContent content, ILogger log)
    {
        // Everything is checked before anything is built, because the indexes are used unguarded
        // below. With a CellCount of 100, a bomb in cell 99 passes and one in cell 100 rejects the
        // whole snapshot. The seat count is tested again since a caller need not have come through
        // FromJson.
        if (content.Arena(s.ArenaId) is not { } arena || s.WallHp.Length != arena.CellCount || s.Seats.Count != 2
            || s.Bombs.Any(b => b.Owner is < 0 or > 1 || b.Cell < 0 || b.Cell >= arena.CellCount))
            return null;
        SapperSeat Seat(SeatSnapshot x, int index)
        {
            var seat = new SapperSeat
            {
                AccountId = x.AccountId,
                Profile = x.Profile,
                Index = index,
                Bot = x.Bot,
                Hp = x.Hp,
                MaxHp = x.MaxHp,
                Speed = x.Speed,
                Critical = x.Critical,
                Damage = x.Damage,
                Length = x.Length,
                BombCount = x.BombCount,
            };
            return seat;
        }
        // The initializer runs after the constructor, so the saved end time and counters win over
        // whatever it set. Times are restored unshifted: a match ending at 180000 and resumed at
        // 130000 has 50000 ms left, however long it was down.
        var match = new SapperMatch(s.Id, arena, Seat(s.Seats[0], 0), Seat(s.Seats[1], 1), s.StartMs, options, content, new Random(s.Seed), log)
        {
            EndsAtMs = s.EndsAtMs,
            _bombCounter = s.BombCounter,
            _itemCounter = s.ItemCounter,
        };
        // Position, timers and held items are written once the constructor is done, so the saved
        // values stand.
        for (int i = 0; i < 2; i++)
        {
            var (seat, x) = (match.Seats[i], s.Seats[i]);
            seat.X = x.X;
            seat.Y = x.Y;
            seat.LastMoveMs = x.LastMoveMs;
            seat.MoveStep = x.MoveStep;
            seat.InvisibleUntilMs = x.InvisibleUntilMs;
            seat.Alive = x.Alive;
            seat.AwaySinceMs = x.AwaySinceMs;
            seat.LastEmojiMs = x.LastEmojiMs;
            // Kept has no setter, so saved ids are added to the lists a new seat starts with,
            // empty ones for Shield, BomberGloves and LaserGun. Ids under a type without a list
            // are dropped.
            foreach (var (type, held) in x.Kept)
                if (seat.Kept.TryGetValue(type, out var list))
                    list.AddRange(held);
        }
        s.WallHp.CopyTo(match._wallHp, 0);
        foreach (var b in s.Bombs)
        {
            // Owner must be the rebuilt seat object itself, so that changes made through the bomb
            // reach the match's own seat.
            match._bombs[b.Id] = new LiveBomb
            {
                Id = b.Id,
                Owner = match.Seats[b.Owner],
                Power = b.Power,
                PlacedMs = b.PlacedMs,
                FuseAtMs = b.FuseAtMs,
                Cell = b.Cell,
                Slide = b.Slide is [var dx, var dy] ? (dx, dy) : null,
                NextSlideMs = b.NextSlideMs,
                Slid = b.Slid,
            };
        }
        foreach (var d in s.Dropped)
            match._dropped[d.Uuid] = d;
        foreach (var (cell, drop) in s.Rigged)
            match._rigged[cell] = drop;
        return match;
    }
}

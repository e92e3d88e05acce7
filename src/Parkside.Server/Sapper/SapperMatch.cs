/*
 * Runs a two-player bomb duel on a grid of cells, from the opening positions to the result.
 * Requests such as PlaceBomb and UseItem change seats, bombs and items, while Tick moves sliding
 * bombs, sets off due ones and tests for forfeit and the time limit. Explode and Laser first store
 * a BlastRecord of where both players stood, then deal damage through DamageWall and HurtSeat;
 * Hurt and WallDamaged look that record up when client reports arrive later. End fixes the winner
 * and leaves PendingOutcome; once that is recorded, Finish queues the result messages. Times are
 * milliseconds on the caller's clock.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;

namespace Parkside.Server.Sapper;

/// <summary>How a match ended.</summary>
public enum SapperEnd
{
    /// <summary>
    /// One or both players ran out of health; when both did, the winner is 0.
    /// </summary>
    Death = 0,
    TimeLimit = 1,
    /// <summary>
    /// Reached in two ways: a dropped player's seat lapsed in Tick, or a player called Leave.
    /// </summary>
    Forfeit = 2,
}

/// <summary>
/// One Sapper match and the server's model of its arena. Clients report what they see; every
/// report is checked against this model, and the model also acts on its own (fuses, fire, hits),
/// so a client that reports nothing, or lies, changes nothing. Not thread-safe: its host drives it
/// from one lock and sends what it queues in <see cref="Outgoing"/> after letting go.
/// </summary>
public sealed partial class SapperMatch
{
    private readonly SapperOptions _options;
    private readonly ItemValues _items;
    private readonly SapperContent _content;
    private readonly ILogger _log;
    private Random _random;
    private readonly SapperGrid _grid;
    /// <summary>
    /// Remaining health by cell index. Hard and open cells hold 0 just as broken walls do, so 0
    /// alone does not mean a cell can be entered; BlockAt tests for hard cells first.
    /// </summary>
    private readonly int[] _wallHp;
    private readonly Dictionary<string, LiveBomb> _bombs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DroppedItem> _dropped = new(StringComparer.Ordinal);
    /// <summary>
    /// Appended in time order, which lets Tick trim expired records from the front and FindBlast
    /// search from the back.
    /// </summary>
    private readonly List<BlastRecord> _blasts = [];
    /// <summary>
    /// One buffer reused by each explosion, so its contents last only until the next Reach call.
    /// Record copies what must outlive that.
    /// </summary>
    private readonly BlastReach _reach = new();
    /// <summary>
    /// Drops fixed in advance by Rig, keyed by wall cell; DamageWall uses one up in place of a
    /// random drop.
    /// </summary>
    private readonly Dictionary<int, ItemType> _rigged = [];
    /// <summary>
    /// Bomb ids are "b1", "b2" and so on, dropped items "i1", "i2". The prefixes keep the two apart
    /// where both serve as blast keys in _blasts.
    /// </summary>
    private int _bombCounter;
    private int _itemCounter;

    public SapperMatch(string id, ArenaData arena, SapperSeat first, SapperSeat second, long startMs,
        SapperOptions options, SapperContent content, Random random, ILogger log)
    {
        Id = id;
        Arena = arena;
        _options = options;
        _content = content;
        _items = content.Items;
        _random = random;
        _log = log;
        _grid = new SapperGrid(arena);
        // Index 0 and 1 are the order used for MatchData, PendingOutcome and Finish. The two
        // account ids must differ, because Record builds dictionaries keyed by them.
        Seats = [first, second];
        StartMs = startMs;
        EndsAtMs = startMs + options.TimeLimitSeconds * 1000L;
        _wallHp = new int[arena.CellCount];
        foreach (var cell in arena.SoftWalls)
            _wallHp[cell] = arena.SoftAt(cell)!.Health;
        // Overwrites position, move clock and invisibility on the seats passed in. LastMoveMs
        // starts at the match start so the first Move has a time to measure from.
        foreach (var seat in Seats)
        {
            var (x, y) = _grid.StartPoint(seat.Index);
            seat.X = x;
            seat.Y = y;
            seat.LastMoveMs = startMs;
            seat.InvisibleUntilMs = startMs + (long)(_items.StartInvisibleSeconds * 1000);
        }
    }

    public string Id { get; }
    public ArenaData Arena { get; }
    public SapperGrid Grid => _grid;
    public SapperSeat[] Seats { get; }
    public long StartMs { get; }
    public long EndsAtMs { get; private set; }
    public bool Ended { get; private set; }
    /// <summary>
    /// Stays 0 while the match runs and also after a draw, so read it together with Ended.
    /// </summary>
    public long WinnerAccountId { get; private set; }
    public SapperEnd? EndReason { get; private set; }

    /// <summary>Messages to send once the host lets go of its lock: recipient, message, whether r = 2.</summary>
    public List<(long To, SCMessage Message, bool Important)> Outgoing { get; } = [];

    /// <summary>Every refused report as "what: why", for the operator's log and for tests.</summary>
    public List<string> Refusals { get; } = [];

    /// <summary>Set when the match has ended and the host must record it.</summary>
    public MatchOutcome? PendingOutcome { get; private set; }

    public IReadOnlyDictionary<string, LiveBomb> Bombs => _bombs;
    public IReadOnlyDictionary<string, DroppedItem> Dropped => _dropped;
    public int WallHp(int cell) => _wallHp[cell];

    /// <summary>
    /// Null for an account that plays in neither seat; the request methods turn that into a plain
    /// false or null without logging a refusal.
    /// </summary>
    public SapperSeat? Seat(long accountId) => Seats[0].AccountId == accountId ? Seats[0] : Seats[1].AccountId == accountId ? Seats[1] : null;

    public SapperSeat Other(SapperSeat seat) => seat == Seats[0] ? Seats[1] : Seats[0];

    /// <summary>
    /// Uses the position the server holds after clamping in Move, not one a client has just
    /// claimed.
    /// </summary>
    public int CellOf(SapperSeat seat) => _grid.CellOf(seat.X, seat.Y);

    /// <summary>
    /// Reads walls and bombs live, so the answer changes as soon as a wall breaks or a bomb is
    /// removed. Players do not block a cell. BlastRules receives this method as its view of the
    /// arena.
    /// </summary>
    public CellBlock BlockAt(int cell)
    {
        if (Arena.IsHard(cell))
            return CellBlock.Hard;
        if (_wallHp[cell] > 0)
            return CellBlock.Soft;
        foreach (var b in _bombs.Values)
            if (b.Cell == cell)
                return CellBlock.Bomb;
        return CellBlock.Open;
    }

    /// <summary>
    /// Seconds are rounded up and never negative: 59,001 ms left gives 60, and a time past the end
    /// gives 0.
    /// </summary>
    public SCGetSapperMatchData MatchData(long now) => new()
    {
        matchId = Id,
        players = [Seats[0].Profile, Seats[1].Profile],
        mapId = Arena.Id,
        secondsLeft = (int)Math.Ceiling(Math.Max(0, EndsAtMs - now) / 1000.0),
    };

    // ---- reports and requests ----

    public bool PlaceBomb(long accountId, double x, double y, long now)
    {
        if (Seat(accountId) is not { } seat || Ended)
            return false;
        if (!seat.Alive)
            return Refuse(seat, "bomb", "not alive");
        if (!double.IsFinite(x) || !double.IsFinite(y))
            return Refuse(seat, "bomb", "bad position");
        // The bomb goes into the reported cell, not the server's own cell for the player, as the
        // two can differ by a step while movement is in transit. The distance check limits that
        // gap to one.
        int cell = _grid.CellOf(x, y);
        if (_grid.Distance(cell, CellOf(seat)) > 1)
            return Refuse(seat, "bomb", "far from the player");
        // Counts bombs still in the table, so a slot is free again as soon as Explode removes one.
        if (_bombs.Values.Count(b => b.Owner == seat) >= seat.BombCount)
            return Refuse(seat, "bomb", "more bombs than the count " + seat.BombCount);
        if (BlockAt(cell) != CellBlock.Open)
            return Refuse(seat, "bomb", "cell " + cell + " is taken");
        // Power is fixed here from the seat's current length; a range item taken afterwards
        // affects later bombs only.
        var bomb = new LiveBomb
        {
            Id = "b" + (++_bombCounter).ToString(CultureInfo.InvariantCulture),
            Owner = seat,
            Power = seat.Length,
            PlacedMs = now,
            FuseAtMs = now + (long)(_items.FuseSeconds * 1000),
            Cell = cell,
        };
        _bombs[bomb.Id] = bomb;
        var (cx, cy) = _grid.Centre(cell);
        ToBoth(() => new SCPlaceBomb { id = bomb.Id, aId = seat.AccountId, x = cx, y = cy, length = bomb.Power });
        return true;
    }

    /// <summary>A client saw a bomb explode: heard only once its fuse is nearly out (or while it slides).</summary>
    public bool BombExploded(long accountId, string? bombId, long now)
    {
        if (Seat(accountId) is not { } seat || Ended || bombId is null)
            return false;
        if (!_bombs.TryGetValue(bombId, out var bomb))
            return false; // already exploded here: the usual case
        // With the default tolerance of 600 ms, a bomb due at 10,000 is refused at 9,399 and
        // accepted from 9,400.
        if (bomb.Slide is null && now < bomb.FuseAtMs - _options.EarlyExplodeToleranceMs)
            return Refuse(seat, "explode", "bomb " + bombId + " is not due");
        if (bomb.Slide is not null)
            return false; // the slide ends it here, where the server knows the lane
        Explode(bomb, now);
        return true;
    }

    /// <summary>A client saw fire or a laser reach a wall: it must be one this blast reached; each counts once.</summary>
    public bool WallDamaged(long accountId, string? bombId, int wallId, string? itemId, long now)
    {
        if (Seat(accountId) is not { } seat || Ended)
            return false;
        var blast = FindBlast(bombId, itemId, now);
        // Names the bomb id when there is one, otherwise the item id, the same choice FindBlast
        // makes for its key.
        if (blast is null)
            return Refuse(seat, "wall", "no blast " + (string.IsNullOrEmpty(bombId) ? itemId : bombId));
        if (!blast.Walls.Contains(wallId))
            return Refuse(seat, "wall", "wall " + wallId + " is out of reach");
        // The server's own model damaged every wall its blast reached; the report only confirms it.
        return blast.WallsCounted.Add(wallId);
    }

    /// <summary>A client saw a figure touched: counts once per blast and figure, only near the fire, never on the invisible.</summary>
    public bool Hurt(long accountId, string? bombId, string? itemId, long hurtId, long now)
    {
        if (Seat(accountId) is not { } reporter || Ended)
            return false;
        if (Seat(hurtId) is not { } target)
            return Refuse(reporter, "hurt", "no such player " + hurtId);
        var blast = FindBlast(bombId, itemId, now);
        if (blast is null)
            return Refuse(reporter, "hurt", "no blast " + (string.IsNullOrEmpty(bombId) ? itemId : bombId));
        // A repeat is normal, since both clients may report the same hit and the model may have
        // applied it already, so it returns false without a refusal.
        if (blast.Hurt.Contains(target.AccountId) || !target.Alive)
            return false;
        // Judged by invisibility at the moment of the blast, not on arrival of the report;
        // otherwise a late report could land after the protection had run out.
        if (blast.SeatInvisible[target.AccountId])
            return false;
        if (blast.Owner == target && !string.IsNullOrEmpty(itemId) && string.IsNullOrEmpty(bombId))
            return Refuse(reporter, "hurt", "a laser never hits its user");
        // The cell the player stood in when the blast was recorded. Using the present cell would
        // let someone who has since walked away escape, or someone who walked in be hit.
        int at = blast.SeatCells[target.AccountId];
        // Players inside the fire were already handled by the model, so this mainly admits someone
        // one cell off it. The neighbour must share a row or column with a fire cell; a cell
        // touching only at a corner does not count.
        if (!blast.Cells.Any(c => _grid.Distance(c, at) <= 1 && SameLineOrCell(c, at)))
            return Refuse(reporter, "hurt", "player " + hurtId + " was far from the blast");
        // HurtSeat repeats the checks and also skips a target who is invisible now, so true here
        // means the report was accepted, not that health was lost.
        HurtSeat(target, blast, now);
        CheckDeaths();
        return true;
    }

    public bool TakeItem(long accountId, string? uuid, long now)
    {
        if (Seat(accountId) is not { } seat || Ended || uuid is null)
            return false;
        if (!seat.Alive)
            return Refuse(seat, "take", "not alive");
        // An item exists from the moment its wall breaks but cannot be taken before VisibleAtMs;
        // until then it is refused as if it were absent.
        if (!_dropped.TryGetValue(uuid, out var item) || now < item.VisibleAtMs)
            return Refuse(seat, "take", "no item " + uuid);
        // One cell of tolerance: the take travels on the socket, the step onto the cell by datagram.
        if (_grid.Distance(CellOf(seat), item.Cell) > 1)
            return Refuse(seat, "take", "item " + uuid + " is not under the player");
        // Removed before it is applied, so when both players reach for one item the first request
        // handled gets it and the second is refused.
        _dropped.Remove(uuid);
        double value = Apply(seat, item);
        ToBoth(() => new SCTakeItem { itemType = (int)item.Type, index = item.Cell, newValue = value, accountId = seat.AccountId });
        return true;
    }

    public bool UseItem(long accountId, int type, string? uuid, int direction, long now)
    {
        if (Seat(accountId) is not { } seat || Ended)
            return false;
        if (!seat.Alive)
            return Refuse(seat, "use", "not alive");
        var kind = (ItemType)type;
        // The kind is tested first because the type comes from the client as a bare number and
        // Kept is indexed by it.
        if (!ItemValues.IsKept(kind) || seat.Kept[kind].Count == 0)
            return Refuse(seat, "use", "no " + kind + " held");
        var held = seat.Kept[kind];
        // An unknown or missing uuid falls back to the first one held of that kind, and the
        // relayed message carries the uuid really spent.
        var used = uuid is not null && held.Contains(uuid) ? uuid : held[0];
        int cell = CellOf(seat);
        var (cx, cy) = _grid.Centre(cell);
        // The use is relayed first, so every client plays it with the uuid still held.
        ToBoth(() => new SCUseItem { aId = seat.AccountId, type = type, x = cx, y = cy, d = direction, uuId = used });
        // Spent before the effect runs, so gloves with no bomb to push still use up the item.
        held.Remove(used);
        switch (kind)
        {
            case ItemType.Shield:
                // Takes the later of the two ends, so a shield used during a longer protection
                // never shortens it.
                seat.InvisibleUntilMs = Math.Max(seat.InvisibleUntilMs, now + (long)(_items.ShieldSeconds * 1000));
                break;
            case ItemType.BomberGloves:
                Push(seat, cell, direction, now);
                break;
            case ItemType.LaserGun:
                Laser(seat, cell, direction, used, now);
                break;
        }
        return true;
    }

    /// <summary>
    /// A movement report: a step farther than the player's speed allows since the last one is cut to
    /// that distance. Returns the position to relay (null when the report is dropped).
    /// </summary>
    public Position? Move(long accountId, int step, Position p, long now)
    {
        if (Seat(accountId) is not { } seat || Ended || !seat.Alive)
            return null;
        // NaN would slip through the distance comparison and Math.Clamp and then stay in the
        // seat's position, so it is dropped before any arithmetic.
        if (!double.IsFinite(p.x) || !double.IsFinite(p.y) || !double.IsFinite(p.dX) || !double.IsFinite(p.dY))
            return null;
        // Capped at one second, so a long silence does not save up a large jump; a clock that went
        // backwards counts as 0.
        double dt = Math.Clamp((now - seat.LastMoveMs) / 1000.0, 0, 1);
        // At 4 cells per second, 0.1 s since the last report and the default settings, this allows
        // 4 × 0.1 × 1.5 + 0.35 = 0.95 cells.
        double allowed = seat.CellsPerSecond * dt * _options.MoveTolerance + _options.MoveSlackCells;
        double dx = p.x - seat.X, dy = p.y - seat.Y;
        double distance = Math.Sqrt(dx * dx + dy * dy);
        double x = p.x, y = p.y;
        if (distance > allowed)
        {
            // Only records the excess; the false it returns is ignored and the shortened move
            // still goes through.
            Refuse(seat, "move", string.Create(CultureInfo.InvariantCulture, $"{distance:0.##} cells in {dt:0.###} s; clamped to {allowed:0.##}"));
            // Keeps the direction and cuts the length: a step of 2 cells with 0.95 allowed ends
            // 0.95 along the same line.
            x = seat.X + dx / distance * allowed;
            y = seat.Y + dy / distance * allowed;
        }
        // The grid is centred on the origin, so the negated left and bottom edges serve as the
        // right and top limits.
        x = Math.Clamp(x, _grid.Left, -_grid.Left);
        y = Math.Clamp(y, _grid.Bottom, -_grid.Bottom);
        seat.X = x;
        seat.Y = y;
        seat.LastMoveMs = now;
        seat.MoveStep = step;
        // Direction parts are limited to -1..1 and a facing outside 0..3 becomes 0, so the other
        // client receives only values in those ranges.
        var relay = new Position(x, y, Math.Clamp(p.dX, -1, 1), Math.Clamp(p.dY, -1, 1), p.f is >= 0 and <= 3 ? p.f : 0);
        var other = Other(seat);
        // Goes to the other player only, and is marked not important, unlike the messages ToBoth
        // queues.
        Outgoing.Add((other.AccountId, new SCMovement { a = seat.AccountId, s = step, p = relay }, false));
        return relay;
    }

    public bool Emoji(long accountId, byte emoji, long now)
    {
        if (Seat(accountId) is not { } seat || Ended)
            return false;
        if (now - seat.LastEmojiMs < _options.EmojiCooldownMs)
            return false;
        seat.LastEmojiMs = now;
        ToBoth(() => new SCUseEmoji { accountId = seat.AccountId, id = emoji });
        return true;
    }

    // ---- time ----

    public void Tick(long now)
    {
        if (Ended)
            return;
        // Most ticks nothing is due: the bombs are only copied (an explosion changes the table) when one is.
        if (AnyBombDue(now))
        {
            foreach (var bomb in _bombs.Values.ToList())
            {
                // An earlier explosion in this pass may have set this one off as part of its
                // chain, and the copied list still holds it.
                if (!_bombs.ContainsKey(bomb.Id))
                    continue;
                // A sliding bomb ignores its fuse. SlideStep ends it, unless another blast or a
                // laser sets it off first.
                if (bomb.Slide is { } d)
                    SlideStep(bomb, d, now);
                else if (now >= bomb.FuseAtMs)
                    Explode(bomb, now);
                if (Ended)
                    return;
            }
        }
        // Uses the same window as FindBlast, so a record is dropped only once no report could
        // match it.
        while (_blasts.Count > 0 && now - _blasts[0].AtMs > _options.ReportWindowMs)
            _blasts.RemoveAt(0);
        // Runs after the bombs, so a death in this tick takes precedence over a forfeit, and a
        // forfeit over the time limit.
        foreach (var seat in Seats)
        {
            if (seat.AwaySinceMs is { } away && now - away >= _options.SeatKeptSeconds * 1000L)
            {
                End(Other(seat).AccountId, SapperEnd.Forfeit);
                return;
            }
        }
        if (now >= EndsAtMs)
        {
            double a = Seats[0].HealthShare, b = Seats[1].HealthShare;
            // The higher health share wins; equal shares give 0, a draw.
            End(a > b ? Seats[0].AccountId : b > a ? Seats[1].AccountId : 0, SapperEnd.TimeLimit);
        }
    }

    private bool AnyBombDue(long now)
    {
        foreach (var bomb in _bombs.Values)
            if (bomb.Slide is not null || now >= bomb.FuseAtMs)
                return true;
        return false;
    }

    /// <summary>A seat's connection came and went: the other player is told, and the seat waits for a while.</summary>
    public void SetAway(SapperSeat seat, bool away, long now)
    {
        // Acts on a change only. A second drop notice therefore does not restart the waiting time,
        // which Tick measures from the first.
        if (Ended || (seat.AwaySinceMs is not null) == away)
            return;
        seat.AwaySinceMs = away ? now : null;
        int left = away ? _options.SeatKeptSeconds : 0;
        var other = Other(seat);
        Outgoing.Add((other.AccountId, new BCSapperUpdateState { accountId = seat.AccountId, properties = Properties(seat, away, left) }, false));
        _log.LogInformation("Sapper {Match}: player {Account} {How}", Id, seat.AccountId, away ? "dropped; seat kept" : "is back");
    }

    public PlayerProperties Properties(SapperSeat seat, bool away, int secondsLeft)
    {
        var p = new PlayerProperties(seat.MaxHp, seat.BombCount, _items.MaxRange, seat.Length, 0, (int)Math.Round(seat.Speed), seat.Kept[ItemType.BomberGloves].Count > 0, away)
        {
            HP = Math.Max(0, seat.Hp),
            currentBombs = _bombs.Values.Count(b => b.Owner == seat),
            seatSeconds = secondsLeft,
        };
        return p;
    }

    // ---- the model ----

    private void Explode(LiveBomb bomb, long now)
    {
        // A queue instead of recursion handles chains: bombs caught in one blast wait here until
        // that blast's damage is complete.
        var pending = new Queue<LiveBomb>();
        pending.Enqueue(bomb);
        while (pending.Count > 0 && !Ended)
        {
            var b = pending.Dequeue();
            // Two blasts can enqueue the same bomb, and only the first removal succeeds, so it
            // explodes once. Removing it before Reach also means its own cell no longer counts as
            // blocked by it.
            if (!_bombs.Remove(b.Id))
                continue;
            // Computed afresh for each bomb in the chain, after earlier ones have damaged walls,
            // so a later blast can pass through a gap just opened.
            BlastRules.Reach(_grid, b.Cell, b.Power, BlockAt, _reach);
            var (x, y) = _grid.Centre(b.Cell);
            ToBoth(() => new SCBombExplode { aId = b.Owner.AccountId, id = b.Id, length = b.Power, x = x, y = y });
            // Must come before any damage: it captures positions and invisibility as they were
            // when the fire appeared, and the reports are judged by them.
            var blast = Record(b.Id, b.Owner, now, _reach.Pieces.Select(p => p.Cell), _reach.SoftWalls);
            foreach (var wall in _reach.SoftWalls.ToList())
                DamageWall(b.Owner, wall, blast, now);
            // The owner is included, so a player can be hurt by their own bomb.
            foreach (var seat in Seats)
                if (blast.Cells.Contains(blast.SeatCells[seat.AccountId]))
                    HurtSeat(seat, blast, now);
            // Bombs placed before this moment and standing in the fire go off at once.
            foreach (var other in _bombs.Values)
                if (other.PlacedMs < now && blast.Cells.Contains(other.Cell))
                    pending.Enqueue(other);
        }
        // Waits until the whole chain is done. If its blasts kill both players, the match is a
        // draw instead of a win for whoever was hit last.
        CheckDeaths();
    }

    private BlastRecord Record(string key, SapperSeat owner, long now, IEnumerable<int> cells, IEnumerable<int> walls)
    {
        var blast = new BlastRecord
        {
            Key = key,
            Owner = owner,
            AtMs = now,
            Cells = [.. cells],
            Walls = [.. walls],
            SeatCells = Seats.ToDictionary(s => s.AccountId, CellOf),
            SeatInvisible = Seats.ToDictionary(s => s.AccountId, s => s.InvisibleAt(now)),
        };
        _blasts.Add(blast);
        return blast;
    }

    /// <summary>
    /// Searches newest first and returns null for a missing key or a blast older than the report
    /// window. A bomb id takes precedence when both ids are given.
    /// </summary>
    private BlastRecord? FindBlast(string? bombId, string? itemId, long now)
    {
        var key = string.IsNullOrEmpty(bombId) ? itemId : bombId;
        if (string.IsNullOrEmpty(key))
            return null;
        for (int i = _blasts.Count - 1; i >= 0; i--)
            if (_blasts[i].Key == key && now - _blasts[i].AtMs <= _options.ReportWindowMs)
                return _blasts[i];
        return null;
    }

    private (int Damage, bool Critical) Strike(SapperSeat owner)
    {
        // NextDouble is below 1, so a critical chance of 1 hits every time and 0 never does. The
        // draw comes from the match's own generator, so changing the order of strikes changes the
        // results for a given seed.
        bool crit = _random.NextDouble() < owner.Critical;
        return (owner.Damage * (crit ? _items.CritMultiplier : 1), crit);
    }

    private void DamageWall(SapperSeat owner, int cell, BlastRecord blast, long now)
    {
        // A broken wall is skipped without being marked. Otherwise the Add both tests and marks,
        // which limits one blast to one strike per wall.
        if (_wallHp[cell] <= 0 || !blast.WallsCounted.Add(cell))
            return;
        var variant = Arena.SoftAt(cell)!;
        var (damage, crit) = Strike(owner);
        // Floored at 0: health 3 with damage 2 leaves 1 and stops below, and the next such strike
        // gives 0 and breaks the wall.
        _wallHp[cell] = Math.Max(0, _wallHp[cell] - damage);
        int hp = _wallHp[cell];
        ToBoth(() => new SCWallGetDamage { wId = cell, maxHp = variant.Health, hp = hp, c = crit ? 1 : 0 });
        if (hp > 0)
            return;
        // A rigged drop replaces the random one and is removed as it is read.
        var drop = _rigged.Remove(cell, out var forced) ? forced : _content.Drop(_random);
        string uuid = "";
        // With no drop the uuid stays empty and nothing enters _dropped, though the destruction is
        // still announced.
        if (drop != ItemType.Null)
        {
            uuid = "i" + (++_itemCounter).ToString(CultureInfo.InvariantCulture);
            // Shown once the wall has finished breaking.
            _dropped[uuid] = new DroppedItem(uuid, drop, cell, now + 400);
        }
        ToBoth(() => new SCWallDestroyed { wId = cell, item = (int)drop, iId = uuid });
    }

    private void HurtSeat(SapperSeat seat, BlastRecord blast, long now)
    {
        // Adding to Hurt comes last, so a seat that was protected is not marked as hit by this
        // blast.
        if (!seat.Alive || blast.SeatInvisible[seat.AccountId] || seat.InvisibleAt(now) || !blast.Hurt.Add(seat.AccountId))
            return;
        var (damage, crit) = Strike(blast.Owner);
        seat.Hp = Math.Max(0, seat.Hp - damage);
        // Set at once, so the next bomb in the same chain finds the seat invisible and one chain
        // does not drain all its health.
        seat.InvisibleUntilMs = now + (long)(_items.HitInvisibleSeconds * 1000);
        int hp = seat.Hp, max = seat.MaxHp;
        ToBoth(() => new SCGetHurt { id = seat.AccountId, maxHp = max, hp = hp, c = crit ? 1 : 0 });
        if (seat.Hp <= 0)
        {
            // Only marks the death. Ending the match is left to CheckDeaths, which callers run
            // after all their damage is applied.
            seat.Alive = false;
            ToBoth(() => new SCPlayerDeath { aId = seat.AccountId });
        }
    }

    private void CheckDeaths()
    {
        if (Ended)
            return;
        bool a = Seats[0].Alive, b = Seats[1].Alive;
        if (a && b)
            return;
        End(a ? Seats[0].AccountId : b ? Seats[1].AccountId : 0, SapperEnd.Death);
    }

    /// <summary>
    /// Returns the new value of whatever changed, which TakeItem sends to both clients: a stat, or
    /// the number held for a kept item.
    /// </summary>
    private double Apply(SapperSeat seat, DroppedItem item)
    {
        switch (item.Type)
        {
            case ItemType.SpeedShoes:
                seat.Speed += _items.SpeedShoes;
                return seat.Speed;
            case ItemType.RevivedHeart:
                seat.Hp += _items.RevivedHeart;
                // Healing may exceed the old maximum and then raises it: 5 of 5 plus 1 becomes 6
                // of 6, while 3 of 5 becomes 4 of 5.
                seat.MaxHp = Math.Max(seat.MaxHp, seat.Hp);
                return seat.Hp;
            case ItemType.FatalBomb:
                seat.Critical = Math.Min(1, seat.Critical + _items.FatalBomb);
                return seat.Critical;
            case ItemType.PowerBooster:
                seat.Damage += _items.PowerBooster;
                return seat.Damage;
            case ItemType.RangeBooster:
                seat.Length = Math.Min(_items.MaxRange, seat.Length + _items.RangeBooster);
                return seat.Length;
            case ItemType.Bomb:
                seat.BombCount = Math.Min(_items.MaxBombs, seat.BombCount + _items.Bomb);
                return seat.BombCount;
            default:
                // Types not listed above are stored for UseItem under the uuid they were dropped
                // with, so Kept must have an entry for them.
                seat.Kept[item.Type].Add(item.Uuid);
                return seat.Kept[item.Type].Count;
        }
    }

    private void Push(SapperSeat seat, int cell, int direction, long now)
    {
        if (SapperGrid.FacingVector(direction) is not { } d)
            return;
        // Step gives a negative number when it leaves the grid, so that is tested before the
        // result is used as a cell.
        int next = _grid.Step(cell, d);
        var bomb = next < 0 ? null : _bombs.Values.FirstOrDefault(b => b.Cell == next);
        if (bomb is null || bomb.Slide is not null)
            return;
        int beyond = _grid.Step(next, d);
        // The cell behind the bomb must be open, or the push does nothing and the fuse carries on
        // as before.
        if (beyond < 0 || BlockAt(beyond) != CellBlock.Open)
            return;
        bomb.Slide = d;
        bomb.Slid = 0;
        // The first move comes one interval after the push: at 8 cells per second, 125 ms later.
        bomb.NextSlideMs = now + (long)(1000 / _items.SlideCellsPerSecond);
    }

    private void SlideStep(LiveBomb bomb, (int X, int Y) d, long now)
    {
        long stepMs = (long)(1000 / _items.SlideCellsPerSecond);
        // Loops to catch up, so a late tick moves the bomb through several cells and checks each
        // for an obstacle.
        while (now >= bomb.NextSlideMs && _bombs.ContainsKey(bomb.Id))
        {
            int next = _grid.Step(bomb.Cell, d);
            // The bomb explodes in the last open cell, before the edge, wall or other bomb that
            // stopped it.
            if (next < 0 || BlockAt(next) != CellBlock.Open)
            {
                Explode(bomb, now);
                return;
            }
            bomb.Cell = next;
            bomb.Slid++;
            if (bomb.Slid >= _items.MaxSlide)
            {
                Explode(bomb, now);
                return;
            }
            // Advances from the planned time rather than from now, so uneven ticks do not slow the
            // slide.
            bomb.NextSlideMs += stepMs;
        }
    }

    private void Laser(SapperSeat seat, int cell, int direction, string uuid, long now)
    {
        if (SapperGrid.FacingVector(direction) is not { } d)
            return;
        var cells = BlastRules.Laser(_grid, cell, d, BlockAt, out int barrier);
        // Walls stays empty unless the beam stopped at a soft wall, so WallDamaged refuses reports
        // of any other wall for this laser.
        var walls = barrier >= 0 && BlockAt(barrier) == CellBlock.Soft ? new[] { barrier } : [];
        // Stored under the spent item's uuid, the id by which clients report laser hits. Like a
        // bomb's record, it is taken before any damage.
        var blast = Record(uuid, seat, now, cells, walls);
        var target = Other(seat);
        if (blast.Cells.Contains(blast.SeatCells[target.AccountId]))
            HurtSeat(target, blast, now);
        if (barrier >= 0)
        {
            // A hard barrier matches neither branch and simply stops the beam.
            if (walls.Length > 0)
                DamageWall(seat, barrier, blast, now);
            else if (_bombs.Values.FirstOrDefault(b => b.Cell == barrier) is { } bomb)
                Explode(bomb, now);
        }
        // Needed when no bomb was set off, since Explode makes this check itself. A beam that
        // kills the opponent and sets off a bomb that kills its user gives a draw.
        CheckDeaths();
    }

    private bool SameLineOrCell(int a, int b)
    {
        var (ac, ar) = _grid.ColumnRow(a);
        var (bc, br) = _grid.ColumnRow(b);
        return ac == bc || ar == br;
    }

    /// <summary>A player left the match from its exit button: the other wins at once, as by a lapsed seat.</summary>
    public void Leave(long accountId)
    {
        if (Ended || Seat(accountId) is not { } seat)
            return;
        End(Other(seat).AccountId, SapperEnd.Forfeit);
    }

    private void End(long winner, SapperEnd reason)
    {
        // The first ending stands: a later call changes neither the winner nor the reason.
        if (Ended)
            return;
        Ended = true;
        WinnerAccountId = winner;
        EndReason = reason;
        PendingOutcome = new MatchOutcome(MiniGameName.Detonix, Id, Seats[0].AccountId, Seats[1].AccountId, winner);
        _log.LogInformation("Sapper {Match}: ended by {Reason}, winner {Winner}", Id, reason, winner);
    }

    /// <summary>Gives a soft wall a health and what it will drop (end-to-end tests arrange a fight with it).</summary>
    internal void Rig(int cell, int hp, ItemType drop)
    {
        // Standing soft walls only; giving health to another cell would turn it into a wall.
        if (_wallHp[cell] <= 0)
            return;
        _wallHp[cell] = hp;
        _rigged[cell] = drop;
    }

    /// <summary>Sends each seat its own result once the recorder has written it.</summary>
    public void Finish((SeatResult First, SeatResult Second) results)
    {
        // Cleared so the outcome is not picked up for recording a second time. The results must be
        // in seat order, First for Seats[0].
        PendingOutcome = null;
        foreach (var (seat, r) in new[] { (Seats[0], results.First), (Seats[1], results.Second) })
            Outgoing.Add((seat.AccountId, new SCSapperEndMatch { oldELO = r.EloBefore, newELO = r.EloAfter, winnerId = WinnerAccountId, qrx = (int)Math.Min(int.MaxValue, r.Reward) }, true));
    }

    /// <summary>
    /// Returns false so callers can refuse and leave in one statement.
    /// </summary>
    private bool Refuse(SapperSeat seat, string what, string why)
    {
        Refusals.Add(what + ": " + why);
        _log.LogInformation("Sapper {Match}: refused {What} from {Account}: {Why}", Id, what, seat.AccountId, why);
        return false;
    }

    /// <summary>
    /// Calls the factory once per seat before returning, so each recipient gets its own message
    /// instance and captured values are read at once, not at sending time.
    /// </summary>
    private void ToBoth(Func<SCMessage> make)
    {
        foreach (var seat in Seats)
            Outgoing.Add((seat.AccountId, make(), true));
    }
}

/*
 * Drives one bot seat: the host calls Think under its lock just before it ticks the match, and
 * each call first walks toward the target, then, at a slower pace, plans anew. A plan maps when
 * cells will burn, then flees, fires, bombs or picks a goal, and stores just the next cell of the
 * route as the target. The searches share one set of scratch arrays and one blast buffer, so a
 * result must be read before the next search or reach calculation overwrites it, and a bot must
 * not be used from two threads at once.
 */
using Parkside.Protocol;
using Parkside.Protocol.Sapper;

namespace Parkside.Server.Sapper;

/// <summary>
/// A server-driven player. It acts through the match's own requests (move, bomb, take, use), as a
/// person's client would, and plans on the grid: it knows every bomb's reach and fuse (once it has
/// had its reaction time to notice it), never stays in a cell that will burn when it can leave,
/// bombs soft walls and the opponent only when it can still escape, and picks up items.
/// </summary>
public sealed class SapperBot
{
    /// <summary>
    /// Slack demanded between entering a cell and its burning, in milliseconds; raising it makes
    /// routes more cautious but closes more of them.
    /// </summary>
    private const long MarginMs = 350;

    private readonly SapperMatch _match;
    private readonly SapperSeat _seat;
    private readonly BotDifficulty _difficulty;
    private readonly Random _random;
    private readonly long _wakeMs;
    /// <summary>
    /// Per cell, the match time at which it will burn, or long.MaxValue when no noticed bomb
    /// reaches it.
    /// </summary>
    private readonly long[] _danger;
    private readonly long[] _saved;
    private readonly Func<int, bool> _isSafe;
    /// <summary>
    /// Per cell, the cell it was reached from in the latest search: -2 is not reached, -1 is the
    /// starting cell.
    /// </summary>
    private readonly int[] _previous;
    /// <summary>
    /// Steps from the start, written by Search as it reaches a cell; entries for cells the latest
    /// Search did not reach are stale.
    /// </summary>
    private readonly int[] _distance;
    private readonly BlastReach _reach = new();
    private readonly Queue<int> _open = new();
    private readonly Func<int, bool> _isItemInRange;
    private long _lastMs;
    private long _nextPlanMs;
    private long _nextBombMs;
    private long _planMs;
    /// <summary>
    /// The adjacent cell being walked to, or -1 when standing; a whole route is not kept, so each
    /// plan can change course.
    /// </summary>
    private int _target = -1;
    private int _step;

    public SapperBot(SapperMatch match, SapperSeat seat, BotDifficulty difficulty, Random random, long wakeMs)
    {
        _match = match;
        _seat = seat;
        _difficulty = difficulty;
        _random = random;
        _wakeMs = wakeMs;
        _danger = new long[match.Grid.CellCount];
        _saved = new long[match.Grid.CellCount];
        _isSafe = cell => _danger[cell] == long.MaxValue;
        _previous = new int[match.Grid.CellCount];
        _distance = new int[match.Grid.CellCount];
        // Valid just as a goal for Search, which sets the distance of a cell before testing it;
        // the item's visibility is judged at the time of the current plan.
        _isItemInRange = cell => _distance[cell] <= _difficulty.ItemRange && ItemShownAt(cell, _planMs);
        _lastMs = match.StartMs;
    }

    public SapperSeat Seat => _seat;

    public void Think(long now)
    {
        long dt = now - _lastMs;
        // Updated even while the bot sleeps, so the first step after waking covers one tick and
        // not the whole wait.
        _lastMs = now;
        if (!_seat.Alive || _match.Ended || now < _wakeMs)
            return;
        WalkTowardTarget(now, dt);
        if (now < _nextPlanMs)
            return;
        // Half the reaction time, but at least 50 ms: a reaction of 400 plans every 200 ms, one of
        // 60 every 50 ms.
        _nextPlanMs = now + Math.Max(50, _difficulty.ReactionMs / 2);
        Plan(now);
    }

    private void Plan(long now)
    {
        _planMs = now;
        var grid = _match.Grid;
        int here = grid.CellOf(_seat.X, _seat.Y);
        // Other players' bombs count once they have lain for the reaction time; the bot's own
        // count at once.
        MapDanger(now, noticedBefore: now - _difficulty.ReactionMs);
        TakeItemHere(here, now);
        // A careless decision skips the flight below and goes on as if the cell were not about to
        // burn.
        bool careless = _random.NextDouble() < _difficulty.MistakeRate;
        if (_danger[here] != long.MaxValue && !careless)
        {
            int refuge = Search(here, now, _isSafe);
            if (refuge >= 0)
            {
                _target = FirstStep(here, refuge);
                return;
            }
            if (_seat.Kept[ItemType.Shield].Count > 0 && _danger[here] - now < 600)
                _match.UseItem(_seat.AccountId, (int)ItemType.Shield, null, 0, now);
            return;
        }
        if (_target >= 0 && _target != here)
            return; // finish the step in hand first
        var opponent = _match.Other(_seat);
        int foe = grid.CellOf(opponent.X, opponent.Y);
        if (TryLaser(here, foe, opponent, now))
            return;
        // Hunt when the opponent can be walked to; otherwise break walls to open the way.
        // A gentle bot leaves the opponent alone on some decisions and only clears walls.
        bool chase = _difficulty.HuntChance >= 1 || _random.NextDouble() < _difficulty.HuntChance;
        var target = chase ? opponent : null;
        // This search respects walls, bombs and fire, so an opponent behind a soft wall is not
        // hunted but approached through BreachCell.
        bool hunting = chase && opponent.Alive && Search(here, now, cell => cell == foe) >= 0;
        int breach = hunting || !chase ? -1 : BreachCell(here, foe);
        bool worth = hunting ? Hits(here, foe, opponent) : breach == here || (breach < 0 && WorthBombing(here, foe, target));
        if (worth && now >= _nextBombMs && CanEscapeAfterBomb(here, now))
        {
            var (x, y) = grid.Centre(here);
            if (_match.PlaceBomb(_seat.AccountId, x, y - 0.1, now))
            {
                _nextBombMs = now + _difficulty.BombPauseMs;
                // With now + 1 every bomb on the field counts, without the reaction delay, so the
                // flight from the new bomb uses the full map.
                MapDanger(now, noticedBefore: now + 1);
                int refuge = Search(here, now, _isSafe);
                _target = refuge >= 0 ? FirstStep(here, refuge) : -1;
                return;
            }
        }
        // Go for an item, else to a cell from which the opponent (or a wall) can be bombed.
        bool greedy = _difficulty.ItemChance >= 1 || _random.NextDouble() < _difficulty.ItemChance;
        int goal = greedy ? Search(here, now, _isItemInRange) : -1;
        if (goal < 0 && hunting)
            goal = Search(here, now, cell => cell != here && _danger[cell] == long.MaxValue && Hits(cell, foe, opponent));
        if (goal < 0 && breach >= 0 && breach != here)
            goal = Search(here, now, cell => cell == breach);
        if (goal < 0)
            goal = Search(here, now, cell => cell != here && _danger[cell] == long.MaxValue && WorthBombing(cell, foe, target));
        // Wandering: each reachable cell in turn has a one in eight chance, nearest first, so
        // short strolls are likelier and sometimes none is chosen.
        if (goal < 0)
            goal = Search(here, now, cell => cell != here && _random.Next(8) == 0);
        _target = goal >= 0 ? FirstStep(here, goal) : -1;
        if (careless && _target < 0)
            _target = NeighbourAtRandom(here);
    }

    /// <summary>
    /// The way to a walled-off opponent: the shortest route that may pass through soft walls; the
    /// cell before the first wall on it is where to bomb. -1 when no such route exists.
    /// </summary>
    private int BreachCell(int from, int foe)
    {
        Array.Fill(_previous, -2);
        _open.Clear();
        _open.Enqueue(from);
        _previous[from] = -1;
        while (_open.Count > 0)
        {
            int cell = _open.Dequeue();
            if (cell == foe)
                break;
            foreach (var d in SapperGrid.Directions)
            {
                int next = _match.Grid.Step(cell, d);
                if (next < 0 || _previous[next] != -2 || _match.BlockAt(next) == CellBlock.Hard)
                    continue;
                _previous[next] = cell;
                _open.Enqueue(next);
            }
        }
        if (_previous[foe] == -2)
            return -1;
        int before = -1;
        // Walks back from the opponent and overwrites the answer at each obstacle, so the one
        // nearest the bot wins. On the route 5, 6, 7 (soft), 8, 9 (soft), 10 it notes 8, then 6,
        // and returns 6. A route without obstacles gives -1, as does no route.
        for (int cell = foe; cell >= 0 && _previous[cell] != -1; cell = _previous[cell])
            if (_match.BlockAt(cell) is CellBlock.Soft or CellBlock.Bomb)
                before = _previous[cell];
        return before;
    }

    private bool Hits(int cell, int foe, SapperSeat opponent)
    {
        BlastRules.Reach(_match.Grid, cell, _seat.Length, _match.BlockAt, _reach);
        return opponent.Alive && _reach.Burns(foe);
    }

    private bool ItemShownAt(int cell, long now)
    {
        foreach (var item in _match.Dropped.Values)
            if (item.Cell == cell && item.VisibleAtMs <= now)
                return true;
        return false;
    }

    private void TakeItemHere(int here, long now)
    {
        foreach (var item in _match.Dropped.Values)
            if (item.Cell == here && item.VisibleAtMs <= now)
            {
                _match.TakeItem(_seat.AccountId, item.Uuid, now);
                return;
            }
    }

    /// <summary>
    /// A null target means the opponent is being left alone, so just soft walls count.
    /// </summary>
    private bool WorthBombing(int cell, int foe, SapperSeat? target)
    {
        BlastRules.Reach(_match.Grid, cell, _seat.Length, _match.BlockAt, _reach);
        if (target is { Alive: true } && _reach.Burns(foe))
            return true;
        return _reach.SoftWalls.Count > 0;
    }

    private bool TryLaser(int here, int foe, SapperSeat opponent, long now)
    {
        if (_seat.Kept[ItemType.LaserGun].Count == 0 || !opponent.Alive || opponent.InvisibleAt(now))
            return false;
        for (int code = 0; code < 4; code++)
        {
            var line = BlastRules.Laser(_match.Grid, here, SapperGrid.FacingVector(code)!.Value, _match.BlockAt, out _);
            if (line.Contains(foe))
            {
                _match.UseItem(_seat.AccountId, (int)ItemType.LaserGun, null, code, now);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Needs an accurate danger map from MapDanger and leaves it as it was; false also when the
    /// bomb allowance is used up or the cell is not open.
    /// </summary>
    private bool CanEscapeAfterBomb(int here, long now)
    {
        if (_match.Bombs.Values.Count(b => b.Owner == _seat) >= _seat.BombCount || _match.BlockAt(here) != CellBlock.Open)
            return false;
        // Pretend the bomb is down and look for a cell out of every reach that can be walked to in time.
        BlastRules.Reach(_match.Grid, here, _seat.Length, _match.BlockAt, _reach);
        // A bomb in another's fire goes off with it.
        long fuse = Math.Min(now + 3000, _danger[here]);
        Array.Copy(_danger, _saved, _danger.Length);
        foreach (var p in _reach.Pieces)
            _danger[p.Cell] = Math.Min(_danger[p.Cell], fuse);
        int refuge = Search(here, now, _isSafe);
        // The pretended bomb must be taken out again, since the rest of the plan reads the same
        // map.
        Array.Copy(_saved, _danger, _saved.Length);
        return refuge >= 0;
    }

    /// <summary>When each cell will burn, by the bombs the bot has noticed; chains take the earliest time.</summary>
    private void MapDanger(long now, long noticedBefore)
    {
        Array.Fill(_danger, long.MaxValue);
        var bombs = _match.Bombs.Values.Where(b => b.PlacedMs <= noticedBefore || b.Owner == _seat).ToList();
        // A sliding bomb is taken to go off in 300 ms wherever it is now, whatever its fuse says.
        var times = bombs.ToDictionary(b => b, b => b.Slide is null ? b.FuseAtMs : now + 300);
        // Repeated because a chain may run against the list order: fuses 1000, 2000 and 3000, each
        // reaching the next, all end at 1000. Three passes carry the earliest time over at least
        // three links.
        for (int pass = 0; pass < 3; pass++)
            foreach (var b in bombs)
            {
                BlastRules.Reach(_match.Grid, b.Cell, b.Power, _match.BlockAt, _reach);
                foreach (var other in bombs)
                    if (other != b && _reach.Burns(other.Cell) && times[b] < times[other])
                        times[other] = times[b];
            }
        foreach (var b in bombs)
        {
            BlastRules.Reach(_match.Grid, b.Cell, b.Power, _match.BlockAt, _reach);
            foreach (var p in _reach.Pieces)
                _danger[p.Cell] = Math.Min(_danger[p.Cell], times[b]);
        }
    }

    /// <summary>Breadth-first over walkable cells, never through a cell that burns before the bot would be past it.</summary>
    private int Search(int from, long now, Func<int, bool> goal)
    {
        Array.Fill(_previous, -2);
        _open.Clear();
        _open.Enqueue(from);
        _previous[from] = -1;
        _distance[from] = 0;
        double msPerCell = 1000 / _seat.CellsPerSecond;
        while (_open.Count > 0)
        {
            int cell = _open.Dequeue();
            if (goal(cell))
                return cell;
            foreach (var d in SapperGrid.Directions)
            {
                int next = _match.Grid.Step(cell, d);
                if (next < 0 || _previous[next] != -2 || _match.BlockAt(next) != CellBlock.Open)
                    continue;
                long arrive = now + (long)((_distance[cell] + 1) * msPerCell);
                long burns = _danger[next];
                // At 4 cells a second, with a cell burning at now + 1000, arriving at 500 passes
                // (850 is before 1000), arriving at 750 does not (1100), and from 1801 on the fire
                // counts as over.
                if (burns != long.MaxValue && arrive + MarginMs >= burns && arrive <= burns + 800)
                    continue;
                _previous[next] = cell;
                _distance[next] = _distance[cell] + 1;
                _open.Enqueue(next);
            }
        }
        return -1;
    }

    /// <summary>
    /// Reads the trail of the search that has just found the goal, back to the cell next to the
    /// start; returns the start itself when it is the goal.
    /// </summary>
    private int FirstStep(int from, int to)
    {
        int cell = to;
        while (_previous[cell] >= 0 && _previous[cell] != from)
            cell = _previous[cell];
        return cell;
    }

    private int NeighbourAtRandom(int here)
    {
        var d = SapperGrid.Directions[_random.Next(4)];
        int next = _match.Grid.Step(here, d);
        return next >= 0 && _match.BlockAt(next) == CellBlock.Open ? next : -1;
    }

    private void WalkTowardTarget(long now, long dt)
    {
        if (_target < 0 || dt <= 0)
            return;
        // A bomb on the target does not cancel the step here; just walls do.
        if (_match.BlockAt(_target) is CellBlock.Hard or CellBlock.Soft)
        {
            _target = -1;
            return;
        }
        var (tx, ty) = _match.Grid.Centre(_target);
        double dx = tx - _seat.X, dy = ty - _seat.Y;
        double distance = Math.Sqrt(dx * dx + dy * dy);
        // Distance covered in this tick, in cells: 4 cells a second over 50 ms is 0.2. Anything
        // nearer than that snaps to the centre, so the bot never overshoots.
        double step = _seat.CellsPerSecond * dt / 1000.0;
        double x, y;
        if (distance <= step)
        {
            (x, y) = (tx, ty);
            _target = -1;
        }
        else
        {
            x = _seat.X + dx / distance * step;
            y = _seat.Y + dy / distance * step;
        }
        // The longer axis decides: 3 is toward larger x, 1 smaller x, 2 larger y, and 0 the rest,
        // including no movement.
        int facing = Math.Abs(dx) > Math.Abs(dy) ? (dx > 0 ? 3 : 1) : (dy > 0 ? 2 : 0);
        double ux = distance > 0 ? Math.Round(dx / distance) : 0, uy = distance > 0 ? Math.Round(dy / distance) : 0;
        bool stopping = _target < 0;
        _match.Move(_seat.AccountId, _step++, new Position(x, y, stopping ? 0 : ux, stopping ? 0 : uy, facing), now);
        // Arrival picks up an item at once instead of waiting for the next plan.
        if (stopping)
            TakeItemHere(_match.Grid.CellOf(x, y), now);
    }
}

using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;

namespace Parkside.Server.Sapper;

/// <summary>
/// The running Sapper matches. One lock guards them all; what a match wants to send is sent after
/// the lock is let go, so a slow or locking outbox never holds up the matches.
/// </summary>
public sealed class SapperHost : IMatchHost, Game.IMatchResume, IMatchInbox
{
    private readonly Lock _gate = new();
    private readonly SapperOptions _options;
    private readonly SapperContent _content;
    private readonly IPlayerOutbox _outbox;
    private readonly IMatchRecorder _recorder;
    private readonly Func<long, bool> _isOnline;
    private readonly ILogger _log;
    private readonly Random _seeds;
    private readonly Dictionary<string, SapperMatch> _matches = new(StringComparer.Ordinal);
    private readonly Dictionary<long, SapperMatch> _byAccount = [];
    private readonly Dictionary<string, List<SapperBot>> _bots = new(StringComparer.Ordinal);
    private readonly List<(long To, SCMessage Message, bool Important)> _send = [];

    public SapperHost(SapperOptions options, SapperContent content, IPlayerOutbox outbox, IMatchRecorder recorder,
        Func<long, bool> isOnline, ILogger log)
    {
        _options = options;
        _content = content;
        _outbox = outbox;
        _recorder = recorder;
        _isOnline = isOnline;
        _log = log;
        _seeds = options.Seed is { } seed ? new Random(seed) : new Random();
    }

    public MiniGameName Mode => MiniGameName.Detonix;

    /// <summary>The mode's settings, read as matches run (tests shorten the waits).</summary>
    public SapperOptions Options => _options;

    /// <summary>The time the matches are driven by; set by the tick driver, read by the reports between ticks.</summary>
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A person's record as the store has it now, so upgrades bought before the match count.</summary>
    public Func<long, UserData?> Profile { get; set; } = _ => null;

    public int Running
    {
        get
        {
            lock (_gate)
                return _matches.Count;
        }
    }

    public void Start(string matchId, MatchSeat first, MatchSeat second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        lock (_gate)
        {
            if (_matches.ContainsKey(matchId) || _byAccount.ContainsKey(first.AccountId) || _byAccount.ContainsKey(second.AccountId) || first.AccountId == second.AccountId)
            {
                _log.LogWarning("Sapper match {Match} not started: the id or a player is already in a match", matchId);
                return;
            }
            var random = new Random(_seeds.Next());
            var arena = _content.Arenas[random.Next(_content.Arenas.Count)];
            var match = new SapperMatch(matchId, arena, MakeSeat(first, 0), MakeSeat(second, 1), Now(), _options, _content, random, _log);
            Add(match, random, match.StartMs + _options.BotStartDelayMs);
            _log.LogInformation("Sapper match {Match} started on arena {Arena}: {A} against {B}", matchId, arena.Id, first.AccountId, second.AccountId);
        }
    }

    /// <summary>Starts a match with a fixed arena and its own seed (tests and simulations).</summary>
    public SapperMatch StartOn(string matchId, MatchSeat first, MatchSeat second, int arenaId, int seed)
    {
        lock (_gate)
        {
            var arena = _content.Arena(arenaId) ?? _content.Arenas[0];
            var random = new Random(seed);
            var match = new SapperMatch(matchId, arena, MakeSeat(first, 0), MakeSeat(second, 1), Now(), _options, _content, random, _log);
            Add(match, random, match.StartMs + _options.BotStartDelayMs);
            return match;
        }
    }

    /// <summary>The running match as it stands, for saving elsewhere; null when it is not running.</summary>
    public SapperSnapshot? Snapshot(string matchId, int seed)
    {
        lock (_gate)
            return _matches.TryGetValue(matchId, out var m) ? m.Snapshot(seed) : null;
    }

    /// <summary>
    /// Takes up a saved match where it stood (its bots start planning afresh). False when the
    /// snapshot does not fit the content in force or a player is already in a match here.
    /// </summary>
    public bool Restore(SapperSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var match = SapperMatch.Restore(snapshot, _options, _content, _log);
        if (match is null)
            return false;
        lock (_gate)
        {
            if (_matches.ContainsKey(match.Id) || match.Seats.Any(s => _byAccount.ContainsKey(s.AccountId)))
                return false;
            Add(match, new Random(snapshot.Seed ^ 0x5A5A), Math.Max(match.StartMs + _options.BotStartDelayMs, Now()));
        }
        return true;
    }

    private void Add(SapperMatch match, Random random, long botWakeMs)
    {
        _matches[match.Id] = match;
        foreach (var seat in match.Seats)
            _byAccount[seat.AccountId] = match;
        var bots = new List<SapperBot>();
        foreach (var seat in match.Seats)
            if (seat.IsBot)
                bots.Add(new SapperBot(match, seat, _content.Bot(seat.Bot is { Length: > 0 } b ? b : _options.BotDifficulty), new Random(random.Next()), botWakeMs));
        _bots[match.Id] = bots;
    }

    /// <summary>Changes a running match under the lock and sends what it queued (tests and operator tools).</summary>
    public void Act(string matchId, Action<SapperMatch> act)
    {
        ArgumentNullException.ThrowIfNull(act);
        lock (_gate)
        {
            if (!_matches.TryGetValue(matchId, out var match))
                return;
            act(match);
            Settle(match);
        }
        Flush();
    }

    public string? RunningMatchOf(long accountId)
    {
        lock (_gate)
            return _byAccount.TryGetValue(accountId, out var m) ? m.Id : null;
    }

    public long[] PlayersOf(string matchId)
    {
        lock (_gate)
            return _matches.TryGetValue(matchId, out var m) ? [.. m.Seats.Select(s => s.AccountId)] : [];
    }

    /// <summary>The match itself (tests, the bench); touch it only between ticks.</summary>
    public SapperMatch? MatchOf(long accountId)
    {
        lock (_gate)
            return _byAccount.GetValueOrDefault(accountId);
    }

    public SapperMatch? MatchById(string matchId)
    {
        lock (_gate)
            return _matches.GetValueOrDefault(matchId);
    }

    /// <summary>Raised after each tick with how long it took in milliseconds, for load runs and the operator.</summary>
    public event Action<double>? Ticked;

    public void Tick(long nowMs)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        TickMatches(nowMs);
        Ticked?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private void TickMatches(long nowMs)
    {
        lock (_gate)
        {
            foreach (var match in _matches.Values.ToList())
            {
                foreach (var seat in match.Seats)
                    if (!seat.IsBot)
                        match.SetAway(seat, !_isOnline(seat.AccountId), nowMs);
                if (_bots.TryGetValue(match.Id, out var bots))
                    foreach (var bot in bots)
                        bot.Think(nowMs);
                match.Tick(nowMs);
                Settle(match);
            }
        }
        Flush();
    }

    /// <summary>A message from a seated player; false when the player is in no Sapper match or it is not the mode's.</summary>
    public bool Handle(long accountId, HMessage message)
    {
        bool handled;
        lock (_gate)
        {
            if (!_byAccount.TryGetValue(accountId, out var match))
                return false;
            long now = Now();
            handled = true;
            switch (message)
            {
                case CSGetSapperMatchData:
                    Queue(accountId, match.MatchData(now), false);
                    TellWhereTheOtherIs(match, accountId, now);
                    break;
                case CSMatchReconect:
                    // Resumed: what happened meanwhile comes with the session's replay; this is where things stand now.
                    TellWhereTheOtherIs(match, accountId, now);
                    break;
                case CSPlaceBomb m:
                    match.PlaceBomb(accountId, m.x, m.y, now);
                    break;
                case CSBombExplode m:
                    match.BombExploded(accountId, m.bId, now);
                    break;
                case CSWallGetDamage m:
                    match.WallDamaged(accountId, m.bId, m.wId, m.iId, now);
                    break;
                case CSGetHurt m:
                    match.Hurt(accountId, m.bId, m.iId, m.aId, now);
                    break;
                case CSTakeItem m:
                    match.TakeItem(accountId, m.id, now);
                    break;
                case CSUseItem m:
                    match.UseItem(accountId, m.type, m.uuId, m.d, now);
                    break;
                case CSUseEmoji m:
                    match.Emoji(accountId, m.id, now);
                    break;
                case CSMovement m when m.p is not null:
                    match.Move(accountId, m.s, m.p, now);
                    break;
                // Only a player's own leaving counts, whatever account the report names.
                case CSSapperDeath { reason: nameof(DeathType.Exit) }:
                    match.Leave(accountId);
                    break;
                default:
                    handled = false;
                    break;
            }
            Settle(match);
        }
        Flush();
        return handled;
    }

    /// <summary>The opponent's place now, and whether their seat is waiting for them (with the seconds left).</summary>
    private void TellWhereTheOtherIs(SapperMatch match, long accountId, long now)
    {
        var other = match.Other(match.Seat(accountId)!);
        Queue(accountId, new SCMovement { a = other.AccountId, s = 0, p = new Position(other.X, other.Y, 0, 0, 0) }, false);
        if (other.AwaySinceMs is { } since)
        {
            int left = (int)Math.Max(1, (_options.SeatKeptSeconds * 1000L - (now - since) + 999) / 1000);
            Queue(accountId, new BCSapperUpdateState { accountId = other.AccountId, properties = match.Properties(other, true, left) }, false);
        }
    }

    /// <summary>The player came back from the background; the lobby has answered "still running".</summary>
    public void Resume(long accountId, string matchId) => Handle(accountId, new CSMatchReconect());

    private void Settle(SapperMatch match)
    {
        if (match.PendingOutcome is { } outcome)
        {
            try
            {
                match.Finish(_recorder.Record(outcome));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The result is kept by no one if this fails; the players still leave the match.
                _log.LogError(e, "Recording Sapper match {Match} failed", match.Id);
                var a = new SeatResult(match.Seats[0].AccountId, match.Seats[0].Profile.elo, match.Seats[0].Profile.elo, 0);
                var b = new SeatResult(match.Seats[1].AccountId, match.Seats[1].Profile.elo, match.Seats[1].Profile.elo, 0);
                match.Finish((a, b));
            }
        }
        foreach (var (to, message, important) in match.Outgoing)
        {
            var seat = match.Seat(to);
            if (seat is null || seat.IsBot)
                continue;
            // Movement is not kept for an absent player: the next report supersedes it.
            if (!important && seat.AwaySinceMs is not null && message is SCMovement)
                continue;
            _send.Add((to, message, important));
        }
        match.Outgoing.Clear();
        if (match.Ended)
        {
            _matches.Remove(match.Id);
            _bots.Remove(match.Id);
            foreach (var seat in match.Seats)
                if (_byAccount.GetValueOrDefault(seat.AccountId) == match)
                    _byAccount.Remove(seat.AccountId);
        }
    }

    private void Queue(long to, SCMessage message, bool important) => _send.Add((to, message, important));

    private void Flush()
    {
        (long To, SCMessage Message, bool Important)[] batch;
        lock (_gate)
        {
            if (_send.Count == 0)
                return;
            batch = [.. _send];
            _send.Clear();
        }
        foreach (var (to, message, important) in batch)
        {
            try
            {
                if (important)
                    _outbox.SendImportant(to, message);
                else
                    _outbox.Send(to, message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogError(e, "Sending {Event} to {Account} failed", message.GetEvent(), to);
            }
        }
    }

    private SapperSeat MakeSeat(MatchSeat seat, int index)
    {
        var profile = (seat.IsBot ? null : Profile(seat.AccountId)) ?? seat.Profile;
        // The store's record has the stats as upgraded now; the seat's rating is the mode's own.
        profile.elo = seat.Profile.elo;
        var stats = profile.character?.stats ?? new Stats { hp = 100, speed = 1, critical = 0.1, bombDamage = 10, bombLength = 1, bombNumb = 1 };
        return new SapperSeat
        {
            AccountId = seat.AccountId,
            Profile = profile,
            Index = index,
            Bot = seat.Bot,
            Hp = Math.Max(1, stats.hp),
            MaxHp = Math.Max(1, stats.hp),
            Speed = double.IsFinite(stats.speed) && stats.speed > 0 ? stats.speed : 1,
            Critical = double.IsFinite(stats.critical) ? Math.Clamp(stats.critical, 0, 1) : 0,
            Damage = Math.Max(1, stats.bombDamage),
            Length = Math.Max(1, stats.bombLength),
            BombCount = Math.Max(1, stats.bombNumb),
        };
    }
}

/*
 * Runs a duel between two seats as a state machine that goes from Waiting through alternating
 * Aiming and Flying to Ended, driven by client messages and by Tick. The On methods check the
 * sender and the phase, change the shared turn state and send the result out, while Tick acts when
 * a deadline or a dropped player's countdown runs out. BeginTurn sets up each turn, OnFire stores
 * the shot that OnHit later judges, and End is the one way into Ended. A bot's planned turn calls
 * back through the Bot methods into the same handlers that serve clients. Nothing here takes a
 * lock, so calls must come one at a time.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Server.Matches;

namespace Parkside.Server.Mortar;

/// <summary>
/// One MortarFun duel, authoritative: it hands out turns and wind, relays aim and fire, checks each
/// reported hit against its own flight of the shot, keeps hit points and skills, pauses for a
/// dropped player and ends the match once. Every call comes with the server clock's time.
/// </summary>
internal sealed class MortarMatch
{
    /// <summary>
    /// Aiming accepts aim, skill and fire from the turn holder; Flying accepts hits from either
    /// seat and the end of shot from the shooter.
    /// </summary>
    private enum Phase
    {
        Waiting,
        Aiming,
        Flying,
        Ended,
    }

    private sealed class Seat(MatchSeat seat, int hp)
    {
        public MatchSeat Info { get; } = seat;
        public long Id => Info.AccountId;
        public int Hp { get; set; } = hp;
        /// <summary>
        /// A bot sends no start, so its seat counts as started at once and a duel against it begins
        /// on the human's first OnStart.
        /// </summary>
        public bool Started { get; set; } = seat.IsBot;
        /// <summary>
        /// Indexed by the skill number itself, hence four slots for skills 1 to 3; OnSkill refuses
        /// 0, the plain shot.
        /// </summary>
        public bool[] UsedSkills { get; } = new bool[4];
        /// <summary>
        /// Time at which WatchSeats first saw the player offline, null while connected.
        /// </summary>
        public long? DroppedAtMs { get; set; }
        public long AimWindowMs { get; set; }
        public int AimInWindow { get; set; }
    }

    private readonly MortarOptions _options;
    private readonly IPlayerOutbox _outbox;
    private readonly IMatchRecorder? _recorder;
    private readonly Func<long, bool> _isOnline;
    private readonly Random _random;
    private readonly ILogger _log;
    private readonly Seat[] _seats;
    private long _startDeadlineMs;
    private Phase _phase = Phase.Waiting;
    /// <summary>
    /// Index into _seats, 0 or 1. It is also cast to PlayerMortar, so seat order and that enum's
    /// values must keep matching.
    /// </summary>
    private int _turn;
    /// <summary>
    /// Shared by both playing phases: BeginTurn sets it from TurnSeconds and OnFire overwrites it
    /// from ShotSeconds.
    /// </summary>
    private long _deadlineMs;
    /// <summary>
    /// Milliseconds that were left on _deadlineMs when the pause began. -1 means running, so 0
    /// still counts as paused.
    /// </summary>
    private long _pausedLeftMs = -1;
    private long _pausedAtMs;
    private int _skill;
    /// <summary>
    /// Set by OnFire and meaningful only from then until the turn passes.
    /// </summary>
    private ShotState _shot;
    private bool _hitCounted;
    private int _seatNotices;
    private MortarBotTurn? _botTurn;

    public MortarMatch(string id, MatchSeat first, MatchSeat second, Battlefield field, MortarOptions options, IPlayerOutbox outbox,
        IMatchRecorder? recorder, Func<long, bool> isOnline, Random random, ILogger log, long nowMs)
    {
        Id = id;
        Field = field;
        _options = options;
        _outbox = outbox;
        _recorder = recorder;
        _isOnline = isOnline;
        _random = random;
        _log = log;
        // The same floor of 1 is applied again in OnStart, OnHit and Restore; change them
        // together, or the full value sent to clients will differ from the one played with.
        int hp = Math.Max(1, options.Hp);
        _seats = [new Seat(first, hp), new Seat(second, hp)];
        _startDeadlineMs = nowMs + options.StartSeconds * 1000L;
    }

    public string Id { get; }
    public Battlefield Field { get; }
    public bool Ended => _phase == Phase.Ended;
    public long Winner { get; private set; }
    public double WindX { get; private set; }
    public double WindY { get; private set; }

    /// <summary>Account id of the turn holder, 0 before the first turn.</summary>
    public long TurnHolder => _phase is Phase.Aiming or Phase.Flying ? _seats[_turn].Id : 0;

    public (MatchSeat First, MatchSeat Second) Seats => (_seats[0].Info, _seats[1].Info);

    public bool Has(long accountId) => SideOf(accountId) >= 0;

    /// <summary>
    /// Gives 0 for an account outside the match as well as for a knocked-out player.
    /// </summary>
    public int HpOf(long accountId) => SideOf(accountId) is var s and >= 0 ? _seats[s].Hp : 0;

    /// <summary>True while a dropped player's countdown runs and the clocks stand still.</summary>
    public bool Paused => _pausedLeftMs >= 0;

    private int SideOf(long accountId) => _seats[0].Id == accountId ? 0 : _seats[1].Id == accountId ? 1 : -1;

    // ---- messages ----

    public void OnStart(long from, long nowMs)
    {
        int side = SideOf(from);
        if (side < 0)
            return;
        var seat = _seats[side];
        if (_phase == Phase.Waiting)
        {
            seat.Started = true;
            if (_seats[0].Started && _seats[1].Started)
                Begin(nowMs);
            return;
        }
        // A client that opened the scene again gets the match as it stands.
        SendStart(seat);
        _outbox.Send(seat.Id, new SCSetWindForce { x = WindX, y = WindY });
        if (_phase is Phase.Aiming or Phase.Flying)
            _outbox.Send(seat.Id, new SCSetTurn { accountId = _seats[_turn].Id, timeWait = _options.TurnSeconds });
        // Damage is replayed as a hit message carrying the present points: a seat at 65 of 100
        // goes out as hpCurrent 65, hp 100, and an unhurt seat is skipped.
        foreach (var s in _seats)
        {
            if (s.Hp < Math.Max(1, _options.Hp))
                _outbox.Send(seat.Id, new SCOnHit { accountIdGetHit = s.Id, hpCurrent = s.Hp, hp = Math.Max(1, _options.Hp) });
        }
        if (_phase == Phase.Ended)
            _outbox.SendImportant(seat.Id, new SCEndGame { winner = Winner });
    }

    public void OnAim(long from, CSUpdateSight m, long nowMs)
    {
        // The finite check is needed because Math.Clamp returns NaN for NaN, which would then
        // reach the opponent.
        if (!IsTurnOf(from, Phase.Aiming, "aim") || !double.IsFinite(m.angle) || !double.IsFinite(m.percentForce))
            return;
        var seat = _seats[_turn];
        // Fixed window of one second, counted per seat: with a limit of 20, the 21st report is
        // dropped silently, and the first one 1000 ms or more after the window opened starts a new
        // count.
        if (nowMs - seat.AimWindowMs >= 1000)
        {
            seat.AimWindowMs = nowMs;
            seat.AimInWindow = 0;
        }
        if (++seat.AimInWindow > _options.MaxAimPerSecond)
            return;
        SendTo(Other(_turn), new SCUpdateSight
        {
            accountId = from,
            angle = Math.Clamp(m.angle, 0, 90),
            percentForce = Math.Clamp(m.percentForce, 0, 100),
        });
    }

    public void OnFire(long from, CSOnFire m, long nowMs)
    {
        // IsTurnOf would refuse this too; testing it first gives the log the more exact reason.
        if (_phase == Phase.Flying && SideOf(from) == _turn)
        {
            Refuse(from, "a second fire in one turn");
            return;
        }
        if (!IsTurnOf(from, Phase.Aiming, "fire"))
            return;
        // Refused before any state changes, so the turn holder may fire again while the turn clock
        // runs.
        if (!double.IsFinite(m.x) || !double.IsFinite(m.y) || !double.IsFinite(m.force) || (m.x == 0 && m.y == 0))
        {
            Refuse(from, "a fire without a direction");
            return;
        }
        double force = m.force;
        // Excess power is corrected, not refused: 130 flies as 100, and both the server's flight
        // and the relayed message use the corrected value.
        if (force is < 0 or > 100)
        {
            Refuse(from, $"power {force:0.##} (clamped)");
            force = Math.Clamp(force, 0, 100);
        }
        _phase = Phase.Flying;
        _hitCounted = false;
        // Replaces the rest of the turn clock, so a shot fired in the last second still gets its
        // full ShotSeconds.
        _deadlineMs = nowMs + _options.ShotSeconds * 1000L;
        _shot = MortarBallistic.Start(Field, (PlayerMortar)_turn, m.x, m.y, force, _options.ForceMax, WindX, WindY);
        var fire = new SCOnFire { accountId = from, x = m.x, y = m.y, force = force, indexSkill = _skill };
        SendTo(0, fire);
        SendTo(1, fire);
        // Comes last because BotShotOutcome reads _shot, which must already hold this shot.
        if (_seats[_turn].Info.IsBot)
            _botTurn?.Fired(this, nowMs);
    }

    public void OnHit(long from, CSOnHit m, long nowMs)
    {
        if (SideOf(from) < 0 || _phase == Phase.Ended)
            return;
        if (_phase != Phase.Flying)
        {
            Refuse(from, "a hit with no shot in flight");
            return;
        }
        if (_hitCounted)
            return; // the other client saw the same hit
        // Only the opponent of the shooter can be hurt; a report naming the shooter is refused.
        int target = Other(_turn);
        if (m.accountIdGetHit != _seats[target].Id || m.typeHit is < 0 or > 1)
        {
            Refuse(from, $"a hit on {m.accountIdGetHit} part {m.typeHit}");
            return;
        }
        var part = (CharacterPart)m.typeHit;
        // The part claimed must be the one the shot reaches first: the other part, met earlier, would have stopped it.
        var (first, firstStep) = MortarBallistic.FirstTouch(Field, _shot, (PlayerMortar)target);
        // If the server's flight touches the other part first, only the path up to that step may
        // support the claim; otherwise the whole flight counts.
        int limit = first is { } f && f != part ? firstStep : int.MaxValue;
        var gap = MortarBallistic.ClosestApproach(Field, _shot, Field.BoxOf((PlayerMortar)target, part), limit);
        // A gap equal to the tolerance still counts. A refusal leaves _hitCounted false, so the
        // other client's report of this shot can still be accepted.
        if (gap > _options.HitTolerance)
        {
            Refuse(from, $"a {part} hit the shot passes {gap:0.00} away from");
            return;
        }
        _hitCounted = true;
        var factors = _options.SkillDamage;
        double factor = _skill < factors.Length ? factors[_skill] : 1;
        // Math.Round takes halves to the even number: a head hit with skill 1 is 35 * 1.5 = 52.5,
        // so 52 points. A skill beyond the end of the factor list uses factor 1.
        int damage = (int)Math.Round((part == CharacterPart.head ? _options.HeadDamage : _options.BodyDamage) * factor);
        var hurt = _seats[target];
        // Negative damage counts as 0, so a hit cannot heal, and the floor at 0 is what lets the
        // knock-out test below compare with exactly 0.
        hurt.Hp = Math.Max(0, hurt.Hp - Math.Max(0, damage));
        var hit = new SCOnHit { accountIdGetHit = hurt.Id, hpCurrent = hurt.Hp, hp = Math.Max(1, _options.Hp) };
        SendTo(0, hit);
        SendTo(1, hit);
        _log.LogInformation("Mortar {Match}: {Target} hit on the {Part} for {Damage}, {Hp} left", Id, hurt.Id, part, damage, hurt.Hp);
        if (hurt.Hp == 0)
            End(_seats[_turn].Id, "knock-out");
    }

    public void OnSkill(long from, CSSetSkill m, long nowMs)
    {
        if (!IsTurnOf(from, Phase.Aiming, "skill"))
            return;
        var seat = _seats[_turn];
        // The range test runs before the array is read, so a number such as 9 is refused instead
        // of indexing past the four slots.
        if (m.indexSkill is < 1 or > 3 || seat.UsedSkills[m.indexSkill])
        {
            Refuse(from, $"skill {m.indexSkill} (used or unknown)");
            return;
        }
        // The skill is spent when chosen, not when fired; letting the turn run out does not give
        // it back.
        seat.UsedSkills[m.indexSkill] = true;
        _skill = m.indexSkill;
        var relay = new SCSetSkill { accountId = from, indexSkill = m.indexSkill };
        SendTo(0, relay);
        SendTo(1, relay);
    }

    public void OnFireDone(long from, long nowMs)
    {
        // A report that arrives after the shot deadline has already passed the turn lands here and
        // is refused, so the turn does not pass twice.
        if (_phase != Phase.Flying || SideOf(from) != _turn)
        {
            if (SideOf(from) >= 0 && _phase != Phase.Ended)
                Refuse(from, "an end of shot out of turn");
            return;
        }
        NextTurn(nowMs);
    }

    /// <summary>The player left the match for good: the other side wins.</summary>
    public void OnLeave(long from)
    {
        int side = SideOf(from);
        if (side < 0 || _phase == Phase.Ended)
            return;
        End(_seats[Other(side)].Id, "forfeit");
    }

    // ---- time ----

    public void Tick(long nowMs)
    {
        if (_phase == Phase.Ended)
            return;
        // Seats are not watched while Waiting; the start deadline covers that phase. True also
        // comes back when a lost seat has just ended the match.
        if (_phase != Phase.Waiting && WatchSeats(nowMs))
            return;
        switch (_phase)
        {
            // Begins even if a seat has not sent its start.
            case Phase.Waiting when nowMs >= _startDeadlineMs:
                Begin(nowMs);
                break;
            case Phase.Aiming:
                if (_seats[_turn].Info.IsBot)
                    _botTurn?.Tick(this, nowMs);
                // The phase is tested again because the bot's tick may have fired, which moves to
                // Flying and sets a new deadline.
                if (_phase == Phase.Aiming && nowMs >= _deadlineMs)
                {
                    _log.LogInformation("Mortar {Match}: {Player} let the turn run out", Id, _seats[_turn].Id);
                    NextTurn(nowMs);
                }
                break;
            case Phase.Flying:
                if (_seats[_turn].Info.IsBot)
                    _botTurn?.Tick(this, nowMs);
                // The bot's tick may have ended the shot or the match; without the second test a
                // turn could be skipped or an ended duel set going again.
                if (_phase == Phase.Flying && nowMs >= _deadlineMs)
                    NextTurn(nowMs);
                break;
        }
    }

    /// <summary>Keeps the seats of dropped players; true while the clocks stand still.</summary>
    private bool WatchSeats(long nowMs)
    {
        for (int side = 0; side < 2; side++)
        {
            var seat = _seats[side];
            if (seat.Info.IsBot)
                continue;
            bool online = _isOnline(seat.Id);
            if (!online && seat.DroppedAtMs is null)
            {
                seat.DroppedAtMs = nowMs;
                // Only the first drop saves the time left. With 8 s left then, a second drop 5 s
                // later would otherwise overwrite it with 3 s.
                if (_pausedLeftMs < 0)
                {
                    _pausedLeftMs = Math.Max(0, _deadlineMs - nowMs);
                    _pausedAtMs = nowMs;
                }
                _log.LogInformation("Mortar {Match}: {Player} dropped; seat kept {Seconds} s", Id, seat.Id, _options.SeatKeptSeconds);
                SeatNotice(Other(side), seat, "Opponent disconnected! Waiting", _options.SeatKeptSeconds);
            }
            else if (online && seat.DroppedAtMs is not null)
            {
                seat.DroppedAtMs = null;
                _log.LogInformation("Mortar {Match}: {Player} is back", Id, seat.Id);
                SeatNotice(Other(side), seat, "Opponent is back!", 0);
            }
        }
        // Each dropped seat has its own countdown; if both have run out by the same tick, seat 0
        // is looked at first and seat 1 wins.
        foreach (var seat in _seats)
        {
            if (seat.DroppedAtMs is { } at && nowMs - at >= _options.SeatKeptSeconds * 1000L)
            {
                End(_seats[Other(SideOf(seat.Id))].Id, "seat lost");
                return true;
            }
        }
        // Both players must be back before the clocks run again.
        if (_seats[0].DroppedAtMs is not null || _seats[1].DroppedAtMs is not null)
            return true;
        if (_pausedLeftMs >= 0)
        {
            // Resumes with the time saved: 8 s left at second 100 and a return at second 112 give
            // a deadline at 120, and the bot's plan is shifted by the same 12 s.
            _deadlineMs = nowMs + _pausedLeftMs;
            _botTurn?.Shift(nowMs - _pausedAtMs);
            _pausedLeftMs = -1;
        }
        return false;
    }

    /// <summary>
    /// The running number gives each notice in the match its own mid.
    /// </summary>
    private void SeatNotice(int toSide, Seat about, string text, int seconds) =>
        SendTo(toSide, new SCMessageInGame
        {
            mid = $"mortar-seat:{Id}:{++_seatNotices}",
            accid = about.Id,
            name = about.Info.Profile.displayName,
            message = text,
            timeLeft = seconds,
            status = (int)SCMessageInGame.Status.Unread,
        });

    // ---- flow ----

    private void Begin(long nowMs)
    {
        // The start goes out before BeginTurn, so a client knows the match before its first wind
        // and turn arrive.
        foreach (var seat in _seats)
            SendStart(seat);
        BeginTurn(_random.Next(2), nowMs);
    }

    private void SendStart(Seat to)
    {
        if (to.Info.IsBot)
            return;
        _outbox.SendImportant(to.Id, new SCStartMatch
        {
            matchId = Id,
            players = [_seats[0].Info.Profile, _seats[1].Info.Profile],
            forceMax = _options.ForceMax,
        });
    }

    private void NextTurn(long nowMs) => BeginTurn(Other(_turn), nowMs);

    /// <summary>
    /// Shared by the first turn, each later one and a restored one. It leaves _shot and _hitCounted
    /// alone, since OnFire resets both.
    /// </summary>
    private void BeginTurn(int side, long nowMs)
    {
        _turn = side;
        _phase = Phase.Aiming;
        _skill = 0;
        _deadlineMs = nowMs + _options.TurnSeconds * 1000L;
        // Maps a draw from 0 to 1 onto plus or minus the maximum: 0.25 with a maximum of 4 gives
        // -2. Rounding happens before storing, so the shot is computed with the same wind the
        // players are sent.
        WindX = Math.Round((_random.NextDouble() * 2 - 1) * _options.WindMaxX, 1);
        WindY = Math.Round((_random.NextDouble() * 2 - 1) * _options.WindMaxY, 1);
        var wind = new SCSetWindForce { x = WindX, y = WindY };
        var turn = new SCSetTurn { accountId = _seats[side].Id, timeWait = _options.TurnSeconds };
        for (int i = 0; i < 2; i++)
        {
            SendTo(i, wind);
            SendTo(i, turn);
        }
        var seat = _seats[side];
        // Planned after the wind is drawn because the plan takes it as input; a human's turn
        // clears the previous bot plan.
        _botTurn = seat.Info.IsBot
            ? MortarBotTurn.Plan(Field, (PlayerMortar)side, _options, _options.BotFor(seat.Info.Bot), WindX, WindY, seat.UsedSkills, _random, nowMs)
            : null;
    }

    /// <summary>
    /// Callers must make sure the match has not ended yet; this method does not check, and a second
    /// call would record a second result.
    /// </summary>
    private void End(long winner, string why)
    {
        _phase = Phase.Ended;
        Winner = winner;
        _botTurn = null;
        _log.LogInformation("Mortar {Match}: {Winner} wins by {Why}", Id, winner, why);
        foreach (var seat in _seats)
        {
            if (!seat.Info.IsBot)
                _outbox.SendImportant(seat.Id, new SCEndGame { winner = winner });
        }
        // The players have already been told the result, so a failing recorder is logged and the
        // match stays ended.
        try
        {
            _recorder?.Record(new MatchOutcome(MiniGameName.MortarFun, Id, _seats[0].Id, _seats[1].Id, winner));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "Mortar {Match}: recording the result failed", Id);
        }
    }

    /// <summary>
    /// An account outside the match is turned away without a log entry; a seated player is logged.
    /// A pause refuses even the turn holder.
    /// </summary>
    private bool IsTurnOf(long from, Phase phase, string what)
    {
        int side = SideOf(from);
        if (side < 0)
            return false;
        if (_phase != phase || side != _turn || Paused)
        {
            Refuse(from, what + " out of turn");
            return false;
        }
        return true;
    }

    private void Refuse(long from, string what) =>
        _log.LogWarning("Mortar {Match}: refused {What} from {Player}", Id, what, from);

    private static int Other(int side) => 1 - side;

    private void SendTo(int side, Protocol.Net.SCMessage message)
    {
        if (!_seats[side].Info.IsBot)
            _outbox.Send(_seats[side].Id, message);
    }

    // ---- saving ----

    /// <summary>The duel between turns: a shot in flight when it was saved is lost, and that turn starts over.</summary>
    internal MortarSnapshot Snapshot() => new()
    {
        Hp = [_seats[0].Hp, _seats[1].Hp],
        Started = [_seats[0].Started, _seats[1].Started],
        UsedSkills = [[.. _seats[0].UsedSkills], [.. _seats[1].UsedSkills]],
        Playing = _phase is Phase.Aiming or Phase.Flying,
        Turn = _turn,
        StartDeadlineMs = _startDeadlineMs,
    };

    /// <summary>Takes up a saved duel: the turn it was in begins again, with fresh wind and a full clock, told to both.</summary>
    internal void Restore(MortarSnapshot s, long nowMs)
    {
        for (int i = 0; i < 2; i++)
        {
            // Clamped to the present setting: 100 saved points become 80 if Hp is now 80.
            _seats[i].Hp = Math.Clamp(s.Hp[i], 0, Math.Max(1, _options.Hp));
            _seats[i].Started = s.Started[i] || _seats[i].Info.IsBot;
            // Copies only the slots both arrays have, so a saved list of another length does no
            // harm and missing slots stay unused.
            for (int k = 0; k < Math.Min(s.UsedSkills[i].Length, _seats[i].UsedSkills.Length); k++)
                _seats[i].UsedSkills[k] = s.UsedSkills[i][k];
        }
        _startDeadlineMs = s.StartDeadlineMs;
        if (s.Playing)
        {
            foreach (var seat in _seats)
                SendStart(seat);
            // A saved turn outside 0 and 1 falls back to seat 0, as it is used as an index.
            BeginTurn(s.Turn is 0 or 1 ? s.Turn : 0, nowMs);
        }
    }

    // ---- the bot's hands ----

    internal long BotId => _seats[_turn].Id;

    /// <summary>
    /// Passes through OnAim, so the bot's reports meet the same turn check, clamping and rate limit
    /// as a client's.
    /// </summary>
    internal void BotAim(double angle, double force, long nowMs) =>
        OnAim(BotId, new CSUpdateSight(BotId, angle, force), nowMs);

    internal void BotSkill(int skill, long nowMs) => OnSkill(BotId, new CSSetSkill(BotId, skill), nowMs);

    internal void BotFire(double angle, double force, long nowMs)
    {
        // OnFire takes a direction vector, so the angle is converted for the side the bot sits on.
        var (x, y) = MortarAim.Direction((PlayerMortar)_turn, angle);
        OnFire(BotId, new CSOnFire(BotId, x, y, force), nowMs);
    }

    /// <summary>What the bot's own physics sees of its shot: the part it touches first and when the shot is over.</summary>
    internal (CharacterPart? Part, long HitAtMs, long DoneAtMs) BotShotOutcome(long firedAtMs)
    {
        var target = (PlayerMortar)Other(_turn);
        var (part, step) = MortarBallistic.FirstTouch(Field, _shot, target);
        var (end, _, steps) = MortarBallistic.Fly(Field, _shot);
        long flight = (long)(steps * MortarBallistic.Step * 1000);
        // Only a shot that ends on the ground gets settling time, 2000 ms by default; other
        // endings are over as soon as the flight is.
        long settle = end == FlightEnd.Ground ? (long)(_options.BotShotSettleSeconds * 1000) : 0;
        // HitAtMs is of use only when Part is not null.
        return (part, firedAtMs + (long)(step * MortarBallistic.Step * 1000), firedAtMs + flight + settle);
    }

    internal void BotHit(CharacterPart part, long nowMs) =>
        OnHit(BotId, new CSOnHit(_seats[Other(_turn)].Id, (int)part), nowMs);

    internal void BotDone(long nowMs) => OnFireDone(BotId, nowMs);
}

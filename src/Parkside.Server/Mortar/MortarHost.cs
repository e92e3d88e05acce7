using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Server.Game;
using Parkside.Server.Matches;

namespace Parkside.Server.Mortar;

/// <summary>
/// The running MortarFun duels, reached by match id and by player. Handlers and the match clock
/// call in from different threads; the host's own lock keeps each call whole.
/// </summary>
public sealed class MortarHost : IMatchHost, IMatchResume
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, MortarMatch> _matches = new(StringComparer.Ordinal);
    private readonly Dictionary<long, MortarMatch> _byAccount = [];
    private readonly MortarOptions _options;
    private readonly IPlayerOutbox _outbox;
    private readonly IMatchRecorder? _recorder;
    private readonly Func<long, bool> _isOnline;
    private readonly Func<long> _now;
    private readonly Random _random;
    private readonly ILogger _log;

    /// <param name="isOnline">Whether a person's seat is connected now (bots always are).</param>
    /// <param name="now">The server clock, for matches started between ticks.</param>
    public MortarHost(MortarOptions options, IPlayerOutbox outbox, IMatchRecorder? recorder, Func<long, bool> isOnline, Func<long> now,
        Random random, ILogger log)
    {
        _options = options;
        _outbox = outbox;
        _recorder = recorder;
        _isOnline = isOnline;
        _now = now;
        _random = random;
        _log = log;
    }

    public MiniGameName Mode => MiniGameName.MortarFun;

    public void Start(string matchId, MatchSeat first, MatchSeat second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        lock (_gate)
        {
            StartLocked(matchId, first, second);
        }
    }

    private void StartLocked(string matchId, MatchSeat first, MatchSeat second)
    {
        if (_matches.ContainsKey(matchId) || first.AccountId == second.AccountId)
        {
            _log.LogWarning("Mortar match {Match} not started: id in use or one player twice", matchId);
            return;
        }
        foreach (var seat in new[] { first, second })
        {
            if (_byAccount.TryGetValue(seat.AccountId, out var old))
                old.OnLeave(seat.AccountId);
        }
        Sweep();
        var match = new MortarMatch(matchId, first, second, Battlefield.ForMatch(matchId), _options, _outbox, _recorder, _isOnline, _random, _log, _now());
        _matches[matchId] = match;
        _byAccount[first.AccountId] = match;
        _byAccount[second.AccountId] = match;
        _log.LogInformation("Mortar match {Match} on {Field}: {First} v {Second}", matchId, match.Field.Name, first.AccountId, second.AccountId);
    }

    /// <summary>The running duel as JSON, for saving elsewhere; null when it is not running.</summary>
    public string? Snapshot(string matchId)
    {
        lock (_gate)
        {
            return _matches.TryGetValue(matchId, out var m) && !m.Ended ? SnapshotJson.Write(m.Snapshot()) : null;
        }
    }

    /// <summary>Takes up a saved duel between these seats; false when the text is not a duel of this version.</summary>
    public bool Restore(string matchId, MatchSeat first, MatchSeat second, string snapshot)
    {
        if (SnapshotJson.Read<MortarSnapshot>(snapshot) is not { Version: MortarSnapshot.CurrentVersion } s
            || s.Hp.Length != 2 || s.Started.Length != 2 || s.UsedSkills.Length != 2)
            return false;
        lock (_gate)
        {
            if (_matches.ContainsKey(matchId))
                return false;
            StartLocked(matchId, first, second);
            if (!_matches.TryGetValue(matchId, out var match))
                return false;
            match.Restore(s, _now());
            return true;
        }
    }

    public string? RunningMatchOf(long accountId)
    {
        lock (_gate)
        {
            return _byAccount.TryGetValue(accountId, out var m) && !m.Ended ? m.Id : null;
        }
    }

    public void Tick(long nowMs)
    {
        lock (_gate)
        {
            foreach (var match in _matches.Values)
                match.Tick(nowMs);
            Sweep();
        }
    }

    /// <summary>A player back from the background is sent the match as it stands.</summary>
    public void Resume(long accountId, string matchId)
    {
        lock (_gate)
        {
            if (_byAccount.TryGetValue(accountId, out var match) && match.Id == matchId)
                match.OnStart(accountId, _now());
        }
    }

    /// <summary>Hands an in-match message to the sender's running match; false when the sender is in none.</summary>
    public bool Handle(long from, Protocol.Net.HMessage message, long nowMs)
    {
        lock (_gate)
        {
            return HandleLocked(from, message, nowMs);
        }
    }

    private bool HandleLocked(long from, Protocol.Net.HMessage message, long nowMs)
    {
        if (!_byAccount.TryGetValue(from, out var match))
            return false;
        switch (message)
        {
            case CSStartMatch:
                match.OnStart(from, nowMs);
                break;
            case CSUpdateSight m:
                match.OnAim(from, m, nowMs);
                break;
            case CSOnFire m:
                match.OnFire(from, m, nowMs);
                break;
            case CSOnHit m:
                match.OnHit(from, m, nowMs);
                break;
            case CSSetSkill m:
                match.OnSkill(from, m, nowMs);
                break;
            case CSFireDone:
                match.OnFireDone(from, nowMs);
                break;
            case CSEndGame:
                match.OnLeave(from);
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>The player walked away from a running match: it is lost.</summary>
    public void Leave(long accountId)
    {
        lock (_gate)
        {
            if (_byAccount.TryGetValue(accountId, out var match))
                match.OnLeave(accountId);
        }
    }

    /// <summary>The two seats of a running match, or null.</summary>
    public (MatchSeat First, MatchSeat Second)? Seats(string matchId)
    {
        lock (_gate)
        {
            return _matches.TryGetValue(matchId, out var m) ? m.Seats : null;
        }
    }

    public long[] PlayersOf(string matchId)
    {
        lock (_gate)
        {
            return _matches.TryGetValue(matchId, out var m) && !m.Ended ? [m.Seats.First.AccountId, m.Seats.Second.AccountId] : [];
        }
    }

    internal MortarMatch? MatchOf(long accountId)
    {
        lock (_gate)
        {
            return _byAccount.GetValueOrDefault(accountId);
        }
    }

    private void Sweep()
    {
        List<string>? gone = null;
        foreach (var (id, match) in _matches)
        {
            if (match.Ended)
                (gone ??= []).Add(id);
        }
        if (gone is null)
            return;
        foreach (var id in gone)
        {
            _matches.Remove(id, out var match);
            foreach (var (account, m) in _byAccount.ToList())
            {
                if (m == match)
                    _byAccount.Remove(account);
            }
        }
    }
}

/// <summary>What a duel needs to go on elsewhere (its seats are saved beside it).</summary>
public sealed class MortarSnapshot
{
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;
    public int[] Hp { get; set; } = [];
    public bool[] Started { get; set; } = [];
    public bool[][] UsedSkills { get; set; } = [];
    public bool Playing { get; set; }
    public int Turn { get; set; }
    public long StartDeadlineMs { get; set; }
}

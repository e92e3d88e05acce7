using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;

namespace Parkside.Server.Matchmaking;

/// <summary>A player waiting for a quick match: their profile as the opponent will see it and their rating in the mode.</summary>
/// <param name="Games">Rated games the player has finished in the mode (a newcomer meets a gentler bot).</param>
public sealed record QueuedPlayer(long AccountId, UserData Profile, int Elo, int Games = int.MaxValue);

/// <summary>The quick-match queue of one mode, reached through this interface only.</summary>
public interface IMatchQueue
{
    MiniGameName Mode { get; }

    /// <summary>Starts (or keeps) the player waiting; a player already waiting or proposed is left as they are.</summary>
    void Join(QueuedPlayer player, long nowMs);

    /// <summary>The player stops waiting; leaving a proposed match makes it fall through. False when not queued.</summary>
    bool Leave(long accountId, long nowMs);

    /// <summary>The player accepts the proposed match of that id. False when there is no such proposal for them.</summary>
    bool Accept(long accountId, string matchId, long nowMs);

    /// <summary>Pairs by widening rating windows, brings in bots, and ends proposals whose time ran out.</summary>
    void Tick(long nowMs);

    /// <summary>Waiting or proposed.</summary>
    bool Contains(long accountId);

    int WaitingCount { get; }
}

/// <summary>A queue that lives elsewhere: the answers come later, so a request's reply waits for them.</summary>
public interface IAsyncMatchQueue
{
    Task<bool> LeaveAsync(long accountId);

    Task<bool> AcceptAsync(long accountId, string matchId);
}

/// <summary>
/// One mode's queue: one object, one lock. Two waiting players whose ratings are within the window
/// (which widens the longer either has waited) are proposed a match under one id and have the accept
/// time to take it; when both did, the match starts on the mode's host and both are told it is ready.
/// When one did not, the one who accepted is told and waits again; the other leaves the queue.
/// </summary>
public sealed class MatchQueue(
    MiniGameName mode,
    MatchmakingOptions options,
    IPlayerOutbox outbox,
    Func<IMatchHost> host,
    BotSeats bots,
    MatchRecorder recorder,
    ILogger log) : IMatchQueue
{
    /// <summary>Extra time the server waits past the accept time, so a client's own count-down ends first.</summary>
    public const long AcceptGraceMs = 1500;

    private sealed class Waiting(QueuedPlayer player, long joinedMs)
    {
        public QueuedPlayer Player { get; } = player;
        public long JoinedMs { get; } = joinedMs;
        public long Id => Player.AccountId;
        public int Elo => Player.Elo;
    }

    private sealed class Proposal(string id, Waiting first, Waiting? second, MatchSeat? bot, long deadlineMs, long botAcceptMs)
    {
        public string Id { get; } = id;
        public Waiting First { get; } = first;
        public Waiting? Second { get; } = second;
        public MatchSeat? Bot { get; } = bot;
        public long DeadlineMs { get; } = deadlineMs;
        public long BotAcceptMs { get; } = botAcceptMs;
        public bool FirstAccepted { get; set; }
        public bool SecondAccepted { get; set; }
        public bool Declined { get; set; }

        public IEnumerable<Waiting> People => Second is null ? [First] : [First, Second];
    }

    private static readonly Comparer<Waiting> ByElo = Comparer<Waiting>.Create((a, b) =>
        a.Elo != b.Elo ? a.Elo.CompareTo(b.Elo) : a.Id.CompareTo(b.Id));

    private readonly Lock _gate = new();
    private readonly ModeMessages _messages = ModeMessages.Of(mode);
    // Waiting players sorted by rating, so the closest opponents are neighbours.
    private readonly List<Waiting> _waiting = [];
    private readonly Dictionary<long, Waiting> _waitingById = [];
    private readonly Dictionary<long, Proposal> _proposed = [];
    private readonly Dictionary<string, Proposal> _proposals = new(StringComparer.Ordinal);

    public MiniGameName Mode { get; } = mode;

    public int WaitingCount
    {
        get
        {
            lock (_gate)
            {
                return _waiting.Count;
            }
        }
    }

    public bool Contains(long accountId)
    {
        lock (_gate)
        {
            return _waitingById.ContainsKey(accountId) || _proposed.ContainsKey(accountId);
        }
    }

    public void Join(QueuedPlayer player, long nowMs)
    {
        lock (_gate)
        {
            if (_waitingById.ContainsKey(player.AccountId) || _proposed.ContainsKey(player.AccountId))
            {
                return;
            }
            var entry = new Waiting(player, nowMs);
            Insert(entry);
            TryPairWithNeighbour(entry, nowMs);
        }
    }

    public bool Leave(long accountId, long nowMs)
    {
        lock (_gate)
        {
            if (_waitingById.TryGetValue(accountId, out var waiting))
            {
                Remove(waiting);
                return true;
            }
            if (_proposed.TryGetValue(accountId, out var proposal))
            {
                proposal.Declined = true;
                if (proposal.First.Id == accountId)
                {
                    proposal.FirstAccepted = false;
                }
                else
                {
                    proposal.SecondAccepted = false;
                }
                FallThrough(proposal, leaver: accountId);
                return true;
            }
            return false;
        }
    }

    public bool Accept(long accountId, string matchId, long nowMs)
    {
        lock (_gate)
        {
            if (!_proposed.TryGetValue(accountId, out var proposal) || proposal.Id != matchId || nowMs >= proposal.DeadlineMs)
            {
                return false;
            }
            if (proposal.First.Id == accountId)
            {
                proposal.FirstAccepted = true;
            }
            else
            {
                proposal.SecondAccepted = true;
            }
            StartWhenAllAccepted(proposal, nowMs);
            return true;
        }
    }

    public void Tick(long nowMs)
    {
        lock (_gate)
        {
            foreach (var proposal in _proposals.Values.ToList())
            {
                if (StartWhenAllAccepted(proposal, nowMs))
                {
                    continue;
                }
                if (nowMs >= proposal.DeadlineMs)
                {
                    FallThrough(proposal, leaver: null);
                }
            }
            PairNeighbours(nowMs);
            if (options.BotAfterSeconds > 0)
            {
                var botAfterMs = options.BotAfterSeconds * 1000L;
                foreach (var w in _waiting.Where(w => nowMs - w.JoinedMs >= botAfterMs).ToList())
                {
                    Remove(w);
                    var seat = bots.For(w.Elo, w.Player.Games);
                    recorder.RememberBot(seat.AccountId, seat.Profile.elo);
                    Propose(w, null, seat, nowMs);
                }
            }
        }
    }

    /// <summary>The rating difference two players accept; it widens with the longer wait of the two.</summary>
    public static long Window(MatchmakingOptions options, long waitedMs) =>
        options.EloWindow + options.EloWindowPerSecond * (waitedMs / 1000);

    private bool CanPair(Waiting a, Waiting b, long nowMs) =>
        a.Id != b.Id && Math.Abs(a.Elo - b.Elo) <= Window(options, nowMs - Math.Min(a.JoinedMs, b.JoinedMs));

    private void TryPairWithNeighbour(Waiting entry, long nowMs)
    {
        var at = _waiting.BinarySearch(entry, ByElo);
        Waiting? best = null;
        foreach (var i in new[] { at - 1, at + 1 })
        {
            if (i >= 0 && i < _waiting.Count && CanPair(entry, _waiting[i], nowMs)
                && (best is null || Math.Abs(_waiting[i].Elo - entry.Elo) < Math.Abs(best.Elo - entry.Elo)))
            {
                best = _waiting[i];
            }
        }
        if (best is not null)
        {
            Remove(entry);
            Remove(best);
            // The one who waited longer sits first.
            var (first, second) = best.JoinedMs <= entry.JoinedMs ? (best, entry) : (entry, best);
            Propose(first, second, null, nowMs);
        }
    }

    private void PairNeighbours(long nowMs)
    {
        if (_waiting.Count < 2)
        {
            return;
        }
        var pairs = new List<(Waiting, Waiting)>();
        for (var i = 0; i + 1 < _waiting.Count;)
        {
            if (CanPair(_waiting[i], _waiting[i + 1], nowMs))
            {
                pairs.Add((_waiting[i], _waiting[i + 1]));
                i += 2;
            }
            else
            {
                i++;
            }
        }
        foreach (var (a, b) in pairs)
        {
            Remove(a);
            Remove(b);
            var (first, second) = a.JoinedMs <= b.JoinedMs ? (a, b) : (b, a);
            Propose(first, second, null, nowMs);
        }
    }

    private void Propose(Waiting first, Waiting? second, MatchSeat? bot, long nowMs)
    {
        var id = Guid.NewGuid().ToString("N");
        var deadline = nowMs + options.AcceptSeconds * 1000L + AcceptGraceMs;
        var proposal = new Proposal(id, first, second, bot, deadline, bot is null ? 0 : nowMs + bots.AcceptDelayMs());
        _proposals[id] = proposal;
        foreach (var p in proposal.People)
        {
            _proposed[p.Id] = proposal;
            outbox.Send(p.Id, _messages.Found(id));
        }
        log.LogDebug("{Mode} match {Match} proposed", Mode, id);
    }

    private bool StartWhenAllAccepted(Proposal p, long nowMs)
    {
        var secondAccepted = p.Bot is not null ? nowMs >= p.BotAcceptMs : p.SecondAccepted;
        if (p.Declined || !p.FirstAccepted || !secondAccepted)
        {
            return false;
        }
        Forget(p);
        var first = new MatchSeat(p.First.Id, WithElo(p.First.Player));
        var second = p.Bot ?? new MatchSeat(p.Second!.Id, WithElo(p.Second.Player));
        // The host knows the match before the clients hear of it, so their first request finds it.
        host().Start(p.Id, first, second);
        foreach (var person in p.People)
        {
            outbox.Send(person.Id, _messages.Ready(p.Id));
        }
        log.LogInformation("{Mode} match {Match} started{Bot}", Mode, p.Id, p.Bot is null ? "" : " against a bot");
        return true;
    }

    private static UserData WithElo(QueuedPlayer player)
    {
        player.Profile.elo = player.Elo;
        return player.Profile;
    }

    /// <summary>Those who accepted are told and wait again (keeping their place in time); the rest leave.</summary>
    private void FallThrough(Proposal p, long? leaver)
    {
        Forget(p);
        foreach (var (person, accepted) in new[] { (p.First, p.FirstAccepted), (p.Second, p.SecondAccepted) })
        {
            if (person is null || !accepted || person.Id == leaver)
            {
                continue;
            }
            outbox.Send(person.Id, _messages.Denied());
            Insert(person);
        }
        log.LogDebug("{Mode} match {Match} fell through", Mode, p.Id);
    }

    private void Forget(Proposal p)
    {
        _proposals.Remove(p.Id);
        foreach (var person in p.People)
        {
            _proposed.Remove(person.Id);
        }
    }

    private void Insert(Waiting entry)
    {
        var at = _waiting.BinarySearch(entry, ByElo);
        _waiting.Insert(at < 0 ? ~at : at, entry);
        _waitingById[entry.Id] = entry;
    }

    private void Remove(Waiting entry)
    {
        var at = _waiting.BinarySearch(entry, ByElo);
        if (at >= 0)
        {
            _waiting.RemoveAt(at);
        }
        _waitingById.Remove(entry.Id);
    }
}

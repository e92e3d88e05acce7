using Parkside.Protocol;
using Parkside.Server.Core;

namespace Parkside.Server.Matches;

/// <summary>
/// The host of a mode whose play the server does not run: a started match only exists (its seats
/// stand still, bots included) until it has lasted its lifetime. A real mode registers its own host
/// in its place.
/// </summary>
public sealed class IdleMatchHost(MiniGameName mode, long lifetimeMs, IClock clock) : IMatchHost
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, (MatchSeat First, MatchSeat Second, long StartedMs)> _matches = [];
    private readonly Dictionary<long, string> _byAccount = [];

    public MiniGameName Mode { get; } = mode;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _matches.Count;
            }
        }
    }

    public (MatchSeat First, MatchSeat Second)? Seats(string matchId)
    {
        lock (_gate)
        {
            return _matches.TryGetValue(matchId, out var m) ? (m.First, m.Second) : null;
        }
    }

    public void Start(string matchId, MatchSeat first, MatchSeat second)
    {
        lock (_gate)
        {
            _matches[matchId] = (first, second, clock.NowMs);
            _byAccount[first.AccountId] = matchId;
            _byAccount[second.AccountId] = matchId;
        }
    }

    public string? RunningMatchOf(long accountId)
    {
        lock (_gate)
        {
            return _byAccount.GetValueOrDefault(accountId);
        }
    }

    public long[] PlayersOf(string matchId) => Seats(matchId) is { } s ? [s.First.AccountId, s.Second.AccountId] : [];

    public void Tick(long nowMs)
    {
        lock (_gate)
        {
            foreach (var (id, m) in _matches.Where(p => nowMs - p.Value.StartedMs >= lifetimeMs).ToList())
            {
                _matches.Remove(id);
                _byAccount.Remove(m.First.AccountId);
                _byAccount.Remove(m.Second.AccountId);
            }
        }
    }
}

/*
 * Routes players' match messages from this node to match grains and keeps the node's view of who
 * plays where. Start, or a seat lookup for an account not known here, fills the two maps through
 * Seat; Handle queues a message on the account's Forwarder, whose loop finds the match and calls
 * Deliver. Tick, which has to be called regularly, sends the pulses and drops old lookup misses. A
 * false answer from Deliver or Pulse leads to Forget, which takes the match out of both maps.
 * Callers and pool tasks share this state, hence the concurrent dictionaries and the Forwarder's
 * lock.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Orleans;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Core;
using Parkside.Server.Game;
using Parkside.Server.Matches;

namespace Parkside.Server.Cluster.Matches;

/// <summary>
/// A mode's matches as a gateway node sees them: they run as grains anywhere in the cluster. The
/// node remembers the match of each of its players it has heard of, forwards their match messages
/// to it in order (batched per player, one call in flight), and tells each such match every
/// <see cref="ClusterMatchOptions.PulseEveryMs"/> which of its players are connected here, which
/// also wakes a match on another node when the node that held it died.
/// </summary>
public sealed class ClusterMatchHost : IMatchHost, IMatchResume, IMatchInbox, IMatchLookup
{
    /// <summary>
    /// How long a lookup that found no match is believed: after a miss at 5000, Handle refuses the
    /// account's messages up to 5999 and lets one through to a new lookup at 6000.
    /// </summary>
    private const long UnseatedCacheMs = 1000;

    private readonly IGrainFactory _grains;
    private readonly Func<long, bool> _connectedHere;
    private readonly IClock _clock;
    private readonly ClusterMatchOptions _options;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, string> _matchOf = new();
    private readonly ConcurrentDictionary<long, long> _unseatedAt = new();
    private readonly ConcurrentDictionary<string, long[]> _players = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, Forwarder> _forwarders = new();
    /// <summary>
    /// Matches with a pulse still in flight, so a slow grain is not called again on top of it.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _pulsing = new(StringComparer.Ordinal);
    private long _nextPulseMs;

    public ClusterMatchHost(MiniGameName mode, IGrainFactory grains, Func<long, bool> connectedHere, IClock clock, ClusterMatchOptions options, ILogger log)
    {
        // GrainOf turns every mode but MortarFun into a Sapper grain, so any other mode has to be
        // stopped here.
        if (mode is not (MiniGameName.Detonix or MiniGameName.MortarFun))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "no match grain for this mode");
        Mode = mode;
        _grains = grains;
        _connectedHere = connectedHere;
        _clock = clock;
        _options = options;
        _log = log;
    }

    public MiniGameName Mode { get; }

    public IMatchGrain Grain(string matchId) => GrainOf(_grains, Mode, matchId);

    public static IMatchGrain GrainOf(IGrainFactory grains, MiniGameName mode, string matchId) =>
        mode == MiniGameName.MortarFun ? grains.GetGrain<IMortarMatchGrain>(matchId) : grains.GetGrain<ISapperMatchGrain>(matchId);

    public void Start(string matchId, MatchSeat first, MatchSeat second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        // The call is not awaited. The players are seated at once so that their messages are
        // accepted meanwhile, and their forwarders wait for this task before sending.
        var started = Grain(matchId).Start(MatchGrainContext.SeatJson(first), MatchGrainContext.SeatJson(second));
        Seat(matchId, [first.AccountId, second.AccountId]);
        foreach (var id in new[] { first.AccountId, second.AccountId })
            ForwarderOf(id).After(started);
        // Success is checked before Result is read, since Result throws on a failed task. A grain
        // that answers false is logged too, then without an exception.
        started.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result)
            {
                _log.LogError(t.Exception, "{Mode} match {Match} did not start", Mode, matchId);
                Forget(matchId);
            }
        }, TaskScheduler.Default);
    }

    public string? RunningMatchOf(long accountId) => _matchOf.GetValueOrDefault(accountId);

    public long[] PlayersOf(string matchId) => _players.GetValueOrDefault(matchId) ?? [];

    public async Task<string?> FindRunningMatchAsync(long accountId)
    {
        if (_matchOf.TryGetValue(accountId, out var known))
            return known;
        if (accountId <= 0)
            return null;
        var seat = await _grains.GetGrain<IMatchSeatGrain>(accountId).Get().ConfigureAwait(false);
        // A seat in another mode counts as none, because this host reaches only its own mode's
        // grains.
        if (seat is null || seat.Mode != (int)Mode)
        {
            _unseatedAt[accountId] = _clock.NowMs;
            return null;
        }
        var players = await Grain(seat.MatchId).Players().ConfigureAwait(false);
        // The saved seat alone does not prove a running match, so the match grain is asked; it
        // answers with an empty array when it is not running.
        if (players.Length == 0)
        {
            _unseatedAt[accountId] = _clock.NowMs;
            return null;
        }
        // Seats all players of the match, so an opponent connected here becomes known by the same
        // lookup.
        Seat(seat.MatchId, players);
        return seat.MatchId;
    }

    public bool Handle(long accountId, HMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!_matchOf.ContainsKey(accountId))
        {
            // A walk is only a match's once the match is known here (its scene asks for the match first).
            if (accountId <= 0 || message is CSMovement || _unseatedAt.TryGetValue(accountId, out var at) && _clock.NowMs - at < UnseatedCacheMs)
                return false;
        }
        // True means queued, not delivered: for an account not known here the forwarder still has
        // to look up the match, and drops the batch if there is none.
        var forwarded = new ForwardedMessage { Event = message.GetEvent(), Json = MessageCodec.EncodeUtf8(message) };
        ForwarderOf(accountId).Enqueue(forwarded);
        return true;
    }

    /// <summary>
    /// The match id is not used; the message follows the account like any other, and the grain
    /// treats it as a reconnect.
    /// </summary>
    public void Resume(long accountId, string matchId) => Handle(accountId, new CSMatchReconect());

    public void Tick(long nowMs)
    {
        if (nowMs < _nextPulseMs)
            return;
        // Counted from this tick, not from the planned time, so a late tick shifts the later
        // pulses instead of bunching them. With the default options a pulse goes out each 1000 ms
        // against a grace of 3500 ms, so a few may be lost before a player counts as dropped.
        _nextPulseMs = nowMs + _options.PulseEveryMs;
        foreach (var (id, at) in _unseatedAt)
            if (nowMs - at >= UnseatedCacheMs)
                _unseatedAt.TryRemove(new KeyValuePair<long, long>(id, at));
        foreach (var (matchId, players) in _players)
        {
            if (!_pulsing.TryAdd(matchId, 0))
                continue;
            // May be empty, and is sent all the same: the answer tells whether the match still
            // runs.
            long[] here = [.. players.Where(p => p > 0 && _connectedHere(p))];
            _ = PulseAsync(matchId, here);
        }
    }

    private async Task PulseAsync(string matchId, long[] here)
    {
        try
        {
            if (!await Grain(matchId).Pulse(here).ConfigureAwait(false))
                Forget(matchId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failed call says nothing about the match, so it stays known and a later Tick
            // pulses it again; only an answer of false forgets it.
            _log.LogWarning(e, "Pulse of {Mode} match {Match} failed; tried again later", Mode, matchId);
        }
        finally
        {
            _pulsing.TryRemove(matchId, out _);
        }
    }

    private void Seat(string matchId, long[] players)
    {
        _players[matchId] = players;
        // Bot ids are only unique within their match.
        foreach (var id in players.Where(p => p > 0))
        {
            _matchOf[id] = matchId;
            _unseatedAt.TryRemove(id, out _);
        }
    }

    private void Forget(string matchId)
    {
        // Only the caller that removes the entry goes on, so a pulse and a delivery may both
        // report the same ended match.
        if (!_players.TryRemove(matchId, out var players))
            return;
        foreach (var id in players)
            _matchOf.TryRemove(new KeyValuePair<long, string>(id, matchId));
    }

    private Forwarder ForwarderOf(long accountId) => _forwarders.GetOrAdd(accountId, id => new Forwarder(this, id));

    /// <summary>One player's match messages: sent in order, whatever queued meanwhile goes in the next call.</summary>
    private sealed class Forwarder(ClusterMatchHost host, long accountId)
    {
        private readonly Lock _gate = new();
        private readonly List<ForwardedMessage> _queued = [];
        /// <summary>
        /// Already completed unless After sets a start to wait for, so messages for a match begun
        /// elsewhere go straight out.
        /// </summary>
        private Task _before = Task.CompletedTask;
        /// <summary>
        /// Guarded by the gate and true while a drain loop runs, which keeps it to one loop per
        /// forwarder.
        /// </summary>
        private bool _sending;

        /// <summary>Holds the player's messages until the match has started.</summary>
        public void After(Task started)
        {
            lock (_gate)
                _before = started;
        }

        public void Enqueue(ForwardedMessage message)
        {
            // Adding and testing the flag share the lock with the loop's empty check, so a message
            // is either seen by the running loop or starts a new one.
            lock (_gate)
            {
                _queued.Add(message);
                if (_sending)
                    return;
                _sending = true;
            }
            _ = Task.Run(DrainAsync);
        }

        private async Task DrainAsync()
        {
            while (true)
            {
                ForwardedMessage[] batch;
                Task before;
                lock (_gate)
                {
                    if (_queued.Count == 0)
                    {
                        _sending = false;
                        // A player out of every match needs no forwarder kept; a later message makes a new one.
                        if (!host._matchOf.ContainsKey(accountId))
                            host._forwarders.TryRemove(new KeyValuePair<long, Forwarder>(accountId, this));
                        return;
                    }
                    // Takes everything queued so far; three messages that arrive during one
                    // Deliver call leave together in the next.
                    batch = [.. _queued];
                    _queued.Clear();
                    before = _before;
                }
                try
                {
                    await before.ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The start failed; the lookup below finds no match and the messages are dropped.
                }
                try
                {
                    var matchId = host._matchOf.GetValueOrDefault(accountId) ?? await host.FindRunningMatchAsync(accountId).ConfigureAwait(false);
                    // Drops this batch and goes back to the queue, where the loop ends once it is
                    // empty.
                    if (matchId is null)
                        continue;
                    if (!await host.Grain(matchId).Deliver(accountId, batch).ConfigureAwait(false))
                        host.Forget(matchId);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The batch is not sent again; the loop carries on with whatever has been
                    // queued since.
                    host._log.LogWarning(e, "Forwarding {Count} match messages of {Account} failed", batch.Length, accountId);
                }
            }
        }
    }
}

using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Orleans;
using Parkside.Protocol;
using Parkside.Server.Cluster.Matches;
using Parkside.Server.Matchmaking;

namespace Parkside.Server.Cluster.Queues;

/// <summary>
/// A mode's queue as a gateway node sees it: the queue grain decides, this node passes its
/// players' calls on in order (one chain per player) and keeps who of them it put in the queue, so
/// they can be put back when the queue had to start again on another node.
/// </summary>
public sealed class ClusterMatchQueue : IMatchQueue, IAsyncMatchQueue
{
    private readonly IQueueGrain _grain;
    private readonly Func<long, bool> _connectedHere;
    private readonly Func<long, bool> _inMatch;
    private readonly ClusterMatchOptions _options;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, QueuedPlayer> _joined = new();
    private readonly Lock _chainGate = new();
    private readonly Dictionary<long, Task> _chains = [];
    private Guid _activation;
    private int _waiting;
    private long _nextCheckMs;
    private int _checking;

    public ClusterMatchQueue(MiniGameName mode, IGrainFactory grains, Func<long, bool> connectedHere, Func<long, bool> inMatch,
        ClusterMatchOptions options, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(grains);
        Mode = mode;
        _grain = grains.GetGrain<IQueueGrain>((long)mode);
        _connectedHere = connectedHere;
        _inMatch = inMatch;
        _options = options;
        _log = log;
    }

    public MiniGameName Mode { get; }

    public int WaitingCount => Volatile.Read(ref _waiting);

    public bool Contains(long accountId) => _joined.ContainsKey(accountId);

    public void Join(QueuedPlayer player, long nowMs) => _ = JoinAsync(player);

    /// <summary>Completes once the queue has the player.</summary>
    public Task<bool> JoinAsync(QueuedPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _joined[player.AccountId] = player;
        var json = QueuedPlayerForm.Of(player);
        return Chain(player.AccountId, async () =>
        {
            Note(await _grain.Join(json).ConfigureAwait(false));
            return true;
        });
    }

    public bool Leave(long accountId, long nowMs)
    {
        var was = _joined.ContainsKey(accountId);
        _ = LeaveAsync(accountId);
        return was;
    }

    public Task<bool> LeaveAsync(long accountId)
    {
        _joined.TryRemove(accountId, out _);
        return Chain(accountId, () => _grain.Leave(accountId));
    }

    public bool Accept(long accountId, string matchId, long nowMs)
    {
        _ = AcceptAsync(accountId, matchId);
        return true;
    }

    public Task<bool> AcceptAsync(long accountId, string matchId) => Chain(accountId, () => _grain.Accept(accountId, matchId));

    public void Tick(long nowMs)
    {
        if (nowMs < _nextCheckMs || Interlocked.Exchange(ref _checking, 1) == 1)
            return;
        _nextCheckMs = nowMs + _options.QueueCheckEveryMs;
        _ = CheckAsync();
    }

    /// <summary>Keeps the queue up; when it is a new one, this node's players still waiting join it again.</summary>
    private async Task CheckAsync()
    {
        try
        {
            foreach (var (id, _) in _joined)
                if (!_connectedHere(id) || _inMatch(id))
                    _joined.TryRemove(id, out _);
            var status = await _grain.Status().ConfigureAwait(false);
            Volatile.Write(ref _waiting, status.Waiting);
            if (_activation != Guid.Empty && status.Activation != _activation)
            {
                _log.LogWarning("The {Mode} queue started again; {Count} players of this node join it again", Mode, _joined.Count);
                foreach (var player in _joined.Values)
                    Join(player, 0);
            }
            Note(status.Activation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning(e, "The {Mode} queue did not answer; asked again later", Mode);
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
    }

    private void Note(Guid activation)
    {
        if (_activation == Guid.Empty)
            _activation = activation;
    }

    /// <summary>Runs the call after the player's earlier ones, so a join is never overtaken by its cancel.</summary>
    private Task<bool> Chain(long accountId, Func<Task<bool>> call)
    {
        lock (_chainGate)
        {
            var before = _chains.GetValueOrDefault(accountId) ?? Task.CompletedTask;
            var next = before.ContinueWith(_ => call(), TaskScheduler.Default).Unwrap();
            _chains[accountId] = next;
            next.ContinueWith(t =>
            {
                if (t.IsFaulted)
                    _log.LogWarning(t.Exception, "A {Mode} queue call of {Account} failed", Mode, accountId);
                lock (_chainGate)
                    if (_chains.GetValueOrDefault(accountId) == t)
                        _chains.Remove(accountId);
            }, TaskScheduler.Default);
            return next;
        }
    }
}

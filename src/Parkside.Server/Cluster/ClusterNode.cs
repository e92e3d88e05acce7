using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Parkside.Server.Core;
using Parkside.Server.Matches;

namespace Parkside.Server.Cluster;

/// <summary>
/// One server's side of the cluster: its delivery door, the presence of the players it holds, and
/// the outbox that reaches players on other nodes. Grains on this node find it as a service.
/// </summary>
public sealed class ClusterNode : IClusterGateway, IDisposable
{
    private readonly IClusterGame _game;
    private readonly KeyedChain<long> _presenceCalls;
    private readonly ILogger _log;
    private readonly NodeDelivery _door; // observer objects are held weakly by the runtime
    private readonly Timer _refresh;
    private readonly Timer _moveBatches;
    private readonly KeyedChain<string> _roomCalls;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentQueue<RoomMove>> _moves = new();

    /// <summary>Moves waiting this long at most before they go to the other nodes, one batch per room.</summary>
    public const int MoveBatchMs = 15;

    internal ClusterNode(IGrainFactory grains, ILocalSiloDetails silo, IClusterGame game, PlayerOutbox local, IClock clock,
        ILoggerFactory logs, TimeSpan refreshEvery)
    {
        Grains = grains;
        _game = game;
        _log = logs.CreateLogger("Parkside.Server.Cluster");
        NodeId = silo.SiloAddress.ToParsableString();
        _door = new NodeDelivery(game);
        Door = grains.CreateObjectReference<INodeDelivery>(_door);
        _presenceCalls = new KeyedChain<long>(_log);
        ClusterOutbox = new ClusterOutbox(local, grains, clock, new KeyedChain<long>(_log));
        _roomCalls = new KeyedChain<string>(_log);
        _refresh = new Timer(_ => RefreshPresence(), null, refreshEvery, refreshEvery);
        _moveBatches = new Timer(_ => SendMoves(), null, MoveBatchMs, MoveBatchMs);
    }

    public IGrainFactory Grains { get; }

    public string NodeId { get; }

    /// <summary>This node's delivery door, as other nodes and grains call it.</summary>
    public INodeDelivery Door { get; }

    public ClusterOutbox ClusterOutbox { get; }

    public IPlayerOutbox Outbox => ClusterOutbox;

    public void AccountChanged(string sessionId, long? old, long? now)
    {
        if (old is { } o && o > 0)
        {
            _presenceCalls.Run(o, () => Grains.GetGrain<IPresenceGrain>(o).SignedOut(NodeId, sessionId));
        }
        if (now is { } n && n > 0)
        {
            var entry = new PresenceEntry(NodeId, sessionId, Door);
            _presenceCalls.Run(n, () => Grains.GetGrain<IPresenceGrain>(n).SignedIn(entry));
        }
    }

    public async Task<bool> IsOnline(long accountId) =>
        accountId > 0 && await Grains.GetGrain<IPresenceGrain>(accountId).Find().ConfigureAwait(false) is not null;

    /// <summary>Completes once the presence changes, room calls and messages sent so far have been handed over.</summary>
    public Task Settled() => Task.WhenAll(_presenceCalls.Drain(), ClusterOutbox.Flushed(), _roomCalls.Drain());

    public Task<RoomMember[]?> JoinRoom(string roomId, RoomMember member, int capacity) =>
        Grains.GetGrain<IWorldRoomGrain>(roomId).Join(member, Door, capacity);

    public void LeaveRoom(string roomId, long accountId)
    {
        FlushMoves(roomId); // its last steps first
        _roomCalls.Run(roomId, () => Grains.GetGrain<IWorldRoomGrain>(roomId).Leave(accountId, NodeId));
    }

    public void RoomFrame(string roomId, byte[] frame)
    {
        FlushMoves(roomId);
        _roomCalls.Run(roomId, () => Grains.GetGrain<IWorldRoomGrain>(roomId).Frame(NodeId, frame));
    }

    public void RoomMoved(string roomId, RoomMove move) => _moves.GetOrAdd(roomId, _ => new()).Enqueue(move);

    private void SendMoves()
    {
        try
        {
            foreach (var roomId in _moves.Keys)
            {
                FlushMoves(roomId);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning(e, "Move batch failed");
        }
    }

    private void FlushMoves(string roomId)
    {
        if (!_moves.TryGetValue(roomId, out var queue) || queue.IsEmpty)
        {
            return;
        }
        // One flush at a time per room, so batches are queued in the order they were taken.
        lock (queue)
        {
            var batch = new List<RoomMove>(queue.Count);
            while (queue.TryDequeue(out var m))
            {
                batch.Add(m);
            }
            if (batch.Count > 0)
            {
                var moves = batch.ToArray();
                _roomCalls.Run(roomId, () => Grains.GetGrain<IWorldRoomGrain>(roomId).Moves(NodeId, moves));
            }
        }
    }

    private void RefreshPresence()
    {
        try
        {
            foreach (var (account, session) in _game.SignedIn())
            {
                var entry = new PresenceEntry(NodeId, session, Door);
                _presenceCalls.Run(account, () => Grains.GetGrain<IPresenceGrain>(account).Refresh(entry));
            }
            foreach (var (roomId, members) in _game.RoomMembers(NodeId))
            {
                FlushMoves(roomId);
                _roomCalls.Run(roomId, async () =>
                {
                    var others = await Grains.GetGrain<IWorldRoomGrain>(roomId).Refresh(NodeId, Door, members).ConfigureAwait(false);
                    _game.RoomSync(roomId, others);
                });
            }

        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning(e, "Presence refresh failed");
        }
    }

    public void Dispose()
    {
        _refresh.Dispose();
        _moveBatches.Dispose();
    }
}

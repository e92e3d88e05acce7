using System.Collections.Concurrent;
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
    // Moves waiting for the next batch, by the node they go to; and the latest place of each mover, by room, for the room grains.
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(string Room, RoomMove Move)>> _outgoing = new();
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<long, RoomMove>> _latest = new();
    private readonly ConcurrentDictionary<string, INodeDelivery> _doors = new();
    private long _lastPositionsMs;

    /// <summary>Moves wait this long at most before they go to each other node, in one batch per node.</summary>
    public const int MoveBatchMs = 15;

    /// <summary>How often the room grains hear where this node's walkers stand (for the lists of those who join later).</summary>
    public const int PositionsEveryMs = 250;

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
        _roomCalls.Run(roomId, () => Grains.GetGrain<IWorldRoomGrain>(roomId).Leave(accountId, NodeId));
        if (_latest.TryGetValue(roomId, out var latest))
        {
            latest.TryRemove(accountId, out _);
        }
    }

    public void RoomFrame(string roomId, byte[] frame) =>
        _roomCalls.Run(roomId, () => Grains.GetGrain<IWorldRoomGrain>(roomId).Frame(NodeId, frame));

    public void RoomMoved(string roomId, RoomMove move, IReadOnlyList<string> nodes)
    {
        foreach (var node in nodes)
        {
            if (node != NodeId)
            {
                _outgoing.GetOrAdd(node, _ => new()).Enqueue((roomId, move));
            }
        }
        _latest.GetOrAdd(roomId, _ => new())[move.AccountId] = move;
    }

    public void LobbyRoomOpened(string roomId) =>
        _roomCalls.Run("lobby:" + roomId, () => Grains.GetGrain<ILobbyRoomGrain>(roomId).Opened(NodeId, Door));

    public async Task<LobbyAnswer?> ForwardLobby(string roomId, long accountId, Parkside.Protocol.Net.HMessage message)
    {
        await _roomCalls.Run("lobby:" + roomId, () => Task.CompletedTask).ConfigureAwait(false); // an opening queued here goes first
        if (await Grains.GetGrain<ILobbyRoomGrain>(roomId).Owner().ConfigureAwait(false) is not { } door)
        {
            return null;
        }
        var json = Parkside.Protocol.Net.MessageCodec.EncodeUtf8(message);
        return await door.Lobby(accountId, message.GetEvent(), json).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    public void SendFrame(long accountId, byte[] frame) => ClusterOutbox.SendFrame(accountId, frame);

    public void NodeSeen(RoomMember member)
    {
        if (member.Door is { } door && member.NodeId != NodeId)
        {
            _doors[member.NodeId] = door;
        }
    }

    private void SendMoves()
    {
        try
        {
            foreach (var (node, queue) in _outgoing)
            {
                if (queue.IsEmpty)
                {
                    continue;
                }
                var taken = new List<(string Room, RoomMove Move)>(queue.Count);
                while (queue.TryDequeue(out var m))
                {
                    taken.Add(m);
                }
                if (!_doors.TryGetValue(node, out var door))
                {
                    continue; // not reachable yet: its members' join has not come with its door
                }
                RoomMoves[] rooms = [.. taken.GroupBy(t => t.Room).Select(g => new RoomMoves(g.Key, [.. g.Select(t => t.Move)]))];
                _ = door.Moves(NodeId, rooms);
            }
            var now = Environment.TickCount64;
            if (now - _lastPositionsMs >= PositionsEveryMs)
            {
                _lastPositionsMs = now;
                foreach (var (roomId, latest) in _latest)
                {
                    if (latest.IsEmpty)
                    {
                        continue;
                    }
                    var moves = latest.Values.ToArray();
                    latest.Clear();
                    _roomCalls.Run(roomId, () => Grains.GetGrain<IWorldRoomGrain>(roomId).Positions(NodeId, moves));
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning(e, "Move batch failed");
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
            // Said again, so a room's locator that died with its node is whole again.
            foreach (var lobbyRoom in _game.LobbyRooms())
            {
                LobbyRoomOpened(lobbyRoom);
            }
            foreach (var (roomId, members) in _game.RoomMembers(NodeId))
            {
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

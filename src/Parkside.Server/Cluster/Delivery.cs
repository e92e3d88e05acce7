using Orleans;
using Orleans.Concurrency;

namespace Parkside.Server.Cluster;

/// <summary>One encoded server message for a player; <see cref="ImportantId"/> set when it is kept until acknowledged (r = 2).</summary>
[GenerateSerializer, Immutable, Alias("parkside.delivery")]
public sealed record Delivery([property: Id(0)] byte[] Frame, [property: Id(1)] string? ImportantId = null, [property: Id(2)] string? Event = null);

/// <summary>
/// A node's door for what the cluster hands to the players it holds. An observer, not a grain keyed
/// by node: it lives in the node's own process and dies with it, so a call to a dead node fails
/// instead of activating a stand-in somewhere else that would take messages for sockets it does not have.
/// </summary>
[Alias("parkside.node")]
public interface INodeDelivery : IGrainObserver
{
    /// <summary>Hands the message to the session if it still holds the account; false when it does not.</summary>
    [Alias("deliver")]
    Task<bool> Deliver(string sessionId, long accountId, Delivery delivery);

    /// <summary>
    /// The account signed in on another session: the session here must sign in again, or, when
    /// <paramref name="sessionMoved"/>, the same session continues on another node and the copy here is dropped.
    /// </summary>
    [Alias("elsewhere")]
    Task SignedInElsewhere(string sessionId, long accountId, bool sessionMoved);

    /// <summary>A lobby request (joining, accepting, readiness, leaving a private room) of a player on another node, for a room held here.</summary>
    [Alias("lobby")]
    Task<LobbyAnswer> Lobby(long accountId, string evt, byte[] json);

    /// <summary>A member held on another node joined a world room.</summary>
    [Alias("room-joined")]
    Task RoomJoined(string roomId, RoomMember member);

    [Alias("room-left")]
    Task RoomLeft(string roomId, long accountId);

    /// <summary>A frame for this node's members of the room (a chat line from another node).</summary>
    [Alias("room-frame")]
    Task RoomFrame(string roomId, byte[] frame);

    /// <summary>
    /// Moves of members held on another node, for this node's members of those rooms: one batch per
    /// node every few milliseconds, not waited for (a move lost with a dying node is not sent again).
    /// </summary>
    [Alias("moves"), OneWay]
    Task Moves(string fromNode, RoomMoves[] rooms);
}

/// <summary>What a node's cluster side needs from the game it serves (kept free of Orleans so one server never loads it).</summary>
public interface IClusterGame
{
    bool DeliverLocal(string sessionId, long accountId, Delivery delivery);

    void SignedInElsewhere(string sessionId, long accountId, bool sessionMoved);

    /// <summary>Accounts and session ids signed in on this node now.</summary>
    IReadOnlyList<(long AccountId, string SessionId)> SignedIn();

    void RoomJoined(string roomId, RoomMember member);

    Task<LobbyAnswer> Lobby(long accountId, string evt, byte[] json);

    void RoomLeft(string roomId, long accountId);

    void RoomFrame(string roomId, byte[] frame);

    void RoomMoves(string roomId, RoomMove[] moves);

    /// <summary>The room's members on the other nodes as the cluster knows them: joins and leaves missed here are mended.</summary>
    void RoomSync(string roomId, RoomMember[] others);

    /// <summary>The world rooms this node holds members of, with those members as they stand now.</summary>
    IReadOnlyList<(string RoomId, RoomMember[] Members)> RoomMembers(string nodeId);

    /// <summary>The private rooms open on this node.</summary>
    IReadOnlyList<string> LobbyRooms();
}

/// <summary>The observer object behind a node's <see cref="INodeDelivery"/> reference.</summary>
internal sealed class NodeDelivery(IClusterGame game) : INodeDelivery
{
    // Calls to a node's observers are taken one at a time; moves are relayed off that thread, in
    // order within a room and side by side across rooms, as the datagram threads relay moves made here.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, RoomRelay> _relays = new();

    private sealed class RoomRelay(IClusterGame game, string roomId) : IThreadPoolWorkItem
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<RoomMove[]> _queue = new();
        private int _running;

        public void Add(RoomMove[] moves)
        {
            _queue.Enqueue(moves);
            if (Interlocked.CompareExchange(ref _running, 1, 0) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }

        public void Execute()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var moves))
                {
                    game.RoomMoves(roomId, moves);
                }
                Volatile.Write(ref _running, 0);
                // One added after the last look and before the flag dropped is run now.
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0)
                {
                    return;
                }
            }
        }
    }

    public Task<bool> Deliver(string sessionId, long accountId, Delivery delivery) =>
        Task.FromResult(game.DeliverLocal(sessionId, accountId, delivery));

    public Task SignedInElsewhere(string sessionId, long accountId, bool sessionMoved)
    {
        game.SignedInElsewhere(sessionId, accountId, sessionMoved);
        return Task.CompletedTask;
    }

    public Task<LobbyAnswer> Lobby(long accountId, string evt, byte[] json) => game.Lobby(accountId, evt, json);

    public Task RoomJoined(string roomId, RoomMember member)
    {
        game.RoomJoined(roomId, member);
        return Task.CompletedTask;
    }

    public Task RoomLeft(string roomId, long accountId)
    {
        game.RoomLeft(roomId, accountId);
        return Task.CompletedTask;
    }

    public Task RoomFrame(string roomId, byte[] frame)
    {
        game.RoomFrame(roomId, frame);
        return Task.CompletedTask;
    }

    public Task Moves(string fromNode, RoomMoves[] rooms)
    {
        foreach (var room in rooms)
        {
            _relays.GetOrAdd(room.RoomId, id => new RoomRelay(game, id)).Add(room.Moves);
        }
        return Task.CompletedTask;
    }
}

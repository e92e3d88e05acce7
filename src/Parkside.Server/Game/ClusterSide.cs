using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Cluster;
using Parkside.Server.Rooms;
using Parkside.Server.Sessions;
using Parkside.Server.World;

namespace Parkside.Server.Game;

/// <summary>The game's side of its node in a cluster: what other nodes hand to the players held here.</summary>
public sealed partial class GameServer : IClusterGame
{
    private IClusterGateway? _cluster;

    /// <summary>This node's cluster side, or null for a server on its own.</summary>
    public IClusterGateway? Cluster => _cluster;

    internal Matches.PlayerOutbox LocalOutbox => _outbox;

    /// <summary>The cluster's outbox once the server has joined one, else the local one.</summary>
    private sealed class AnyNodeOutbox(GameServer game) : Matches.IPlayerOutbox
    {
        private Matches.IPlayerOutbox Current => game._cluster?.Outbox ?? game._outbox;

        public void Send(long accountId, SCMessage message) => Current.Send(accountId, message);

        public void SendImportant(long accountId, SCMessage message) => Current.SendImportant(accountId, message);
    }

    /// <summary>Joins the game to its node; done once, before the endpoint opens.</summary>
    public void AttachCluster(IClusterGateway cluster)
    {
        lock (_gate)
        {
            _cluster = cluster;
            _sessions.AccountChanged = (s, old, now) => cluster.AccountChanged(s.SessionId, old, now);
        }
    }

    // Like the local outbox: the session's own lock, not the game's, so a node's door never waits on the game.
    bool IClusterGame.DeliverLocal(string sessionId, long accountId, Delivery delivery)
    {
        if (_sessions.Find(sessionId) is not { Closed: false } session || session.AccountId != accountId)
        {
            return false;
        }
        if (delivery.ImportantId is { } id)
        {
            session.DeliverImportant(id, delivery.Event ?? "", delivery.Frame);
        }
        else
        {
            session.Deliver(delivery.Frame);
        }
        return true;
    }

    void IClusterGame.SignedInElsewhere(string sessionId, long accountId, bool sessionMoved)
    {
        lock (_gate)
        {
            if (_sessions.Find(sessionId) is not { } session || session.AccountId != accountId)
            {
                return;
            }
            if (sessionMoved)
            {
                // Its client continues on the other node, which took the saved session; this copy is neither kept nor saved.
                _sessions.Remove(session);
                if (session.Link is { } link)
                {
                    link.Session = null;
                    link.Kick();
                }
                session.Link = null;
                LeaveWorld(session);
                session.AccountId = null;
                session.Closed = true;
                _log.LogInformation("Session {Session} continues on another node; dropped here", ShortId(sessionId));
                return;
            }
            LeaveWorld(session);
            session.AccountId = null;
            Send(session, new SCRequireAuth());
            _log.LogInformation("Account {Account} signed in on another node; session {Session} told to sign in again", accountId, ShortId(sessionId));
        }
    }

    IReadOnlyList<(long AccountId, string SessionId)> IClusterGame.SignedIn()
    {
        lock (_gate)
        {
            return [.. _sessions.All.Where(s => !s.Closed && s.AccountId is > 0).Select(s => (s.AccountId!.Value, s.SessionId))];
        }
    }

    // ---- world rooms across nodes ----

    /// <summary>Rooms are tried in order until one has space; beyond this many the world is full.</summary>
    private const int MaxWorldRooms = 1000;

    private readonly HashSet<ServerSession> _entering = [];

    private Reply EnterSceneInCluster(IClusterGateway cluster, ServerSession s, long me)
    {
        if (s.Room is not null || _entering.Contains(s))
        {
            Send(s, OnlineCounts());
            return Reply.Ok;
        }
        var arriving = BuildUserData(me, includeCurrency: false);
        if (arriving is null)
        {
            return Reply.Fail("No such player");
        }
        _profiles.Put(arriving, _clock.NowMs);
        var spawn = new PlayerPosition(_options.World.SpawnX, _options.World.SpawnY, 0, 0, 0);
        _entering.Add(s);
        return Reply.Deferred(JoinClusterRoomAsync(cluster, s, me, arriving, spawn, preferred: null));
    }

    /// <summary>
    /// Asks the cluster for a room with space (the preferred one first), then puts the session into it
    /// here and tells the members on this node; the room grain has told the other nodes.
    /// </summary>
    private async Task<Reply> JoinClusterRoomAsync(IClusterGateway cluster, ServerSession s, long me, Protocol.UserData profile, PlayerPosition at,
        string? preferred)
    {
        var attempted = new List<string>();
        try
        {
            var member = new RoomMember(me, cluster.NodeId, JsonSerializer.Serialize(profile, MessageCodec.Options), at.X, at.Y, at.DX, at.DY, at.F);
            string? roomId = null;
            RoomMember[]? others = null;
            if (preferred is not null)
            {
                others = await JoinOne(cluster, preferred, member, attempted).ConfigureAwait(false);
                roomId = preferred;
            }
            for (var n = 1; others is null && n <= MaxWorldRooms; n++)
            {
                roomId = string.Create(CultureInfo.InvariantCulture, $"world-{n}");
                others = await JoinOne(cluster, roomId, member, attempted).ConfigureAwait(false);
            }
            if (others is null || roomId is null)
            {
                return Reply.Fail("The world is full");
            }
            lock (_gate)
            {
                _entering.Remove(s);
                if (s.Closed || s.AccountId != me || s.Room is not null)
                {
                    cluster.LeaveRoom(roomId, me); // it left or signed out meanwhile
                    return Reply.Fail("Not in a room");
                }
                var room = _world.Join(s, roomId, others.Select(RemoteOf).OfType<RemoteMember>());
                s.Position = at;
                ReplayEarly(room);
                JoinsOver(attempted);
                SendFrame(room.Members.Where(o => o != s), Encode(new BCJoinRoom { userData = ProfileCache.Placed(profile, new Position(at.X, at.Y, at.DX, at.DY, at.F), null) }));
                Send(s, OnlineCounts());
            }
            return Reply.Ok;
        }
        finally
        {
            lock (_gate)
            {
                _entering.Remove(s);
                JoinsOver(attempted);
            }
        }
    }

    // What other nodes said about a room while this node's first member of it was still joining; the
    // room grain answered the join before it, so it is applied after the answer.
    private readonly Dictionary<string, int> _joining = [];
    private readonly Dictionary<string, List<Action<WorldRoom>>> _early = [];

    private async Task<RoomMember[]?> JoinOne(IClusterGateway cluster, string roomId, RoomMember member, List<string> attempted)
    {
        lock (_gate)
        {
            _joining[roomId] = _joining.GetValueOrDefault(roomId) + 1;
            attempted.Add(roomId);
        }
        return await cluster.JoinRoom(roomId, member, _options.World.RoomCapacity).ConfigureAwait(false);
    }

    /// <summary>The join is over (under the game lock): words kept for rooms nobody here got into are dropped.</summary>
    private void JoinsOver(List<string> attempted)
    {
        foreach (var roomId in attempted)
        {
            if (--_joining[roomId] == 0)
            {
                _joining.Remove(roomId);
                if (_world.Find(roomId) is null)
                {
                    _early.Remove(roomId);
                }
            }
        }
        attempted.Clear();
    }

    private void ReplayEarly(WorldRoom room)
    {
        if (_early.Remove(room.Id, out var early))
        {
            foreach (var apply in early)
            {
                apply(room);
            }
        }
    }

    /// <summary>Applies a word about a room now, or once its first member here has joined; dropped when this node has no part in it.</summary>
    private void WithRoom(string roomId, Action<WorldRoom> apply)
    {
        if (_world.Find(roomId) is { } room)
        {
            apply(room);
        }
        else if (_joining.ContainsKey(roomId))
        {
            if (!_early.TryGetValue(roomId, out var list))
            {
                _early[roomId] = list = [];
            }
            list.Add(apply);
        }
    }

    private RemoteMember? RemoteOf(RoomMember m)
    {
        _cluster?.NodeSeen(m);
        try
        {
            return JsonSerializer.Deserialize<Protocol.UserData>(m.ProfileJson, MessageCodec.Options) is { } profile
                ? new RemoteMember(m.AccountId, m.NodeId, profile, new PlayerPosition(m.X, m.Y, m.DX, m.DY, m.F))
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void MovedInCluster(IClusterGateway cluster, WorldRoom room, SCMovement relay, bool byDatagram)
    {
        var p = relay.p!;
        var nodes = _nodesOfMove ??= [];
        nodes.Clear();
        foreach (var remote in room.RemoteSnapshot)
        {
            if (!nodes.Contains(remote.NodeId))
            {
                nodes.Add(remote.NodeId);
            }
        }
        cluster.RoomMoved(room.Id, new RoomMove(relay.a, relay.s, p.x, p.y, p.dX, p.dY, p.f, relay.ts, byDatagram), nodes);
    }

    /// <summary>The nodes the move being relayed goes to; one list per datagram thread.</summary>
    [ThreadStatic]
    private static List<string>? _nodesOfMove;

    void IClusterGame.RoomJoined(string roomId, RoomMember member)
    {
        if (member.NodeId == _cluster?.NodeId || RemoteOf(member) is not { } remote)
        {
            return;
        }
        lock (_gate)
        {
            WithRoom(roomId, room =>
            {
                room.Remote[member.AccountId] = remote;
                WorldRooms.RemoteChanged(room);
                var p = remote.Position;
                SendFrame(room.Members, Encode(new BCJoinRoom { userData = ProfileCache.Placed(remote.Profile, new Position(p.X, p.Y, p.DX, p.DY, p.F), null) }));
            });
        }
    }

    void IClusterGame.RoomLeft(string roomId, long accountId)
    {
        lock (_gate)
        {
            WithRoom(roomId, room =>
            {
                if (room.Remote.Remove(accountId))
                {
                    WorldRooms.RemoteChanged(room);
                    SendFrame(room.Members, Encode(new BCLeftRoom { accountId = accountId }));
                }
            });
        }
    }

    void IClusterGame.RoomFrame(string roomId, byte[] frame)
    {
        lock (_gate)
        {
            WithRoom(roomId, room => SendFrame(room.Members, frame));
        }
    }

    void IClusterGame.RoomMoves(string roomId, RoomMove[] moves)
    {
        WorldRoom? found;
        lock (_gate)
        {
            found = _world.Find(roomId);
            if (found is null)
            {
                WithRoom(roomId, room => RelayRemoteMoves(room, moves));
                return;
            }
        }
        // The common case: relayed outside the game lock, like moves made here.
        RelayRemoteMoves(found, moves);
    }

    private void RelayRemoteMoves(WorldRoom room, RoomMove[] moves)
    {
        var remote = room.RemoteSnapshot;
        var members = room.Snapshot;
        foreach (var m in moves)
        {
            // Only members this node knows of: a move overtaken by its mover's leave is dropped.
            if (Array.Find(remote, r => r.AccountId == m.AccountId) is not { } mover)
            {
                continue;
            }
            mover.Position = new PlayerPosition(m.X, m.Y, m.DX, m.DY, m.F);
            var relay = new SCMovement { a = m.AccountId, s = m.Step, p = new Position(m.X, m.Y, m.DX, m.DY, m.F), ts = m.Ts };
            RelayMove(members, null, relay, m.ByDatagram);
        }
    }

    void IClusterGame.RoomSync(string roomId, RoomMember[] others)
    {
        lock (_gate)
        {
            if (_world.Find(roomId) is not { } room)
            {
                return;
            }
            var known = others.Where(o => o.NodeId != _cluster?.NodeId).ToDictionary(o => o.AccountId);
            var changed = false;
            foreach (var gone in room.Remote.Keys.Where(a => !known.ContainsKey(a)).ToList())
            {
                room.Remote.Remove(gone);
                changed = true;
                SendFrame(room.Members, Encode(new BCLeftRoom { accountId = gone }));
            }
            foreach (var member in known.Values)
            {
                if (room.Remote.TryGetValue(member.AccountId, out var had))
                {
                    had.Position = new PlayerPosition(member.X, member.Y, member.DX, member.DY, member.F);
                    continue;
                }
                if (room.Members.Any(s => s.AccountId == member.AccountId) || RemoteOf(member) is not { } remote)
                {
                    continue;
                }
                room.Remote[member.AccountId] = remote;
                changed = true;
                var p = remote.Position;
                SendFrame(room.Members, Encode(new BCJoinRoom { userData = ProfileCache.Placed(remote.Profile, new Position(p.X, p.Y, p.DX, p.DY, p.F), null) }));
            }
            if (changed)
            {
                WorldRooms.RemoteChanged(room);
            }
        }
    }

    IReadOnlyList<(string RoomId, RoomMember[] Members)> IClusterGame.RoomMembers(string nodeId)
    {
        lock (_gate)
        {
            var now = _clock.NowMs;
            var rooms = new List<(string, RoomMember[])>();
            foreach (var room in _world.Rooms)
            {
                var members = new List<RoomMember>(room.Members.Count);
                foreach (var s in room.Members)
                {
                    if (s.Presence?.AccountId is { } id && PublicProfile(id, now) is { } profile)
                    {
                        var p = s.Position;
                        members.Add(new RoomMember(id, nodeId, JsonSerializer.Serialize(profile, MessageCodec.Options), p.X, p.Y, p.DX, p.DY, p.F));
                    }
                }
                if (members.Count > 0)
                {
                    rooms.Add((room.Id, [.. members]));
                }
            }
            return rooms;
        }
    }

    /// <summary>A session taken over from another node (or kept over a restart) goes back into its room through the cluster.</summary>
    private void RejoinInCluster(IClusterGateway cluster, ServerSession s, string roomId)
    {
        if (s.AccountId is not { } me || BuildUserData(me, includeCurrency: false) is not { } profile)
        {
            return;
        }
        _entering.Add(s);
        _ = JoinClusterRoomAsync(cluster, s, me, profile, s.Position, roomId);
    }

    // ---- private rooms across nodes ----

    /// <summary>Players of this node in a private room held on another node, by account: their room's id.</summary>
    private readonly Dictionary<long, string> _remoteLobbyRooms = [];

    /// <summary>The room a player of this node is in on another node, if any.</summary>
    private string? RemoteLobbyRoomOf(long accountId) => _remoteLobbyRooms.GetValueOrDefault(accountId);

    /// <summary>
    /// Sends a lobby request for a room held on another node there, and answers with what that node
    /// answered. <paramref name="joins"/>: a success puts the player in that room; <paramref name="leaves"/>: out of it.
    /// </summary>
    private Reply ForwardToLobbyRoom(IClusterGateway cluster, long me, string roomId, HMessage message, bool joins = false, bool leaves = false) =>
        Reply.Deferred(ForwardToLobbyRoomAsync(cluster, me, roomId, message, joins, leaves));

    private async Task<Reply> ForwardToLobbyRoomAsync(IClusterGateway cluster, long me, string roomId, HMessage message, bool joins, bool leaves)
    {
        var answer = await cluster.ForwardLobby(roomId, me, message).ConfigureAwait(false);
        if (answer is null)
        {
            return Reply.Fail(RoomDirectory.TextOf(RoomRefusal.NotFound));
        }
        lock (_gate)
        {
            if (answer.Success && joins)
            {
                _remoteLobbyRooms[me] = roomId;
            }
            else if (leaves || (joins && !answer.Success && RemoteLobbyRoomOf(me) == roomId))
            {
                _remoteLobbyRooms.Remove(me);
            }
        }
        return answer.Success ? Reply.Done(answer.Message) : Reply.Fail(answer.Message);
    }

    IReadOnlyList<string> IClusterGame.LobbyRooms() => _rooms.OpenIds();

    /// <summary>A lobby request of a player on another node, for a room held here: handled as theirs, answers sent back to them.</summary>
    async Task<LobbyAnswer> IClusterGame.Lobby(long accountId, string evt, byte[] json)
    {
        if (_cluster is not { } cluster || MessageCodec.DecodeClient(evt, json) is not { } message)
        {
            return new LobbyAnswer(false, NotSupported);
        }
        Reply reply;
        lock (_gate)
        {
            var visitor = new ServerSession("visitor-" + accountId.ToString(CultureInfo.InvariantCulture)) { Link = new VisitorLink(cluster, accountId) };
            visitor.AccountId = accountId;
            reply = Dispatch(visitor, message) ?? Reply.Ok;
        }
        if (reply.Later is { } later)
        {
            reply = await later.ConfigureAwait(false);
        }
        return new LobbyAnswer(reply.Success, reply.Message);
    }

    /// <summary>A request of a player on another node, run here: never sent on again (the room is here, or nowhere).</summary>
    private static bool IsVisitor(ServerSession s) => s.Link is VisitorLink;

    /// <summary>What a room here sends a visitor from another node goes to their session there.</summary>
    private sealed class VisitorLink(IClusterGateway cluster, long accountId) : IClientLink
    {
        public void SendFrame(byte[] frame) => cluster.SendFrame(accountId, frame);

        public void Kick()
        {
        }

        public void Drop()
        {
        }

        public System.Net.IPAddress? RemoteAddress => null;

        public ServerSession? Session { get; set; }
    }
}

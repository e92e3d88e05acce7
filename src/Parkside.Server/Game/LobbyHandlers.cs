/*
 * Answers lobby requests by turning a session into a seat and handing it to the queue of its mode
 * or to the room directory. RegisterLobbyHandlers fills the queue table and binds the messages, so
 * it has to run before a handler looks up a queue. Where a cluster is present, requests about a
 * room held by another node are forwarded, and their answer may arrive later as a deferred reply.
 * Code that resumes after an await takes _gate before it touches rooms or queues again. TickLobby
 * drives the waiting queues and rooms, and LeaveLobby clears a departed player out of both.
 */
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matchmaking;
using Parkside.Server.Rooms;
using Parkside.Server.Sessions;

namespace Parkside.Server.Game;

/// <summary>The mini-game lobby: quick-match queues, accepting, private rooms and invitations.</summary>
public sealed partial class GameServer
{
    public const string UnderMaintenance = "The system is under maintenance";
    public const string NoCharacter = "No character yet";

    /// <summary>
    /// One queue per mode, read by indexer, so a mode without an entry throws KeyNotFoundException.
    /// An entry that is an IAsyncMatchQueue makes the cancel and accept handlers use its async
    /// calls.
    /// </summary>
    private readonly Dictionary<MiniGameName, IMatchQueue> _queues = [];
    private readonly RoomDirectory _rooms;

    public IMatchQueue QueueOf(MiniGameName mode) => _queues[mode];

    /// <summary>Puts another queue in place of the mode's own (the cluster's, which serves every node); call before players come.</summary>
    public void ReplaceQueue(IMatchQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        lock (_gate)
        {
            // The queue's own Mode picks the slot. Players waiting in the replaced queue are not
            // carried over.
            _queues[queue.Mode] = queue;
        }
    }

    public IRoomDirectory Rooms => _rooms;

    /// <summary>
    /// Has to run before ReplaceQueue, because it assigns the slots and would overwrite a
    /// replacement.
    /// </summary>
    private void RegisterLobbyHandlers()
    {
        foreach (var mode in new[] { MiniGameName.Detonix, MiniGameName.MortarFun })
        {
            // The host is passed as a lambda, so it is looked up when the queue asks for it, and a
            // host registered after this line is still found.
            _queues[mode] = new MatchQueue(mode, _options.Matchmaking, _outbox, () => HostOf(mode), _bots, _recorder, _log);
        }
        On<CSSapperFindMatch>((s, _) => FindMatch(s, MiniGameName.Detonix));
        On<CSMortarFindMatch>((s, _) => FindMatch(s, MiniGameName.MortarFun));
        On<CSSapperCancelFindMatch>((s, _) => CancelFind(s, MiniGameName.Detonix));
        On<CSMortarCandFindMatch>((s, _) => CancelFind(s, MiniGameName.MortarFun));
        // Detonix uses this one message both for a room's ready state and for accepting a proposed
        // match. MortarFun has separate accept messages, so its ready message is limited to rooms
        // by viaRoomReady.
        On<CSSapperReady>((s, m) => ReadyOrAccept(s, m, MiniGameName.Detonix, m.matchId, m.ready, viaRoomReady: false));
        On<CSMortarMatchReady>((s, m) => ReadyOrAccept(s, m, MiniGameName.MortarFun, m.matchId, m.ready, viaRoomReady: true));
        On<CSMortarAcceptMatch>((s, m) => MortarAccept(s, m.matchId));
        On<CSMortarAccept>((s, m) => MortarAccept(s, m.matchId));
        On<CSMortarDenny>((s, _) => s.AccountId is { } me && _rooms.DenyInvite(me) ? Reply.Ok : Reply.Fail("No invitation"));
        On<CSGameCreateMatch>(CreateRoom);
        On<CSGameJoinMatch>(JoinRoom);
        On<CSGameLeftMatch>((s, m) =>
        {
            // Leaves on the other node only if the id sent is the remote room the player is in. A
            // null or different id falls through to the rooms held here.
            if (s.AccountId is { } me && _cluster is { } cluster && m.matchId is { } id && RemoteLobbyRoomOf(me) == id)
            {
                return ForwardToLobbyRoom(cluster, me, id, m, leaves: true);
            }
            return s.AccountId is { } self && _rooms.Leave(self, m.matchId) ? Reply.Ok : Reply.Fail("Not in that room");
        });
        On<CSMatchInfo>(RoomInfoOfMatch);
        On<CSGameInvite>(Invite);
    }

    /// <summary>The player as a lobby seat: profile, and the rating of the mode. Null without a character.</summary>
    private QueuedPlayer? LobbyPlayer(ServerSession s, MiniGameName mode)
    {
        // Null covers both a session without an account and an account without a character, so
        // callers answer both with the same text.
        if (s.AccountId is not { } me || BuildUserData(me, includeCurrency: false) is not { character: not null } profile)
        {
            return null;
        }
        var elo = _recorder.EloOf(me, mode);
        // The profile and the seat carry the same mode rating.
        profile.elo = elo;
        return new QueuedPlayer(me, profile, elo, _recorder.GamesOf(me, mode));
    }

    /// <summary>
    /// A C# cast from int to an enum accepts any number, so IsDefined is what turns an id with no
    /// member into null.
    /// </summary>
    private static MiniGameName? ModeOf(int gameId) =>
        Enum.IsDefined((MiniGameName)gameId) ? (MiniGameName)gameId : null;

    private Reply FindMatch(ServerSession s, MiniGameName mode)
    {
        if (Maintenance)
        {
            return Reply.Fail(UnderMaintenance);
        }
        if (LobbyPlayer(s, mode) is not { } player)
        {
            return Reply.Fail(NoCharacter);
        }
        var now = _clock.NowMs;
        // A player searches in one mode at a time. The requested mode is skipped, so repeating the
        // request does not first drop the player from that queue.
        foreach (var other in _queues.Values.Where(q => q.Mode != mode))
        {
            other.Leave(player.AccountId, now);
        }
        _queues[mode].Join(player, now);
        return Reply.Ok;
    }

    private Reply CancelFind(ServerSession s, MiniGameName mode)
    {
        if (s.AccountId is { } me && _queues[mode] is IAsyncMatchQueue elsewhere)
        {
            // The answer waits for LeaveAsync. If that task fails, t.Result throws and the
            // deferred task fails too, instead of giving "Not finding".
            return Reply.Deferred(elsewhere.LeaveAsync(me).ContinueWith(t => t.Result ? Reply.Ok : Reply.Fail("Not finding"), TaskScheduler.Default));
        }
        return s.AccountId is { } who && _queues[mode].Leave(who, _clock.NowMs) ? Reply.Ok : Reply.Fail("Not finding");
    }

    /// <summary>A room's ready state when the id is the player's room, else (ready only) accepting a proposed match.</summary>
    private Reply ReadyOrAccept(ServerSession s, HMessage message, MiniGameName mode, string? matchId, bool ready, bool viaRoomReady)
    {
        if (s.AccountId is not { } me || string.IsNullOrEmpty(matchId))
        {
            return Reply.Fail("No such match");
        }
        // Rooms come first because the same id field may name a room or a proposed match.
        if (_rooms.RoomOf(me) is { } room && room.Id == matchId)
        {
            return _rooms.SetReady(me, matchId, ready, mode) ? Reply.Ok : Reply.Fail("Not in that room");
        }
        if (_cluster is { } cluster && RemoteLobbyRoomOf(me) == matchId)
        {
            return ForwardToLobbyRoom(cluster, me, matchId, message);
        }
        // The id is not the player's room, so only accepting a match is left. For example, Detonix
        // with ready false stops here, while ready true goes on to the queue.
        if (viaRoomReady || !ready)
        {
            return Reply.Fail("Not in that room");
        }
        if (_queues[mode] is IAsyncMatchQueue elsewhere)
        {
            return Reply.Deferred(elsewhere.AcceptAsync(me, matchId).ContinueWith(t => t.Result ? Reply.Ok : Reply.Fail("No such match"), TaskScheduler.Default));
        }
        return _queues[mode].Accept(me, matchId, _clock.NowMs) ? Reply.Ok : Reply.Fail("No such match");
    }

    /// <summary>The MortarFun accept: an invitation into a room, or a proposed quick match.</summary>
    private Reply MortarAccept(ServerSession s, string? matchId)
    {
        if (s.AccountId is not { } me || string.IsNullOrEmpty(matchId))
        {
            return Reply.Fail("No such match");
        }
        // The id may belong to a proposed match or to an invitation. The queue is asked first, and
        // the invitation is tried only when it declines.
        if (_queues[MiniGameName.MortarFun] is IAsyncMatchQueue elsewhere)
        {
            return Reply.Deferred(AcceptElsewhereOrInvite(elsewhere, s, me, matchId));
        }
        if (_queues[MiniGameName.MortarFun].Accept(me, matchId, _clock.NowMs))
        {
            return Reply.Ok;
        }
        return AcceptInvite(s, matchId);
    }

    private async Task<Reply> AcceptElsewhereOrInvite(IAsyncMatchQueue queue, ServerSession s, long me, string matchId)
    {
        if (await queue.AcceptAsync(me, matchId).ConfigureAwait(false))
        {
            return Reply.Ok;
        }
        Reply reply;
        // After the await the caller's lock no longer covers this code, so it is taken again. C#
        // forbids await inside a lock, so the reply is carried out and awaited below.
        lock (_gate)
        {
            reply = AcceptInvite(s, matchId);
        }
        // AcceptInvite may itself return a deferred reply when it forwards. Unwrapping it here
        // gives the outer deferred reply a final answer.
        return reply.Later is { } later ? await later.ConfigureAwait(false) : reply;
    }

    /// <summary>Accepting an invitation into a private room.</summary>
    private Reply AcceptInvite(ServerSession s, string matchId)
    {
        // Forwards only when the room is unknown here. A visitor session is not forwarded and gets
        // its answer from this node's rooms.
        if (_cluster is { } cluster && _rooms.Find(matchId) is null && s.AccountId is { } guest && !IsVisitor(s))
        {
            // The room is on its owner's node.
            return ForwardToLobbyRoom(cluster, guest, matchId, new CSMortarAcceptMatch(matchId), joins: true);
        }
        var now = _clock.NowMs;
        // The room's mode decides which rating the seat carries. The fallback only lets the seat
        // be built when no such room exists here.
        var mode = _rooms.Find(matchId)?.Mode ?? MiniGameName.MortarFun;
        if (LobbyPlayer(s, mode) is not { } player)
        {
            return Reply.Fail(NoCharacter);
        }
        var answer = _rooms.AcceptInvite(player, matchId, now);
        if (answer != RoomRefusal.None)
        {
            return Reply.Fail(RoomDirectory.TextOf(answer));
        }
        // Runs only after the room took the player, so a refused invitation costs no place in a
        // queue.
        foreach (var queue in _queues.Values)
        {
            queue.Leave(player.AccountId, now);
        }
        return Reply.Ok;
    }

    private Reply CreateRoom(ServerSession s, CSGameCreateMatch m)
    {
        if (Maintenance)
        {
            return Reply.Fail(UnderMaintenance);
        }
        if (ModeOf(m.gameId) is not { } mode)
        {
            return Reply.Fail("Unknown game");
        }
        if (LobbyPlayer(s, mode) is not { } player)
        {
            return Reply.Fail(NoCharacter);
        }
        var now = _clock.NowMs;
        // The checks above come first, so a request refused by them leaves the player's queues
        // untouched.
        foreach (var queue in _queues.Values)
        {
            queue.Leave(player.AccountId, now);
        }
        _rooms.Create(player, mode);
        // The room is read back through its owner to get the id that the cluster is told.
        if (_cluster is { } cluster && _rooms.RoomOf(player.AccountId) is { } opened)
        {
            cluster.LobbyRoomOpened(opened.Id);
        }
        return Reply.Ok;
    }

    private Reply JoinRoom(ServerSession s, CSGameJoinMatch m)
    {
        if (ModeOf(m.gameId) is not { } mode)
        {
            return Reply.Fail("Unknown game");
        }
        if (LobbyPlayer(s, mode) is not { } player)
        {
            return Reply.Fail(NoCharacter);
        }
        // A null or empty id is not forwarded; the local Join decides what to do with it.
        if (_cluster is { } cluster && m.matchId is { Length: > 0 } id && _rooms.Find(id) is null && !IsVisitor(s))
        {
            return ForwardToLobbyRoom(cluster, player.AccountId, id, m, joins: true);
        }
        var answer = _rooms.Join(player, mode, m.matchId);
        if (answer != RoomRefusal.None)
        {
            return Reply.Fail(RoomDirectory.TextOf(answer));
        }
        var now = _clock.NowMs;
        foreach (var queue in _queues.Values)
        {
            queue.Leave(player.AccountId, now);
        }
        return Reply.Ok;
    }

    private Reply RoomInfoOfMatch(ServerSession s, CSMatchInfo m)
    {
        // A room on this node wins; the remote one is asked only when the player has none here.
        if (s.AccountId is { } asker && _rooms.RoomOf(asker) is null && _cluster is { } cluster && RemoteLobbyRoomOf(asker) is { } remote)
        {
            return ForwardToLobbyRoom(cluster, asker, remote, m);
        }
        if (s.AccountId is not { } me || _rooms.RoomOf(me) is not { } room)
        {
            return Reply.Fail("Not in a room");
        }
        // Both messages are built from one snapshot, so their user lists agree.
        var data = room.Data();
        Send(s, new SCRoomData { roomData = data });
        Send(s, new SCMatchInfo { users = data.users });
        return Reply.Ok;
    }

    private Reply Invite(ServerSession s, CSGameInvite m)
    {
        if (s.AccountId is not { } me || _rooms.RoomOf(me) is not { } room || LobbyPlayer(s, room.Mode) is not { } player)
        {
            return Reply.Fail("Not in a room");
        }
        // The allowance is kept on the session and taken before the target is looked up, so
        // invitations to offline players count against it as well.
        if (!s.Invites.TryTake(_clock.NowMs, InvitesPerSecond))
        {
            return Reply.Fail("Too fast");
        }
        if (_outbox.SessionOf(m.accountId) is null)
        {
            if (_cluster is { } cluster)
            {
                return Reply.Deferred(InviteOnAnotherNode(cluster, player, m));
            }
            return Reply.Fail("That player is not online");
        }
        // Invite returns null on success and the refusal text otherwise.
        return _rooms.Invite(player, m.accountId, m.matchId, _clock.NowMs) is { } refused ? Reply.Fail(refused) : Reply.Ok;
    }

    private async Task<Reply> InviteOnAnotherNode(Cluster.IClusterGateway cluster, QueuedPlayer player, CSGameInvite m)
    {
        if (!await cluster.IsOnline(m.accountId).ConfigureAwait(false))
        {
            return Reply.Fail("That player is not online");
        }
        // The room may have changed while the other node was asked, so the invitation is decided
        // here, under the lock, using the seat built before the wait.
        lock (_gate)
        {
            return _rooms.Invite(player, m.accountId, m.matchId, _clock.NowMs) is { } refused ? Reply.Fail(refused) : Reply.Ok;
        }
    }

    private const int InvitesPerSecond = 2;

    /// <summary>A session gone for good takes its player out of the queues and rooms.</summary>
    private void LeaveLobby(ServerSession session)
    {
        // Another open session of the same account keeps the player's places. If a player has
        // reconnected on a second session, the end of the first one removes nothing.
        if (session.AccountId is not { } me || _sessions.OfAccount(me).Any(o => o != session && !o.Closed))
        {
            return;
        }
        var now = _clock.NowMs;
        foreach (var queue in _queues.Values)
        {
            queue.Leave(me, now);
        }
        // No room id is at hand here, so null is passed. A pending invitation is dropped
        // separately, since it is not a seat in a room.
        _rooms.Leave(me, null);
        _rooms.DenyInvite(me);
    }

    /// <summary>
    /// Called by TickMatches after the hosts, with the same time for queues and rooms. An exception
    /// from one queue ends this round, rooms included; TickMatches logs it and the next tick tries
    /// again.
    /// </summary>
    private void TickLobby(long nowMs)
    {
        foreach (var queue in _queues.Values)
        {
            queue.Tick(nowMs);
        }
        _rooms.Tick(nowMs);
    }
}

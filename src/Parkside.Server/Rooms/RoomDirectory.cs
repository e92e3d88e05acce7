using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Matches;
using Parkside.Server.Matchmaking;

namespace Parkside.Server.Rooms;

/// <summary>The private rooms, reached by id; each room keeps its own state under its own lock.</summary>
public interface IRoomDirectory
{
    /// <summary>Opens a room owned by the player (who leaves any room they were in); the room id and data are sent to them.</summary>
    GameRoom Create(QueuedPlayer owner, MiniGameName mode);

    /// <summary>Joins by id; on success the members hear of the guest.</summary>
    RoomRefusal Join(QueuedPlayer guest, MiniGameName mode, string? roomId);

    /// <summary>Leaves the player's room (when it is <paramref name="roomId"/>, or any room when null).</summary>
    bool Leave(long accountId, string? roomId);

    /// <summary>A member's ready state; both ready starts the room's match. False when the player is not in that room.</summary>
    bool SetReady(long accountId, string roomId, bool ready, MiniGameName mode);

    GameRoom? RoomOf(long accountId);

    GameRoom? Find(string roomId);

    /// <summary>Invites another player into the inviter's open room. Null when sent, else why not.</summary>
    string? Invite(QueuedPlayer from, long toAccountId, string? roomId, long nowMs);

    /// <summary>The invited player takes the invitation into that room: joins it.</summary>
    RoomRefusal AcceptInvite(QueuedPlayer guest, string roomId, long nowMs);

    /// <summary>The invited player refuses their latest invitation; the inviter is told.</summary>
    bool DenyInvite(long accountId);

    /// <summary>Drops rooms whose match has ended and invitations that lapsed.</summary>
    void Tick(long nowMs);

    int Count { get; }
}

/// <summary>The private rooms of both modes and the invitations into them.</summary>
public sealed class RoomDirectory(IPlayerOutbox outbox, Func<MiniGameName, IMatchHost> hosts, Random random, ILogger log, long inviteMs = 12_000) : IRoomDirectory
{
    public const string EmptyIdText = "Room id can't be null";
    public const string NotFoundText = "Room not found";
    public const string FullText = "Room is full";
    public const string RunningText = "The match has already started";
    public const string OtherGameText = "This room is for another game";

    public static string TextOf(RoomRefusal refusal) => refusal switch
    {
        RoomRefusal.EmptyId => EmptyIdText,
        RoomRefusal.NotFound => NotFoundText,
        RoomRefusal.Full => FullText,
        RoomRefusal.Running => RunningText,
        RoomRefusal.OtherGame => OtherGameText,
        _ => "",
    };

    private sealed record Invitation(string RoomId, long From, long ExpiresMs);

    private readonly ConcurrentDictionary<string, GameRoom> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, GameRoom> _byAccount = new();
    private readonly ConcurrentDictionary<long, Invitation> _invitations = new();
    private readonly Lock _ids = new();

    public int Count => _rooms.Count;

    public GameRoom? Find(string roomId) => _rooms.GetValueOrDefault(roomId);

    /// <summary>The ids of the rooms open now (not started, not closed).</summary>
    public IReadOnlyList<string> OpenIds() => [.. _rooms.Values.Where(r => !r.Closed && !r.Started).Select(r => r.Id)];

    public GameRoom? RoomOf(long accountId) =>
        _byAccount.TryGetValue(accountId, out var room) && !room.Closed && !room.Started ? room : null;

    public GameRoom Create(QueuedPlayer owner, MiniGameName mode)
    {
        Leave(owner.AccountId, null);
        GameRoom room;
        lock (_ids)
        {
            string id;
            do
            {
                id = random.Next(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            while (_rooms.ContainsKey(id));
            room = new GameRoom(id, mode, owner);
            _rooms[id] = room;
        }
        _byAccount[owner.AccountId] = room;
        outbox.Send(owner.AccountId, new SCGameCreateMatch { gameId = (int)mode, matchId = room.Id });
        outbox.Send(owner.AccountId, new SCRoomData { roomData = room.Data() });
        log.LogInformation("{Mode} room {Room} opened", mode, room.Id);
        return room;
    }

    public RoomRefusal Join(QueuedPlayer guest, MiniGameName mode, string? roomId)
    {
        if (string.IsNullOrWhiteSpace(roomId))
        {
            return RoomRefusal.EmptyId;
        }
        var room = Find(roomId.Trim());
        if (room is null)
        {
            return RoomRefusal.NotFound;
        }
        if (RoomOf(guest.AccountId) is { } current && current != room)
        {
            Leave(guest.AccountId, current.Id);
        }
        var answer = room.TryJoin(guest, mode);
        if (answer != RoomRefusal.None)
        {
            return answer;
        }
        _byAccount[guest.AccountId] = room;
        _invitations.TryRemove(guest.AccountId, out _);
        foreach (var member in room.Members)
        {
            outbox.Send(member.AccountId, new SCGameJoinMatch { userData = guest.Profile });
        }
        return RoomRefusal.None;
    }

    public bool Leave(long accountId, string? roomId)
    {
        if (!_byAccount.TryGetValue(accountId, out var room) || (roomId is not null && room.Id != roomId))
        {
            return false;
        }
        _byAccount.TryRemove(new KeyValuePair<long, GameRoom>(accountId, room));
        var rest = room.Leave(accountId);
        foreach (var member in rest)
        {
            outbox.Send(member.AccountId, new SCGameLeftMatch { accountId = accountId });
        }
        if (room.Closed)
        {
            foreach (var member in rest)
            {
                _byAccount.TryRemove(new KeyValuePair<long, GameRoom>(member.AccountId, room));
            }
            _rooms.TryRemove(new KeyValuePair<string, GameRoom>(room.Id, room));
            log.LogInformation("Room {Room} closed", room.Id);
        }
        return true;
    }

    public bool SetReady(long accountId, string roomId, bool ready, MiniGameName mode)
    {
        if (RoomOf(accountId) is not { } room || room.Id != roomId || room.Mode != mode)
        {
            return false;
        }
        if (room.SetReady(accountId, ready) is not { } seats)
        {
            return true;
        }
        foreach (var member in room.Members)
        {
            _byAccount.TryRemove(new KeyValuePair<long, GameRoom>(member.AccountId, room));
        }
        // The host knows the match before the clients hear of it, so their first request finds it.
        hosts(room.Mode).Start(room.Id, seats.First, seats.Second);
        var messages = ModeMessages.Of(room.Mode);
        outbox.Send(seats.First.AccountId, messages.Ready(room.Id));
        outbox.Send(seats.Second.AccountId, messages.Ready(room.Id));
        log.LogInformation("Room {Room} started its {Mode} match", room.Id, room.Mode);
        return true;
    }

    public string? Invite(QueuedPlayer from, long toAccountId, string? roomId, long nowMs)
    {
        if (RoomOf(from.AccountId) is not { } room || (!string.IsNullOrEmpty(roomId) && room.Id != roomId))
        {
            return "Not in a room";
        }
        if (toAccountId == from.AccountId || toAccountId <= 0)
        {
            return "Cannot invite that player";
        }
        if (room.Members.Count >= GameRoom.Capacity)
        {
            return FullText;
        }
        _invitations[toAccountId] = new Invitation(room.Id, from.AccountId, nowMs + inviteMs);
        outbox.Send(toAccountId, new SCGameInvite
        {
            gameId = (int)room.Mode,
            matchId = room.Id,
            accountId = from.AccountId,
            displayName = from.Profile.displayName,
        });
        return null;
    }

    public RoomRefusal AcceptInvite(QueuedPlayer guest, string roomId, long nowMs)
    {
        if (!_invitations.TryGetValue(guest.AccountId, out var invitation) || invitation.RoomId != roomId || nowMs > invitation.ExpiresMs)
        {
            return RoomRefusal.NotFound;
        }
        var room = Find(roomId);
        var answer = room is null ? RoomRefusal.NotFound : Join(guest, room.Mode, roomId);
        _invitations.TryRemove(guest.AccountId, out _);
        if (answer == RoomRefusal.None)
        {
            outbox.Send(guest.AccountId, new SCRoomData { roomData = room!.Data() });
        }
        return answer;
    }

    public bool DenyInvite(long accountId)
    {
        if (!_invitations.TryRemove(accountId, out var invitation))
        {
            return false;
        }
        outbox.Send(invitation.From, new SCUserDenny());
        return true;
    }

    public void Tick(long nowMs)
    {
        foreach (var (to, invitation) in _invitations)
        {
            if (nowMs > invitation.ExpiresMs)
            {
                _invitations.TryRemove(new KeyValuePair<long, Invitation>(to, invitation));
            }
        }
        foreach (var room in _rooms.Values)
        {
            // A started room only stays to answer "running" while its match lasts.
            if (room.Started && hosts(room.Mode).RunningMatchOf(room.OwnerId) != room.Id)
            {
                _rooms.TryRemove(new KeyValuePair<string, GameRoom>(room.Id, room));
            }
        }
    }
}

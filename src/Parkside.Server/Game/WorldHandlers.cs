using System.Net;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Sessions;
using Parkside.Server.World;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    private ProfileCache _profiles = null!;

    private void RegisterWorldHandlers()
    {
        _profiles = new ProfileCache(Math.Max(1, _options.World.ProfileCacheSeconds) * 1000L);
        On<CSEnterScene>(EnterScene);
        On<CSRoomData>(RoomInfo);
        On<CSLeftRoom>((s, _) =>
        {
            LeaveWorld(s);
            return Reply.Ok;
        });
        On<CSMovement>((s, m) =>
        {
            Move(s, m, byDatagram: false);
            return Reply.Ok;
        });
        On<CSChat>(Chat);
    }

    private Reply EnterScene(ServerSession s, CSEnterScene m)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        if (_cluster is { } cluster)
        {
            return EnterSceneInCluster(cluster, s, me);
        }
        var (room, joined) = _world.Enter(s);
        if (joined)
        {
            s.Position = new PlayerPosition(_options.World.SpawnX, _options.World.SpawnY, 0, 0, 0);
            var arriving = BuildUserData(me, includeCurrency: false);
            if (arriving is not null)
            {
                _profiles.Put(arriving, _clock.NowMs);
            }
            var frame = Encode(new BCJoinRoom { userData = arriving });
            SendFrame(room.Members.Where(o => o != s), frame);
        }
        Send(s, OnlineCounts());
        return Reply.Ok;
    }

    private Reply RoomInfo(ServerSession s, CSRoomData m)
    {
        if (s.Room is not { } room)
        {
            return Reply.Fail("Not in a room");
        }
        var (members, version) = (room.Snapshot, room.Version);
        _ = Task.Run(() => SendRoomList(s, room, members, version));
        return Reply.Ok;
    }

    /// <summary>
    /// Builds the room list outside the game lock, from the profiles in memory, then sends it under the
    /// lock only if the members did not change meanwhile, so it never contradicts a join or leave
    /// already sent. A room that keeps changing gets its list built under the lock on the last try.
    /// </summary>
    private void SendRoomList(ServerSession s, WorldRoom room, ServerSession[] members, long version)
    {
        try
        {
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var frame = RoomListFrame(s, room, members);
                lock (_gate)
                {
                    if (s.Room != room)
                    {
                        return;
                    }
                    if (room.Version == version)
                    {
                        s.Deliver(frame);
                        return;
                    }
                    (members, version) = (room.Snapshot, room.Version);
                }
            }
            lock (_gate)
            {
                if (s.Room == room)
                {
                    s.Deliver(RoomListFrame(s, room, room.Snapshot));
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "Room list failed");
        }
    }

    private byte[] RoomListFrame(ServerSession asker, WorldRoom room, ServerSession[] members)
    {
        var now = _clock.NowMs;
        var users = new List<UserData>(members.Length);
        foreach (var member in members)
        {
            if (member.Presence is not { AccountId: { } id } presence || presence.Room != room || PublicProfile(id, now) is not { } profile)
            {
                continue;
            }
            var p = member.Position;
            Currency? currency = null;
            if (member == asker)
            {
                var c = _store.Currency(id);
                currency = new Currency { qrx = c.Qrx, zpt = c.Zpt };
            }
            users.Add(ProfileCache.Placed(profile, new Position(p.X, p.Y, p.DX, p.DY, p.F), currency));
        }
        foreach (var remote in room.RemoteSnapshot)
        {
            var p = remote.Position;
            users.Add(ProfileCache.Placed(remote.Profile, new Position(p.X, p.Y, p.DX, p.DY, p.F), null));
        }
        return Encode(new SCRoomData { roomData = new RoomData { roomId = room.Id, limit = room.Capacity, users = users } });
    }

    /// <summary>A present player's public profile, from memory when it is there.</summary>
    private UserData? PublicProfile(long accountId, long nowMs)
    {
        if (_profiles.Get(accountId, nowMs) is { } cached)
        {
            return cached;
        }
        var loaded = BuildUserData(accountId, includeCurrency: false);
        if (loaded is not null)
        {
            _profiles.Put(loaded, nowMs);
        }
        return loaded;
    }

    /// <summary>The stored profile changed (name, look, character, rating): room lists read it again.</summary>
    private void ProfileChanged(long accountId) => _profiles.Forget(accountId);

    private void LeaveWorld(ServerSession s)
    {
        var account = s.AccountId;
        if (s.Presence?.AccountId is { } present)
        {
            _profiles.Forget(present);
        }
        var room = _world.Leave(s);
        if (room is not null && account is { } id)
        {
            SendFrame(room.Members, Encode(new BCLeftRoom { accountId = id }));
            _cluster?.LeaveRoom(room.Id, id);
        }
    }

    /// <summary>
    /// Records the move and relays it to the rest of the room: by datagram to those with a known
    /// address when it came by datagram, else as a frame. Needs no game lock: it reads the
    /// session's presence and the room's member snapshot, and only queues or sends.
    /// </summary>
    private void Move(ServerSession s, CSMovement m, bool byDatagram)
    {
        // In a cluster the match side cannot tell at once whether a player is seated (it asks their seat's
        // grain), so a player in a world room is taken to walk there: clients leave the room for a match.
        if ((_cluster is null || s.Presence is null) && SapperMove(s, m))
            return;
        if (s.Presence is not { AccountId: { } account } presence || m.p is not { } p
            || !double.IsFinite(p.x) || !double.IsFinite(p.y) || !double.IsFinite(p.dX) || !double.IsFinite(p.dY))
        {
            return;
        }
        var now = _clock.NowMs;
        if (!s.TryTakeMove(now, _options.Limits.MaxMovesPerSecond, isStop: p.dX == 0 && p.dY == 0))
        {
            return;
        }
        s.Position = new PlayerPosition(p.x, p.y, p.dX, p.dY, p.f);
        var relay = new SCMovement { a = account, s = m.s, p = p, ts = now };
        RelayMove(presence.Room.Snapshot, s, relay, byDatagram);
        if (_cluster is { } cluster)
        {
            MovedInCluster(cluster, presence.Room, relay, byDatagram);
        }
    }

    /// <summary>Relays a move to the given members but one: by datagram to those with a known address when it came by datagram, else as a frame.</summary>
    private void RelayMove(ServerSession[] members, ServerSession? except, SCMovement relay, bool byDatagram)
    {
        var sendDatagram = byDatagram ? DatagramSender : null;
        var receivers = _fanOut ??= [];
        receivers.Clear();
        byte[]? frame = null;
        foreach (var other in members)
        {
            if (other == except)
            {
                continue;
            }
            if (sendDatagram is not null && other.DatagramAddress is { } address)
            {
                receivers.Add(address);
            }
            else
            {
                frame ??= Encode(relay);
                other.Link?.SendFrame(frame);
            }
        }
        if (receivers.Count == 0 || MessageCodec.EncodeDatagram(relay, null) is not { } datagram)
        {
            return;
        }
        if (DatagramFanOut is { } many)
        {
            many(receivers, datagram);
        }
        else
        {
            foreach (var to in receivers)
            {
                sendDatagram!(to, datagram);
            }
        }
        receivers.Clear();
    }

    /// <summary>Datagram receivers of the move being relayed; one list per datagram thread.</summary>
    [ThreadStatic]
    private static List<SocketAddress>? _fanOut;

    private Reply Chat(ServerSession s, CSChat m)
    {
        if (s.Room is not { } room || s.AccountId is not { } me)
        {
            return Reply.Fail("Not in a room");
        }
        var text = ChatLimiter.Clean(m.t, _options.World.ChatMaxLength);
        if (text is null)
        {
            return Reply.Fail("Empty line");
        }
        if (!s.Chat.TryTake(_clock.NowMs, _options.World.ChatLinesPerSecond))
        {
            return Reply.Fail("Too fast");
        }
        var line = Encode(new SCChat { a = me, t = text, p = m.p });
        SendFrame(room.Members, line);
        _cluster?.RoomFrame(room.Id, line);
        return Reply.Ok;
    }

    /// <summary>[players signed in, players in the world, players in each world room].</summary>
    private SCNOPO OnlineCounts() => new()
    {
        data = [_sessions.ConnectedAccounts(), _world.Online, .. _world.Rooms.Select(r => r.Members.Count + r.Remote.Count)],
    };

    private void BroadcastOnlineCounts()
    {
        var frame = Encode(OnlineCounts());
        SendFrame(_world.Rooms.SelectMany(r => r.Members), frame);
    }
}

using System.Net;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Sessions;
using Parkside.Server.World;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    private void RegisterWorldHandlers()
    {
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
        var (room, joined) = _world.Enter(s);
        if (joined)
        {
            s.Position = new PlayerPosition(_options.World.SpawnX, _options.World.SpawnY, 0, 0, 0);
            var frame = Encode(new BCJoinRoom { userData = BuildUserData(me, includeCurrency: false) });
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
        var users = room.Members
            .Where(o => o.AccountId is not null)
            .Select(o => BuildUserData(o.AccountId!.Value, includeCurrency: o == s))
            .OfType<UserData>()
            .ToList();
        Send(s, new SCRoomData { roomData = new RoomData { roomId = room.Id, limit = room.Capacity, users = users } });
        return Reply.Ok;
    }

    private void LeaveWorld(ServerSession s)
    {
        var account = s.AccountId;
        var room = _world.Leave(s);
        if (room is not null && account is { } id)
        {
            SendFrame(room.Members, Encode(new BCLeftRoom { accountId = id }));
        }
    }

    /// <summary>
    /// Records the move and relays it to the rest of the room: by datagram to those with a known
    /// address when it came by datagram, else as a frame. Needs no game lock: it reads the
    /// session's presence and the room's member snapshot, and only queues or sends.
    /// </summary>
    private void Move(ServerSession s, CSMovement m, bool byDatagram)
    {
        if (SapperMove(s, m))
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
        var sendDatagram = byDatagram ? DatagramSender : null;
        byte[]? datagram = null;
        byte[]? frame = null;
        foreach (var other in presence.Room.Snapshot)
        {
            if (other == s)
            {
                continue;
            }
            if (sendDatagram is not null && other.DatagramAddress is { } address)
            {
                datagram ??= MessageCodec.EncodeDatagram(relay, null);
                if (datagram is null)
                {
                    return;
                }
                sendDatagram(address, datagram);
            }
            else
            {
                frame ??= Encode(relay);
                other.Link?.SendFrame(frame);
            }
        }
    }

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
        SendFrame(room.Members, Encode(new SCChat { a = me, t = text, p = m.p }));
        return Reply.Ok;
    }

    /// <summary>[players signed in, players in the world, players in each world room].</summary>
    private SCNOPO OnlineCounts() => new()
    {
        data = [_sessions.All.Count(x => x.AccountId is not null && x.Connected), _world.Online, .. _world.Rooms.Select(r => r.Members.Count)],
    };

    private void BroadcastOnlineCounts()
    {
        var frame = Encode(OnlineCounts());
        SendFrame(_world.Rooms.SelectMany(r => r.Members), frame);
    }
}

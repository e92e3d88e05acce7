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

    /// <summary>Records the move and relays it: frames go out at once, datagram targets are returned for sending after the lock.</summary>
    private (List<SocketAddress>? Targets, byte[]? Datagram) Move(ServerSession s, CSMovement m, bool byDatagram)
    {
        if (s.Room is not { } room || s.AccountId is not { } me || m.p is not { } p
            || !double.IsFinite(p.x) || !double.IsFinite(p.y) || !double.IsFinite(p.dX) || !double.IsFinite(p.dY))
        {
            return (null, null);
        }
        if (!s.Moves.TryTake(_clock.NowMs, _options.Limits.MaxMovesPerSecond))
        {
            return (null, null);
        }
        s.Position = new PlayerPosition(p.x, p.y, p.dX, p.dY, p.f);
        var relay = new SCMovement { a = me, s = m.s, p = p, ts = _clock.NowMs };
        List<SocketAddress>? targets = null;
        byte[]? frame = null;
        foreach (var other in room.Members)
        {
            if (other == s)
            {
                continue;
            }
            if (byDatagram && other.DatagramAddress is { } address && DatagramSender is not null)
            {
                (targets ??= new List<SocketAddress>(room.Members.Count)).Add(address);
            }
            else
            {
                frame ??= Encode(relay);
                other.Link?.SendFrame(frame);
            }
        }
        return (targets, targets is null ? null : MessageCodec.EncodeDatagram(relay, null));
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

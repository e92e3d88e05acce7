using Parkside.Protocol.Net;

namespace Parkside.Protocol;

public class CSEnterScene : CSMessage
{
    /// <summary>Scene id.</summary>
    public int id;

    public CSEnterScene()
    {
    }

    public CSEnterScene(int id)
    {
        this.id = id;
    }

    public override string GetEvent() => "cs_enter_scene";
}

/// <summary>Asks for the players of the current room.</summary>
public class CSRoomData : CSMessage
{
    public override string GetEvent() => "cs_room_info";
}

public class SCRoomData : SCMessage
{
    public RoomData? roomData;

    public override string GetEvent() => "sc_room_info";

    public override void OnData()
    {
        CatalogueLog.Write("room " + roomData?.roomId);
        MessageDispatcher.Instance.Post(this, DispatcherKey.ROOM_DATA, roomData);
    }
}

public class BCJoinRoom : SCMessage
{
    public UserData? userData;

    public override string GetEvent() => "bc_join_room";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.JOIN_ROOM, userData);
}

public class BCLeftRoom : SCMessage
{
    public long accountId;

    public override string GetEvent() => "bc_left_room";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.LEDT_ROOM, this);
}

public class CSLeftRoom : CSMessage
{
    public override string GetEvent() => "cs_left_room";
}

/// <summary>Known to the server; this client never sends it.</summary>
public class CSJoinRoom : CSMessage
{
    public override string GetEvent() => "cs_join_room";
}

/// <summary>Own movement; mostly sent over the datagram channel.</summary>
public class CSMovement : CSMessage
{
    /// <summary>Movement step counter, one more per message.</summary>
    public int s;
    public Position? p;

    public CSMovement()
    {
    }

    public CSMovement(int step, Position position)
    {
        s = step;
        p = position;
    }

    public override string GetEvent() => "cmm";
}

/// <summary>Another player's movement, by datagram or on the Socket.IO channel.</summary>
public class SCMovement : SCMessage
{
    /// <summary>Mover's account id.</summary>
    public long a;
    public int s;
    public Position? p;

    public override string GetEvent() => "cmm";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.PLAYER_MOVE, this);
}

public class CSChat : CSMessage
{
    public string? t;
    /// <summary>1 when the chat panel is closed, 0 when it is open.</summary>
    public byte p;

    public CSChat()
    {
    }

    public CSChat(string text, byte flag)
    {
        t = text;
        p = flag;
    }

    public override string GetEvent() => "c_chat";
}

public class SCChat : SCMessage
{
    /// <summary>Sender's account id.</summary>
    public long a;
    public string? t;
    public byte p;

    public override string GetEvent() => "s_chat";

    public override void OnData()
    {
        CatalogueLog.Write("____ broadcast: " + a + "___" + t);
        MessageDispatcher.Instance.Post(this, DispatcherKey.CHAT_ROOM, this);
    }
}

public class SCAnnouncement : SCMessage
{
    public string? t;

    public override string GetEvent() => "sc_announcement";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.ANNOUNCE, this);
}

/// <summary>An in-game message; kept by the store under its <c>mid</c>, first arrival wins.</summary>
public class SCMessageInGame : SCMessage
{
    public enum Status
    {
        Unread = 0,
        Read = 1,
    }

    public string? mid;
    public long accid;
    public string? name;
    public string? message;
    public long timeLeft;
    /// <summary>A <see cref="Status"/> value.</summary>
    public int status;

    public override string GetEvent() => "sc_message_in_game";

    public override void OnData()
    {
        // A message without an id cannot be kept by id; dropping it beats crashing the receive loop.
        if (mid is null || ClientHooks.Current is not { } hooks)
            return;
        hooks.MessagesInGame.TryAdd(mid, this);
    }
}

/// <summary>Online player counts.</summary>
public class SCNOPO : SCMessage
{
    public int[]? data;

    public override string GetEvent() => "sc_nopo";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_N_OF_PLAYER_ONLINE, data);
}

namespace Parkside.Protocol;

public class LeaderBoardData
{
    public Avatar? avatar;
    public string? displayName;
    public int elo;
}

public class FriendData
{
    /// <summary>Account id.</summary>
    public long id;
    public string? name;
    public Avatar? avatar;
    /// <summary>1 while the player is connected, else 0 (an addition of this server; clients that do not know it ignore it).</summary>
    public byte online;
}

public class SearchUserData
{
    public long id;
    public string? name;
    public Avatar? avatar;
    /// <summary>1 when already a friend, else 0.</summary>
    public byte isFriend;
}

/// <summary>One entry of the private-conversation list.</summary>
public class Conversation
{
    /// <summary>The other player's account id.</summary>
    public long id;
    public string? name;
    public Avatar? avatar;
    public string? lastMessage;
    /// <summary>1 when read.</summary>
    public byte read;
}

/// <summary>A page of private messages.</summary>
public class Bucket
{
    public string? id;
    public List<Inbox>? messages;
}

/// <summary>One private message.</summary>
public class Inbox
{
    /// <summary>Sender's account id.</summary>
    public long id;
    public string? text;
    /// <summary>Unix milliseconds.</summary>
    public long time;
}

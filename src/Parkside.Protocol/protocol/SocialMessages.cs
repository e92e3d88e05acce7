/*
 * Defines the messages for friends, user search, referral codes, emoji and the leader board.
 * Client requests derive from CSMessage and hold only fields and an event name. Server messages
 * derive from SCMessage, and their OnData posts the whole message object to MessageDispatcher
 * under one key, so subscribers read the fields themselves. Event names mix the prefixes c_, cs_,
 * s_ and sc_, so a name cannot be worked out from its class and has to be looked up here.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol;

public class CSAddFriendRequest : CSMessage
{
    /// <summary>The other player's account id.</summary>
    public long id;

    /// <summary>
    /// Has to be written out: once the constructor below exists, C# no longer supplies a
    /// parameterless one.
    /// </summary>
    public CSAddFriendRequest()
    {
    }

    public CSAddFriendRequest(long id)
    {
        this.id = id;
    }

    public override string GetEvent() => "c_add_friend";
}

public class SCAddFriendRequest : SCMessage
{
    /// <summary>Requester.</summary>
    public long id;
    public string? name;

    public override string GetEvent() => "s_add_friend";

    /// <summary>
    /// This key comes from DispatcherKey, while search, emoji and leader board messages use
    /// GameDispatcherKey; a subscriber must take the key from the matching set.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.ADD_FRIEND_REQUEST, this);
}

public class CSAddFriendAccept : CSMessage
{
    public long id;
    /// <summary>1 = accept, 0 = refuse.</summary>
    public int accepted;

    public CSAddFriendAccept()
    {
    }

    public CSAddFriendAccept(long id, int accepted)
    {
        this.id = id;
        // Stored as given, so keeping to 1 or 0 is up to the caller.
        this.accepted = accepted;
    }

    public override string GetEvent() => "c_friend_accept";
}

public class CSGetListFriendsRequest : CSMessage
{
    public override string GetEvent() => "c_list_friend_request";
}

/// <summary>
/// Uses the same FriendData rows as SCGetListFriends; only the event name and the dispatcher key
/// tell the two lists apart.
/// </summary>
public class SCGetListFriendRequest : SCMessage
{
    /// <summary>
    /// Null when nothing filled it, so a subscriber must handle a missing list as well as an empty
    /// one.
    /// </summary>
    public List<FriendData>? requests;

    public override string GetEvent() => "s_list_friend_request";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.LIST_FRIENDS_REQUEST, this);
}

public class CSGetListFriends : CSMessage
{
    public override string GetEvent() => "c_list_friends";
}

public class SCGetListFriends : SCMessage
{
    public List<FriendData>? friends;

    public override string GetEvent() => "s_list_friends";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.GET_LIST_FRIENDS, this);
}

public class CSDeleteFriend : CSMessage
{
    public long id;

    public CSDeleteFriend()
    {
    }

    public CSDeleteFriend(long id)
    {
        this.id = id;
    }

    public override string GetEvent() => "c_delete_friend";
}

/// <summary>Search by id (type 0, the id as text) or by name (type 1).</summary>
public class CSSearchUser : CSMessage
{
    /// <summary>
    /// Decides how text is read: type 0 with "42" asks for account 42, type 1 with "42" asks for
    /// the name "42".
    /// </summary>
    public byte type;
    public string? text;

    public CSSearchUser()
    {
    }

    public CSSearchUser(byte type, string text)
    {
        this.type = type;
        this.text = text;
    }

    public override string GetEvent() => "c_search_user";
}

public class SCSearchUser : SCMessage
{
    public List<SearchUserData>? users;

    public override string GetEvent() => "s_search_user";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.SEARCH_USER, this);
}

public class CSEnterFriendCode : CSMessage
{
    /// <summary>The referral code.</summary>
    public string? c;

    public CSEnterFriendCode()
    {
    }

    public CSEnterFriendCode(string code)
    {
        c = code;
    }

    public override string GetEvent() => "c_enter_fr_code";
}

public class SCEnterFriendCode : SCMessage
{
    /// <summary>1 = accepted.</summary>
    public int s;
    /// <summary>The code owner's account id.</summary>
    public long a;

    public override string GetEvent() => "s_enter_fr_code";

    /// <summary>
    /// Posts refused codes too, so a subscriber must check s before relying on a.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.ENTER_CODE, this);
}

public class CSUseEmoji : CSMessage
{
    /// <summary>Emoji number.</summary>
    public byte id;

    public CSUseEmoji()
    {
    }

    public CSUseEmoji(byte id)
    {
        this.id = id;
    }

    public override string GetEvent() => "cs_use_emoji";
}

public class SCUseEmoji : SCMessage
{
    /// <summary>
    /// Identifies the player, because id in this message is the emoji number and not an account id
    /// as in the friend messages.
    /// </summary>
    public long accountId;
    public byte id;

    public override string GetEvent() => "sc_use_emoji";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.USE_EMOJI, this);
}

/// <summary><c>gameId</c> is a <see cref="MiniGameName"/> value; <c>range</c> is the number of rows.</summary>
public class CSGetLeaderBoard : CSMessage
{
    public int gameId;
    public int range;

    public CSGetLeaderBoard()
    {
    }

    public CSGetLeaderBoard(int gameId, int range)
    {
        this.gameId = gameId;
        this.range = range;
    }

    public override string GetEvent() => "cs_get_leader_board";
}

public class SCGetLeaderBoard : SCMessage
{
    /// <summary>
    /// The player's own elo and rank travel beside these rows, so they can be shown even when the
    /// player is not among them.
    /// </summary>
    public List<LeaderBoardData>? leaderBoardData;
    /// <summary>Own rating.</summary>
    public int elo;
    /// <summary>Own rank.</summary>
    public int rank;

    public override string GetEvent() => "sc_get_leader_board";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_LEADER_BOARD, this);
}

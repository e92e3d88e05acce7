using Parkside.Protocol.Net;

namespace Parkside.Protocol;

/// <summary>Opens a mini-game room; <c>gameId</c> is a <see cref="MiniGameName"/> value.</summary>
public class CSGameCreateMatch : CSMessage
{
    public int gameId;

    public CSGameCreateMatch()
    {
    }

    public CSGameCreateMatch(int gameId)
    {
        this.gameId = gameId;
    }

    public override string GetEvent() => "cs_game_create_match";
}

public class SCGameCreateMatch : SCMessage
{
    public int gameId;
    /// <summary>The new room's id.</summary>
    public string? matchId;

    public override string GetEvent() => "sc_game_create_match";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GAME_CREATE_ROOM, this);
}

public class CSGameJoinMatch : CSMessage
{
    public int gameId;
    public string? matchId;

    public CSGameJoinMatch()
    {
    }

    public CSGameJoinMatch(int gameId, string matchId)
    {
        this.gameId = gameId;
        this.matchId = matchId;
    }

    public override string GetEvent() => "cs_game_join_match";
}

public class SCGameJoinMatch : SCMessage
{
    /// <summary>The player who joined.</summary>
    public UserData? userData;

    public override string GetEvent() => "sc_game_join_match";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GAME_JOIN_ROOM, userData);
}

public class CSGameLeftMatch : CSMessage
{
    public int gameId;
    public string? matchId;

    public CSGameLeftMatch()
    {
    }

    public CSGameLeftMatch(int gameId, string matchId)
    {
        this.gameId = gameId;
        this.matchId = matchId;
    }

    public override string GetEvent() => "cs_game_left_match";
}

public class SCGameLeftMatch : SCMessage
{
    public long accountId;

    public override string GetEvent() => "sc_game_left_match";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GAME_LEFT_ROOM, accountId);
}

public class CSMatchInfo : CSMessage
{
    public override string GetEvent() => "cs_match_info";
}

/// <summary>Only logged.</summary>
public class SCMatchInfo : SCMessage
{
    public List<UserData>? users;

    public override string GetEvent() => "sc_match_info";

    public override void OnData() => CatalogueLog.Write("_______room___" + (users?.Count ?? 0));
}

/// <summary>Asks to resume a Sapper match after the app comes back from the background.</summary>
public class CSMatchReconect : CSMessage
{
    public override string GetEvent() => "cs_match_reconnect";
}

public class SCMatchReconect : SCMessage
{
    /// <summary>1 when the match is still running.</summary>
    public int s;

    public override string GetEvent() => "sc_match_reconnect";

    public override void OnData()
    {
        if (s != 1)
            ClientHooks.Current?.LoadScene(SceneName.CityCenter, true);
    }
}

/// <summary>Invites another player into the sender's open game room.</summary>
public class CSGameInvite : CSMessage
{
    /// <summary>The invited player.</summary>
    public long accountId;
    public int gameId;
    /// <summary>The sender's room id.</summary>
    public string? matchId;

    public CSGameInvite()
    {
    }

    public CSGameInvite(long accountId, int gameId, string matchId)
    {
        this.accountId = accountId;
        this.gameId = gameId;
        this.matchId = matchId;
    }

    public override string GetEvent() => "cs_game_invite";
}

/// <summary>
/// An invitation into a room: answered by <see cref="CSMortarAcceptMatch"/> with the room id (joins it) or
/// <see cref="CSMortarDenny"/>; unanswered it lapses.
/// </summary>
public class SCGameInvite : SCMessage
{
    public int gameId;
    /// <summary>The room id.</summary>
    public string? matchId;
    /// <summary>Who invites.</summary>
    public long accountId;
    public string? displayName;

    public override string GetEvent() => "sc_game_invite";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GAME_INVITE, this);
}

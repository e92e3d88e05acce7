/*
 * Defines the messages of the Sapper bomb game: match search, readiness, match data, movement,
 * bombs, damage, items and the result. In OnData every SC and BC class here posts on the
 * MessageDispatcher under a GameDispatcherKey and calls no controller, so a message whose key has
 * no listener is dropped. Data is the message itself, except for FIND_MATCH and MATCH_READY, which
 * carry only the match id. Much of the play runs in pairs: the client reports something, as with
 * CSPlaceBomb or CSGetHurt, and SCPlaceBomb or SCGetHurt brings the server's word on it to the
 * listeners.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol;

public class CSSapperFindMatch : CSMessage
{
    public override string GetEvent() => "cs_sapper_find_match";
}

public class CSSapperCancelFindMatch : CSMessage
{
    public override string GetEvent() => "cs_sapper_cancel_find_match";
}

public class SCSapperFindMatch : SCMessage
{
    public string? matchId;

    public SCSapperFindMatch()
    {
    }

    public SCSapperFindMatch(string matchId)
    {
        this.matchId = matchId;
    }

    public override string GetEvent() => "sc_sapper_find_match";

    /// <summary>
    /// Instance is resolved from the current NetContext at each call, so the post reaches the
    /// client whose context is current while OnData runs.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.FIND_MATCH, matchId);
}

public class CSSapperReady : CSMessage
{
    public string? matchId;
    public bool ready;

    public CSSapperReady()
    {
    }

    public CSSapperReady(string matchId, bool ready)
    {
        this.matchId = matchId;
        this.ready = ready;
    }

    public override string GetEvent() => "cs_sapper_ready";
}

public class SCSapperMatchReady : SCMessage
{
    public string? matchId;

    public SCSapperMatchReady()
    {
    }

    public SCSapperMatchReady(string matchId)
    {
        this.matchId = matchId;
    }

    public override string GetEvent() => "sc_sapper_match_ready";

    /// <summary>
    /// The key is shared with SCMortarMatchReady and SCMatchReady, and all three post the bare id.
    /// Posting the message here instead would break a listener that reads Data as a string.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.MATCH_READY, matchId);
}

public class SCSapperMatchDenied : SCMessage
{
    public override string GetEvent() => "sc_sapper_match_denied";

    /// <summary>
    /// There are no fields to read, so the message is only a signal and does not say which match
    /// was denied.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.MATCH_DINIED, this);
}

/// <summary>
/// Answered by SCGetSapperMatchData, which repeats matchId so that a reply can be matched to its
/// request.
/// </summary>
public class CSGetSapperMatchData : CSMessage
{
    public string? matchId;

    public CSGetSapperMatchData()
    {
    }

    public CSGetSapperMatchData(string matchId)
    {
        this.matchId = matchId;
    }

    public override string GetEvent() => "cs_sapper_match_data";
}

public class SCGetSapperMatchData : SCMessage
{
    public string? matchId;
    public List<UserData>? players;
    /// <summary>Which map to build.</summary>
    public int mapId;
    /// <summary>Whole seconds the match has left when this was sent (0: not told).</summary>
    public int secondsLeft;

    public override string GetEvent() => "sc_sapper_match_data";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_MATCH_DATA, this);
}

/// <summary>Relayed movement; the match controller moves figures only on <see cref="SCMovement"/>.</summary>
public class BCSapperMovement : SCMessage
{
    public long a;
    public Position? p;

    public override string GetEvent() => "bc_sapper_movement";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.PLAYER_MOVE, this);
}

public class BCSapperUpdateState : SCMessage
{
    public long accountId;
    public PlayerProperties? properties;

    public override string GetEvent() => "bc_sapper_update_state";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.PLAYER_UPDATE_STATE, this);
}

/// <summary>The figure's position with y lowered by 0.1; the server snaps it to a cell.</summary>
public class CSPlaceBomb : CSMessage
{
    public double x;
    /// <summary>
    /// Already lowered when it gets here: a figure at y 2.5 sends 2.4, while x is sent as it is.
    /// </summary>
    public double y;

    public CSPlaceBomb()
    {
    }

    /// <summary>
    /// Stores both values unchanged, so the caller has to subtract the 0.1 from y first.
    /// </summary>
    public CSPlaceBomb(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    public override string GetEvent() => "cs_place_bomb";
}

/// <summary>A placed bomb; its <c>ts</c> is the bomb's start time.</summary>
public class SCPlaceBomb : SCMessage
{
    /// <summary>
    /// Identifies the bomb from here on; CSBombExplode, CSGetHurt and CSWallGetDamage refer to a
    /// bomb by such an id in bId.
    /// </summary>
    public string? id;
    public long aId;
    public double x;
    public double y;
    /// <summary>Blast length in cells.</summary>
    public int length;

    public override string GetEvent() => "sc_place_bomb";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.PLAYER_PLACE_BOMB, this);
}

/// <summary>
/// Sends the id alone. Position and blast length come back in SCBombExplode, so the client states
/// neither.
/// </summary>
public class CSBombExplode : CSMessage
{
    public string? bId;

    public CSBombExplode()
    {
    }

    public CSBombExplode(string bId)
    {
        this.bId = bId;
    }

    public override string GetEvent() => "cs_bomb_explode";
}

/// <summary>
/// Repeats the position and length of SCPlaceBomb, so a listener can show the blast without having
/// kept the earlier message.
/// </summary>
public class SCBombExplode : SCMessage
{
    public long aId;
    public string? id;
    public int length;
    public double x;
    public double y;

    public override string GetEvent() => "sc_bomb_explode";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.BOMB_EXPLODE, this);
}

/// <summary>Fire (bomb id, item id "") or a laser (bomb id "", item id) touched a figure.</summary>
public class CSGetHurt : CSMessage
{
    public string? bId;
    public string? iId;
    public long aId;
    public double x;
    public double y;

    public CSGetHurt()
    {
    }

    /// <summary>
    /// bId and iId are neighbouring strings, so swapped arguments still compile and would report a
    /// fire hit as a laser hit.
    /// </summary>
    public CSGetHurt(string bId, string iId, long aId, double x, double y)
    {
        this.bId = bId;
        this.iId = iId;
        this.aId = aId;
        this.x = x;
        this.y = y;
    }

    public override string GetEvent() => "cs_get_hurt";
}

public class SCGetHurt : SCMessage
{
    /// <summary>The hurt player.</summary>
    public long id;
    public int maxHp;
    /// <summary>
    /// An absolute value, not the loss: hp 30 with maxHp 120 means a quarter is left, and handling
    /// the same message twice gives the same result.
    /// </summary>
    public int hp;
    /// <summary>1 when the hit was critical.</summary>
    public int c;

    public override string GetEvent() => "sc_get_hurt";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.PLAYER_GET_HURT, this);
}

/// <summary>Fire (bomb id, item id "") or a laser (bomb id "", item id) reached a breakable wall.</summary>
public class CSWallGetDamage : CSMessage
{
    public string? bId;
    public int wId;
    public string? iId;

    public CSWallGetDamage()
    {
    }

    /// <summary>
    /// The order is bomb, wall, item; the wall id stands between the two strings, unlike in
    /// CSGetHurt, where they are adjacent.
    /// </summary>
    public CSWallGetDamage(string bId, int wallID, string iId)
    {
        this.bId = bId;
        wId = wallID;
        this.iId = iId;
    }

    public override string GetEvent() => "cs_wall_get_damage";
}

public class SCWallGetDamage : SCMessage
{
    public int wId;
    public int maxHp;
    public int hp;
    public int c;

    public override string GetEvent() => "sc_wall_get_damage";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.WALL_GET_DAME, this);
}

/// <summary>
/// Separate from SCWallGetDamage because it also announces the drop: item gives the type, and iId
/// identifies that one piece.
/// </summary>
public class SCWallDestroyed : SCMessage
{
    public int wId;
    /// <summary>The item type dropped.</summary>
    public int item;
    /// <summary>The dropped item's id.</summary>
    public string? iId;

    /// <summary>
    /// The one abbreviated event name among these messages. It has to match the server's string
    /// exactly, so it cannot be brought into line with the others on this side alone.
    /// </summary>
    public override string GetEvent() => "swd";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.WALL_DESTROYED, this);
}

/// <summary>
/// Tells who died but not why; a reason travels only in the client's CSSapperDeath.
/// </summary>
public class SCPlayerDeath : SCMessage
{
    public long aId;

    public override string GetEvent() => "sc_player_dead";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.PLAYER_DEATH, this);
}

/// <summary>
/// Asks by item id only. The effect comes back in SCTakeItem, which names the item by type and cell
/// index instead of by this id.
/// </summary>
public class CSTakeItem : CSMessage
{
    public string? id;

    public CSTakeItem()
    {
    }

    public CSTakeItem(string id)
    {
        this.id = id;
    }

    public override string GetEvent() => "cs_take_item";
}

/// <summary>
/// newValue replaces the old value and is not added to it: if a pickup raises a speed of 3 to 3.5,
/// it holds 3.5, not 0.5. Being a double, it can carry whole and fractional properties alike.
/// </summary>
public class SCTakeItem : SCMessage
{
    public int itemType;
    /// <summary>The taken item's cell index in the match's item table.</summary>
    public int index;
    /// <summary>The player's new value of the affected property.</summary>
    public double newValue;
    public long accountId;

    public override string GetEvent() => "sc_take_item";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.TAKE_ITEM, this);
}

/// <summary>Uses a held item at the centre of the cell under the figure, facing <c>d</c>.</summary>
public class CSUseItem : CSMessage
{
    public int type;
    public string? uuId;
    public double x;
    public double y;
    public int d;

    public CSUseItem()
    {
    }

    /// <summary>
    /// uuId comes last here although it is declared second among the fields, so positional
    /// arguments must follow this list.
    /// </summary>
    public CSUseItem(int type, double x, double y, int d, string uuId)
    {
        this.type = type;
        this.x = x;
        this.y = y;
        this.d = d;
        this.uuId = uuId;
    }

    public override string GetEvent() => "cs_use_item";
}

/// <summary>
/// Repeats the five fields of CSUseItem and adds aId, so a listener needs nothing from the request.
/// </summary>
public class SCUseItem : SCMessage
{
    public long aId;
    public int type;
    public double x;
    public double y;
    public int d;
    public string? uuId;

    public override string GetEvent() => "sc_use_item";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.USE_ITEM, this);
}

/// <summary>
/// Both ratings are sent, so the change is newELO minus oldELO: 1200 to 1185 is a loss of 15.
/// </summary>
public class SCSapperEndMatch : SCMessage
{
    public int oldELO;
    public int newELO;
    public long winnerId;
    /// <summary>Token reward.</summary>
    public int qrx;

    public override string GetEvent() => "sc_sapper_end_match";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.END_MATCH, this);
}

// Known to the server; this client sends only CSSapperDeath, with "Exit", when the player leaves a match.

public class CSSapperDeath : CSMessage
{
    public long accountId;
    /// <summary>The <see cref="DeathType"/> member name.</summary>
    public string? reason;
    public Position? position;

    public CSSapperDeath()
    {
    }

    /// <summary>
    /// Leaves position null; only the three-argument constructor sets it.
    /// </summary>
    public CSSapperDeath(long accountId, DeathType reason)
    {
        this.accountId = accountId;
        // Sends the member's name, not its number: DeathType.Exit becomes "Exit", not 1. Renaming
        // a DeathType member therefore changes what goes on the wire, and a value without a name
        // would be sent as its digits.
        this.reason = reason.ToString();
    }

    /// <summary>
    /// Takes the reason before the account id, the reverse of the shorter constructor.
    /// </summary>
    public CSSapperDeath(DeathType reason, long accountId, Position position)
    {
        this.reason = reason.ToString();
        this.accountId = accountId;
        this.position = position;
    }

    public override string GetEvent() => "cs_sapper_death";
}

public class CSSapperDenyMatch : CSMessage
{
    public string? matchId;

    public CSSapperDenyMatch()
    {
    }

    public CSSapperDenyMatch(string matchId)
    {
        this.matchId = matchId;
    }

    public override string GetEvent() => "cs_sapper_deny_match";
}

/// <summary>
/// Carries a whole Position, so direction and facing travel together with the coordinates.
/// </summary>
public class CSSapperMovement : CSMessage
{
    public Position? position;

    public CSSapperMovement()
    {
    }

    public CSSapperMovement(Position position)
    {
        this.position = position;
    }

    public override string GetEvent() => "cs_sapper_movement";
}

/// <summary>
/// Has no filling constructor; properties stays null until the caller assigns it.
/// </summary>
public class CSSapperUpdateState : CSMessage
{
    public PlayerProperties? properties;

    public override string GetEvent() => "cs_sapper_update_state";
}

public class CSBotWinner : CSMessage
{
    public byte a;

    public CSBotWinner()
    {
    }

    public CSBotWinner(byte a)
    {
        this.a = a;
    }

    public override string GetEvent() => "cs_bot_winner";
}

/*
 * Defines the messages of the mortar game, from the search for an opponent to the winner. Each
 * class ties an event name, returned by GetEvent, to public fields that hold the payload; CS
 * classes go to the server and SC classes come from it. When an SC message arrives, its OnData
 * runs: match-making messages post on the MessageDispatcher for whichever screen listens, while
 * messages of a running match call ClientHooks.Current.MortarFun. A turn runs from SCSetTurn
 * through CSUpdateSight and CSOnFire to CSFireDone, which asks for the next one.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol;

// In-match server messages call the match controller directly and are dropped when none is loaded.

public class CSMortarFindMatch : CSMessage
{
    public override string GetEvent() => "cs_mortar_fun_find_match";
}

/// <summary>
/// Withdraws the search begun with CSMortarFindMatch. The event string, not the class name, tells
/// the server what is meant.
/// </summary>
public class CSMortarCandFindMatch : CSMessage
{
    public override string GetEvent() => "cs_mortar_fun_cancel_find_match";
}

public class SCMortarFindMatch : SCMessage
{
    public string? matchId;

    /// <summary>
    /// Event names follow no single pattern: the request has cs_mortar_fun_ but this answer lacks
    /// the fun part, so a name cannot be derived from its counterpart.
    /// </summary>
    public override string GetEvent() => "sc_mortar_find_match";

    /// <summary>
    /// Data is the bare id string, not the message. SCSapperFindMatch posts the same key in the
    /// same form, so a listener serving both games can tell them apart only by Sender.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.FIND_MATCH, matchId);
}

/// <summary>
/// Serves two cases: a match found by searching, and an SCGameInvite, where matchId holds the room
/// id of the invitation.
/// </summary>
public class CSMortarAcceptMatch : CSMessage
{
    public string? matchId;

    public CSMortarAcceptMatch()
    {
    }

    public CSMortarAcceptMatch(string matchId)
    {
        this.matchId = matchId;
    }

    public override string GetEvent() => "cs_mortar_fun_accept";
}

/// <summary>
/// Carries no id, so the refusal itself does not say which match or invitation it answers.
/// </summary>
public class CSMortarDenny : CSMessage
{
    public override string GetEvent() => "cs_mortar_fun_denny";
}

/// <summary>The opponent refused; the toast is the visible effect.</summary>
public class SCUserDenny : SCMessage
{
    public const string TOAST = "User Denny!!!";

    public override string GetEvent() => "sc_mortar_fun_user_denny";

    public override void OnData()
    {
        // Post delivers inside this call, so listeners finish before the toast appears. The
        // dispatcher catches what they throw, so a failing listener does not stop the toast.
        MessageDispatcher.Instance.Post(this, DispatcherKey.MiniGameMortar.MATCH_DENNY, this);
        ClientHooks.Current?.OnShowToast(TOAST);
    }
}

public class CSMortarMatchReady : CSMessage
{
    public string? matchId;
    public bool ready;

    public CSMortarMatchReady()
    {
    }

    public CSMortarMatchReady(string matchId, bool ready)
    {
        this.matchId = matchId;
        this.ready = ready;
    }

    public override string GetEvent() => "cs_mortar_ready";
}

public class SCMortarMatchReady : SCMessage
{
    public string? matchId;

    public override string GetEvent() => "sc_mortar_match_ready";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.MATCH_READY, matchId);
}

/// <summary>
/// Has the same effect as SCMortarMatchReady under another event name. If both arrive for one
/// match, MATCH_READY listeners are called twice.
/// </summary>
public class SCMatchReady : SCMessage
{
    public string? matchId;

    public override string GetEvent() => "sc_mortar_fun_match_ready";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.MATCH_READY, matchId);
}

public class CSStartMatch : CSMessage
{
    /// <summary>Own account.</summary>
    public long accountId;

    public CSStartMatch()
    {
    }

    public CSStartMatch(long accountId)
    {
        this.accountId = accountId;
    }

    public override string GetEvent() => "cs_mortar_fun_start_match";
}

public class SCStartMatch : SCMessage
{
    public string? matchId;
    public List<UserData>? players;
    /// <summary>The largest shot power.</summary>
    public double forceMax;

    public override string GetEvent() => "sc_mortar_fun_start_match";

    /// <summary>
    /// Hands over the whole message, so id, players and forceMax arrive together. Unlike a
    /// dispatcher post, this direct call lets an exception from the controller leave OnData.
    /// </summary>
    public override void OnData() => ClientHooks.Current?.MortarFun?.InitData(this);
}

public class SCSetTurn : SCMessage
{
    /// <summary>Whose turn.</summary>
    public long accountId;
    public int timeWait;

    public override string GetEvent() => "sc_mortar_fun_set_turn";

    public override void OnData()
    {
        // Logged before the controller is looked up, so the turn shows in the log even when no
        // match is loaded.
        CatalogueLog.Write("set turn____________" + accountId);
        ClientHooks.Current?.MortarFun?.SetTurn(this);
    }
}

public class SCSetWindForce : SCMessage
{
    public double x;
    public double y;

    public override string GetEvent() => "sc_mortar_set_wind";

    public override void OnData() => ClientHooks.Current?.MortarFun?.SetWindForce(x, y);
}

public class CSUpdateSight : CSMessage
{
    public long accountId;
    public double angle;
    public double percentForce;

    public CSUpdateSight()
    {
    }

    public CSUpdateSight(long accountId, double angle, double percentForce)
    {
        this.accountId = accountId;
        this.angle = angle;
        this.percentForce = percentForce;
    }

    public override string GetEvent() => "cs_mf_update_sight";
}

public class SCUpdateSight : SCMessage
{
    public long accountId;
    public double angle;
    public double percentForce;

    public override string GetEvent() => "sc_mf_update_sight";

    public override void OnData() => ClientHooks.Current?.MortarFun?.UpdateSightGuest(this);
}

/// <summary>
/// The skill is not part of this request: CSSetSkill sends it separately, while SCOnFire brings an
/// indexSkill of its own.
/// </summary>
public class CSOnFire : CSMessage
{
    public long accountId;
    /// <summary>Shot direction.</summary>
    public double x;
    public double y;
    public double force;

    public CSOnFire()
    {
    }

    public CSOnFire(long accountId, double x, double y, double force)
    {
        this.accountId = accountId;
        this.x = x;
        this.y = y;
        this.force = force;
    }

    public override string GetEvent() => "cs_mortar_fun_on_fire";
}

public class SCOnFire : SCMessage
{
    public long accountId;
    public double x;
    public double y;
    public double force;
    public int indexSkill;

    public override string GetEvent() => "sc_mortar_fun_on_fire";

    public override void OnData()
    {
        // A shot that arrives while paused or catching up is never shown on this client.
        if (ClientHooks.Current is not { } hooks || hooks.AppIsPause)
            return;
        // A null Current has already returned above, so here only the match controller can be
        // absent.
        hooks.MortarFun?.OnFire(this);
    }
}

/// <summary>The shooter's shot has ended; asks for the next turn.</summary>
public class CSFireDone : CSMessage
{
    public long accountId;

    public CSFireDone()
    {
    }

    public CSFireDone(long accountId)
    {
        this.accountId = accountId;
    }

    public override string GetEvent() => "cs_mortar_fun_next_turn";
}

/// <summary>
/// Names the player who was struck, not the shooter, and gives no damage figure; the resulting hit
/// points come in SCOnHit.
/// </summary>
public class CSOnHit : CSMessage
{
    public long accountIdGetHit;
    /// <summary>Which body part was hit.</summary>
    public int typeHit;

    public CSOnHit()
    {
    }

    public CSOnHit(long accountIdGetHit, int typeHit)
    {
        this.accountIdGetHit = accountIdGetHit;
        this.typeHit = typeHit;
    }

    public override string GetEvent() => "cs_mortar_on_hit";
}

public class SCOnHit : SCMessage
{
    public long accountIdGetHit;
    public int hpCurrent;
    public int hp;

    public override string GetEvent() => "sc_mortar_on_hit";

    /// <summary>
    /// The remaining points are in hpCurrent here, while SCGetHurt keeps them in hp beside maxHp.
    /// Both arguments are int, so swapping them would still compile.
    /// </summary>
    public override void OnData() => ClientHooks.Current?.MortarFun?.UpdateHp(accountIdGetHit, hpCurrent, hp);
}

public class CSSetSkill : CSMessage
{
    public long accountId;
    public int indexSkill;

    public CSSetSkill()
    {
    }

    public CSSetSkill(long accountId, int indexSkill)
    {
        this.accountId = accountId;
        this.indexSkill = indexSkill;
    }

    public override string GetEvent() => "cs_mortar_set_skill";
}

public class SCSetSkill : SCMessage
{
    public long accountId;
    public int indexSkill;

    public override string GetEvent() => "sc_mortar_set_skill";

    public override void OnData() => ClientHooks.Current?.MortarFun?.SetSkill(this);
}

public class SCEndGame : SCMessage
{
    /// <summary>The winner's account id.</summary>
    public long winner;

    public override string GetEvent() => "sc_mortar_fun_win";

    /// <summary>
    /// Only the id is passed on; there is no win flag, so the outcome for a player follows from
    /// comparing ids.
    /// </summary>
    public override void OnData() => ClientHooks.Current?.MortarFun?.EndGame(winner);
}

// Known to the server; this client never sends these.

/// <summary>Same event as <see cref="CSMortarAcceptMatch"/> with the same member, so either decodes it.</summary>
public class CSMortarAccept : CSMessage
{
    public string? matchId;

    public CSMortarAccept()
    {
    }

    public CSMortarAccept(string matchId)
    {
        this.matchId = matchId;
    }

    public override string GetEvent() => "cs_mortar_fun_accept";
}

/// <summary>
/// The event says dead although the class says end, and with no fields it names no player.
/// </summary>
public class CSEndGame : CSMessage
{
    public override string GetEvent() => "cs_mortar_fun_dead";
}

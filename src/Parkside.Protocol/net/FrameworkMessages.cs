/*
 * Messages that set up, acknowledge, keep alive and end a session. HSession sends CSInitSession on
 * each connect, and HChannel routes the SCInitSession answer by its state. SCCloseSession makes
 * the session disconnect without reconnecting.
 */
namespace Parkside.Protocol.Net;

public class CSInitSession : CSMessage
{
    public string? sessionId;

    public CSInitSession()
    {
    }

    public CSInitSession(string sessionId)
    {
        this.sessionId = sessionId;
    }

    public override string GetEvent() => "h_cs_init_session";
}

public class SCInitSession : SCMessage
{
    /// <summary>
    /// HChannel compares against this value alone, so a state of 1, 2 or -1 continues the session.
    /// </summary>
    public const int STATE_NEW_SESSION = 0;
    public const int STATE_OLD_SESSION = 1;

    public int state;

    public override string GetEvent() => "h_sc_init_session";
}

public class SCCloseSession : SCMessage
{
    public int reason;

    public override string GetEvent() => "h_sc_close_session";
}

/// <summary>Acknowledgement in both directions; from the server it resolves a pending request.</summary>
public class CSSCResponse : SCMessage
{
    public bool success;
    public string? message;

    public CSSCResponse()
    {
    }

    public CSSCResponse(string? messageId, bool success, string? message)
    {
        _id = messageId;
        this.success = success;
        this.message = message;
    }

    public override string GetEvent() => "cs_sc_response";

    /// <summary>
    /// Finds the pending future by _id; a null or unknown id is ignored, as is a second answer,
    /// since the first removes the entry.
    /// </summary>
    public override void OnData() => HFutureManager.Instance.OnResponse(this);
}

public class HPing : CSMessage
{
    public override string GetEvent() => "h_ping";
}

public class HPong : SCMessage
{
    public override string GetEvent() => "h_pong";
}

public class CSUDPInit : CSMessage
{
    public override string GetEvent() => "h_cs_udp_init";
}

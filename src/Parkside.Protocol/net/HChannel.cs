namespace Parkside.Protocol.Net;

/// <summary>A transport under a session. Every decoded server message enters through <see cref="OnMessage"/>.</summary>
public abstract class HChannel
{
    protected HSession? session;

    public abstract void Start();

    public abstract void Reconnect();

    public abstract void Disconnect();

    public abstract void SendMessage(HMessage message);

    public void Send(HMessage message)
    {
        LogUtil.debug(message);
        SendMessage(message);
    }

    public void OnConnected() => session?.OnChannelConnected();

    public void OnDisconnected() => session?.OnChannelDisconnected();

    public HSession? GetSession() => session;

    public void SetSession(HSession s) => session = s;

    /// <summary>The init-session answer goes to the session's new-or-continued handling; everything else to the session.</summary>
    public void OnMessage(HMessage message)
    {
        if (session is null)
            return;
        if (message is SCInitSession init)
        {
            if (init.state != SCInitSession.STATE_NEW_SESSION)
                session.ContinueCurrentSession();
            else
                session.NewSession();
            return;
        }
        session.OnMessage(message);
    }
}

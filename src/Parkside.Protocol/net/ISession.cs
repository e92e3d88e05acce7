/*
 * Contracts for a session and its observers; HSession implements the first and passes itself to
 * the second's callbacks.
 */
namespace Parkside.Protocol.Net;

public interface ISession
{
    void OnChannelConnected();

    void OnChannelDisconnected();

    void OnMessage(HMessage message);

    void Send(HMessage message);

    void SetTimeout(int sec);

    void NewSession();

    void Start();

    void ContinueCurrentSession();
}

/// <summary>Observer of a session. Only onFirstSession, OnNewSession and OnContinueCurrentSession are ever called.</summary>
public interface ISessionListener
{
    void OnChannelConnected(ISession session);

    void OnChannelDisconnected(ISession session);

    void OnTimeout(ISession session);

    void OnNewSession(ISession session);

    void OnContinueCurrentSession(ISession session);

    /// <summary>
    /// HSession calls this just before OnNewSession each time the server reports a new session, not
    /// once per client.
    /// </summary>
    void onFirstSession(ISession session);
}

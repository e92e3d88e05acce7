using Parkside.Client.Platform;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Net;

/// <summary>
/// The host's session listener: on every new session it makes the session the active one,
/// announces the client on the datagram channel and hides the connecting notice.
/// </summary>
public sealed class NetListener : ISessionListener
{
    public void onFirstSession(ISession session)
    {
        if (session is not HSession s)
            return;
        SocketClient.Instance.SetActiveSession(s);
        try
        {
            new CSUDPInit().Send(CSMessage.TransportType.UDP);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            // Movement then travels only when the datagram channel works; the session goes on.
            ClientLog.Warn("Datagram channel not available: " + e.Message);
        }
        Notices.Current.DisableFullScreen();
    }

    public void OnChannelConnected(ISession session)
    {
    }

    public void OnChannelDisconnected(ISession session)
    {
    }

    public void OnTimeout(ISession session)
    {
    }

    public void OnNewSession(ISession session)
    {
    }

    public void OnContinueCurrentSession(ISession session)
    {
    }
}

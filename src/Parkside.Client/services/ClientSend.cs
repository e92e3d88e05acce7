using Parkside.Client.Platform;
using Parkside.Protocol.Net;

namespace Parkside.Client.Services;

/// <summary>
/// The one way screens, controllers and bots send: through the current client's session (or its
/// outbox, in tests and offline previews), by socket or datagram. With no session yet a message is
/// not sent and the caller is told (false), never thrown at.
/// </summary>
public static class ClientSend
{
    /// <summary>
    /// Receives every message of the current client instead of its session while set; a request
    /// gets a future whose answer the outbox may give.
    /// </summary>
    public static Action<CSMessage, HFuture?>? Outbox
    {
        get => SocketClient.Instance.Outbox;
        set => SocketClient.Instance.Outbox = value;
    }

    /// <summary>A session exists and is connected (or an outbox stands in), so a send now is not dropped.</summary>
    public static bool SessionReady =>
        Outbox is not null || SocketClient.Instance.session is { isStarted: true, forceDisconnected: false };

    /// <summary>A plain or important send; false when no session exists yet.</summary>
    public static bool Send(CSMessage message, bool important = false)
    {
        try
        {
            message.Send(important);
            return true;
        }
        catch (NoActiveSessionException)
        {
            ClientLog.Warn(message.GetEvent() + " not sent: no session yet");
            return false;
        }
    }

    /// <summary>Sends a request acknowledged after handling; <paramref name="onResponse"/> gets the server's answer. False when no session exists yet.</summary>
    public static bool Request(CSMessage message, int timeOutSeconds, Action<CSSCResponse> onResponse)
    {
        try
        {
            message.Send(HFuture.PROCESSED, timeOutSeconds).AddActionOnResponse(onResponse);
            return true;
        }
        catch (NoActiveSessionException)
        {
            ClientLog.Warn(message.GetEvent() + " not sent: no session yet");
            return false;
        }
    }

    /// <summary>One datagram (movement reports); false when it could not go.</summary>
    public static bool SendDatagram(CSMessage message)
    {
        try
        {
            message.Send(CSMessage.TransportType.UDP);
            return true;
        }
        catch (Exception e) when (e is NoActiveSessionException or System.Net.Sockets.SocketException or ArgumentException)
        {
            ClientLog.Warn(message.GetEvent() + " datagram not sent: " + e.Message);
            return false;
        }
    }
}

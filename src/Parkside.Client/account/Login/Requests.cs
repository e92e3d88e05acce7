using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Account;

/// <summary>Sends of the entry screens that must not throw when no session exists yet.</summary>
public static class Requests
{
    public const int LongTimeout = 10;
    public const int ShortTimeout = 5;

    /// <summary>A session exists and is connected, so a send now is not dropped.</summary>
    public static bool SessionReady => SocketClient.Instance.session is { isStarted: true, forceDisconnected: false };

    /// <summary>Sends a request whose answer reaches <paramref name="onResponse"/>; false when no session exists yet.</summary>
    public static bool TrySend(CSMessage message, int timeOut, Action<CSSCResponse> onResponse)
    {
        try
        {
            message.Send(HFuture.PROCESSED, timeOut).AddActionOnResponse(onResponse);
            return true;
        }
        catch (NoActiveSessionException)
        {
            ClientLog.Warn(message.GetEvent() + " not sent: no session yet");
            return false;
        }
    }

    /// <summary>A plain or important send; false when no session exists yet.</summary>
    public static bool TrySend(CSMessage message, bool important = false)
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
}

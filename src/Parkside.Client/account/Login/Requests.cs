using Parkside.Client.Services;
using Parkside.Protocol.Net;

namespace Parkside.Client.Account;

/// <summary>The entry screens' names for the one send path (<see cref="ClientSend"/>), with their time-outs.</summary>
public static class Requests
{
    public const int LongTimeout = 10;
    public const int ShortTimeout = 5;

    /// <summary>A session exists and is connected, so a send now is not dropped.</summary>
    public static bool SessionReady => ClientSend.SessionReady;

    /// <summary>Sends a request whose answer reaches <paramref name="onResponse"/>; false when no session exists yet.</summary>
    public static bool TrySend(CSMessage message, int timeOut, Action<CSSCResponse> onResponse) =>
        ClientSend.Request(message, timeOut, onResponse);

    /// <summary>A plain or important send; false when no session exists yet.</summary>
    public static bool TrySend(CSMessage message, bool important = false) => ClientSend.Send(message, important);
}

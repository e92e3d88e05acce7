using Parkside.Client.Platform;
using Parkside.Protocol.Net;

namespace Parkside.Client.Services;

/// <summary>
/// How screens send: through the active session, or to <see cref="Outbox"/> when one is installed
/// (tests, offline previews). With no session the message is dropped and logged, never thrown.
/// </summary>
public static class ClientSend
{
    private static readonly AsyncLocal<Action<CSMessage, HFuture?>?> CurrentOutbox = new();

    /// <summary>
    /// Receives every message instead of the session while set (per async flow, so parallel tests
    /// keep apart); a request gets a future whose answer the outbox may give.
    /// </summary>
    public static Action<CSMessage, HFuture?>? Outbox
    {
        get => CurrentOutbox.Value;
        set => CurrentOutbox.Value = value;
    }

    public static void Send(CSMessage message, bool important = false)
    {
        if (Outbox is { } outbox)
        {
            outbox(message, null);
            return;
        }
        try
        {
            message.Send(important);
        }
        catch (NoActiveSessionException)
        {
            ClientLog.Warn("Not connected; " + message.GetEvent() + " dropped");
        }
    }

    /// <summary>Sends a request acknowledged after handling; <paramref name="onResponse"/> gets the server's answer.</summary>
    public static void Request(CSMessage message, int timeOutSeconds, Action<CSSCResponse> onResponse)
    {
        if (Outbox is { } outbox)
        {
            var future = new HFuture(Guid.NewGuid().ToString("D"), timeOutSeconds);
            future.AddActionOnResponse(onResponse);
            outbox(message, future);
            return;
        }
        try
        {
            message.Send(HFuture.PROCESSED, timeOutSeconds).AddActionOnResponse(onResponse);
        }
        catch (NoActiveSessionException)
        {
            ClientLog.Warn("Not connected; " + message.GetEvent() + " dropped");
        }
    }
}

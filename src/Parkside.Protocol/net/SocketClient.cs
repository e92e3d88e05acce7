namespace Parkside.Protocol.Net;

/// <summary>Raised by a send made before any session has begun; callers retry.</summary>
public sealed class NoActiveSessionException : InvalidOperationException
{
    public NoActiveSessionException()
        : base("no active session")
    {
    }

    public NoActiveSessionException(string message)
        : base(message)
    {
    }

    public NoActiveSessionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// A client's holder of its active session; every client message send goes through it. Tests and
/// offline previews put an <see cref="Outbox"/> in the session's place.
/// </summary>
public sealed class SocketClient
{
    public HSession? session;

    /// <summary>The current client's holder.</summary>
    public static SocketClient Instance => NetContext.Current.Sockets;

    /// <summary>
    /// Receives every message instead of the session while set (socket and datagram alike); a
    /// request gets a future whose answer the outbox may give.
    /// </summary>
    public Action<CSMessage, HFuture?>? Outbox { get; set; }

    public void SetActiveSession(HSession s) => session = s;

    /// <summary>Forgets the active session (tests and hosts that start over).</summary>
    public void ClearActiveSession() => session = null;

    public void Send(CSMessage message, bool important)
    {
        if (Outbox is { } outbox)
            outbox(message, null);
        else
            Active.Send(message, important);
    }

    public void Send(CSMessage message) => Send(message, false);

    public HFuture Send(CSMessage message, HFuture future, int timeOut)
    {
        if (Outbox is not { } outbox)
            return Active.Send(message, future, timeOut);
        var pending = new HFuture(Guid.NewGuid().ToString("D"), timeOut);
        outbox(message, pending);
        return pending;
    }

    public HFuture Send(CSMessage message, HFuture future) => Send(message, future, HSession.DefaultRequestTimeout);

    public string GetSessionId() => Active.GetSessionId();

    private HSession Active => session ?? throw new NoActiveSessionException();
}

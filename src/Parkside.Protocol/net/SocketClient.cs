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

/// <summary>Process-wide holder of the active session; every client message send goes through it.</summary>
public sealed class SocketClient
{
    private static readonly Lazy<SocketClient> instance = new(() => new SocketClient());

    public HSession? session;

    public static SocketClient Instance => instance.Value;

    public void SetActiveSession(HSession s) => session = s;

    /// <summary>Forgets the active session (tests and hosts that start over).</summary>
    public void ClearActiveSession() => session = null;

    public void Send(CSMessage message, bool important) => Active.Send(message, important);

    public void Send(CSMessage message) => Active.Send(message, false);

    public HFuture Send(CSMessage message, HFuture future, int timeOut) => Active.Send(message, future, timeOut);

    public HFuture Send(CSMessage message, HFuture future) => Active.Send(message, future, HSession.DefaultRequestTimeout);

    public string GetSessionId() => Active.GetSessionId();

    private HSession Active => session ?? throw new NoActiveSessionException();
}

using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Protocol.Net;

/// <summary>The Socket.IO channel: one manager connection on the root namespace.</summary>
public class HSocketIOChannel : HChannel, ISocketIOListener
{
    public readonly string uri;
    public SocketIOManager? socket;

    private readonly SocketIOOptions options;
    private readonly IMainLoop loop;

    /// <summary>Stores the address ("http://host:port/test/"); connects nothing.</summary>
    public HSocketIOChannel(string uri)
        : this(uri, null, null)
    {
    }

    /// <param name="options">Manager options; null gives the defaults (Engine.IO 3).</param>
    /// <param name="loop">Where events are delivered; null means the loop of the client it is made in.</param>
    public HSocketIOChannel(string uri, SocketIOOptions? options, IMainLoop? loop)
    {
        this.uri = uri;
        this.options = options ?? new SocketIOOptions();
        this.loop = loop ?? NetContext.Current.Loop;
    }

    /// <summary>Raised on the main loop for every event that was dropped (tests and diagnostics).</summary>
    public event Action<string>? Dropped;

    /// <summary>Raised on the main loop when a reconnection attempt is scheduled: (attempt, delay ms).</summary>
    public event Action<int, int>? ReconnectScheduled;

    /// <summary>Raised on the main loop after the session has been told of a connect.</summary>
    public event Action? Connected;

    /// <summary>Raised on the main loop after the session has been told of a disconnect or failed attempt (with the reason).</summary>
    public event Action<string>? Disconnected;

    public bool IsConnected => socket?.Connected == true;

    /// <summary>The manager options the channel opens with.</summary>
    public SocketIOOptions Options => options;

    public override void Start()
    {
        if (socket is not null)
            return;
        socket = new SocketIOManager(uri, options, loop, this, HClientManager.Instance.Server);
        socket.Open();
    }

    public override void Reconnect() => socket?.Open();

    public override void Disconnect() => socket?.Close();

    public override void SendMessage(HMessage message) => socket?.Emit(message);

    void ISocketIOListener.OnConnect()
    {
        OnConnected();
        Connected?.Invoke();
    }

    void ISocketIOListener.OnDisconnect(string reason)
    {
        LogUtil.debug("disconnected: " + reason);
        OnDisconnected();
        Disconnected?.Invoke(reason);
    }

    // A failed attempt counts as a disconnection; the session's reopen is a no-op while the manager retries.
    void ISocketIOListener.OnError(string error)
    {
        LogUtil.debug("connection error: " + error);
        OnDisconnected();
        Disconnected?.Invoke(error);
    }

    void ISocketIOListener.OnMessage(HMessage message) => OnMessage(message);

    void ISocketIOListener.OnDropped(string reason)
    {
        LogUtil.debug("dropped: " + reason);
        Dropped?.Invoke(reason);
    }

    void ISocketIOListener.OnReconnectScheduled(int attempt, int delayMs) => ReconnectScheduled?.Invoke(attempt, delayMs);
}

namespace Parkside.Protocol.Net;

/// <summary>
/// One client identity towards the server that outlives connections: presents its id on every
/// connect, replays important messages when the server continues the session, acknowledges what
/// the server asks to be acknowledged, and reconnects after any loss the server did not order.
/// </summary>
public class HSession : ISession
{
    public const int DefaultRequestTimeout = 5;
    public const double KeepAliveSeconds = 5;

    public readonly HChannel channel;
    public readonly List<ISessionListener> listeners = [];
    public readonly string sessionId;
    public bool isStarted;
    public bool forceDisconnected;
    public readonly Queue<HMessage> importantQueue = new();

    /// <summary>How many ids of handled r = 2 messages are remembered to tell a re-send from a new message.</summary>
    public const int RememberedImportant = 1024;

    private readonly IMainLoop? loop;
    private readonly HashSet<string> handledImportant = new(StringComparer.Ordinal);
    private readonly Queue<string> handledOrder = new();
    private readonly NetContext context;
    private IScheduled? keepAlive;

    public HSession(HChannel channel)
        : this(channel, null)
    {
    }

    /// <param name="loop">The loop the keep-alive runs on; null means the client's loop.</param>
    public HSession(HChannel channel, IMainLoop? loop)
    {
        this.channel = channel;
        this.loop = loop;
        // The session belongs to the client it is made in: its futures live there.
        context = NetContext.Current;
        sessionId = Guid.NewGuid().ToString("D");
        channel.SetSession(this);
    }

    public string GetSessionId() => sessionId;

    public bool IsActive() => isStarted;

    public List<ISessionListener> getListeners() => listeners;

    public void AddListener(ISessionListener listener) => listeners.Add(listener);

    public void RemoveListener(ISessionListener listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Start()
    {
        channel.Start();
        keepAlive?.Cancel();
        keepAlive = (loop ?? context.Loop).ScheduleRepeating(0, KeepAliveSeconds, () => Send(new HPing()));
    }

    /// <summary>Plain send (keep-alives, acknowledgements): goes out only while started.</summary>
    public void Send(HMessage message)
    {
        if (!isStarted)
            return;
        LogUtil.debug(message);
        channel.SendMessage(message);
    }

    /// <summary>The ordinary send: stamps the send time and keeps important messages for replay.</summary>
    public void Send(HMessage message, bool important)
    {
        if (!isStarted || forceDisconnected)
            return;
        // From the one stamp counter that message construction also draws on, so no two messages share a stamp.
        message.tc = TimeNow.UnixMs();
        if (important)
            importantQueue.Enqueue(message);
        LogUtil.debug(message);
        channel.SendMessage(message);
    }

    /// <summary>Request send: the answer with the same id reaches the returned future's callback.</summary>
    public HFuture Send(HMessage message, HFuture future, int timeOut)
    {
        if (ReferenceEquals(future, HFuture.RECEIVED))
            message.r = 1;
        else if (ReferenceEquals(future, HFuture.PROCESSED))
            message.r = 2;
        message._id = Guid.NewGuid().ToString("D");
        Send(message);
        var pending = new HFuture(message._id, timeOut);
        context.Futures.Put(message._id, pending);
        return pending;
    }

    public HFuture Send(HMessage message, HFuture future) => Send(message, future, DefaultRequestTimeout);

    public void SetTimeout(int sec)
    {
    }

    public void OnChannelConnected()
    {
        LogUtil.debug("Channel connected!");
        var init = new CSInitSession(sessionId);
        LogUtil.debug(init);
        channel.SendMessage(init);
        isStarted = true;
    }

    public void OnChannelDisconnected()
    {
        LogUtil.debug("Channel disconnected!");
        isStarted = false;
        Disconnected?.Invoke();
        if (!forceDisconnected)
            channel.Reconnect();
    }

    /// <summary>Raised when the channel reports a loss of the connection (the network host shows its notice).</summary>
    public event Action? Disconnected;

    /// <summary>Raised for every server message the session is handed, before it is handled (bots, diagnostics).</summary>
    public event Action<HMessage>? Received;

    public void OnMessage(HMessage message)
    {
        LogUtil.debug(message);
        // The server re-sends what it has no acknowledgement of; one handled already is only acknowledged again.
        if (message.r == 2 && message._id is { Length: > 0 } id && handledImportant.Contains(id))
        {
            LogUtil.debug("Repeat of " + message.GetEvent() + " " + id + " acknowledged again");
            Send(new CSSCResponse(id, true, ""));
            return;
        }
        Received?.Invoke(message);
        if (message is SCCloseSession)
        {
            forceDisconnected = true;
            channel.Disconnect();
            return;
        }
        if (message.r == 1)
            Send(new CSSCResponse(message._id, true, ""));
        if (message is SCMessage sc)
        {
            try
            {
                sc.OnData();
            }
            catch (Exception e)
            {
                // One faulty handler must not stop the loop; the after-handling ack is not sent.
                LogUtil.debug($"{message.GetType().Name}.OnData failed: {e}");
                return;
            }
        }
        if (message.r == 2)
        {
            RememberHandled(message._id);
            Send(new CSSCResponse(message._id, true, ""));
        }
    }

    private void RememberHandled(string? id)
    {
        if (string.IsNullOrEmpty(id) || !handledImportant.Add(id))
            return;
        handledOrder.Enqueue(id);
        if (handledOrder.Count > RememberedImportant)
            handledImportant.Remove(handledOrder.Dequeue());
    }

    public void NewSession()
    {
        LogUtil.debug("new session");
        isStarted = true;
        importantQueue.Clear();
        forceDisconnected = false;
        foreach (var l in listeners.ToArray())
        {
            l.onFirstSession(this);
            l.OnNewSession(this);
        }
        // Through this session itself: the listeners have just made it the active one.
        Send(new CSUDPInit(), false);
    }

    public void ContinueCurrentSession()
    {
        while (importantQueue.TryDequeue(out var message))
        {
            LogUtil.debug(message);
            channel.SendMessage(message);
        }
        foreach (var l in listeners.ToArray())
            l.OnContinueCurrentSession(this);
    }

    /// <summary>Stops the keep-alive (hosts that tear a session down).</summary>
    public void StopKeepAlive() => keepAlive?.Cancel();
}

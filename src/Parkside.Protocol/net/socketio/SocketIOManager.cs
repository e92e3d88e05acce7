using System.Buffers;
using System.Net.WebSockets;

namespace Parkside.Protocol.Net.SocketIO;

/// <summary>What the manager reports; every call arrives on the main loop, in the order things happened.</summary>
public interface ISocketIOListener
{
    void OnConnect();

    void OnDisconnect(string reason);

    /// <summary>An open attempt failed (refused, timed out, handshake garbage, connect error).</summary>
    void OnError(string error);

    void OnMessage(HMessage message);

    void OnReconnectScheduled(int attempt, int delayMs)
    {
    }

    void OnReconnectFailed()
    {
    }

    /// <summary>An event that was not decoded (unregistered name, missing or ill-fitting argument).</summary>
    void OnDropped(string reason)
    {
    }
}

public enum SocketIOState
{
    Initial,
    Opening,
    Open,
    /// <summary>Waiting out a backoff delay before the next attempt.</summary>
    Reconnecting,
    Closed,
}

/// <summary>
/// A Socket.IO client manager over one WebSocket (Engine.IO 3 or 4, WebSocket transport only, root
/// namespace). A reader thread parses and decodes frames and posts everything to the main loop. A frame
/// is sent on the thread that emits it when no send is in flight; otherwise it waits its turn and the
/// send that is in flight sends it when done, so frames keep their order without a writer thread.
/// </summary>
public sealed class SocketIOManager : IDisposable
{
    private const string ReasonServerKick = "io server disconnect";
    private const string ReasonClient = "io client disconnect";

    private readonly Lock gate = new();
    private readonly Uri wsUri;
    private readonly SocketIOOptions options;
    private readonly IMainLoop loop;
    private readonly ISocketIOListener listener;
    private readonly MessageRegistry registry;
    private readonly Backoff backoff;
    private Connection? current;
    private CancellationTokenSource? waitCts;
    private SocketIOState state = SocketIOState.Initial;
    private bool reconnectingCycle;

    public SocketIOManager(string uri, SocketIOOptions options, IMainLoop loop, ISocketIOListener listener, MessageRegistry? registry = null)
    {
        this.options = options;
        this.loop = loop;
        this.listener = listener;
        this.registry = registry ?? HClientManager.Instance.Server;
        wsUri = options.WebSocketUri(uri);
        backoff = new Backoff(options.ReconnectionDelay, options.ReconnectionDelayMax, options.RandomizationFactor, options.Random);
    }

    public Uri WebSocketUri => wsUri;

    public SocketIOState State
    {
        get
        {
            lock (gate)
                return state;
        }
    }

    /// <summary>True while the root namespace is connected.</summary>
    public bool Connected => State == SocketIOState.Open;

    /// <summary>Engine.IO session id of the current connection.</summary>
    public string? Sid => current?.Sid;

    /// <summary>
    /// Opens the connection when the manager is in its initial state or closed. While it is opening,
    /// open, or waiting out a backoff delay it changes nothing (the scheduled attempt stays).
    /// </summary>
    public void Open()
    {
        lock (gate)
        {
            if (state is not (SocketIOState.Initial or SocketIOState.Closed))
                return;
            backoff.Reset();
            reconnectingCycle = false;
            StartAttemptLocked();
        }
    }

    /// <summary>Closes for good: tells the server (namespace disconnect), closes the socket, no reconnection.</summary>
    public void Close()
    {
        Connection? c;
        lock (gate)
        {
            if (state == SocketIOState.Closed)
                return;
            state = SocketIOState.Closed;
            waitCts?.Cancel();
            c = current;
        }
        c?.CloseByClient();
    }

    /// <summary>Cuts the live connection as a network loss would (no goodbye); the manager then reconnects.</summary>
    public void DropConnection()
    {
        Connection? c;
        lock (gate)
            c = current;
        c?.Abort();
    }

    /// <summary>Emits one event with the message as its only argument. Dropped (false) when not connected.</summary>
    public bool Emit(HMessage message)
    {
        var c = current;
        if (c is null || !c.IsConnected)
        {
            LogUtil.Diag($"not connected; {message.GetEvent()} not sent");
            return false;
        }
        var buffer = new PooledBufferWriter();
        if (!MessageCodec.TryWriteEventFrame(buffer, message))
        {
            buffer.Dispose();
            return false;
        }
        return c.Enqueue(buffer);
    }

    /// <summary>Sends an already framed Engine.IO text packet (tests and tools).</summary>
    public bool SendRaw(string frame)
    {
        var c = current;
        if (c is null || !c.IsConnected)
            return false;
        var buffer = new PooledBufferWriter();
        buffer.Write(System.Text.Encoding.UTF8.GetBytes(frame));
        return c.Enqueue(buffer);
    }

    public void Dispose() => Close();

    private void StartAttemptLocked()
    {
        state = SocketIOState.Opening;
        var c = new Connection(this);
        current = c;
        _ = Task.Run(c.RunAsync);
    }

    // Called by a connection's reader when it ends. Decides what follows, then reports.
    private void OnConnectionEnded(Connection c, bool wasConnected, string reason, bool serverKick)
    {
        int delay = -1, attempt = 0;
        bool failed = false;
        lock (gate)
        {
            // A connection left behind by Close() and a fresh Open() still reports its end, but decides nothing.
            var isCurrent = current == c;
            if (isCurrent)
                current = null;
            if (isCurrent && state != SocketIOState.Closed)
            {
                if (serverKick || !options.Reconnection)
                {
                    state = SocketIOState.Closed;
                }
                else if (backoff.Attempts >= options.ReconnectionAttempts)
                {
                    state = SocketIOState.Closed;
                    failed = true;
                }
                else
                {
                    if (wasConnected)
                        backoff.Reset();
                    reconnectingCycle = true;
                    delay = backoff.Duration();
                    attempt = backoff.Attempts;
                    state = SocketIOState.Reconnecting;
                    var cts = waitCts = new CancellationTokenSource();
                    _ = WaitThenReconnect(delay, cts);
                }
            }
        }
        // The state is settled before the report, so a reopen asked for by the handler is a no-op.
        if (wasConnected)
            loop.Post(() => listener.OnDisconnect(reason));
        else if (!c.ClosedByClient)
            loop.Post(() => listener.OnError(reason));
        if (delay >= 0)
            loop.Post(() => listener.OnReconnectScheduled(attempt, delay));
        if (failed)
            loop.Post(listener.OnReconnectFailed);
    }

    private async Task WaitThenReconnect(int delay, CancellationTokenSource cts)
    {
        try
        {
            await Task.Delay(delay, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        lock (gate)
        {
            if (state != SocketIOState.Reconnecting || waitCts != cts)
                return;
            StartAttemptLocked();
        }
    }

    private bool MarkOpen(Connection c)
    {
        lock (gate)
        {
            if (current != c || state != SocketIOState.Opening)
                return false;
            state = SocketIOState.Open;
            if (reconnectingCycle)
                backoff.Reset();
            reconnectingCycle = false;
            return true;
        }
    }

    /// <summary>One WebSocket connection: its reader (this task), its writer and its heartbeat.</summary>
    private sealed class Connection
    {
        private readonly SocketIOManager m;
        private readonly ClientWebSocket ws = new();
        private readonly CancellationTokenSource cts = new();
        // Frames waiting for the send in flight; null is the close marker. Guarded by sendGate.
        private readonly Queue<PooledBufferWriter?> outbox = new();
        private readonly Lock sendGate = new();
        private bool sending;
        private bool socketReady;
        private bool sendsEnded;
        private long lastReceived = Environment.TickCount64;
        private volatile bool connected;
        private volatile bool closingByClient;
        private volatile string? endReason;
        private volatile bool serverKick;
        private EngineHandshake handshake = new();

        public Connection(SocketIOManager manager)
        {
            m = manager;
            ws.Options.KeepAliveInterval = TimeSpan.Zero; // Engine.IO has its own heartbeat
        }

        public bool IsConnected => connected && !closingByClient;

        public bool ClosedByClient => closingByClient;

        public string? Sid { get; private set; }

        public bool Enqueue(PooledBufferWriter? frame)
        {
            lock (sendGate)
            {
                if (sendsEnded)
                {
                    frame?.Dispose();
                    return false;
                }
                if (sending || !socketReady)
                {
                    outbox.Enqueue(frame);
                    return true;
                }
                sending = true;
            }
            _ = SendFromAsync(frame);
            return true;
        }

        /// <summary>The socket is open: send what was queued while it opened.</summary>
        private void StartSending()
        {
            PooledBufferWriter? first;
            lock (sendGate)
            {
                socketReady = true;
                if (sending || !outbox.TryDequeue(out first))
                    return;
                sending = true;
            }
            _ = SendFromAsync(first);
        }

        /// <summary>Refuses further frames and frees the queued ones.</summary>
        private void EndSends()
        {
            lock (sendGate)
            {
                sendsEnded = true;
                while (outbox.TryDequeue(out var left))
                    left?.Dispose();
            }
        }

        // Runs inline on the emitting thread until a send cannot finish at once (a full socket buffer);
        // the rest of the queue is then sent from that send's completion.
        private async Task SendFromAsync(PooledBufferWriter? frame)
        {
            try
            {
                while (true)
                {
                    if (frame is null)
                    {
                        EndSends();
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token).ConfigureAwait(false);
                        return;
                    }
                    try
                    {
                        await ws.SendAsync(frame.WrittenMemory, WebSocketMessageType.Text, true, cts.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        frame.Dispose();
                    }
                    lock (sendGate)
                    {
                        if (!outbox.TryDequeue(out frame))
                        {
                            sending = false;
                            return;
                        }
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                EndSends();
                // The reader notices the broken socket and ends the connection.
                if (e is not OperationCanceledException)
                    cts.Cancel();
            }
        }

        public void Abort()
        {
            endReason ??= "transport close";
            ws.Abort();
            cts.Cancel();
        }

        public void CloseByClient()
        {
            if (closingByClient)
                return;
            closingByClient = true;
            endReason ??= ReasonClient;
            if (connected)
            {
                var bye = new PooledBufferWriter();
                bye.Write("41"u8);
                Enqueue(bye);
            }
            Enqueue(null); // close marker: ends sending
            if (!connected)
                cts.Cancel();
            else
                cts.CancelAfter(1000);
        }

        public async Task RunAsync()
        {
            var reason = "transport error";
            var wasConnected = false;
            try
            {
                using (var openTimeout = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
                {
                    openTimeout.CancelAfter(m.options.Timeout);
                    await ws.ConnectAsync(m.wsUri, openTimeout.Token).ConfigureAwait(false);
                    var buffer = new FrameBuffer(m.options.MaxFrameBytes);
                    StartSending();
                    await HandshakeAsync(buffer, openTimeout.Token).ConfigureAwait(false);
                    if (!m.MarkOpen(this))
                    {
                        reason = ReasonClient;
                        return;
                    }
                    connected = true;
                    wasConnected = true;
                    m.loop.Post(m.listener.OnConnect);
                    _ = Task.Run(HeartbeatAsync);
                    reason = await ReadLoopAsync(buffer).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                reason = endReason ?? (wasConnected ? "ping timeout" : "timeout");
            }
            catch (WebSocketException e)
            {
                reason = endReason ?? (wasConnected ? "transport close" : "connect failed: " + e.Message);
            }
            catch (ProtocolFault e)
            {
                reason = e.Message;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                reason = endReason ?? "transport error: " + e.Message;
            }
            finally
            {
                connected = false;
                EndSends();
                cts.Cancel();
                ws.Abort();
                ws.Dispose();
                m.OnConnectionEnded(this, wasConnected, endReason ?? reason, serverKick);
            }
        }

        private async Task HandshakeAsync(FrameBuffer buffer, CancellationToken ct)
        {
            var open = await ReceiveFrameAsync(buffer, ct).ConfigureAwait(false)
                ?? throw new ProtocolFault("closed during handshake");
            if (!EnginePacket.TryParse(open.Span, out var type) || type != EnginePacketType.Open
                || !EngineHandshake.TryParse(open.Span[1..], out handshake))
                throw new ProtocolFault("bad open packet");
            Sid = handshake.Sid;
            Touch();
            if (m.options.EngineIOVersion >= 4)
                SendControl("40"u8);
            // Revision 4 servers connect the root namespace unasked; revision 5 ones answer our 40.
            while (true)
            {
                var frame = await ReceiveFrameAsync(buffer, ct).ConfigureAwait(false)
                    ?? throw new ProtocolFault("closed during handshake");
                Touch();
                var span = frame.Span;
                if (!EnginePacket.TryParse(span, out type))
                    throw new ProtocolFault("bad packet during handshake");
                if (type == EnginePacketType.Ping)
                {
                    SendControl("3"u8);
                    continue;
                }
                if (type == EnginePacketType.Close)
                    throw new ProtocolFault("closed during handshake");
                if (type != EnginePacketType.Message || !SocketPacket.TryParse(span[1..], out var p) || p.Namespace != SocketPacket.RootNamespace)
                    continue;
                if (p.Type == SocketPacketType.Connect)
                    return;
                if (p.Type == SocketPacketType.ConnectError)
                    throw new ProtocolFault("connect error: " + System.Text.Encoding.UTF8.GetString(p.PayloadOf(span[1..])));
            }
        }

        private async Task<string> ReadLoopAsync(FrameBuffer buffer)
        {
            while (true)
            {
                var frame = await ReceiveFrameAsync(buffer, cts.Token).ConfigureAwait(false);
                if (frame is null)
                    return await AnswerCloseAsync().ConfigureAwait(false);
                Touch();
                switch (SocketFrame.Read(frame.Value.Span, m.registry, out var message, out var dropReason))
                {
                    case FrameKind.Ping:
                        SendControl("3"u8);
                        break;
                    case FrameKind.Close:
                        return "transport close";
                    case FrameKind.Disconnect:
                        serverKick = true;
                        return ReasonServerKick;
                    case FrameKind.Message:
                        var msg = message!;
                        m.loop.Post(() => m.listener.OnMessage(msg));
                        break;
                    case FrameKind.Dropped:
                        m.loop.Post(() => m.listener.OnDropped(dropReason!));
                        break;
                }
            }
        }

        /// <summary>
        /// The server closed the socket: reply to its close frame and report its code, so a link cut for a
        /// limit reads as that (1008 and the reason) rather than as a lost connection.
        /// </summary>
        private async Task<string> AnswerCloseAsync()
        {
            var status = ws.CloseStatus;
            var description = ws.CloseStatusDescription;
            try
            {
                using var reply = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
                reply.CancelAfter(1000);
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", reply.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
            return CloseReason(status, description);
        }

        public static string CloseReason(WebSocketCloseStatus? status, string? description) => status switch
        {
            null => "transport close",
            WebSocketCloseStatus.NormalClosure when string.IsNullOrEmpty(description) => "transport close",
            _ => string.IsNullOrEmpty(description)
                ? $"transport close ({(int)status})"
                : $"transport close ({(int)status} {description})",
        };

        private async Task HeartbeatAsync()
        {
            var interval = handshake.PingInterval;
            var deadAfter = (long)handshake.PingInterval + handshake.PingTimeout;
            var clientPings = m.options.EngineIOVersion < 4;
            var nextPing = Environment.TickCount64 + interval;
            try
            {
                while (!cts.IsCancellationRequested)
                {
                    var now = Environment.TickCount64;
                    var deadline = Interlocked.Read(ref lastReceived) + deadAfter;
                    if (now >= deadline)
                    {
                        endReason ??= "ping timeout";
                        cts.Cancel();
                        return;
                    }
                    if (clientPings && now >= nextPing)
                    {
                        SendControl("2"u8);
                        nextPing = now + interval;
                    }
                    var until = clientPings ? Math.Min(deadline, nextPing) : deadline;
                    await Task.Delay((int)Math.Clamp(until - now, 1, int.MaxValue), cts.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        private void SendControl(ReadOnlySpan<byte> frame)
        {
            var b = new PooledBufferWriter();
            b.Write(frame);
            Enqueue(b);
        }

        private void Touch() => Interlocked.Exchange(ref lastReceived, Environment.TickCount64);

        private async Task<ReadOnlyMemory<byte>?> ReceiveFrameAsync(FrameBuffer buffer, CancellationToken ct)
        {
            buffer.Clear();
            while (true)
            {
                var result = await ws.ReceiveAsync(buffer.FreeMemory(), ct).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                    return null;
                buffer.Advance(result.Count);
                if (result.EndOfMessage)
                {
                    if (result.MessageType == WebSocketMessageType.Binary)
                    {
                        buffer.Clear();
                        continue; // binary attachments are not part of this protocol
                    }
                    return buffer.Written;
                }
                if (buffer.Length >= buffer.Limit)
                    throw new ProtocolFault("frame too large");
            }
        }
    }

    private sealed class ProtocolFault(string message) : Exception(message);

    /// <summary>Receive buffer that grows up to a limit.</summary>
    private sealed class FrameBuffer(int limit)
    {
        private byte[] data = new byte[8192];

        public int Length { get; private set; }
        public int Limit => limit;

        public ReadOnlyMemory<byte> Written => data.AsMemory(0, Length);

        public void Clear() => Length = 0;

        public Memory<byte> FreeMemory()
        {
            if (data.Length - Length < 4096)
                Array.Resize(ref data, Math.Min(Math.Max(data.Length * 2, 8192), limit + 8192));
            return data.AsMemory(Length);
        }

        public void Advance(int count) => Length += count;
    }
}

/// <summary>A growable buffer rented from the shared pool; returned by <see cref="Dispose"/>.</summary>
public sealed class PooledBufferWriter : IBufferWriter<byte>, IDisposable
{
    private byte[] buffer;
    private int written;

    public PooledBufferWriter(int initial = 512)
    {
        buffer = ArrayPool<byte>.Shared.Rent(initial);
    }

    public ReadOnlyMemory<byte> WrittenMemory => buffer.AsMemory(0, written);

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, written);

    public void Advance(int count) => written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsSpan(written);
    }

    public void Dispose()
    {
        var b = buffer;
        buffer = [];
        written = 0;
        if (b.Length > 0)
            ArrayPool<byte>.Shared.Return(b);
    }

    private void Ensure(int sizeHint)
    {
        if (sizeHint < 1)
            sizeHint = 1;
        if (buffer.Length - written >= sizeHint)
            return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, written + sizeHint));
        buffer.AsSpan(0, written).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }
}

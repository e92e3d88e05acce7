/*
 * Runs one client's WebSocket from handshake to disposal. RunAsync queues the opening frames, then
 * lets three loops work side by side: the reader parses packets and passes decoded messages to the
 * sink, the writer sends what was queued, and the heartbeat enforces the timeouts. They share a
 * state that only moves forward, from open through an optional kick to closing, a count of queued
 * bytes and one cancellation source. A link ends through CloseWith, Kick, a lost socket or
 * cancellation; RunAsync then waits for the loops and disposes the socket before it tells the
 * sink.
 */
using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;
using Parkside.Server.Hosting;
using Parkside.Server.Sessions;

namespace Parkside.Server.Transport;

/// <summary>Where a connection hands what it reads; implemented by the game server.</summary>
public interface IConnectionSink
{
    /// <summary>
    /// Called from the read loop, which reads nothing more until it returns; an exception thrown
    /// here ends the connection.
    /// </summary>
    void OnMessage(IClientLink connection, HMessage message);
    /// <summary>
    /// Called at the end of RunAsync, when the loops have finished and the socket is disposed, so
    /// nothing can be sent any more.
    /// </summary>
    void OnClosed(IClientLink connection);
}

/// <summary>
/// One Engine.IO (3 or 4) WebSocket connection carrying the root Socket.IO namespace. A single
/// writer task owns the socket's sends; the reader never waits on anything but the socket. What
/// waits to be written is bounded in bytes, so a peer that sends but never reads cannot grow it.
/// </summary>
public sealed class EioConnection : IClientLink
{
    // How long a closing link waits for its peer's close reply (or for a stuck send) before it is cut.
    private const int CloseGraceMs = 2000;
    /// <summary>
    /// Kicking still lets the frames already queued go out, ending with the kick frame; Closing
    /// skips them. Enqueue accepts frames in Open only.
    /// </summary>
    private const int Open = 0, Kicking = 1, Closing = 2;
    private static readonly byte[] PingFrame = "2"u8.ToArray();
    /// <summary>
    /// An Engine.IO message (4) holding a Socket.IO disconnect (1). The writer recognises it by
    /// reference, so this very array must be queued, not an equal copy.
    /// </summary>
    private static readonly byte[] KickFrame = "41"u8.ToArray();

    private readonly WebSocket _ws;
    private readonly LimitOptions _limits;
    private readonly IConnectionSink _sink;
    private readonly ILogger _log;
    private readonly ConnectionStats _stats;
    /// <summary>
    /// The channel itself has no bound because the limit is in bytes and kept by Enqueue. Its
    /// single reader is the write loop; RunAsync drains it only after that loop has ended.
    /// </summary>
    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Fifteen bytes make exactly 20 Base64 characters without padding, and the two replacements
    /// keep the id usable in a URL.
    /// </summary>
    private readonly string _sid = Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
    private long _lastHeardMs;
    /// <summary>
    /// Includes the frame being sent, since bytes are released only after the send has ended.
    /// </summary>
    private long _queuedBytes;
    private volatile bool _namespaceConnected;
    private volatile bool _presented;
    private int _state = Open;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string? _closeReason;
    private ServerSession? _session;

    public EioConnection(WebSocket ws, int eio, IPAddress? remote, LimitOptions limits, IConnectionSink sink, ILogger log,
        ConnectionStats? stats = null)
    {
        _ws = ws;
        Eio = eio;
        RemoteAddress = remote;
        _limits = limits;
        _sink = sink;
        _log = log;
        _stats = stats ?? new ConnectionStats();
    }

    public int Eio { get; }
    public IPAddress? RemoteAddress { get; }
    public string Sid => _sid;

    /// <summary>The game server's per-connection state.</summary>
    public ServerSession? Session
    {
        get => _session;
        set
        {
            // Setting a session also marks the link as presented for good; clearing the session
            // later does not bring the connect timeout back.
            _session = value;
            if (value is not null)
            {
                _presented = true;
            }
        }
    }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _stop.Token);
        var ct = linked.Token;
        _stats.Opened();
        _lastHeardMs = Environment.TickCount64;
        var handshake = new EngineHandshake
        {
            Sid = _sid,
            PingInterval = _limits.PingIntervalMs,
            PingTimeout = _limits.PingTimeoutMs,
            MaxPayload = _limits.MaxFrameBytes,
        };
        // Queued before the writer starts, so the handshake is the first frame the peer receives.
        Enqueue(EnginePacket.FormatBytes(EnginePacketType.Open, handshake.ToJson()));
        if (Eio == 3)
        {
            // Revision 4 clients expect the root namespace to be joined without asking.
            _namespaceConnected = true;
            Enqueue(SocketFrame.RootConnect.ToArray());
        }
        // The loops get ct themselves; passing None to Task.Run makes them start even when ct is
        // already cancelled, so that their own cleanup runs.
        var writer = Task.Run(() => WriteLoopAsync(ct), CancellationToken.None);
        var heartbeat = Task.Run(() => HeartbeatAsync(ct), CancellationToken.None);
        try
        {
            await ReadLoopAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException e)
        {
            _log.LogDebug("Connection {Sid} lost: {Reason}", _sid, e.WebSocketErrorCode);
        }
        finally
        {
            // Whatever ended the reading, the peer gets a close frame with the reason's code if it still listens.
            CloseWith(WebSocketCloseStatus.NormalClosure, null);
            try
            {
                // Gives the writer time to send the close frame. If it is stuck in a send, the
                // wait gives up and the cancellation below breaks it off.
                await writer.WaitAsync(TimeSpan.FromMilliseconds(CloseGraceMs), CancellationToken.None).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
            }
            _stop.Cancel();
            try
            {
                // Both loops must be over before the socket is disposed and the channel drained,
                // as they use them.
                await Task.WhenAll(writer, heartbeat).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            _ws.Dispose();
            // Frames never sent still count in the shared statistics; without this the server-wide
            // total would keep their bytes after the link is gone.
            while (_out.Reader.TryRead(out var left))
            {
                Release(left.Length);
            }
            _sink.OnClosed(this);
            _stats.Closed();
        }
    }

    private async Task ReadLoopAsync(CancellationToken ct)
    {
        var buffer = new byte[8192];
        var frame = new ArrayBufferWriter<byte>(8192);
        var windowStart = Environment.TickCount64;
        var inWindow = 0;
        while (_ws.State == WebSocketState.Open && !ct.IsCancellationRequested)
        {
            frame.ResetWrittenCount();
            WebSocketReceiveResult result;
            do
            {
                result = await _ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                // Tested before the chunk is appended, so the collected frame never grows past the
                // limit. With a limit of 10000, a first chunk of 8192 is kept and a second of 1809
                // closes the link.
                if (frame.WrittenCount + result.Count > _limits.MaxFrameBytes)
                {
                    _log.LogWarning("Connection {Sid} closed: frame over {Limit} bytes", _sid, _limits.MaxFrameBytes);
                    CloseWith(WebSocketCloseStatus.MessageTooBig, "frame too large");
                    return;
                }
                frame.Write(buffer.AsSpan(0, result.Count));
            }
            while (!result.EndOfMessage);

            var now = Environment.TickCount64;
            // The window is fixed, not sliding: the first message at least 1000 ms after its start
            // opens a new one and is counted as its first.
            if (now - windowStart >= 1000)
            {
                windowStart = now;
                inWindow = 0;
            }
            // Counts complete messages of every kind, pings included; with a limit of 20, the
            // twentieth is handled and the twenty-first closes the link.
            if (++inWindow > _limits.MaxMessagesPerSecond)
            {
                _log.LogWarning("Connection {Sid} closed: more than {Limit} messages a second", _sid, _limits.MaxMessagesPerSecond);
                CloseWith(WebSocketCloseStatus.PolicyViolation, "message rate");
                return;
            }
            // Any complete frame proves the peer alive, not just a ping or pong.
            Volatile.Write(ref _lastHeardMs, now);
            // Binary messages are refused without being parsed. False from HandleFrame also covers
            // a handler that threw, so that link closes with the same code.
            if (result.MessageType != WebSocketMessageType.Text || !HandleFrame(frame.WrittenSpan))
            {
                _log.LogWarning("Connection {Sid} closed: malformed packet", _sid);
                CloseWith(WebSocketCloseStatus.InvalidPayloadData, "malformed packet");
                return;
            }
            // A packet can be handled correctly and still have closed the link, as a close packet
            // does. A kicked link reads on, because the peer's close reply is what ends it.
            if (Volatile.Read(ref _state) == Closing)
            {
                return;
            }
        }
    }

    /// <summary>Handles one Engine.IO packet; false means the peer broke the protocol.</summary>
    private bool HandleFrame(ReadOnlySpan<byte> frame)
    {
        if (!EnginePacket.TryParse(frame, out var type))
        {
            return false;
        }
        var data = frame[1..];
        switch (type)
        {
            case EnginePacketType.Ping:
                // Revision 3 clients drive the heartbeat; answer with the same probe data, which honest clients keep short.
                if (data.Length > _limits.MaxPingPayloadBytes)
                {
                    _log.LogWarning("Connection {Sid} closed: ping data over {Limit} bytes", _sid, _limits.MaxPingPayloadBytes);
                    CloseWith(WebSocketCloseStatus.PolicyViolation, "ping too large");
                    // True, although the link is closing: the reason is already set, and false
                    // would log the ping as a malformed packet too.
                    return true;
                }
                // The data comes back unchanged behind the pong type, so "2probe" is answered with
                // "3probe".
                Enqueue(EnginePacket.FormatBytes(EnginePacketType.Pong, Encoding.UTF8.GetString(data)));
                return true;
            case EnginePacketType.Pong:
            case EnginePacketType.Noop:
                return true;
            case EnginePacketType.Close:
                CloseWith(WebSocketCloseStatus.NormalClosure, null);
                return true;
            case EnginePacketType.Message:
                return HandleSocketPacket(data);
            default:
                return false;
        }
    }

    private bool HandleSocketPacket(ReadOnlySpan<byte> data)
    {
        if (!SocketPacket.TryParse(data, out var packet))
        {
            return false;
        }
        if (packet.Namespace != SocketPacket.RootNamespace)
        {
            if (packet.Type == SocketPacketType.Connect)
            {
                // Only the root namespace exists here. Asking for another gets a connect error
                // (44) and keeps the link; any other packet for one counts as a protocol breach.
                Enqueue(Encoding.UTF8.GetBytes($"44{packet.Namespace},{{\"message\":\"Invalid namespace\"}}"));
                return true;
            }
            return false;
        }
        switch (packet.Type)
        {
            case SocketPacketType.Connect:
                // A repeated connect is ignored. Revision 3 links were joined in RunAsync, so
                // their connect gets no second answer.
                if (!_namespaceConnected)
                {
                    _namespaceConnected = true;
                    if (Eio == 4)
                    {
                        Enqueue(Encoding.UTF8.GetBytes($"40{{\"sid\":\"{_sid}\"}}"));
                    }
                }
                return true;
            case SocketPacketType.Disconnect:
                CloseWith(WebSocketCloseStatus.NormalClosure, null);
                return true;
            case SocketPacketType.Ack:
                return true;
            case SocketPacketType.Event:
                // An event sent before the namespace is joined breaks the protocol and closes the
                // link.
                return _namespaceConnected && HandleEvent(packet.PayloadOf(data), packet.AckId);
            default:
                return false;
        }
    }

    private bool HandleEvent(ReadOnlySpan<byte> json, long ackId)
    {
        var status = MessageCodec.TryDecodeEvent(json, HClientManager.Instance.Client, out var message, out var entry);
        switch (status)
        {
            case DecodeStatus.BadPacket:
                return false;
            case DecodeStatus.Decoded:
                try
                {
                    _sink.OnMessage(this, message!);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A fault in handling one message ends this connection only, never the server.
                    _log.LogError(e, "Connection {Sid}: handling {Event} failed", _sid, entry?.Event);
                    return false;
                }
                break;
            default:
                // A well-formed packet we cannot use (unknown event, wrong member types): drop it, keep the link.
                _log.LogInformation("Connection {Sid} dropped a message: {Status} {Event}", _sid, status, entry?.Event);
                break;
        }
        // A negative id means no acknowledgement was asked for. Otherwise an empty one follows
        // once the message was handled or dropped, for example 437[] for id 7.
        if (ackId >= 0)
        {
            Enqueue(Encoding.UTF8.GetBytes($"43{ackId}[]"));
        }
        return true;
    }

    private async Task WriteLoopAsync(CancellationToken ct)
    {
        try
        {
            while (await _out.Reader.WaitToReadAsync(ct).ConfigureAwait(false))
            {
                // The state is read again before each frame, so a close takes effect after the
                // send in progress and the rest of the queue stays unsent.
                while (Volatile.Read(ref _state) != Closing && _out.Reader.TryRead(out var frame))
                {
                    try
                    {
                        await _ws.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                    }
                    finally
                    {
                        // Counted out also when the send fails: the frame is gone either way.
                        Release(frame.Length);
                    }
                    if (ReferenceEquals(frame, KickFrame))
                    {
                        // The disconnect packet goes first, then the close handshake; the reader ends on the reply.
                        await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, ct).ConfigureAwait(false);
                        // If the peer never replies to the close, this cancels the reader, which
                        // would otherwise wait on.
                        _stop.CancelAfter(CloseGraceMs);
                        return;
                    }
                }
                // Needed because frames may still be queued: WaitToReadAsync would keep returning
                // true and the loop would spin without sending.
                if (Volatile.Read(ref _state) == Closing)
                {
                    break;
                }
            }
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await _ws.CloseOutputAsync(_closeStatus, _closeReason, ct).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // A writer that can no longer send takes the reader and the heartbeat down with it.
            _stop.Cancel();
        }
    }

    private async Task HeartbeatAsync(CancellationToken ct)
    {
        var started = Environment.TickCount64;
        // Wakes four times within the shortest of the three limits, but at most every 10 ms.
        // Limits of 25000, 20000 and 10000 ms give a step of 2500, so a timeout is noticed up to
        // about one step late.
        var step = Math.Max(10, Math.Min(_limits.PingIntervalMs, Math.Min(_limits.PingTimeoutMs, _limits.ConnectTimeoutMs)) / 4);
        var nextPing = started + _limits.PingIntervalMs;
        try
        {
            while (!ct.IsCancellationRequested && Volatile.Read(ref _state) != Closing)
            {
                await Task.Delay(step, ct).ConfigureAwait(false);
                var now = Environment.TickCount64;
                // Both are required in time: the namespace joined and a session set.
                if (now - started > _limits.ConnectTimeoutMs && (!_namespaceConnected || !_presented))
                {
                    // A socket that keeps answering pings but never becomes a session only holds memory.
                    _log.LogInformation("Connection {Sid} closed: no {What}", _sid, _namespaceConnected ? "session presented" : "namespace connect");
                    CloseWith(WebSocketCloseStatus.PolicyViolation, _namespaceConnected ? "no session" : "no namespace");
                    return;
                }
                // Silence is measured from the last complete frame, so it works for both
                // revisions, whichever side sends the pings.
                if (now - Volatile.Read(ref _lastHeardMs) > _limits.PingIntervalMs + _limits.PingTimeoutMs)
                {
                    _log.LogInformation("Connection {Sid} closed: heartbeat timed out", _sid);
                    CloseWith(WebSocketCloseStatus.NormalClosure, "ping timeout");
                    return;
                }
                if (Eio == 4 && now >= nextPing)
                {
                    // Counted from now rather than from the planned time, so a delayed loop does
                    // not send several pings in a row.
                    nextPing = now + _limits.PingIntervalMs;
                    Enqueue(PingFrame);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Enqueue(byte[] frame)
    {
        if (Volatile.Read(ref _state) != Open)
        {
            // The link is on its way out; late answers are simply not sent.
            return;
        }
        // The bytes are reserved before the check, so threads sending at once see each other's
        // share. With a limit of 1000 and 900 waiting, a frame of 200 makes 1100; it is taken back
        // and the link closes.
        var total = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (total > _limits.MaxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            // Several threads may overflow at once; the one that closes the link counts it.
            if (CloseWith(WebSocketCloseStatus.PolicyViolation, "send queue over limit"))
            {
                _stats.DroppedSlowReader();
                _log.LogWarning("Connection {Sid} closed: more than {Limit} bytes waiting to be sent", _sid, _limits.MaxQueuedBytes);
            }
            return;
        }
        _stats.Queued(frame.Length, total);
        // Fails only when a close has completed the channel since the state was read; the reserved
        // bytes then have to be returned.
        if (!_out.Writer.TryWrite(frame))
        {
            Release(frame.Length);
        }
    }

    /// <summary>
    /// Lowers the link's own count and the shared one together; call it once for each frame that
    /// was counted in.
    /// </summary>
    private void Release(int bytes)
    {
        var total = Interlocked.Add(ref _queuedBytes, -bytes);
        _stats.Queued(-bytes, total);
    }

    public void SendFrame(byte[] frame)
    {
        // Frames sent before the peer has joined the namespace are dropped, not kept for later.
        if (_namespaceConnected)
        {
            Enqueue(frame);
        }
    }

    public void Kick()
    {
        // Only an open link can be kicked, so a second call or one during a close does nothing.
        // The frame is queued by hand because Enqueue refuses once the state has left Open, and it
        // is counted without the limit check.
        if (Interlocked.CompareExchange(ref _state, Kicking, Open) == Open)
        {
            var total = Interlocked.Add(ref _queuedBytes, KickFrame.Length);
            _stats.Queued(KickFrame.Length, total);
            if (!_out.Writer.TryWrite(KickFrame))
            {
                Release(KickFrame.Length);
                _stop.Cancel();
            }
        }
    }

    public void Drop() => _ = CloseWith(WebSocketCloseStatus.NormalClosure, "dropped");

    public void Close(int code, string reason) => CloseWith((WebSocketCloseStatus)code, reason);

    /// <summary>
    /// Ends the link with a close frame carrying the code, so the peer learns why. Frames still queued
    /// are not sent; a peer that neither reads nor answers is cut after the grace time.
    /// False when the link was already closing.
    /// </summary>
    private bool CloseWith(WebSocketCloseStatus status, string? reason)
    {
        int was;
        do
        {
            // The exchange is retried because Kick may change the state in between. Just one
            // caller gets past the loop, and only that one sets the status and reason.
            was = Volatile.Read(ref _state);
            if (was == Closing)
            {
                return false;
            }
        }
        while (Interlocked.CompareExchange(ref _state, Closing, was) != was);
        _closeStatus = status;
        _closeReason = reason;
        // Wakes a writer waiting on an empty queue, so that it goes on to send the close frame.
        _out.Writer.TryComplete();
        try
        {
            _stop.CancelAfter(CloseGraceMs);
        }
        catch (ObjectDisposedException)
        {
        }
        return true;
    }
}

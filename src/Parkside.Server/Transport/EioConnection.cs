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
    void OnMessage(IClientLink connection, HMessage message);
    void OnClosed(IClientLink connection);
}

/// <summary>
/// One Engine.IO (3 or 4) WebSocket connection carrying the root Socket.IO namespace. A single
/// writer task owns the socket's sends; the reader never waits on anything but the socket.
/// </summary>
public sealed class EioConnection : IClientLink
{
    private const int QueueCapacity = 8192;
    private static readonly byte[] PingFrame = "2"u8.ToArray();
    private static readonly byte[] KickFrame = "41"u8.ToArray();

    private readonly WebSocket _ws;
    private readonly LimitOptions _limits;
    private readonly IConnectionSink _sink;
    private readonly ILogger _log;
    private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueCapacity) { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly string _sid = Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
    private long _lastHeardMs;
    private volatile bool _namespaceConnected;
    private int _closing;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;

    public EioConnection(WebSocket ws, int eio, IPAddress? remote, LimitOptions limits, IConnectionSink sink, ILogger log)
    {
        _ws = ws;
        Eio = eio;
        RemoteAddress = remote;
        _limits = limits;
        _sink = sink;
        _log = log;
    }

    public int Eio { get; }
    public IPAddress? RemoteAddress { get; }
    public string Sid => _sid;

    /// <summary>The game server's per-connection state.</summary>
    public ServerSession? Session { get; set; }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, _stop.Token);
        var ct = linked.Token;
        _lastHeardMs = Environment.TickCount64;
        var handshake = new EngineHandshake
        {
            Sid = _sid,
            PingInterval = _limits.PingIntervalMs,
            PingTimeout = _limits.PingTimeoutMs,
            MaxPayload = _limits.MaxFrameBytes,
        };
        Enqueue(EnginePacket.FormatBytes(EnginePacketType.Open, handshake.ToJson()));
        if (Eio == 3)
        {
            // Revision 4 clients expect the root namespace to be joined without asking.
            _namespaceConnected = true;
            Enqueue("40"u8.ToArray());
        }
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
            _stop.Cancel();
            _out.Writer.TryComplete();
            try
            {
                await Task.WhenAll(writer, heartbeat).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            await CloseSocketAsync(_closeStatus).ConfigureAwait(false);
            _ws.Dispose();
            _sink.OnClosed(this);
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
                if (frame.WrittenCount + result.Count > _limits.MaxFrameBytes)
                {
                    _log.LogWarning("Connection {Sid} closed: frame over {Limit} bytes", _sid, _limits.MaxFrameBytes);
                    _closeStatus = WebSocketCloseStatus.MessageTooBig;
                    return;
                }
                frame.Write(buffer.AsSpan(0, result.Count));
            }
            while (!result.EndOfMessage);

            var now = Environment.TickCount64;
            if (now - windowStart >= 1000)
            {
                windowStart = now;
                inWindow = 0;
            }
            if (++inWindow > _limits.MaxMessagesPerSecond)
            {
                _log.LogWarning("Connection {Sid} closed: more than {Limit} messages a second", _sid, _limits.MaxMessagesPerSecond);
                _closeStatus = WebSocketCloseStatus.PolicyViolation;
                return;
            }
            Volatile.Write(ref _lastHeardMs, now);
            if (result.MessageType != WebSocketMessageType.Text || !HandleFrame(frame.WrittenSpan))
            {
                _log.LogWarning("Connection {Sid} closed: malformed packet", _sid);
                _closeStatus = WebSocketCloseStatus.InvalidPayloadData;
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
                // Revision 3 clients drive the heartbeat; answer with the same probe data.
                Enqueue(EnginePacket.FormatBytes(EnginePacketType.Pong, Encoding.UTF8.GetString(data)));
                return true;
            case EnginePacketType.Pong:
            case EnginePacketType.Noop:
                return true;
            case EnginePacketType.Close:
                Drop();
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
                Enqueue(Encoding.UTF8.GetBytes($"44{packet.Namespace},{{\"message\":\"Invalid namespace\"}}"));
                return true;
            }
            return false;
        }
        switch (packet.Type)
        {
            case SocketPacketType.Connect:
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
                Drop();
                return true;
            case SocketPacketType.Ack:
                return true;
            case SocketPacketType.Event:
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
                while (_out.Reader.TryRead(out var frame))
                {
                    if (ReferenceEquals(frame, KickFrame))
                    {
                        // The disconnect packet goes first, then the close handshake; the reader ends on the reply.
                        await _ws.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                        await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, ct).ConfigureAwait(false);
                        _stop.CancelAfter(2000);
                        return;
                    }
                    await _ws.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            _stop.Cancel();
        }
    }

    private async Task HeartbeatAsync(CancellationToken ct)
    {
        var started = Environment.TickCount64;
        var step = Math.Max(10, Math.Min(_limits.PingIntervalMs, _limits.PingTimeoutMs) / 4);
        var nextPing = started + _limits.PingIntervalMs;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                await Task.Delay(step, ct).ConfigureAwait(false);
                var now = Environment.TickCount64;
                if (!_namespaceConnected && now - started > _limits.ConnectTimeoutMs)
                {
                    _log.LogInformation("Connection {Sid} closed: no namespace connect", _sid);
                    Drop();
                    return;
                }
                if (now - Volatile.Read(ref _lastHeardMs) > _limits.PingIntervalMs + _limits.PingTimeoutMs)
                {
                    _log.LogInformation("Connection {Sid} closed: heartbeat timed out", _sid);
                    Drop();
                    return;
                }
                if (Eio == 4 && now >= nextPing)
                {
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
        if (!_out.Writer.TryWrite(frame) && Volatile.Read(ref _closing) == 0)
        {
            _log.LogWarning("Connection {Sid} closed: send queue full", _sid);
            Drop();
        }
    }

    public void SendFrame(byte[] frame)
    {
        if (_namespaceConnected)
        {
            Enqueue(frame);
        }
    }

    public void Kick()
    {
        if (Interlocked.Exchange(ref _closing, 1) == 0)
        {
            if (!_out.Writer.TryWrite(KickFrame))
            {
                _stop.Cancel();
            }
        }
    }

    public void Drop()
    {
        Interlocked.Exchange(ref _closing, 1);
        _stop.Cancel();
    }

    private async Task CloseSocketAsync(WebSocketCloseStatus status)
    {
        try
        {
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(1000);
                await _ws.CloseOutputAsync(status, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}

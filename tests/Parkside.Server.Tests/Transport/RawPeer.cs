using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Server.Tests.Transport;

/// <summary>A bare Engine.IO peer on ClientWebSocket: frame-level control for the transport tests.</summary>
internal sealed class RawPeer : IAsyncDisposable
{
    // Only a guard against a hang: a busy machine must not fail a test that would pass.
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(30);
    private readonly ClientWebSocket _ws = new();
    private readonly List<SCMessage> _events = [];

    public int Eio { get; private set; }
    public string OpenFrame { get; private set; } = "";
    public string SessionId { get; } = Guid.NewGuid().ToString("D");
    public bool Closed { get; private set; }
    public List<string> Frames { get; } = [];

    private HttpMessageInvoker? _invoker;

    /// <summary>The close code the server sent, once it closed the connection.</summary>
    public WebSocketCloseStatus? CloseStatus => _ws.CloseStatus;

    /// <summary>Every server message read so far, in order.</summary>
    public IReadOnlyList<SCMessage> Events => _events;

    /// <summary>Opens a connection; <paramref name="from"/> picks the loopback source address (127.0.0.x), so tests can be several addresses.</summary>
    /// <remarks>A <paramref name="receiveBuffer"/> fixes the socket's receive buffer, so a peer that never reads pushes back soon.</remarks>
    public static async Task<RawPeer> OpenAsync(int port, int eio = 4, bool connectNamespace = true, IPAddress? from = null, int receiveBuffer = 0)
    {
        var peer = new RawPeer { Eio = eio };
        peer._ws.Options.KeepAliveInterval = TimeSpan.Zero;
        using var cts = new CancellationTokenSource(DefaultWait);
        var uri = new Uri($"ws://127.0.0.1:{port}/test/?EIO={eio}&transport=websocket");
        if (from is null && receiveBuffer == 0)
        {
            await peer._ws.ConnectAsync(uri, cts.Token);
        }
        else
        {
            peer._invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (ctx, ct) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    if (receiveBuffer > 0)
                    {
                        socket.ReceiveBufferSize = receiveBuffer;
                    }
                    socket.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                },
            });
            await peer._ws.ConnectAsync(uri, peer._invoker, cts.Token);
        }
        peer.OpenFrame = await peer.ReceiveAsync() ?? throw new InvalidOperationException("closed before open");
        if (eio == 3)
        {
            Assert.Equal("40", await peer.ReceiveAsync());
        }
        else if (connectNamespace)
        {
            await peer.SendTextAsync("40");
            // With a short ping interval the server's first ping may come before the answer.
            string? connected;
            while ((connected = await peer.ReceiveAsync()) == "2")
            {
                await peer.SendTextAsync("3");
            }
            Assert.StartsWith("40{\"sid\":\"", connected, StringComparison.Ordinal);
        }
        return peer;
    }

    public async Task<SCInitSession> InitAsync(string? sessionId = null)
    {
        await SendAsync(new CSInitSession(sessionId ?? SessionId));
        return await WaitForAsync<SCInitSession>();
    }

    public Task SendTextAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>Sends with no time-out of its own: a cancelled send aborts the socket, which a flood must leave to the server.</summary>
    public Task SendUntilCutAsync(byte[] frame) => _ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text)
    {
        using var cts = new CancellationTokenSource(DefaultWait);
        await _ws.SendAsync(bytes, type, true, cts.Token);
    }

    public Task SendAsync(CSMessage message) => SendBytesAsync(MessageCodec.EncodeEventFrame(message)!);

    public async Task<CSSCResponse> RequestAsync(CSMessage message)
    {
        var id = Guid.NewGuid().ToString("D");
        message._id = id;
        message.r = 2;
        await SendAsync(message);
        return await WaitForAsync<CSSCResponse>(r => r._id == id);
    }

    /// <summary>Next text frame, or null once the server closed the connection.</summary>
    public async Task<string?> ReceiveAsync(TimeSpan? wait = null)
    {
        var buffer = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(wait ?? DefaultWait);
        using var frame = new MemoryStream();
        try
        {
            WebSocketReceiveResult result;
            do
            {
                result = await _ws.ReceiveAsync(buffer, cts.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Closed = true;
                    return null;
                }
                frame.Write(buffer, 0, result.Count);
            }
            while (!result.EndOfMessage);
        }
        catch (WebSocketException)
        {
            Closed = true;
            return null;
        }
        var text = Encoding.UTF8.GetString(frame.ToArray());
        Frames.Add(text);
        return text;
    }

    /// <summary>Reads frames (answering heartbeats) until a server message of type T arrives.</summary>
    public async Task<T> WaitForAsync<T>(Func<T, bool>? match = null, TimeSpan? wait = null) where T : SCMessage
    {
        var hit = _events.OfType<T>().FirstOrDefault(m => match?.Invoke(m) ?? true);
        var deadline = DateTime.UtcNow + (wait ?? DefaultWait);
        while (hit is null)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException($"no {typeof(T).Name}");
            }
            var text = await ReceiveAsync(left) ?? throw new InvalidOperationException($"closed while waiting for {typeof(T).Name}");
            if (text == "2")
            {
                await SendTextAsync("3");
                continue;
            }
            if (!text.StartsWith("42", StringComparison.Ordinal))
            {
                continue;
            }
            var msg = TestLink.Decode(Encoding.UTF8.GetBytes(text));
            _events.Add(msg);
            if (msg is T t && (match?.Invoke(t) ?? true))
            {
                hit = t;
            }
        }
        return hit;
    }

    /// <summary>Reads until the server ends the connection; false if it stays open past the wait.</summary>
    public async Task<bool> WaitClosedAsync(TimeSpan? wait = null)
    {
        var deadline = DateTime.UtcNow + (wait ?? DefaultWait);
        while (!Closed)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }
            try
            {
                await ReceiveAsync(left);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(1000);
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        _ws.Dispose();
        _invoker?.Dispose();
    }
}

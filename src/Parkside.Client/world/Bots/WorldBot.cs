using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.World;

/// <summary>
/// A headless player for tests, pictures and load: its own WebSocket session and datagram socket
/// (independent of the client's process-wide session), signed in by device, named, given the
/// free character and put in the world. What it hears is queued and applied by <see cref="Pump"/>
/// on the caller's thread to a <see cref="WorldRoom"/> that follows the world's rules.
/// </summary>
public sealed class WorldBot : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _serverUdp;
    private readonly string _sessionId = Guid.NewGuid().ToString("D");
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ConcurrentQueue<SCMessage> _inbox = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<string>> _waits = new();
    private int _step;
    private int _ids;

    private WorldBot(int udpPort)
    {
        _serverUdp = new IPEndPoint(IPAddress.Loopback, udpPort);
    }

    public long AccountId { get; private set; }
    public string Name { get; private set; } = "";
    public UserData? User { get; private set; }

    /// <summary>The room as this player sees it (after <see cref="Pump"/>).</summary>
    public WorldRoom Room { get; private set; } = new(0, 3f);

    /// <summary>Everything heard, in order of handling (after <see cref="Pump"/>).</summary>
    public List<SCMessage> Heard { get; } = [];

    public Vector2 Position { get; private set; }

    /// <summary>Connects, signs in with <paramref name="deviceId"/>, takes <paramref name="name"/> and the free character, and enters the world.</summary>
    public static async Task<WorldBot> ConnectAsync(int httpPort, int udpPort, string deviceId, string name, TimeSpan? timeout = null, bool enterWorld = true)
    {
        var bot = new WorldBot(udpPort);
        try
        {
            await bot.StartAsync(httpPort, deviceId, name, timeout ?? TimeSpan.FromSeconds(10), enterWorld).ConfigureAwait(false);
            return bot;
        }
        catch
        {
            await bot.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartAsync(int httpPort, string deviceId, string name, TimeSpan timeout, bool enterWorld)
    {
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
        using var connect = new CancellationTokenSource(timeout);
        await _ws.ConnectAsync(new Uri($"ws://127.0.0.1:{httpPort}/test/?EIO=4&transport=websocket"), connect.Token).ConfigureAwait(false);
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(UdpLoopAsync);
        await SendTextAsync("40").ConfigureAwait(false);
        var init = Wait("h_sc_init_session");
        await SendAsync(new CSInitSession(_sessionId)).ConfigureAwait(false);
        await init.WaitAsync(timeout).ConfigureAwait(false);
        await RequestAsync(new CSDeviceAuth(deviceId), timeout).ConfigureAwait(false);
        await RequestAsync(new CSCreateName(name, 1), timeout).ConfigureAwait(false);
        var box = Wait("s_bb");
        await RequestAsync(new CSGetFree(), timeout).ConfigureAwait(false);
        await box.WaitAsync(timeout).ConfigureAwait(false);
        var data = Wait("sc_user_data");
        await SendAsync(new CSUserData(0)).ConfigureAwait(false);
        var user = ((SCUserData)MessageCodec.DecodeServer("sc_user_data", await data.WaitAsync(timeout).ConfigureAwait(false))!).userData!;
        User = user;
        AccountId = user.accountId;
        Name = user.displayName ?? name;
        Room = new WorldRoom(AccountId, 3f);
        if (!enterWorld)
            return;
        SendDatagram(new CSUDPInit());
        await RequestAsync(new CSEnterScene(PlayerList.SceneId), timeout).ConfigureAwait(false);
        var room = Wait("sc_room_info");
        await SendAsync(new CSRoomData()).ConfigureAwait(false);
        await room.WaitAsync(timeout).ConfigureAwait(false);
    }

    /// <summary>Applies what arrived since the last call and glides the others one frame.</summary>
    public void Pump(float dt)
    {
        while (_inbox.TryDequeue(out var m))
        {
            Heard.Add(m);
            switch (m)
            {
                case SCRoomData r: Room.OnRoomData(r.roomData); break;
                case BCJoinRoom j: Room.OnJoin(j.userData, Vector2.Zero); break;
                case BCLeftRoom l: Room.OnLeft(l.accountId); break;
                case SCMovement mv: Room.OnMove(mv); break;
                case SCChat c: Room.OnChat(c); break;
            }
        }
        Room.Step(dt);
    }

    /// <summary>Reports standing at <paramref name="at"/> walking in <paramref name="direction"/> (one datagram).</summary>
    public void Move(Vector2 at, Vector2 direction)
    {
        Position = at;
        var facing = direction == Vector2.Zero ? 0 : WorldMath.FacingCode(direction.X, direction.Y);
        SendDatagram(new CSMovement(Interlocked.Increment(ref _step), WorldMath.Report(at, direction, facing)));
    }

    public Task SayAsync(string text) => SendAsync(new CSChat(text, 1));

    /// <summary>Sends any message plainly (the lobby's finding, accepting, rooms).</summary>
    public Task SendMessageAsync(CSMessage message) => SendAsync(message);

    /// <summary>Sends a request and returns the server's answer, refusals included.</summary>
    public async Task<CSSCResponse> AskAsync(CSMessage m, TimeSpan? timeout = null)
    {
        m._id = "bot-" + Interlocked.Increment(ref _ids);
        m.r = 2;
        var answer = Wait("cs_sc_response:" + m._id);
        await SendAsync(m).ConfigureAwait(false);
        var json = await answer.WaitAsync(timeout ?? TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        return JsonSerializer.Deserialize<CSSCResponse>(json, MessageCodec.Options) ?? new CSSCResponse();
    }

    /// <summary>Waits for the next message of type <typeparamref name="T"/> that arrives from now on.</summary>
    public async Task<T> NextAsync<T>(TimeSpan? timeout = null) where T : SCMessage, new()
    {
        var evt = new T().GetEvent();
        var json = await Wait(evt).WaitAsync(timeout ?? TimeSpan.FromSeconds(20)).ConfigureAwait(false);
        return (T)MessageCodec.DecodeServer(evt, json)!;
    }

    public Task LeaveAsync() => SendAsync(new CSLeftRoom());

    private void SendDatagram(CSMessage m)
    {
        var bytes = MessageCodec.EncodeDatagram(m, _sessionId);
        if (bytes is null)
            return;
        try
        {
            _udp.Send(bytes, bytes.Length, _serverUdp);
        }
        catch (SocketException)
        {
        }
    }

    private Task<string> Wait(string evt)
    {
        var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waits[evt] = tcs;
        return tcs.Task;
    }

    /// <summary>Sends <paramref name="m"/> as a request and returns the server's answer, whatever it says.</summary>
    public async Task<CSSCResponse?> AskAsync(CSMessage m, TimeSpan timeout)
    {
        m._id = "bot-" + Interlocked.Increment(ref _ids);
        m.r = 2;
        var answer = Wait("cs_sc_response:" + m._id);
        await SendAsync(m).ConfigureAwait(false);
        var json = await answer.WaitAsync(timeout).ConfigureAwait(false);
        return JsonSerializer.Deserialize<CSSCResponse>(json, MessageCodec.Options);
    }

    private async Task RequestAsync(CSMessage m, TimeSpan timeout)
    {
        m._id = "bot-" + Interlocked.Increment(ref _ids);
        m.r = 2;
        var answer = Wait("cs_sc_response:" + m._id);
        await SendAsync(m).ConfigureAwait(false);
        var json = await answer.WaitAsync(timeout).ConfigureAwait(false);
        var response = JsonSerializer.Deserialize<CSSCResponse>(json, MessageCodec.Options);
        if (response is not { success: true })
            throw new InvalidOperationException(m.GetEvent() + " refused: " + response?.message);
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (_ws.State == WebSocketState.Open && !_stop.IsCancellationRequested)
            {
                int count = 0;
                WebSocketReceiveResult result;
                do
                {
                    result = await _ws.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), _stop.Token).ConfigureAwait(false);
                    count += result.Count;
                }
                while (!result.EndOfMessage && count < buffer.Length);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                await HandleFrameAsync(Encoding.UTF8.GetString(buffer, 0, count)).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    private async Task HandleFrameAsync(string text)
    {
        if (text == "2")
        {
            await SendTextAsync("3").ConfigureAwait(false);
            return;
        }
        if (!text.StartsWith("42[", StringComparison.Ordinal))
            return;
        using var doc = JsonDocument.Parse(text.AsMemory(2));
        var evt = doc.RootElement[0].GetString() ?? "";
        var body = doc.RootElement.GetArrayLength() > 1 ? doc.RootElement[1].GetRawText() : "{}";
        if (evt == "cs_sc_response")
        {
            var id = doc.RootElement[1].TryGetProperty("_id", out var v) ? v.GetString() : null;
            if (_waits.TryRemove("cs_sc_response:" + id, out var done))
                done.TrySetResult(body);
            return;
        }
        if (_waits.TryRemove(evt, out var waiting))
            waiting.TrySetResult(body);
        var message = MessageCodec.DecodeServer(evt, body);
        if (message is null)
            return;
        if (message.r != 0 && message._id is { } mid)
            await SendAsync(new CSSCResponse(mid, true, "")).ConfigureAwait(false);
        _inbox.Enqueue(message);
    }

    private async Task UdpLoopAsync()
    {
        var buffer = new byte[4096];
        while (!_stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = await _udp.Client.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            if (MessageCodec.DecodeServerDatagram(buffer.AsSpan(0, n)) is { } m)
                _inbox.Enqueue(m);
        }
    }

    /// <summary>Sends one message on the bot's session, plainly.</summary>
    public Task SendAsync(HMessage m) => SendTextAsync(Encoding.UTF8.GetString(MessageCodec.EncodeEventFrame(m)!));

    private async Task SendTextAsync(string text)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_ws.State == WebSocketState.Open)
                await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var close = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", close.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        _ws.Dispose();
        _udp.Dispose();
        _stop.Dispose();
        _writeLock.Dispose();
    }
}

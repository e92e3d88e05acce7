using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Parkside.Client.Net;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Client.World;

/// <summary>
/// A headless player for tests, pictures and load: a client of its own (its own network context,
/// session, channel and datagram channel, run on a thread of its own), signed in by device, named,
/// given the free character and put in the world. What it hears is queued and applied by
/// <see cref="Pump"/> on the caller's thread to a <see cref="WorldRoom"/> that follows the world's rules.
/// </summary>
public sealed class WorldBot : IAsyncDisposable
{
    private readonly ManualMainLoop _loop = new();
    private readonly ClientContext _context;
    private readonly ConcurrentQueue<SCMessage> _inbox = new();
    private readonly Thread _thread;
    private readonly TaskCompletionSource _sessionBegun = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _stopping;
    private readonly List<(Type Type, TaskCompletionSource<SCMessage> Done)> _waiters = [];
    private HSession? _session;
    private bool _hearsDatagrams;
    private int _step;

    private WorldBot()
    {
        _context = new ClientContext(_loop);
        _thread = new Thread(Run) { IsBackground = true, Name = "world bot" };
    }

    public long AccountId { get; private set; }
    public string Name { get; private set; } = "";
    public UserData? User { get; private set; }

    /// <summary>The room as this player sees it (after <see cref="Pump"/>).</summary>
    public WorldRoom Room { get; private set; } = new(0, 3f);

    /// <summary>Everything heard, in order of handling (after <see cref="Pump"/>).</summary>
    public List<SCMessage> Heard { get; } = [];

    public Vector2 Position { get; private set; }

    /// <summary>How often the session was continued after its connection came back.</summary>
    public int Continued => Volatile.Read(ref _continued);

    private int _continued;

    /// <summary>The bot's session id (for tests that look it up on the server).</summary>
    public string SessionId => _session?.GetSessionId() ?? "";

    /// <summary>Connects, signs in with <paramref name="deviceId"/>, takes <paramref name="name"/> and the free character, and enters the world.</summary>
    public static async Task<WorldBot> ConnectAsync(int httpPort, int udpPort, string deviceId, string name, TimeSpan? timeout = null, bool enterWorld = true)
    {
        var bot = new WorldBot();
        try
        {
            await bot.StartAsync(httpPort, udpPort, deviceId, name, timeout ?? TimeSpan.FromSeconds(10), enterWorld).ConfigureAwait(false);
            return bot;
        }
        catch
        {
            await bot.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartAsync(int httpPort, int udpPort, string deviceId, string name, TimeSpan timeout, bool enterWorld)
    {
        _context.UdpServerIp = "127.0.0.1";
        _context.UdpServerPort = udpPort;
        _thread.Start();
        await OnLoop(() =>
        {
            var channel = new HSocketIOChannel($"http://127.0.0.1:{httpPort}/test/", new SocketIOOptions { EngineIOVersion = 4 }, _context.Loop);
            var session = new HSession(channel, _context.Loop);
            session.AddListener(new Listener(this));
            session.Received += OnReceived;
            _session = session;
            session.Start();
        }).ConfigureAwait(false);
        await _sessionBegun.Task.WaitAsync(timeout).ConfigureAwait(false);
        await RequestAsync(new CSDeviceAuth(deviceId), timeout).ConfigureAwait(false);
        await RequestAsync(new CSCreateName(name, 1), timeout).ConfigureAwait(false);
        var box = WaitKey(DispatcherKey.BUY_BOX);
        await RequestAsync(new CSGetFree(), timeout).ConfigureAwait(false);
        await box.WaitAsync(timeout).ConfigureAwait(false);
        var data = WaitKey(DispatcherKey.USER_DATA);
        await OnLoop(() => new CSUserData(0).Send(true)).ConfigureAwait(false);
        var user = (UserData)(await data.WaitAsync(timeout).ConfigureAwait(false)).Data!;
        User = user;
        AccountId = user.accountId;
        Name = user.displayName ?? name;
        Room = new WorldRoom(AccountId, 3f);
        if (!enterWorld)
            return;
        await RequestAsync(new CSEnterScene(PlayerList.SceneId), timeout).ConfigureAwait(false);
        var room = WaitKey(DispatcherKey.ROOM_DATA);
        await OnLoop(() => new CSRoomData().Send(true)).ConfigureAwait(false);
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
        var report = new CSMovement(Interlocked.Increment(ref _step), WorldMath.Report(at, direction, facing));
        _loop.Post(() => Services.ClientSend.SendDatagram(report));
    }

    public Task SayAsync(string text) => OnLoop(() => new CSChat(text, 1).Send(true));

    public Task LeaveAsync() => OnLoop(() => new CSLeftRoom().Send(true));

    /// <summary>Sends any message (the lobby's finding, accepting, rooms).</summary>
    public Task SendMessageAsync(CSMessage message) => OnLoop(() => message.Send(true));

    /// <summary>Sends a request and returns the server's answer, refusals included.</summary>
    public async Task<CSSCResponse> AskAsync(CSMessage m, TimeSpan? timeout = null)
    {
        var wait = timeout ?? TimeSpan.FromSeconds(10);
        var answer = new TaskCompletionSource<CSSCResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() => m.Send(HFuture.PROCESSED, (int)Math.Ceiling(wait.TotalSeconds)).AddActionOnResponse(r => answer.TrySetResult(r))).ConfigureAwait(false);
        return await answer.Task.WaitAsync(wait).ConfigureAwait(false);
    }

    /// <summary>Waits for the next message of type <typeparamref name="T"/> that arrives from now on.</summary>
    public async Task<T> NextAsync<T>(TimeSpan? timeout = null) where T : SCMessage, new()
    {
        var done = new TaskCompletionSource<SCMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() => _waiters.Add((typeof(T), done))).ConfigureAwait(false);
        return (T)await done.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(20)).ConfigureAwait(false);
    }

    /// <summary>Drops the connection without ending the session (the server keeps it for a continuation).</summary>
    public Task DropAsync() => OnLoop(() => (_session?.channel as HSocketIOChannel)?.socket?.DropConnection());

    // On the bot's thread: hands a message to the waits for its type.
    private void OnReceived(HMessage message)
    {
        if (message is not SCMessage sc)
            return;
        _inbox.Enqueue(sc);
        for (var i = _waiters.Count - 1; i >= 0; i--)
        {
            if (!_waiters[i].Type.IsInstanceOfType(sc))
                continue;
            _waiters[i].Done.TrySetResult(sc);
            _waiters.RemoveAt(i);
        }
    }

    private Task<DispatcherMessage> WaitKey(string key)
    {
        var done = new TaskCompletionSource<DispatcherMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.Post(() =>
        {
            void Once(DispatcherMessage m)
            {
                _context.Dispatcher.RemoveListener(key, Once);
                done.TrySetResult(m);
            }
            _context.Dispatcher.AddListener(key, Once);
        });
        return done.Task;
    }

    private async Task RequestAsync(CSMessage m, TimeSpan timeout)
    {
        var answer = new TaskCompletionSource<CSSCResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() => m.Send(HFuture.PROCESSED, (int)Math.Ceiling(timeout.TotalSeconds)).AddActionOnResponse(r => answer.TrySetResult(r))).ConfigureAwait(false);
        var response = await answer.Task.WaitAsync(timeout).ConfigureAwait(false);
        if (!response.success)
            throw new InvalidOperationException(m.GetEvent() + " refused: " + response.message);
    }

    // The session is used only from the bot's own thread, like a client's from its main loop.
    private Task OnLoop(Action action) => _loop.RunAsync(action);

    /// <summary>Listens for a dispatcher key on this client's own dispatcher, the one its messages post to (on its thread).</summary>
    public Task ListenAsync(string key, MessageHandler listener) => OnLoop(() => MessageDispatcher.Instance.AddListener(key, listener));

    /// <summary>Sends one message on the bot's session, plainly.</summary>
    public Task SendAsync(HMessage m) => OnLoop(() => _session?.Send(m, false));

    private void Run()
    {
        using var _ = _context.Enter();
        _loop.RunUntil(() => _stopping, TimeSpan.MaxValue);
    }

    public async ValueTask DisposeAsync()
    {
        if (_thread.IsAlive)
        {
            await OnLoop(() =>
            {
                _session?.StopKeepAlive();
                _session?.channel.Disconnect();
                _context.Shutdown();
            }).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            _stopping = true;
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private sealed class Listener(WorldBot bot) : ISessionListener
    {
        public void onFirstSession(ISession session)
        {
            if (session is not HSession s)
                return;
            bot._context.Sockets.SetActiveSession(s);
            if (!bot._hearsDatagrams)
            {
                bot._hearsDatagrams = true;
                bot._context.Udp.Received += bot.OnReceived;
            }
            Services.ClientSend.SendDatagram(new CSUDPInit());
            bot._sessionBegun.TrySetResult();
        }

        public void OnChannelConnected(ISession session)
        {
        }

        public void OnChannelDisconnected(ISession session)
        {
        }

        public void OnTimeout(ISession session)
        {
        }

        public void OnNewSession(ISession session)
        {
        }

        public void OnContinueCurrentSession(ISession session) => Interlocked.Increment(ref bot._continued);
    }
}

/*
 * Runs a server and two clients in one process, then stops the server, wipes its saved sessions or
 * cuts one socket, and checks what each player still sees and hears. Each test starts with
 * TwoInTheCityAsync, which points the static client settings at the server, creates two accounts,
 * steps both clients into the city and attaches the counters. Time passes for the clients through
 * Both, which waits for a condition, or AtFrameRate, which runs a fixed number of frames. Clients
 * share static instances, so Client.Current() has to come before a static such as
 * NetMonobehavior.Instance is read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Hosting;

namespace Parkside.EndToEnd;

/// <summary>
/// Server restarts under two full clients in the city: each restart is a short drop, after which
/// the sessions go on where they were.
/// </summary>
[Collection(EntryFlowCollection.Name)]
public sealed class RestartFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's data under "server" and one installation folder per player. xunit builds
    /// a new instance for each test, so tests do not share it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("parkside-restart-").FullName;
    private ServerHost _server = null!;
    /// <summary>
    /// Chosen once per test and reused by each server start, so the addresses the clients were
    /// given stay valid across a restart.
    /// </summary>
    private int _http;
    private int _udp;

    public async Task InitializeAsync()
    {
        _http = FreeTcpPort();
        _udp = FreeUdpPort();
        await StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its data lives inside the folder being deleted.
        await _server.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Replaces _server with a new host. The previous one must be stopped beforehand, since both
    /// use the same ports and data folder.
    /// </summary>
    private async Task StartServerAsync()
    {
        // The same data folder and ports every time, as an operator's restart would have.
        _server = await ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = Path.Combine(_folder, "server"),
            BindAddress = "loopback",
            HttpPort = _http,
            UdpPort = _udp,
        }, logging: b =>
        {
            // ServerLog accepts all levels, so these two lines decide what Has can find: Debug and
            // up, but only Warning and up from Microsoft categories.
            b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Debug);
            b.AddFilter("Microsoft", Microsoft.Extensions.Logging.LogLevel.Warning);
            b.AddProvider(_log);
        });
    }

    /// <summary>
    /// One instance is handed to each server start, so lines from before and after a restart
    /// collect in the same queue.
    /// </summary>
    private readonly ServerLog _log = new();

    /// <summary>The server's log lines, kept for the test to read.</summary>
    private sealed class ServerLog : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Server threads add lines while the test thread searches them, hence a concurrent queue.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

        /// <summary>
        /// Case-sensitive, and a line from an earlier server run in the same test matches too.
        /// </summary>
        public bool Has(string part) => _lines.Any(l => l.Contains(part, StringComparison.Ordinal));

        /// <summary>
        /// Provider and logger are the same object, so all categories end up in one queue and the
        /// category name is lost.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) => _lines.Enqueue(formatter(state, exception));

        /// <summary>
        /// Stays empty so that the instance keeps its lines and can serve the next host after an
        /// earlier one has shut its logging down.
        /// </summary>
        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Must run before the clients are created. The settings are static and so shared by the whole
    /// process; xunit runs the classes of one collection one after another, which keeps them from
    /// overwriting each other's values.
    /// </summary>
    private void Aim()
    {
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = _http.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = _udp;
        Constant.CHANGE_SERVER = false;
    }

    /// <summary>
    /// Signs a bot in once with the device id stored in the install folder, which creates the named
    /// account without entering the world. The bot is disposed before the path is returned, so an
    /// EntryClient on that folder comes in as the same account.
    /// </summary>
    private async Task<string> InstallWithAccountAsync(string name)
    {
        var install = Path.Combine(_folder, name);
        Directory.CreateDirectory(install);
        var device = DeviceId.GetOrCreate(new FolderAppData(install));
        await using var setup = await WorldBot.ConnectAsync(_http, _udp, device, name, enterWorld: false);
        return install;
    }

    /// <summary>One client in the city, with what its session handled counted.</summary>
    private sealed class Player(EntryClient client)
    {
        public EntryClient Client { get; } = client;
        /// <summary>
        /// Repeats are kept, because Times has to see a line that was handled twice.
        /// </summary>
        public readonly List<SCChat> Chat = [];
        public readonly List<string> CurrencyIds = [];
        /// <summary>
        /// Looked up on each read, as a scene change can replace the object. It also makes this
        /// client current, and needs a scene that has a PlayerList.
        /// </summary>
        public PlayerList List => Client.Current().Runtime.FindObjectOfType<PlayerList>()!;
        public long Me;
        public int Continued;

        /// <summary>
        /// Call once per player, after the session exists: a second call would attach a second
        /// handler and double the counts. Whatever arrived earlier is not counted.
        /// </summary>
        public void Hook()
        {
            Client.Current();
            var session = NetMonobehavior.Instance!.session!;
            session.Received += m =>
            {
                switch (m)
                {
                    case SCChat c: Chat.Add(c); break;
                    case SCUpdateCurrency u: CurrencyIds.Add(u._id ?? ""); break;
                }
            };
            session.AddListener(new Continuations(this));
        }

        public bool Heard(long from, string text) => Chat.Exists(c => c.a == from && c.t == text);

        /// <summary>
        /// 1 is the wanted result; 0 means the line was lost, 2 that a replay was handled again.
        /// </summary>
        public int Times(long from, string text) => Chat.Count(c => c.a == from && c.t == text);
    }

    /// <summary>
    /// Counts continuations only; the other callbacks are there because the interface demands them.
    /// </summary>
    private sealed class Continuations(Player player) : ISessionListener
    {
        public void OnContinueCurrentSession(ISession session) => player.Continued++;

        public void onFirstSession(ISession session)
        {
        }

        public void OnNewSession(ISession session)
        {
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
    }

    /// <summary>Steps both clients, a frame each, until the condition holds.</summary>
    private static void Both(Player a, Player b, Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            // Reached only while the condition is false, so a condition that already holds returns
            // without stepping a frame.
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Timed out after {seconds} s waiting for {what}");
            Thread.Sleep(2);
            var now = clock.Elapsed;
            // Real time since the previous pass, so game time keeps up with the clock even when a
            // pass is slow.
            var dt = (float)(now - last).TotalSeconds;
            last = now;
            a.Client.Step(dt);
            b.Client.Step(dt);
        }
    }

    /// <summary>Both clients at a display's pace (the server relays a bounded number of moves a second).</summary>
    private static void AtFrameRate(Player a, Player b, double seconds, int fps = 50)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < seconds * fps;)
        {
            // Frame n is due at n / fps seconds: at 50 fps, 0.3 seconds gives 15 frames and frame
            // 3 waits for 0.06 s. Late frames run at once to catch up. Without the cast, integer
            // division would make frames 0 to 49 all due at 0.
            if (clock.Elapsed.TotalSeconds < (double)frame / fps)
            {
                Thread.Yield();
                continue;
            }
            a.Client.Step(1f / fps);
            b.Client.Step(1f / fps);
            frame++;
        }
    }

    private static void Say(Player p, string text)
    {
        p.Client.Current();
        // Important, so it is in the client's queue for the continuation that follows the restart.
        Assert.True(Parkside.Client.Services.ClientSend.Send(new CSChat(text, 1), important: true));
    }

    /// <summary>Two clients on installations with a named account each, in the city and seeing each other.</summary>
    private async Task<(Player A, Player B, ManualInputSource InputA, ManualInputSource InputB)> TwoInTheCityAsync()
    {
        Aim();
        var suffix = Guid.NewGuid().ToString("N")[..5];
        var installA = await InstallWithAccountAsync("Ann" + suffix);
        var installB = await InstallWithAccountAsync("Ben" + suffix);
        var a = new Player(new EntryClient(installA));
        var inputA = new ManualInputSource();
        a.Client.Runtime.Input.Source = inputA;
        var b = new Player(new EntryClient(installB));
        var inputB = new ManualInputSource();
        b.Client.Runtime.Input.Source = inputB;
        Both(a, b, () => InCity(a) && InCity(b), "both in the city", 30);
        // Hooked only now, when both sessions exist, so traffic from entering the city stays out
        // of the counts.
        a.Hook();
        b.Hook();
        a.Me = a.List.OwnAccountId;
        b.Me = b.List.OwnAccountId;
        Both(a, b, () => a.List.GetPlayer(b.Me) is not null && b.List.GetPlayer(a.Me) is not null, "both to see each other");
        return (a, b, inputA, inputB);
    }

    /// <summary>
    /// Current() runs first so that the static SceneController.Instance belongs to this player; the
    /// scene's name alone is not enough, loading must also be done.
    /// </summary>
    private static bool InCity(Player p) => p.Client.Current().Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone;

    [Fact]
    public async Task Twenty_restarts_while_two_players_chat_and_walk_are_each_a_short_drop()
    {
        var (a, b, inputA, inputB) = await TwoInTheCityAsync();
        using var clientA = a.Client;
        using var clientB = b.Client;

        // Each round records four lines, two before the stop and two after, so 80 are checked at
        // the end.
        const int Restarts = 20;
        var lines = new List<(Player From, Player To, string Text)>();
        for (var round = 1; round <= Restarts; round++)
        {
            // Chat each way and wait for it; the lines stay in the senders' queues for the replay.
            foreach (var (from, to) in new[] { (a, b), (b, a) })
            {
                // Round and sender make the text unique, which the exactly-once count depends on.
                var text = $"round {round} from {from.Me}";
                Say(from, text);
                lines.Add((from, to, text));
                Both(a, b, () => to.Heard(from.Me, text), $"'{text}' to arrive", 10);
            }

            // Both walk, the other sees the last report.
            var key = round % 2 == 1 ? KeyCode.RightArrow : KeyCode.LeftArrow;
            inputA.Press(key);
            inputB.Press(key);
            AtFrameRate(a, b, 0.3);
            inputA.Release(key);
            inputB.Release(key);
            // Five frames with the key up let the walk settle before its last report is taken as
            // the target.
            AtFrameRate(a, b, 0.1);
            foreach (var (walker, watcher) in new[] { (a, b), (b, a) })
            {
                var last = walker.List.myPlayer!.playerMovement!.LastReport!;
                var target = new Vector2((float)last.x, (float)last.y);
                Both(a, b, () => watcher.List.GetPlayer(walker.Me)?.playerMovement is { } copy && Vector2.Distance(copy.pos, target) < 0.01f,
                    $"round {round}: the walk to be relayed", 10);
            }

            // Important server messages issued just before the stop: acknowledged or not, each is handled once.
            Assert.True(_server.Game.Grant(a.Me, 1, 0));
            // One grant per player and round, which is why the final count of currency ids must
            // equal Restarts.
            Assert.True(_server.Game.Grant(b.Me, 1, 0));

            await _server.StopAsync();
            // Both clients must have noticed the loss before the server returns, or the round
            // would not test a reconnect.
            Both(a, b, () => a.Client.Notices.FullScreen == NetMonobehavior.ConnectingText && b.Client.Notices.FullScreen == NetMonobehavior.ConnectingText,
                $"round {round}: the connecting notice while the server is down", 10);
            await StartServerAsync();
            var restarted = Stopwatch.StartNew();
            // Compared for equality: a second continuation within one round would overshoot and
            // time out.
            Both(a, b, () => a.Continued == round && b.Continued == round, $"round {round}: both sessions to be continued", 10);
            Assert.Null(a.Client.Notices.FullScreen);
            Assert.Null(b.Client.Notices.FullScreen);

            var after = $"after restart {round}";
            Say(a, after + " from A");
            Say(b, after + " from B");
            // Continuation and chat share ten seconds: if continuing took 4, chat gets 6, but
            // never less than 1.
            Both(a, b, () => b.Heard(a.Me, after + " from A") && a.Heard(b.Me, after + " from B"), $"round {round}: chat after the restart",
                Math.Max(1, 10 - restarted.Elapsed.TotalSeconds));
            lines.Add((a, b, after + " from A"));
            lines.Add((b, a, after + " from B"));
        }

        // Let the last replays and re-sends land, then count.
        AtFrameRate(a, b, 0.5);
        foreach (var (from, to, text) in lines)
            Assert.True(to.Times(from.Me, text) == 1, $"'{text}' arrived {to.Times(from.Me, text)} times");
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(Restarts, p.CurrencyIds.Count);
            // Catches a lost grant hidden by a repeated one: 19 different ids plus one duplicate
            // would still count 20.
            Assert.Equal(Restarts, p.CurrencyIds.Distinct().Count());
            // The one new session is the first sign-in; the restarts must only have continued it.
            Assert.Equal(1, p.Client.Current().Runtime.FindObjectOfType<NetMonobehavior>()!.Recovery!.NewSessions);
        }
    }

    [Fact]
    public async Task After_a_restart_that_lost_the_sessions_both_sign_in_again_by_themselves_and_return_to_the_city()
    {
        var (a, b, _, _) = await TwoInTheCityAsync();
        using var clientA = a.Client;
        using var clientB = b.Client;

        await _server.StopAsync();
        // Taking the saved sessions out while the server is down is what loses them; the count
        // also proves both had been saved. The database is closed again before the server reopens
        // it.
        using (var db = Parkside.Server.Storage.Database.OpenFile(Path.Combine(_folder, "server", "parkside.db")))
            Assert.Equal(2, new Parkside.Server.Storage.SessionStore(db).TakeAll().Count(k => k.AccountId == a.Me || k.AccountId == b.Me));
        await StartServerAsync();

        // Two new sessions are the first entry and the one after the loss. A missing Recovery
        // simply counts as not back yet.
        bool Back(Player p) => p.Client.Current().Runtime.FindObjectOfType<NetMonobehavior>()!.Recovery is { NewSessions: 2, SignedInAgain: 1 } && InCity(p);
        Both(a, b, () => Back(a) && Back(b), "both to be signed in again and back in the city", 20);
        Both(a, b, () => a.List.GetPlayer(b.Me) is not null && b.List.GetPlayer(a.Me) is not null, "both to see each other again");
        Say(a, "still here");
        Both(a, b, () => b.Heard(a.Me, "still here"), "chat on the new session");
        Assert.DoesNotContain(NetMonobehavior.ReconnectToast, a.Client.Notices.Toasts);
    }

    [Fact]
    public async Task A_player_who_left_and_came_back_then_lost_the_connection_is_still_seen_and_the_replays_are_dropped()
    {
        var (a, b, _, _) = await TwoInTheCityAsync();
        using var clientA = a.Client;
        using var clientB = b.Client;

        // Into the lobby (the leave is important) and back into the city.
        a.Client.Current().Runtime.FindObjectOfType<SceneUI>()!.Play();
        // B must see A gone first, otherwise the next wait could succeed on the copy from before
        // the leave.
        Both(a, b, () => b.List.GetPlayer(a.Me) is null && a.Client.Current().Scene == nameof(SceneName.MiniGame), "the player to leave");
        a.Client.Current();
        SceneController.Instance!.LoadScene(SceneName.CityCenter, true);
        Both(a, b, () => InCity(a) && b.List.GetPlayer(a.Me) is not null, "the player to come back");

        // Cuts only A's socket; the server keeps running and B stays connected.
        a.Client.Current();
        ((HSocketIOChannel)NetMonobehavior.Instance!.channel!).socket!.DropConnection();
        Both(a, b, () => a.Continued == 1, "the session to be continued");
        // Waiting for the log line proves the old leave was sent again. Without it, the check that
        // A is still seen could pass before the replay arrived.
        Both(a, b, () => _log.Has("Replay of cs_left_room"), "the server to drop the replayed leave");
        AtFrameRate(a, b, 0.3);
        Assert.NotNull(b.List.GetPlayer(a.Me));
        Say(a, "I am still here");
        Both(a, b, () => b.Heard(a.Me, "I am still here"), "chat after the drop");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is read while the listener is open and then
    /// released for the server to bind.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// UDP ports are numbered separately from TCP ones, so a free TCP port says nothing here and a
    /// UDP socket has to ask.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}

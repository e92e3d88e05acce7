using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;

namespace Parkside.Bench.ServerLoad;

/// <summary>
/// Load script: the server (in this process, with its own tick) runs N Sapper matches of bot against
/// bot at once, a finished match replaced by a new one, for a while. Beside them a few pairs of real
/// headless clients play matches of their own, moving 20 times a second by datagram, so the relay of
/// a move to the opponent is timed under that load. Reports the Sapper tick's length, the relay
/// latency, and the process's CPU and memory (the probes' share is small: a handful of clients).
/// Usage: dotnet run -c Release --project bench/Parkside.Bench -- --sapper-load [matches] [seconds]
/// </summary>
public static class SapperLoadRun
{
    private const int ProbePairs = 10;
    private const int MovesPerSecond = 20;

    public static async Task<int> RunAsync(int matches, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("parkside-sapper-load-").FullName;
        var options = new ServerOptions
        {
            DataFolder = folder,
            HttpPort = ServerLoadRun.FreeTcpPort(),
            UdpPort = ServerLoadRun.FreeUdpPort(),
        };
        options.Limits.MaxSessionsPerAddress = 1_000_000;
        await using var host = await ServerHost.StartAsync(options, logging: l => l.SetMinimumLevel(LogLevel.Warning));
        var sapper = host.Game.Sapper;
        var ticks = new ConcurrentQueue<double>();
        bool measuring = false;
        sapper.Ticked += ms =>
        {
            if (Volatile.Read(ref measuring))
                ticks.Enqueue(ms);
        };
        try
        {
            using var loop = new SharedLoop();
            var serverUdp = new IPEndPoint(IPAddress.Loopback, options.UdpPort);
            var probes = new List<SapperProbe>();
            for (int i = 0; i < ProbePairs * 2; i++)
            {
                var p = new SapperProbe(i, serverUdp, loop);
                await p.ConnectAsync(options.HttpPort);
                probes.Add(p);
            }
            for (int i = 0; i < ProbePairs; i++)
            {
                var (a, b) = (probes[2 * i], probes[2 * i + 1]);
                (a.Peer, b.Peer) = (b, a);
                sapper.StartOn("probe-" + i, new MatchSeat(a.AccountId, a.User!), new MatchSeat(b.AccountId, b.User!), arenaId: 1 + i % 3, seed: i);
                foreach (var p in new[] { a, b })
                {
                    var seat = sapper.MatchOf(p.AccountId)!.Seat(p.AccountId)!;
                    p.Home = (seat.X, seat.Y);
                }
            }

            long nextBot = 1_000_000;
            int started = 0;
            void KeepRunning()
            {
                while (sapper.Running < matches + ProbePairs)
                {
                    long a = -(nextBot++), b = -(nextBot++);
                    sapper.StartOn("load-" + started, new MatchSeat(a, BotProfile(a), "normal"), new MatchSeat(b, BotProfile(b), "normal"), arenaId: 1 + started % 3, seed: started);
                    started++;
                }
            }
            KeepRunning();
            Console.WriteLine($"{matches} bot matches and {ProbePairs} probe matches running on ports {options.HttpPort}/{options.UdpPort}");
            // Past the bots' start delay, so they are all playing when the measuring begins.
            await Task.Delay(3000);

            var gcBefore = GC.CollectionCount(0);
            Volatile.Write(ref measuring, true);
            var (cpu, wall, peakRss) = await MeasureAsync(seconds, probes, () =>
            {
                KeepRunning();
                return Task.CompletedTask;
            });
            Volatile.Write(ref measuring, false);
            await Task.Delay(300);

            var tickSamples = ticks.ToArray();
            Array.Sort(tickSamples);
            var relay = probes.SelectMany(p => p.Latencies).ToArray();
            Array.Sort(relay);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{matches} bot-against-bot matches ({matches * 2} bots) + {ProbePairs} probe matches, {wall.TotalSeconds:F1} s, {started - matches} bot matches ended and replaced"));
            if (tickSamples.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Sapper tick ms ({tickSamples.Length} ticks, every {options.Matches.TickMs} ms): median {ServerLoadRun.Pct(tickSamples, 0.5):F2}, p99 {ServerLoadRun.Pct(tickSamples, 0.99):F2}, max {tickSamples[^1]:F2}"));
            }
            if (relay.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"relay latency ms (probe move by datagram -> opponent's arrival, {relay.Length} relays): median {ServerLoadRun.Pct(relay, 0.5):F2}, p99 {ServerLoadRun.Pct(relay, 0.99):F2}, max {relay[^1]:F2}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"process CPU {cpu.TotalSeconds / wall.TotalSeconds * 100:F0}% of one core ({Environment.ProcessorCount} cores), peak memory {peakRss / 1024.0 / 1024.0:F0} MiB, managed heap {GC.GetTotalMemory(false) / 1024.0 / 1024.0:F0} MiB, gen0 collections {GC.CollectionCount(0) - gcBefore}"));
            // On a shared machine the spikes are often other processes' turn: say how busy it was.
            if (File.Exists("/proc/loadavg"))
                Console.WriteLine("machine load average (1, 5, 15 min): " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)));
            foreach (var p in probes)
                await p.DisposeAsync();
            return 0;
        }
        finally
        {
            ServerLoadRun.DeleteQuietly(folder);
        }
    }

    internal static UserData BotProfile(long id) => new()
    {
        accountId = id,
        displayName = "Bot" + (-id).ToString(CultureInfo.InvariantCulture),
        elo = 1000,
        character = new Character { stats = new Stats { hp = 100, speed = 1, critical = 0.05, bombDamage = 10, bombLength = 2, bombNumb = 1 } },
    };

    /// <summary>
    /// The measured window: every probe moves 20 times a second for <paramref name="seconds"/>, and
    /// once a second the run tops its load up and the peak memory is read.
    /// </summary>
    internal static async Task<(TimeSpan Cpu, TimeSpan Wall, long PeakRss)> MeasureAsync(int seconds, IReadOnlyList<SapperProbe> probes, Func<Task> everySecond)
    {
        var self = Process.GetCurrentProcess();
        var cpuBefore = ServerLoadRun.Cpu(self);
        var wall = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / MovesPerSecond));
        long peakRss = 0;
        int beat = 0;
        while (await ServerLoadRun.SafeTick(timer, stop.Token))
        {
            foreach (var p in probes)
                p.SendMove();
            if (++beat % MovesPerSecond == 0)
            {
                await everySecond();
                self.Refresh();
                peakRss = Math.Max(peakRss, self.WorkingSet64);
            }
        }
        return (ServerLoadRun.Cpu(self) - cpuBefore, wall.Elapsed, peakRss);
    }
}

/// <summary>
/// A headless player seated in a probe match: the real session and channel on the shared loop,
/// its own datagram socket for moves. It sways about its start cell, and times each of its
/// opponent's relayed moves from the opponent's send to the arrival here.
/// </summary>
internal sealed class SapperProbe(int index, IPEndPoint serverUdp, SharedLoop loop) : IAsyncDisposable, ISessionListener
{
    private readonly NetContext _context = new(loop.Loop);
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly ConcurrentDictionary<int, long> _sentAt = new();
    private readonly TaskCompletionSource _begun = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HSession? _session;
    private string _sessionId = "";
    private int _step;

    public long AccountId { get; private set; }
    public UserData? User { get; private set; }
    public SapperProbe? Peer { get; set; }
    public (double X, double Y) Home { get; set; }

    /// <summary>Written on the loop's thread only; read after the run.</summary>
    public List<double> Latencies { get; } = new(1 << 14);

    public async Task ConnectAsync(int port)
    {
        var timeout = TimeSpan.FromSeconds(10);
        await OnLoop(() =>
        {
            var channel = new HSocketIOChannel($"http://127.0.0.1:{port}/test/", new Protocol.Net.SocketIO.SocketIOOptions { EngineIOVersion = 4 }, _context.Loop);
            _session = new HSession(channel, _context.Loop);
            _sessionId = _session.GetSessionId();
            _session.AddListener(this);
            _session.Received += OnReceived;
            _session.Start();
        });
        await _begun.Task.WaitAsync(timeout);
        await RequestAsync(new CSDeviceAuth("sapper-probe-" + index + "-" + Guid.NewGuid().ToString("N")[..6]), timeout);
        await RequestAsync(new CSCreateName("Probe" + index, 1), timeout);
        var data = new TaskCompletionSource<UserData>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() =>
        {
            _context.Dispatcher.AddListener(DispatcherKey.USER_DATA, m => data.TrySetResult((UserData)m.Data!));
            new CSUserData(0).Send(true);
        });
        User = await data.Task.WaitAsync(timeout);
        AccountId = User.accountId;
        _udp.Send(MessageCodec.EncodeDatagram(new CSUDPInit(), _sessionId)!, serverUdp);
    }

    /// <summary>Asks for the match as a client's scene does (a cluster node looks the match up then); the opponent's place sets its home.</summary>
    public Task RequestMatchAsync() => OnLoop(() => new CSGetSapperMatchData().Send(false));

    private void OnReceived(HMessage message)
    {
        if (message is SCMovement { s: 0, p: { } place } start && Peer is { } other && start.a == other.AccountId)
            other.Home = (place.x, place.y);
        if (message is SCMovement m && m.s > 0 && Peer is { } peer && m.a == peer.AccountId && peer._sentAt.TryRemove(m.s, out var at))
            Latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
    }

    /// <summary>One step of a slow sway along the row, well inside what the speed check allows.</summary>
    public void SendMove()
    {
        int step = Interlocked.Increment(ref _step);
        double x = Home.X + 0.3 * Math.Sin(step * 0.3);
        _sentAt[step] = Stopwatch.GetTimestamp();
        var datagram = MessageCodec.EncodeDatagram(new CSMovement(step, new Position(x, Home.Y, Math.Cos(step * 0.3) > 0 ? 1 : -1, 0, 3)), _sessionId)!;
        try
        {
            _udp.Send(datagram, datagram.Length, serverUdp);
        }
        catch (SocketException)
        {
        }
    }

    private async Task RequestAsync(CSMessage m, TimeSpan timeout)
    {
        var answer = new TaskCompletionSource<CSSCResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() => m.Send(HFuture.PROCESSED, 10).AddActionOnResponse(r => answer.TrySetResult(r)));
        var r = await answer.Task.WaitAsync(timeout);
        if (!r.success)
            throw new InvalidOperationException(m.GetEvent() + " refused: " + r.message);
    }

    private Task OnLoop(Action action) => _context.Loop.RunAsync(action);

    void ISessionListener.onFirstSession(ISession session)
    {
        _context.Sockets.SetActiveSession((HSession)session);
        _begun.TrySetResult();
    }

    void ISessionListener.OnChannelConnected(ISession session)
    {
    }

    void ISessionListener.OnChannelDisconnected(ISession session)
    {
    }

    void ISessionListener.OnTimeout(ISession session)
    {
    }

    void ISessionListener.OnNewSession(ISession session)
    {
    }

    void ISessionListener.OnContinueCurrentSession(ISession session)
    {
    }

    public async ValueTask DisposeAsync()
    {
        await OnLoop(() =>
        {
            _session?.StopKeepAlive();
            _session?.channel.Disconnect();
            _context.Shutdown();
        }).WaitAsync(TimeSpan.FromSeconds(5));
        _udp.Dispose();
    }
}

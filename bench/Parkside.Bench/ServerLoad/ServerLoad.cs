using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Bench.ServerLoad;

/// <summary>
/// Load script: N headless clients in world rooms, each moving 20 times a second by datagram.
/// Reports the relay latency (send → arrival at another room member), and the server process's
/// CPU and memory. The server runs as its own process so its figures are its own.
/// Usage: dotnet run -c Release --project bench/Parkside.Bench -- --server-load [clients] [seconds] [server cpus] [--nodes=N]
/// With server cpus (a list as taskset takes it, "0-5"), the server runs on those cores and the load
/// clients on the rest, so a saturated generator does not read as server latency ("-" for no pinning).
/// Anything after that goes to the server as a setting ("--Parkside:Limits:UdpReceiveThreads=8").
/// With --nodes=N, N server processes form one cluster on a private PostgreSQL (started for the run);
/// client i connects to node i mod N, so room mates sit on different nodes and every relay between
/// them crosses nodes. Each node's CPU and memory are printed.
/// </summary>
public static class ServerLoadRun
{
    private const int MovesPerSecond = 20;

    public static async Task<int> RunAsync(int clients, int seconds, string? serverCpus = null, int nodes = 0, params string[] serverSettings)
    {
        var folder = Directory.CreateTempSubdirectory("parkside-load-").FullName;
        if (serverCpus == "-")
        {
            serverCpus = null;
        }
        if (serverCpus is not null && OperatingSystem.IsLinux())
        {
            var own = Cpus(serverCpus);
            long mask = 0;
            for (var c = 0; c < Environment.ProcessorCount; c++)
            {
                if (!own.Contains(c))
                {
                    mask |= 1L << c;
                }
            }
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
            Console.WriteLine($"server on cores {serverCpus}, load clients on the other {Environment.ProcessorCount - own.Count}");
        }
        var servers = new List<(Process Process, int Http, int Udp)>();
        try
        {
            string[] shared = [];
            if (nodes > 0)
            {
                var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
                shared =
                [
                    "--Parkside:Storage:Provider=postgres",
                    "--Parkside:Storage:ConnectionString=" + Parkside.Server.Tests.PostgresCluster.Instance.NewSchema(),
                    "--Parkside:Accounts:DeviceIdKey=" + key,
                    "--Parkside:Cluster:Mode=postgres",
                    "--Parkside:Cluster:AdvertisedAddress=127.0.0.1",
                    "--Parkside:Cluster:ClusterId=load",
                ];
            }
            for (var n = 0; n < Math.Max(1, nodes); n++)
            {
                var (http, udp) = (FreeTcpPort(), FreeUdpPort());
                var own = Path.Combine(folder, "node" + n);
                Directory.CreateDirectory(own);
                servers.Add((StartServerProcess(http, udp, own, serverCpus, [.. shared, .. serverSettings]), http, udp));
                // One at a time: the first node's table is made before the others join.
                await WaitListeningAsync(http);
            }
            Console.WriteLine($"{servers.Count} server process(es) on ports {string.Join(", ", servers.Select(s => $"{s.Http}/{s.Udp}"))}; connecting {clients} clients");
            // One main loop carries every client's session, each in a network context of its own.
            using var loop = new SharedLoop();
            var bots = new List<LoadClient>();
            for (var i = 0; i < clients; i++)
            {
                var (_, http, udp) = servers[i % servers.Count];
                var bot = new LoadClient(i, new IPEndPoint(IPAddress.Loopback, udp), loop);
                await bot.ConnectAsync(http);
                bots.Add(bot);
            }
            var byAccount = bots.ToDictionary(b => b.AccountId);
            foreach (var b in bots)
            {
                b.Peers = byAccount;
            }
            await Task.Delay(1000);

            var cpusBefore = servers.Select(x => Cpu(x.Process)).ToArray();
            var benchCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            // Real clients are not in step: each 5 ms slice sends for a tenth of them, so every
            // client still moves 20 times a second without the whole crowd bursting at once.
            const int Slices = 10;
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / MovesPerSecond / Slices));
            var sliceMs = 1000.0 / MovesPerSecond / Slices;
            long done = 0;
            while (await SafeTick(timer, stop.Token))
            {
                // Timer ticks come late now and then; send every slice that is due so the rate holds.
                var due = (long)(wall.Elapsed.TotalMilliseconds / sliceMs);
                for (; done < due; done++)
                {
                    for (var i = (int)(done % Slices); i < bots.Count; i += Slices)
                    {
                        bots[i].SendMove();
                    }
                }
            }
            await Task.Delay(500);
            var cpus = servers.Select((x, i) => Cpu(x.Process) - cpusBefore[i]).ToArray();
            var benchCpu = Process.GetCurrentProcess().TotalProcessorTime - benchCpuBefore;
            var rss = servers.Select(x =>
            {
                x.Process.Refresh();
                return x.Process.WorkingSet64;
            }).ToArray();

            await Task.Delay(200);
            foreach (var b in bots)
            {
                await b.StopAsync();
            }
            var samples = bots.SelectMany(b => b.Latencies).ToArray();
            Array.Sort(samples);
            var sent = bots.Sum(b => b.Sent);
            var serverParts = bots.SelectMany(b => b.ServerParts).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"clients {clients}, rooms of 50, {MovesPerSecond} moves/s each, {wall.Elapsed.TotalSeconds:F1} s"));
            // Every move is owed to each room mate; a mate never heard from at all would hide its
            // losses here, so the rooms' sizes are printed beside it.
            long expected = bots.Sum(b => b.HeardFrom.Sum(a => (long)byAccount[a].Sent));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"moves sent {sent}, relays received {samples.Length} of {expected} expected ({100.0 * samples.Length / Math.Max(1, expected):F2}%, {samples.Length / wall.Elapsed.TotalSeconds:F0}/s); room mates heard per client: min {bots.Min(b => b.HeardFrom.Count)}, max {bots.Max(b => b.HeardFrom.Count)}"));
            if (samples.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"relay latency ms: median {Pct(samples, 0.5):F2}, p99 {Pct(samples, 0.99):F2}, max {samples[^1]:F2}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  of which send to relay stamp (ms, whole): median {serverParts[serverParts.Length / 2]}, p99 {serverParts[Math.Min(serverParts.Length - 1, (int)(serverParts.Length * 0.99))]}"));
            }
            for (var n = 0; n < servers.Count; n++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(servers.Count > 1 ? $"node {n}" : "server")} CPU {cpus[n].TotalSeconds / wall.Elapsed.TotalSeconds * 100:F0}% of one core, memory {rss[n] / 1024.0 / 1024.0:F0} MiB"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"clients' CPU {benchCpu.TotalSeconds / wall.Elapsed.TotalSeconds * 100:F0}% ({Environment.ProcessorCount} cores), load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
            foreach (var b in bots)
            {
                await b.DisposeAsync();
            }
            return 0;
        }
        finally
        {
            foreach (var (p, _, _) in servers)
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Removes a run's data folder; one still in use is left for the system's temp clean-up.</summary>
    internal static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The next beat of a load loop; false once the run's time is up.</summary>
    internal static async Task<bool> SafeTick(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    internal static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    internal static TimeSpan Cpu(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    /// <summary>The cores of a taskset list ("0-3,8").</summary>
    internal static HashSet<int> Cpus(string list)
    {
        var set = new HashSet<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            for (var c = from; c <= to; c++)
            {
                set.Add(c);
            }
        }
        return set;
    }

    internal static Process StartServerProcess(int http, int udp, string folder, params string[] extra) =>
        StartServerProcess(http, udp, folder, null, extra);

    internal static Process StartServerProcess(int http, int udp, string folder, string? cpus, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Parkside.Server.dll");
        var psi = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (cpus is not null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cpus);
            psi.ArgumentList.Add("dotnet");
        }
        foreach (var a in new[]
                 {
                     dll, $"--Parkside:HttpPort={http}", $"--Parkside:UdpPort={udp}", $"--Parkside:DataFolder={folder}",
                     "--Parkside:BindAddress=loopback", "--Logging:LogLevel:Default=Warning",
                     // A silo port of its own, so runs beside other servers on this machine do not collide.
                     "--Parkside:Cluster:SiloPort=0",
                     // Every load client comes from loopback; the per-address cap is for real addresses.
                     "--Parkside:Limits:MaxSessionsPerAddress=1000000",
                 }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static async Task WaitListeningAsync(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new TimeoutException("server did not start");
    }

    internal static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    internal static int FreeUdpPort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}

/// <summary>A main loop run on a thread of its own until disposed.</summary>
internal sealed class SharedLoop : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;

    public SharedLoop()
    {
        _thread = new Thread(() => Loop.RunUntil(() => _stop, TimeSpan.MaxValue)) { IsBackground = true, Name = "load clients" };
        _thread.Start();
    }

    public ManualMainLoop Loop { get; } = new();

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}

/// <summary>
/// One headless player: the real session and Socket.IO channel (in a network context of its own)
/// for signing in, and a datagram socket of its own for movement, so each relay is timed on arrival
/// rather than at the next poll.
/// </summary>
internal sealed class LoadClient(int index, IPEndPoint serverUdp, SharedLoop loop) : IAsyncDisposable, ISessionListener
{
    private readonly NetContext _context = new(loop.Loop);
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly ConcurrentDictionary<int, (long Ticks, long UnixMs)> _sentAt = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _begun = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HSession? _session;
    private string _sessionId = "";
    private int _step;

    public long AccountId { get; private set; }
    public int Sent => _step;
    /// <summary>Written only by this client's receive loop; read after the run.</summary>
    public List<double> Latencies { get; } = new(1 << 16);
    /// <summary>Send to the server's relay stamp, whole milliseconds: the part spent before the fan-out.</summary>
    public List<long> ServerParts { get; } = new(1 << 16);
    public Dictionary<long, LoadClient> Peers { get; set; } = [];
    /// <summary>Who this client heard from: its room mates, whose every move it should hear.</summary>
    public HashSet<long> HeardFrom { get; } = [];

    public async Task ConnectAsync(int port)
    {
        var timeout = TimeSpan.FromSeconds(10);
        await OnLoop(() =>
        {
            var channel = new HSocketIOChannel($"http://127.0.0.1:{port}/test/", new Protocol.Net.SocketIO.SocketIOOptions { EngineIOVersion = 4 }, _context.Loop);
            _session = new HSession(channel, _context.Loop);
            _sessionId = _session.GetSessionId();
            _session.AddListener(this);
            _session.Start();
        });
        await _begun.Task.WaitAsync(timeout);
        await RequestAsync(new CSDeviceAuth("load-" + index), timeout);
        var data = new TaskCompletionSource<UserData>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() =>
        {
            _context.Dispatcher.AddListener(DispatcherKey.USER_DATA, m => data.TrySetResult((UserData)m.Data!));
            new CSUserData(0).Send(true);
        });
        AccountId = (await data.Task.WaitAsync(timeout)).accountId;
        _udp.Send(MessageCodec.EncodeDatagram(new CSUDPInit(), _sessionId)!, serverUdp);
        await RequestAsync(new CSEnterScene(1), timeout);
        _ = Task.Run(UdpLoopAsync);
    }

    private async Task RequestAsync(CSMessage m, TimeSpan timeout)
    {
        var answer = new TaskCompletionSource<CSSCResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() => m.Send(HFuture.PROCESSED, 10).AddActionOnResponse(r => answer.TrySetResult(r)));
        var r = await answer.Task.WaitAsync(timeout);
        if (!r.success)
        {
            throw new InvalidOperationException(m.GetEvent() + " refused: " + r.message);
        }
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

    public void SendMove()
    {
        var step = Interlocked.Increment(ref _step);
        _sentAt[step] = (Stopwatch.GetTimestamp(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var datagram = MessageCodec.EncodeDatagram(new CSMovement(step, new Position(index % 20, step % 10, 1, 0, 3)), _sessionId)!;
        try
        {
            _udp.Send(datagram, datagram.Length, serverUdp);
        }
        catch (SocketException)
        {
        }
    }

    private async Task UdpLoopAsync()
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = await _udp.Client.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }
                continue;
            }
            var now = Stopwatch.GetTimestamp();
            if (MessageCodec.DecodeServerDatagram(buffer.AsSpan(0, n)) is SCMovement m
                && Peers.TryGetValue(m.a, out var sender) && sender._sentAt.TryGetValue(m.s, out var at))
            {
                Latencies.Add(Stopwatch.GetElapsedTime(at.Ticks, now).TotalMilliseconds);
                ServerParts.Add(m.ts - at.UnixMs);
                HeardFrom.Add(m.a);
            }
        }
    }

    public async Task StopAsync()
    {
        await _stop.CancelAsync();
        _udp.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await OnLoop(() =>
        {
            _session?.StopKeepAlive();
            _session?.channel.Disconnect();
            _context.Shutdown();
        }).WaitAsync(TimeSpan.FromSeconds(5));
        _udp.Dispose();
    }
}

/*
 * Runs a multi-process load test of match grains and prints tick times, relay times, CPU and
 * memory for each node. RunAsync is the parent: it picks ports, starts one child process per node
 * and collects their output. NodeAsync is the child: it starts a server host, connects probe
 * clients, starts its bot matches, waits for a start time common to the nodes and measures. The
 * two halves meet only in the positional arguments going down and one "RESULT " line of JSON
 * coming back, so both sides must change together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Cluster.Matches;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;

namespace Parkside.Bench.ServerLoad;

/// <summary>
/// Load script: the Sapper load on one cluster node and on several sharing it, each node its own
/// process on loopback (localhost clustering), so CPU and memory are each node's own. Every node
/// starts its share of bot-against-bot match grains (Orleans places them anywhere) and keeps them
/// running; a few probe pairs per node are real clients with the two players on different nodes,
/// so each timed relay crosses nodes: move by datagram to one node, the match grain wherever it
/// lives, the opponent's frame from the other node.
/// Usage: dotnet run -c Release --project bench/Parkside.Bench -- --sapper-cluster-load [nodes] [matches] [seconds]
/// </summary>
public static class SapperClusterLoadRun
{
    /// <summary>
    /// Each pair is two clients, so a node drives eight. Probe indexes are spaced 100 apart by
    /// node, which leaves room for at most 50 pairs before they overlap.
    /// </summary>
    private const int ProbePairsPerNode = 4;

    /// <summary>
    /// A node without samples reports NaN, which the serializer refuses by default; parent and
    /// child both need this setting.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Times are in milliseconds. CpuPercent is relative to one core, so 250 means two and a half
    /// cores busy. Hosted counts the grains running on the node at the end, which can differ from
    /// the share it started.
    /// </summary>
    public sealed record NodeResult(int Node, int Ticks, double TickP50, double TickP99, double TickMax, int Relays, double RelayP50, double RelayP99,
        double CpuPercent, double PeakMiB, int Hosted, int Replaced);

    /// <summary>
    /// Returns 0 only when the number of results equals the number of nodes, otherwise 1.
    /// </summary>
    public static async Task<int> RunAsync(int nodes, int matches, int seconds)
    {
        // The three port arrays are indexed by node number, and every child gets them whole
        // because it also connects to its neighbour and waits for the others.
        var http = Enumerable.Range(0, nodes).Select(_ => ServerLoadRun.FreeTcpPort()).ToArray();
        var udp = Enumerable.Range(0, nodes).Select(_ => ServerLoadRun.FreeUdpPort()).ToArray();
        var silo = Enumerable.Range(0, nodes).Select(_ => ServerLoadRun.FreeTcpPort()).ToArray();
        // A wall-clock instant 25 seconds ahead, passed to each child so that their measured
        // windows begin together.
        var startAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 25_000;
        var dll = typeof(SapperClusterLoadRun).Assembly.Location;
        // One shared database, as the nodes of a real cluster have: accounts and match state in one place.
        var database = Parkside.Server.Tests.PostgresCluster.Instance.NewSchema();
        // One key for the whole run, since the nodes share the same accounts.
        var deviceKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var children = new List<Process>();
        var results = new ConcurrentBag<NodeResult>();
        try
        {
            for (int i = 0; i < nodes; i++)
            {
                // The remainder goes to the lowest nodes: 10 matches on 4 nodes give 3, 3, 2 and
                // 2.
                int share = matches / nodes + (i < matches % nodes ? 1 : 0);
                var info = new ProcessStartInfo(Environment.ProcessPath!)
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                // NodeAsync reads these by position, the node number being args[1] and the device
                // key args[9], so the order is part of the contract.
                foreach (var a in new[] { dll, "--sapper-cluster-node", $"{i}", string.Join(',', http), string.Join(',', udp), string.Join(',', silo), $"{share}", $"{seconds}", $"{startAt}", database, deviceKey })
                    info.ArgumentList.Add(a);
                var child = Process.Start(info)!;
                children.Add(child);
                // Handlers of different children can run at the same time, hence the concurrent
                // bag. Null data marks the end of a child's output.
                child.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is not { } line)
                        return;
                    if (line.StartsWith("RESULT ", StringComparison.Ordinal))
                        results.Add(JsonSerializer.Deserialize<NodeResult>(line[7..], Json)!);
                    else
                        Console.WriteLine(line);
                };
                child.BeginOutputReadLine();
                if (i == 0)
                    await Task.Delay(4000); // the others join the first
            }
            // One limit covers all the children: a 60-second run allows 180 seconds from here,
            // then the wait throws and the finally block kills those still running.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 120));
            foreach (var child in children)
                await child.WaitForExitAsync(limit.Token);
        }
        finally
        {
            foreach (var child in children)
            {
                if (!child.HasExited)
                    child.Kill(entireProcessTree: true);
                child.Dispose();
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{matches} bot-against-bot Sapper matches on {nodes} node(s), {seconds} s measured, {ProbePairsPerNode} probe pairs per node (players on different nodes)"));
        foreach (var r in results.OrderBy(r => r.Node))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"node {r.Node}: {r.Hosted} match grains here; tick ms median {r.TickP50:F2}, p99 {r.TickP99:F2}, max {r.TickMax:F2} ({r.Ticks} ticks); relay ms median {r.RelayP50:F2}, p99 {r.RelayP99:F2} ({r.Relays}); CPU {r.CpuPercent:F0}% of one core, peak memory {r.PeakMiB:F0} MiB; {r.Replaced} ended matches replaced"));
        }
        if (File.Exists("/proc/loadavg"))
            Console.WriteLine("machine load average (1, 5, 15 min): " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)));
        return results.Count == nodes ? 0 : 1;
    }

    /// <summary>One node of the run, in its own process.</summary>
    public static async Task<int> NodeAsync(string[] args)
    {
        int me = int.Parse(args[1], CultureInfo.InvariantCulture);
        int[] Ports(string list) => [.. list.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture))];
        var http = Ports(args[2]);
        var udp = Ports(args[3]);
        var silo = Ports(args[4]);
        int matches = int.Parse(args[5], CultureInfo.InvariantCulture);
        int seconds = int.Parse(args[6], CultureInfo.InvariantCulture);
        long startAt = long.Parse(args[7], CultureInfo.InvariantCulture);
        var database = args[8];
        var deviceKey = args[9];
        int nodes = http.Length;
        // Each node has a data folder of its own; only the database is shared.
        var folder = Directory.CreateTempSubdirectory($"parkside-sapper-cluster-{me}-").FullName;
        var options = new ServerOptions
        {
            DataFolder = folder,
            HttpPort = http[me],
            UdpPort = udp[me],
            Storage = new StorageOptions { Provider = StorageOptions.Postgres, ConnectionString = database },
            Accounts = new AccountOptions { DeviceIdKey = deviceKey },
            Cluster = new ClusterOptions
            {
                Mode = ClusterOptions.Localhost,
                SiloPort = silo[me],
                PrimarySilo = me == 0 ? "" : $"127.0.0.1:{silo[0]}",
                ClusterId = "sapper-load",
                AdvertisedAddress = "127.0.0.1",
            },
        };
        options.Limits.MaxSessionsPerAddress = 1_000_000;
        var ticks = new ConcurrentQueue<double>();
        bool measuring = false;
        // The event is static, so one handler hears the ticks of the match grains in this process.
        // The flag is read with Volatile because it is set from another flow of execution.
        MatchGrain.Ticked += ms =>
        {
            if (Volatile.Read(ref measuring))
                ticks.Enqueue(ms);
        };
        try
        {
            await using var host = await ServerHost.StartAsync(options, logging: l => l.SetMinimumLevel(LogLevel.Warning).AddFilter("Orleans", LogLevel.Error));
            var grains = host.Cluster!.Grains;
            foreach (var port in http)
                await WaitForPort(port);
            await Task.Delay(3000); // every node in the membership before matches are placed

            using var loop = new SharedLoop();
            var probes = new List<SapperProbe>();
            for (int i = 0; i < ProbePairsPerNode; i++)
            {
                // The second player connects to the next node, wrapping round: with 3 nodes, node
                // 2 pairs with node 0. With a single node both players are on it.
                int there = (me + 1) % nodes;
                var a = new SapperProbe(me * 100 + 2 * i, new IPEndPoint(IPAddress.Loopback, udp[me]), loop);
                var b = new SapperProbe(me * 100 + 2 * i + 1, new IPEndPoint(IPAddress.Loopback, udp[there]), loop);
                await a.ConnectAsync(http[me]);
                await b.ConnectAsync(http[there]);
                (a.Peer, b.Peer) = (b, a);
                var id = $"probe-{me}-{i}";
                await grains.GetGrain<ISapperMatchGrain>(id).Start(MatchGrainContext.SeatJson(new MatchSeat(a.AccountId, a.User!)), MatchGrainContext.SeatJson(new MatchSeat(b.AccountId, b.User!)));
                await a.RequestMatchAsync();
                await b.RequestMatchAsync();
                probes.AddRange([a, b]);
            }

            // Each node numbers its bots from its own million, node 1 from 2,000,000, so ids and
            // grain names do not clash across nodes until a range is used up.
            long next = 1_000_000L * (me + 1);
            var running = new List<ISapperMatchGrain>();
            int replaced = 0;
            async Task StartBotMatch()
            {
                // Bot ids are negative: node 0's first match seats -1000000 and -1000001 in grain
                // "load-0-1000000".
                long x = -(next++), y = -(next++);
                var grain = grains.GetGrain<ISapperMatchGrain>($"load-{me}-{-x}");
                await grain.Start(MatchGrainContext.SeatJson(new MatchSeat(x, SapperLoadRun.BotProfile(x), "normal")), MatchGrainContext.SeatJson(new MatchSeat(y, SapperLoadRun.BotProfile(y), "normal")));
                running.Add(grain);
            }
            for (int i = 0; i < matches; i++)
                await StartBotMatch();
            Console.WriteLine($"node {me}: {matches} bot matches and {ProbePairsPerNode} probe pairs started");

            // A node that finishes its set-up late gets a negative wait and starts measuring at
            // once.
            var wait = startAt - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            if (wait > 0)
                await Task.Delay(TimeSpan.FromMilliseconds(wait));
            foreach (var p in probes)
                p.Latencies.Clear();
            Volatile.Write(ref measuring, true);
            // MeasureAsync sends the probes' moves and awaits this callback once a second in the
            // same loop.
            var (cpu, wall, peakRss) = await SapperLoadRun.MeasureAsync(seconds, probes, async () =>
            {
                // Ended matches are replaced, so the load stays what was asked.
                foreach (var g in running.ToList())
                {
                    // A false answer is taken to mean the match has ended. The loop walks a copy
                    // because both the removal and StartBotMatch change the running list.
                    if (!await g.Pulse([]))
                    {
                        running.Remove(g);
                        replaced++;
                        await StartBotMatch();
                    }
                }
            });
            Volatile.Write(ref measuring, false);
            var hosted = MatchGrain.RunningHere;
            var t = ticks.ToArray();
            // Pct picks by index from an ascending array, and the maximum is read from its last
            // element.
            Array.Sort(t);
            var relay = probes.SelectMany(p => p.Latencies).ToArray();
            Array.Sort(relay);
            // Pct on an empty array would index -1, so no samples becomes NaN.
            double P(double[] s, double p) => s.Length == 0 ? double.NaN : ServerLoadRun.Pct(s, p);
            // CPU time over wall time: 30 processor seconds in a 60-second window is 50%. The
            // probe clients live in this process, so their work is included.
            var result = new NodeResult(me, t.Length, P(t, 0.5), P(t, 0.99), t.Length == 0 ? double.NaN : t[^1], relay.Length, P(relay, 0.5), P(relay, 0.99),
                cpu.TotalSeconds / wall.TotalSeconds * 100, peakRss / 1024.0 / 1024.0, hosted, replaced);
            Console.WriteLine("RESULT " + JsonSerializer.Serialize(result, Json));
            // The first node holds the membership: it leaves last.
            await Task.Delay(me == 0 ? 3000 : 0);
            foreach (var p in probes)
                await p.DisposeAsync();
            return 0;
        }
        finally
        {
            ServerLoadRun.DeleteQuietly(folder);
        }
    }

    /// <summary>
    /// Tries a new connection every 200 ms until one succeeds. Once 60 seconds have passed the
    /// exception filter no longer matches, so the next refusal escapes and ends the node's run.
    /// </summary>
    private static async Task WaitForPort(int port)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (until.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(200);
            }
        }
    }
}

/*
 * Measures request round trips and one-way events through our socket.io channel, and sets the
 * figures of a Node client beside them. Setup starts a Node server process, connects a session to
 * it and warms the path up; the benchmarks then send messages and pump a manual loop until the
 * answer arrives. NodeComparisonConfig adds two report columns, filled by running a Node client
 * script once against a server process of its own. ProtocolNodeProcess finds the scripts, starts
 * them and ends the server. If the Node measurement fails, the columns show "n/a" and our own
 * results remain.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Bench;

/// <summary>A small request: the peer answers any message with r &gt; 0 and an id.</summary>
public sealed class BenchRequest : CSMessage
{
    public string? text;

    public override string GetEvent() => "t_bench";
}

/// <summary>
/// Our channel and session against the npm socket.io server: a request round trip (send with a
/// future → answer → callback) and one-way events, beside the Node socket.io-client doing the same.
/// </summary>
[Config(typeof(NodeComparisonConfig))]
[MemoryDiagnoser]
public class ProtocolRoundTripBench
{
    /// <summary>
    /// Used for our loop, for OperationsPerInvoke and as an argument to the Node script, so a
    /// change here reaches all three together.
    /// </summary>
    public const int Burst = 1000;

    private ProtocolNodeProcess? peer;
    private ManualMainLoop loop = null!;
    private HSocketIOChannel channel = null!;
    private HSession session = null!;
    /// <summary>
    /// Set by the answer's callback and polled by RoundTrip, which clears it before each request.
    /// </summary>
    private bool answered;
    private Action<CSSCResponse> onAnswer = null!;

    [Params(3, 4)]
    public int Eio { get; set; }

    // As the game runs it (set before this process's first socket call).
    static ProtocolRoundTripBench() => SocketCompletions.RunInline();

    [GlobalSetup]
    public void Setup()
    {
        peer = ProtocolNodeProcess.StartPeer();
        loop = new ManualMainLoop();
        // The scheduler, the futures, the channel and the session all get the same loop, which
        // this class drives through RunUntil. The first two are process-wide, so they are set
        // before a channel or session is built.
        NetScheduler.Current = loop;
        HFutureManager.Reset(loop);
        channel = new HSocketIOChannel($"http://127.0.0.1:{peer.Port}/test/", new SocketIOOptions { EngineIOVersion = Eio }, loop);
        session = new HSession(channel, loop);
        session.Start();
        if (!loop.RunUntil(() => session.IsActive(), TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("no connection to the node peer");
        // Send is given no session, so the active one has to be in place before the first
        // RoundTrip below.
        SocketClient.Instance.SetActiveSession(session);
        // Kept in a field so that a round trip creates no delegate of its own, which would show up
        // in the allocation figures.
        onAnswer = _ => answered = true;
        // Exercises connection and code paths 500 times before anything is measured; a missing
        // answer already fails here.
        for (var i = 0; i < 500; i++)
            RoundTrip();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Keep-alive stops first, then the channel disconnects, and the loop runs for up to two
        // seconds so that the close can complete while the server still lives. Only then is the
        // server process ended.
        session.StopKeepAlive();
        channel.Disconnect();
        loop.RunUntil(() => channel.socket?.State == SocketIOState.Closed, TimeSpan.FromSeconds(2));
        peer?.Dispose();
    }

    [Benchmark]
    public void RoundTrip()
    {
        // Must be cleared before sending: a true left by the previous trip would end the wait at
        // once, and the time would cover no answer.
        answered = false;
        new BenchRequest { text = "ping" }.Send(HFuture.PROCESSED).onResponse = onAnswer;
        if (!loop.RunUntil(() => answered, TimeSpan.FromSeconds(5)))
            throw new TimeoutException("no answer");
    }

    /// <summary>One-way events; the request at the end shows the server has read them all.</summary>
    [Benchmark(OperationsPerInvoke = Burst)]
    public void OneWayEvent()
    {
        for (var i = 0; i < Burst; i++)
            new BenchRequest { text = "one way" }.Send();
        // Without this wait only the sending would be timed. Its cost is spread over the burst, so
        // each reported event carries a thousandth of one round trip.
        RoundTrip();
    }
}

/// <summary>Adds the Node client's figures beside ours, measured once in the host process.</summary>
public sealed class NodeComparisonConfig : ManualConfig
{
    public NodeComparisonConfig()
    {
        AddColumn(new NodeColumn(false), new NodeColumn(true));
    }

    /// <summary>
    /// One class serves both columns: ratio false shows the Node time, ratio true our time divided
    /// by it. The Id has to differ between the two.
    /// </summary>
    private sealed class NodeColumn(bool ratio) : IColumn
    {
        public string Id => ratio ? "NodeRatio" : "NodeClient";
        public string ColumnName => ratio ? "Ours/Node" : "Node client";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => ratio ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => ratio
            ? "our mean time per operation divided by the Node socket.io-client's (lower is better)"
            : "the Node socket.io-client doing the same against the same server (µs per operation)";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var node = NodeFigures.Value;
            if (node is null)
                return "n/a";
            // Both cases end up in microseconds per operation. One-way events are reported as a
            // rate, so 50,000 events a second become 1e6 / 50,000 = 20 µs.
            var nodeUs = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(ProtocolRoundTripBench.RoundTrip)
                ? node.Value.rtMeanUs
                : 1e6 / node.Value.eventsPerSec;
            if (!ratio)
                return nodeUs.ToString("0.###", CultureInfo.InvariantCulture);
            var ours = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // BenchmarkDotNet gives the mean in nanoseconds, hence the division by 1000: 30,000 ns
            // against 20 µs is 30 / 20 = 1.50. A benchmark without results shows "n/a".
            return ours is null ? "n/a" : (ours.Value / 1000 / nodeUs).ToString("0.00", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Measured when a cell first asks for it and then kept for every row and both columns. A null
    /// from a failed run is kept too, so the failure is reported once and not tried again.
    /// </summary>
    private static readonly Lazy<(double rtMedianUs, double rtMeanUs, double eventsPerSec)?> NodeFigures = new(MeasureNode);

    private static (double, double, double)? MeasureNode()
    {
        try
        {
            using var peer = ProtocolNodeProcess.StartPeer();
            // The script is expected to print a single JSON document; the median is only written
            // to the console, while the mean and the event rate feed the columns.
            var line = ProtocolNodeProcess.Run("bench-client.js", $"{peer.Port} 5000 {ProtocolRoundTripBench.Burst}", TimeSpan.FromMinutes(2));
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            var figures = (r.GetProperty("rtMedianUs").GetDouble(), r.GetProperty("rtMeanUs").GetDouble(), r.GetProperty("eventsPerSec").GetDouble());
            Console.WriteLine($"// Node socket.io-client: round trip median {figures.Item1} µs, mean {figures.Item2:0.0} µs, one way {figures.Item3:0} events/s");
            return figures;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or JsonException or KeyNotFoundException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("// Node comparison unavailable: " + e.Message);
            return null;
        }
    }
}

/// <summary>Starts the node scripts of tests/interop (installing them first if needed).</summary>
public sealed class ProtocolNodeProcess : IDisposable
{
    private readonly Process process;

    private ProtocolNodeProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public static string InteropDir()
    {
        // Climbs from the program's folder to the root, then does the same from the current
        // directory, and takes the first tests/interop that holds peer.js. The packages are
        // installed only when the socket.io folder is absent, so the first run takes longer and
        // needs npm.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = start; dir is not null; dir = Path.GetDirectoryName(dir))
            {
                var candidate = Path.Combine(dir, "tests", "interop");
                if (File.Exists(Path.Combine(candidate, "peer.js")))
                {
                    if (!Directory.Exists(Path.Combine(candidate, "node_modules", "socket.io")))
                    {
                        using var npm = Process.Start(new ProcessStartInfo("npm", "install --no-audit --no-fund --loglevel=error") { WorkingDirectory = candidate })!;
                        npm.WaitForExit();
                    }
                    return candidate;
                }
            }
        }
        throw new InvalidOperationException("tests/interop not found");
    }

    public static ProtocolNodeProcess StartPeer()
    {
        var p = Process.Start(new ProcessStartInfo("node", "peer.js 0 remember")
        {
            WorkingDirectory = InteropDir(),
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("node did not start");
        // Blocks until the server reports its port, so callers can connect as soon as they have
        // the object. From "READY 41234" the slice after six characters leaves 41234.
        var ready = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("node peer ended");
        if (!ready.StartsWith("READY ", StringComparison.Ordinal))
            throw new InvalidOperationException("unexpected: " + ready);
        // Keep draining its output so it never blocks on a full pipe.
        _ = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync().ConfigureAwait(false) is not null)
            {
            }
        });
        return new ProtocolNodeProcess(p, int.Parse(ready[6..], CultureInfo.InvariantCulture));
    }

    public static string Run(string script, string args, TimeSpan timeout)
    {
        using var p = Process.Start(new ProcessStartInfo("node", $"{script} {args}")
        {
            WorkingDirectory = InteropDir(),
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("node did not start");
        // Reading starts before the wait. If it came after, a script that filled the pipe would
        // block on writing and never exit, and the wait would run into the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Takes child processes down as well, so a script that hangs leaves nothing running.
            p.Kill(true);
            throw new TimeoutException(script + " took too long");
        }
        return output.Result.Trim();
    }

    public void Dispose()
    {
        try
        {
            // Ends the server with its children and waits at most five seconds for it to go. An
            // InvalidOperationException on the way is swallowed so that the handle is still
            // released below.
            process.Kill(true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}

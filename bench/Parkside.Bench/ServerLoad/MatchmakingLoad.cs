using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Bench.ServerLoad;

/// <summary>
/// Load script: N headless players queue for Sapper in waves (each wave spread over one second),
/// accept the proposed match at once and wait for it to be ready. Reports the pairing latency (the
/// later of the two finds sent → the proposal arriving), accept → ready (the later accept → ready
/// arriving), and the server process's CPU and memory over the waves.
/// Usage: dotnet run -c Release --project bench/Parkside.Bench -- --matchmaking-load [clients] [waves]
/// </summary>
public static class MatchmakingLoadRun
{
    public static async Task<int> RunAsync(int clients, int waves)
    {
        var http = ServerLoadRun.FreeTcpPort();
        var udp = ServerLoadRun.FreeUdpPort();
        var folder = Directory.CreateTempSubdirectory("parkside-mm-load-").FullName;
        // Bots would take lone players; here every player has a partner.
        using var server = ServerLoadRun.StartServerProcess(http, udp, folder, "--Parkside:Matchmaking:BotAfterSeconds=0");
        try
        {
            await ServerLoadRun.WaitListeningAsync(http);
            Console.WriteLine($"server pid {server.Id} on port {http}; preparing {clients} players");
            var players = new MatchPlayer[clients];
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            {
                var p = new MatchPlayer(i);
                await p.ConnectAsync(http);
                players[i] = p;
            });
            await Task.Delay(500);

            var cpuBefore = ServerLoadRun.Cpu(server);
            var wall = Stopwatch.StartNew();
            var pairing = new List<double>();
            var ready = new List<double>();
            long matches = 0;
            for (var wave = 0; wave < waves; wave++)
            {
                foreach (var p in players)
                {
                    p.StartWave();
                }
                var waveClock = Stopwatch.StartNew();
                for (var i = 0; i < players.Length; i++)
                {
                    // Spread the wave over one second, as players pressing play would be.
                    var due = i * 1000.0 / players.Length;
                    var wait = due - waveClock.Elapsed.TotalMilliseconds;
                    if (wait > 1)
                    {
                        await Task.Delay(TimeSpan.FromMilliseconds(wait));
                    }
                    players[i].Find();
                }
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (players.Any(p => !p.Ready) && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(20);
                }
                var notReady = players.Count(p => !p.Ready);
                var wavePairing = new List<double>();
                foreach (var pair in players.Where(p => p.Ready).GroupBy(p => p.MatchId))
                {
                    var two = pair.ToArray();
                    if (two.Length != 2)
                    {
                        continue;
                    }
                    matches++;
                    var lastFind = two.Max(p => p.FindAt);
                    var lastAccept = two.Max(p => p.AcceptAt);
                    foreach (var p in two)
                    {
                        pairing.Add(Ms(lastFind, p.FoundAt));
                        wavePairing.Add(Ms(lastFind, p.FoundAt));
                        ready.Add(Ms(lastAccept, p.ReadyAt));
                    }
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"wave {wave + 1}: {waveClock.Elapsed.TotalSeconds:F1} s, {(notReady == 0 ? "every player in a match" : notReady + " players without a match")}, pairing p99 {ServerLoadRun.Pct([.. wavePairing.Order()], 0.99):F2} ms"));
                await Task.Delay(300);
            }
            var cpu = ServerLoadRun.Cpu(server) - cpuBefore;
            server.Refresh();
            var rss = server.WorkingSet64;
            var p1 = pairing.Order().ToArray();
            var r1 = ready.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"players {clients}, waves {waves}, matches {matches}, {wall.Elapsed.TotalSeconds:F1} s"));
            if (p1.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pairing latency ms (later find sent -> proposal): median {ServerLoadRun.Pct(p1, 0.5):F2}, p99 {ServerLoadRun.Pct(p1, 0.99):F2}, max {p1[^1]:F2}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"accept -> ready ms (later accept sent -> ready): median {ServerLoadRun.Pct(r1, 0.5):F2}, p99 {ServerLoadRun.Pct(r1, 0.99):F2}, max {r1[^1]:F2}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server CPU {cpu.TotalSeconds / wall.Elapsed.TotalSeconds * 100:F0}% of one core over the waves, memory {rss / 1024.0 / 1024.0:F0} MiB ({Environment.ProcessorCount} cores)"));
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }
            return 0;
        }
        finally
        {
            try
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}

/// <summary>One headless player over its own WebSocket session: signed in, named, with a character.</summary>
internal sealed class MatchPlayer(int index) : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ConcurrentDictionary<string, TaskCompletionSource<string>> _waits = new();
    private readonly string _sessionId = Guid.NewGuid().ToString("D");

    public long FindAt { get; private set; }
    public long FoundAt { get; private set; }
    public long AcceptAt { get; private set; }
    public long ReadyAt { get; private set; }
    public string? MatchId { get; private set; }
    public bool Ready => Volatile.Read(ref _ready);

    private bool _ready;

    public async Task ConnectAsync(int port)
    {
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await _ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/test/?EIO=4&transport=websocket"), CancellationToken.None);
        _ = Task.Run(ReadLoopAsync);
        await SendTextAsync("40");
        var init = Wait("h_sc_init_session");
        await SendAsync(new CSInitSession(_sessionId));
        await init;
        await RequestAsync(new CSDeviceAuth("mm-load-" + index.ToString(CultureInfo.InvariantCulture)));
        await RequestAsync(new CSCreateName("Load" + index.ToString("D5", CultureInfo.InvariantCulture), 1));
        var box = Wait("s_bb");
        await SendAsync(new CSGetFree());
        await box;
    }

    public void StartWave()
    {
        Volatile.Write(ref _ready, false);
        MatchId = null;
    }

    public void Find()
    {
        FindAt = Stopwatch.GetTimestamp();
        _ = SendAsync(new CSSapperFindMatch());
    }

    private async Task RequestAsync(CSMessage m)
    {
        m._id = Guid.NewGuid().ToString("N");
        m.r = 2;
        var answer = Wait("cs_sc_response:" + m._id);
        await SendAsync(m);
        await answer.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private Task<string> Wait(string key)
    {
        var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waits[key] = tcs;
        return tcs.Task;
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var result = await _ws.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                var now = Stopwatch.GetTimestamp();
                var text = Encoding.UTF8.GetString(buffer, 0, result.Count);
                if (text == "2")
                {
                    await SendTextAsync("3");
                    continue;
                }
                if (!text.StartsWith("42[\"", StringComparison.Ordinal))
                {
                    continue;
                }
                var end = text.IndexOf('"', 4);
                var evt = text[4..end];
                var json = text[(end + 2)..^1];
                switch (evt)
                {
                    case "sc_sapper_find_match":
                        FoundAt = now;
                        MatchId = JsonDocument.Parse(json).RootElement.GetProperty("matchId").GetString();
                        AcceptAt = Stopwatch.GetTimestamp();
                        _ = SendAsync(new CSSapperReady(MatchId!, true));
                        break;
                    case "sc_sapper_match_ready":
                        ReadyAt = now;
                        Volatile.Write(ref _ready, true);
                        break;
                    case "cs_sc_response":
                        var id = JsonDocument.Parse(json).RootElement.GetProperty("_id").GetString();
                        if (_waits.TryRemove("cs_sc_response:" + id, out var answered))
                        {
                            answered.TrySetResult(json);
                        }
                        break;
                    default:
                        if (_waits.TryRemove(evt, out var waiting))
                        {
                            waiting.TrySetResult(json);
                        }
                        break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    private async Task SendTextAsync(string text)
    {
        await _writeLock.WaitAsync();
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private Task SendAsync(CSMessage m) => SendTextAsync(Encoding.UTF8.GetString(MessageCodec.EncodeEventFrame(m)!));

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _ws.Abort();
        _ws.Dispose();
    }
}

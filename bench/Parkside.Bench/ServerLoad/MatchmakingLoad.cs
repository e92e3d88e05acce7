/*
 * Runs a server process of its own and drives it with many in-process players to measure how fast
 * it pairs them. The driver signs every player in, then for each wave resets them all, has them
 * ask for a match at staggered times and polls until all are ready or a deadline passes. Replies
 * arrive on the one loop the players share, where each player stamps the times and accepts its
 * proposal without the driver's help. The driver reads those stamps only from players that report
 * ready, groups them by match id and turns them into latencies. A player must be connected before
 * its first wave, and reset before each search.
 */
using System.Diagnostics;
using System.Globalization;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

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
    /// <summary>
    /// Returns 0 once the waves have run, even if some players got no match; failures in setup come
    /// out as exceptions, after the finally block has cleaned up.
    /// </summary>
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
            // One main loop carries every player's session, each in a network context of its own.
            using var loop = new SharedLoop();
            // Up to 32 players sign in at a time, and each task writes only its own slot of the
            // array.
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            {
                var p = new MatchPlayer(i, loop);
                await p.ConnectAsync(http);
                players[i] = p;
            });
            await Task.Delay(500);

            // Both readings start after sign-in, so that work is not charged to the waves. The
            // pauses between waves are inside the measured span.
            var cpuBefore = ServerLoadRun.Cpu(server);
            var wall = Stopwatch.StartNew();
            var pairing = new List<double>();
            var ready = new List<double>();
            long matches = 0;
            for (var wave = 0; wave < waves; wave++)
            {
                // Every player is reset before the first one searches; otherwise a Ready left from
                // the last wave would end the wait early and be counted again.
                foreach (var p in players)
                {
                    p.StartWave();
                }
                var waveClock = Stopwatch.StartNew();
                for (var i = 0; i < players.Length; i++)
                {
                    // Spread the wave over one second, as players pressing play would be.
                    var due = i * 1000.0 / players.Length;
                    // Due times count from the start of the wave, not from the previous player, so
                    // a late delay is caught up instead of adding up. With 200 players they are 5
                    // ms apart: player 50 is due at 250 ms and, at 240 ms on the clock, waits 10.
                    var wait = due - waveClock.Elapsed.TotalMilliseconds;
                    if (wait > 1)
                    {
                        await Task.Delay(TimeSpan.FromMilliseconds(wait));
                    }
                    players[i].Find();
                }
                // The 30 seconds start after the last search is sent. With an odd number of
                // clients one player has no partner, so the wave lasts until the deadline.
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
                    // A group of one means the partner was not ready in time; such a match is left
                    // out of the count and the latencies.
                    if (two.Length != 2)
                    {
                        continue;
                    }
                    matches++;
                    // The clock starts at the later search, as no pairing is possible before it.
                    // With searches at 100 and 140 ms and proposals at 143 and 145, the match adds
                    // samples of 3 and 5 ms.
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
            // Process keeps values it has already read; Refresh drops them so that the memory
            // figure is current.
            server.Refresh();
            var rss = server.WorkingSet64;
            // Ascending order is what makes the last element the maximum printed below.
            var p1 = pairing.Order().ToArray();
            var r1 = ready.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"players {clients}, waves {waves}, matches {matches}, {wall.Elapsed.TotalSeconds:F1} s"));
            // Guards the last-element reads when no match was made; both lists are filled in the
            // same loop, so one check covers both.
            if (p1.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pairing latency ms (later find sent -> proposal): median {ServerLoadRun.Pct(p1, 0.5):F2}, p99 {ServerLoadRun.Pct(p1, 0.99):F2}, max {p1[^1]:F2}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"accept -> ready ms (later accept sent -> ready): median {ServerLoadRun.Pct(r1, 0.5):F2}, p99 {ServerLoadRun.Pct(r1, 0.99):F2}, max {r1[^1]:F2}"));
            }
            // Five CPU seconds over ten seconds of wall time print as 50%; a server busy on
            // several cores can pass 100%.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server CPU {cpu.TotalSeconds / wall.Elapsed.TotalSeconds * 100:F0}% of one core over the waves, memory {rss / 1024.0 / 1024.0:F0} MiB ({Environment.ProcessorCount} cores)"));
            // Closing a player runs on the shared loop, so it has to happen before the loop is
            // disposed at the end of this block.
            foreach (var p in players)
            {
                await p.DisposeAsync();
            }
            return 0;
        }
        finally
        {
            // The server is stopped and given up to five seconds to exit before its folder is
            // deleted. The catch lets the deletion go ahead when there is no longer a process to
            // kill.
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

/// <summary>
/// One headless player: the real session and Socket.IO channel in a network context of its own,
/// on the shared loop; signed in, named, with a character.
/// </summary>
internal sealed class MatchPlayer(int index, SharedLoop loop) : IAsyncDisposable, ISessionListener
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly NetContext _context = new(loop.Loop);
    /// <summary>
    /// Continuations run asynchronously so that the code awaiting this does not carry on inside the
    /// loop's callback and hold up the other players.
    /// </summary>
    private readonly TaskCompletionSource _begun = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HSession? _session;

    /// <summary>
    /// These stamps are raw Stopwatch timestamps. A new wave does not clear them, so they belong to
    /// the current wave only once Ready is true.
    /// </summary>
    public long FindAt { get; private set; }
    public long FoundAt { get; private set; }
    public long AcceptAt { get; private set; }
    public long ReadyAt { get; private set; }
    public string? MatchId { get; private set; }
    /// <summary>
    /// Read by the driver while the loop writes it. The volatile pair ensures that a driver seeing
    /// true also sees the stamps and match id stored before it.
    /// </summary>
    public bool Ready => Volatile.Read(ref _ready);

    private bool _ready;
    private TaskCompletionSource? _box;

    public async Task ConnectAsync(int port)
    {
        await OnLoop(() =>
        {
            var channel = new HSocketIOChannel($"http://127.0.0.1:{port}/test/", new SocketIOOptions { EngineIOVersion = 4 }, _context.Loop);
            _session = new HSession(channel, _context.Loop);
            // The listener and handler are attached before Start, so the first session and its
            // messages cannot be missed.
            _session.AddListener(this);
            _session.Received += OnReceived;
            _session.Start();
        });
        // The requests below name no session, so they wait until onFirstSession has made this one
        // active in the player's context.
        await _begun.Task.WaitAsync(Timeout);
        // The index keeps accounts and names distinct: player 7 signs in as mm-load-7 and is named
        // Load00007.
        await RequestAsync(new CSDeviceAuth("mm-load-" + index.ToString(CultureInfo.InvariantCulture)));
        await RequestAsync(new CSCreateName("Load" + index.ToString("D5", CultureInfo.InvariantCulture), 1));
        // Stored before the request goes out, so a quick SCBuyBox finds something to complete.
        // That message, not a response to the request, ends the wait.
        var box = _box = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() => new CSGetFree().Send(false));
        await box.Task.WaitAsync(Timeout);
    }

    public void StartWave()
    {
        Volatile.Write(ref _ready, false);
        MatchId = null;
    }

    public void Find()
    {
        // Stamped before posting, so any time the search spends queued on the loop counts towards
        // the pairing latency.
        FindAt = Stopwatch.GetTimestamp();
        _context.Loop.Post(() => new CSSapperFindMatch().Send(false));
    }

    // Runs on the shared loop as the session hands each message over.
    private void OnReceived(HMessage m)
    {
        // Taken before any handling, but after any wait behind other players' work on the shared
        // loop.
        var now = Stopwatch.GetTimestamp();
        switch (m)
        {
            case SCSapperFindMatch found:
                FoundAt = now;
                MatchId = found.matchId;
                // A fresh stamp just before the accept is sent, so accept to ready does not
                // include the handling above.
                AcceptAt = Stopwatch.GetTimestamp();
                new CSSapperReady(MatchId ?? "", true).Send(false);
                break;
            case SCSapperMatchReady:
                ReadyAt = now;
                // Set last, because it tells the driver that the other values can be read.
                Volatile.Write(ref _ready, true);
                break;
            case SCBuyBox:
                _box?.TrySetResult();
                break;
        }
    }

    /// <summary>
    /// Turns the callback-style response into a task; the send and the await are each given the
    /// same 30-second limit.
    /// </summary>
    private async Task RequestAsync(CSMessage m)
    {
        var answer = new TaskCompletionSource<CSSCResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        await OnLoop(() => m.Send(HFuture.PROCESSED, (int)Timeout.TotalSeconds).AddActionOnResponse(r => answer.TrySetResult(r)));
        await answer.Task.WaitAsync(Timeout);
    }

    private Task OnLoop(Action action) => _context.Loop.RunAsync(action);

    void ISessionListener.onFirstSession(ISession session)
    {
        // Must come before the signal, since ConnectAsync starts sending as soon as it is
        // released.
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

    /// <summary>
    /// The session is null if connecting never got as far as creating it. Five seconds bounds the
    /// wait should the loop not get to this work.
    /// </summary>
    public async ValueTask DisposeAsync() =>
        await OnLoop(() =>
        {
            _session?.StopKeepAlive();
            _session?.channel.Disconnect();
            _context.Shutdown();
        }).WaitAsync(TimeSpan.FromSeconds(5));
}

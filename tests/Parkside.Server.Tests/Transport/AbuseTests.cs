/*
 * Starts an in-process server per test through AbuseServer, lowers or lifts the limits that
 * matter, and drives it from loopback peers until a bound shows in a close code, a refusal message
 * or a counter. Most of the traffic goes through RawPeer, which works at frame level; one test
 * uses the real client stack instead. Per-address limits are kept apart by giving peers different
 * 127.0.0.x source addresses. Several expected counts are exact because the server's clock moves
 * on only when a test advances it, so allowances do not refill midway. Within a test the order of
 * steps matters, since later parts often build on allowances or sessions used up by earlier ones.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;
using Parkside.Server.Game;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests.Transport;

/// <summary>Attacks run on loopback against a real server, each asserting the bound that stops it.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// Upper bound for a single wait, not a delay. When it runs out, WaitForAsync throws while
    /// WaitClosedAsync returns false, so a closing test has to assert the result.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    // A guard against a hang only; nothing in these tests waits it out.
    private static readonly TimeSpan Hang = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Local(5) is 127.0.0.5. RawPeer binds its socket to this address before connecting, so the
    /// server sees a separate client address although everything runs on one machine.
    /// </summary>
    private static IPAddress Local(int last) => IPAddress.Parse("127.0.0." + last);

    [Fact]
    public async Task Slow_readers_that_send_large_pings_are_dropped_with_their_queue_bounded()
    {
        // Big probes are allowed here, so the echo alone would fill the queue of a peer that never reads.
        // No heartbeat or connect deadline falls inside the test, however busy the machine: only the queue may end a link.
        const int Hour = 3_600_000;
        await using var server = await AbuseServer.StartAsync(o =>
        {
            // Lifted so that the message rate limit cannot close a flooding link before its queue
            // fills.
            o.Limits.MaxMessagesPerSecond = 1_000_000;
            // Must stay above the 60,000 bytes of ping data sent below, or the peers would be
            // closed for an oversized ping instead of for reading too slowly.
            o.Limits.MaxPingPayloadBytes = 64 * 1024;
            (o.Limits.ConnectTimeoutMs, o.Limits.PingIntervalMs, o.Limits.PingTimeoutMs) = (Hour, Hour, Hour);
        });
        // Live counters of the running server, read again at each assertion rather than captured
        // here.
        var stats = server.Host.Connections;
        // Opened first and kept idle during the flood, so the test can later tell a cut of the
        // attackers from a server that stopped serving its other links.
        await using var bystander = await RawPeer.OpenAsync(server.Port);
        await bystander.InitAsync();
        var attackers = new List<RawPeer>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                // In Engine.IO 3 the client sends the pings and the server echoes their data,
                // which turns each ping into queued output. The small fixed receive buffer makes
                // that output back up early, because nobody reads after InitAsync.
                var peer = await RawPeer.OpenAsync(server.Port, eio: 3, receiveBuffer: 64 * 1024);
                attackers.Add(peer);
                await peer.InitAsync();
            }
            // The leading 2 is the Engine.IO ping type; the 60,000 characters after it are the
            // data that comes back in the pong.
            var ping = Encoding.UTF8.GetBytes("2" + new string('x', 60_000));
            // 300 MB each, far more than the kernel's buffers and the queue hold together: only a cut by the server ends one early.
            var floods = attackers.Select(peer => Task.Run(async () =>
            {
                // A flood yields true as soon as a send fails because the link is gone. Getting
                // through all 5000 pings yields false, which means the server never cut the peer
                // and fails the test.
                for (var i = 0; i < 5000; i++)
                {
                    try
                    {
                        await peer.SendUntilCutAsync(ping);
                    }
                    // No token of ours can cancel the send, so a cancellation too means the link was torn down.
                    catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
                    {
                        return true;
                    }
                }
                return false;
            })).ToList();

            // Four floods must each report a cut. WaitAsync turns a server that neither reads nor
            // cuts into a timeout instead of a test run that never ends.
            Assert.All(await Task.WhenAll(floods).WaitAsync(Hang), Assert.True);
            // The drop is counted before the link is cut, so every cut flood is already in the figure.
            Assert.Equal(4, stats.DroppedSlowReaders);
            // 1,048,576 bytes have room for seventeen echoes of 60,001 bytes but not eighteen, so
            // the peak has to stay tiny beside the 300 MB each attacker offers.
            Assert.True(stats.PeakQueuedBytes <= 1024 * 1024, $"peak {stats.PeakQueuedBytes}");
            Assert.True(await AbuseServer.EventuallyAsync(() => stats.Open == 1, (int)Hang.TotalMilliseconds), $"open {stats.Open}");
            // A closed link gives back what it still held, so only the bystander's few bytes can be left.
            Assert.True(await AbuseServer.EventuallyAsync(() => stats.QueuedBytes < 1024, (int)Hang.TotalMilliseconds), $"queued {stats.QueuedBytes}");
        }
        finally
        {
            // Runs on a failed assertion too, so no flooding link outlives the test body.
            foreach (var peer in attackers)
            {
                await peer.DisposeAsync();
            }
        }

        // The untouched link must still get an answer after the flood; its pong shows that
        // dropping the slow readers did not take the server's other connections with them.
        await bystander.SendAsync(new HPing());
        await bystander.WaitForAsync<HPong>(wait: Long);
    }

    [Fact]
    public async Task Ping_data_over_the_bound_closes_with_the_policy_code()
    {
        await using var server = await AbuseServer.StartAsync();
        await using var peer = await RawPeer.OpenAsync(server.Port, eio: 3);
        await peer.InitAsync();
        // A short payload has to pass and come back unchanged behind the pong digit 3, so the
        // close below is due to the size and not to ping data as such.
        await peer.SendTextAsync("2probe");
        Assert.Equal("3probe", await peer.ReceiveAsync());
        // 65 characters of data after the type digit, sent to a server with its default limits.
        // Together with the five characters accepted above, this places the default bound between
        // 5 and 64.
        await peer.SendTextAsync("2" + new string('x', 65));
        Assert.True(await peer.WaitClosedAsync(Long));
        // WaitClosedAsync also returns true for a link that simply broke, so the status is what
        // proves a deliberate close.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, peer.CloseStatus);
    }

    /// <summary>
    /// Keeps what the client stack reports, for RunUntil to poll as its stop condition.
    /// </summary>
    private sealed class Listener : ISocketIOListener
    {
        public bool Connected;
        public string? Disconnected;
        public void OnConnect() => Connected = true;
        public void OnDisconnect(string reason) => Disconnected = reason;
        /// <summary>
        /// An error fills the reason only while none is recorded, so it cannot hide an earlier
        /// disconnect reason; a later OnDisconnect, however, overwrites an error.
        /// </summary>
        public void OnError(string error) => Disconnected ??= error;
        public void OnMessage(HMessage message) { }
    }

    [Fact]
    public async Task Our_client_reports_the_close_code_of_a_limit_rather_than_a_lost_link()
    {
        await using var server = await AbuseServer.StartAsync();
        var loop = new ManualMainLoop();
        var listener = new Listener();
        // With reconnection off, the first close is final: the client does not open a fresh link
        // while the test is waiting for the reason.
        using var manager = new SocketIOManager(server.Host.SocketUri, new SocketIOOptions { EngineIOVersion = 4, Reconnection = false }, loop, listener);
        manager.Open();
        // The test pumps the client's main loop itself; Emit must wait until OnConnect has been
        // seen.
        Assert.True(loop.RunUntil(() => listener.Connected, Long));
        manager.Emit(new CSInitSession(Guid.NewGuid().ToString("D")));
        // One message object sent again and again: making each anew would move the process's message stamps far ahead.
        var ping = new HPing();
        // 500 messages back to back exceed the default rate limit. The loop stops early once the
        // client notices that the link is gone.
        for (var i = 0; i < 500 && manager.Connected; i++)
        {
            manager.Emit(ping);
        }
        Assert.True(loop.RunUntil(() => listener.Disconnected is not null, Long));
        // 1008 is the WebSocket status for a policy violation. Finding it in the reason shows that
        // the server's close code reached the listener.
        Assert.Contains("1008", listener.Disconnected, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Room_lists_are_rate_limited_while_an_honest_player_is_answered()
    {
        // The general message limit is lifted so that 150 rapid requests do not close the link;
        // what remains to refuse them is the limit on room lists.
        await using var server = await AbuseServer.StartAsync(o => o.Limits.MaxMessagesPerSecond = 1_000_000);
        var hammerers = new List<RawPeer>();
        for (var i = 0; i < 6; i++)
        {
            hammerers.Add((await server.PlayerAsync("Hammer" + i, enterWorld: true)).Peer);
        }
        var attack = hammerers.Select(peer => Task.Run(async () =>
        {
            // Ids are collected first and matched afterwards, so the whole burst is sent before
            // any answer is read. WaitForAsync also searches messages read earlier, so answers may
            // arrive in any order.
            var ids = new List<string>();
            var ask = new CSRoomData { r = 2 };
            for (var i = 0; i < 150; i++)
            {
                // One object with its own stamps, one apart: the server tells a replay from a new request by its stamp.
                ask._id = Guid.NewGuid().ToString("D");
                ask.tc = i + 1;
                ids.Add(ask._id);
                await peer.SendAsync(ask);
            }
            var answers = new List<CSSCResponse>();
            foreach (var id in ids)
            {
                answers.Add(await peer.WaitForAsync<CSSCResponse>(r => r._id == id, Long));
            }
            return answers;
        })).ToList();

        // Joins while the hammerers may still be sending, so its own request has to be served
        // alongside theirs.
        var (honest, _) = await server.PlayerAsync("Honest", enterWorld: true);
        await honest.SendAsync(new CSRoomData());
        var list = await honest.WaitForAsync<SCRoomData>(wait: Long);
        // The player must find its own entry with the currency filled in, so a list that came back
        // empty or stripped under load would fail.
        Assert.Contains(list.roomData!.users!, u => u.displayName == "Honest" && u.currency is not null);

        // The clock stands still, so each session gets exactly its burst of two seconds' worth.
        foreach (var answers in await Task.WhenAll(attack))
        {
            // Four is two seconds' worth at two lists a second. Of each session's 150 requests the
            // other 146 must be refused by message, with the connection left open.
            Assert.Equal(4, answers.Count(a => a.success));
            Assert.All(answers.Where(a => !a.success), a => Assert.Equal(GameServer.TooManyRequests, a.message));
        }
        foreach (var peer in hammerers)
        {
            await peer.DisposeAsync();
        }
    }

    [Fact]
    public async Task Sessions_are_capped_per_connection_and_per_address()
    {
        // Six is more than the four sessions one connection may hold, so the two caps can be
        // reached separately.
        await using var server = await AbuseServer.StartAsync(o => o.Limits.MaxSessionsPerAddress = 6);
        var from = Local(5);

        await using (var one = await RawPeer.OpenAsync(server.Port, from: from))
        {
            // Four new sessions fit on one connection; the fifth, sent below, closes it. The
            // address cap of six is not reached yet, so the cap per connection is the one that
            // acts.
            for (var i = 0; i < 4; i++)
            {
                Assert.Equal(SCInitSession.STATE_NEW_SESSION, (await one.InitAsync(Guid.NewGuid().ToString("D"))).state);
            }
            await one.SendAsync(new CSInitSession(Guid.NewGuid().ToString("D")));
            Assert.True(await one.WaitClosedAsync(Long));
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, one.CloseStatus);
        }
        await using (var shortId = await RawPeer.OpenAsync(server.Port, from: from))
        {
            // This id has fifteen characters, and presenting it ends the connection with the
            // policy code instead of an answer.
            await shortId.SendAsync(new CSInitSession("fifteen-chars-x"));
            Assert.True(await shortId.WaitClosedAsync(Long));
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, shortId.CloseStatus);
        }
        // The earlier links must be gone before the players arrive, because the next step relies
        // on their sessions being idle.
        Assert.True(await AbuseServer.EventuallyAsync(() => server.Host.Connections.Open == 0));

        // The four idle sessions that never signed in make way; signed-in ones hold their places.
        var players = new List<RawPeer>();
        // The four leftover sessions plus six players would make ten, so these sign-ins succeed
        // only if the idle ones are evicted.
        for (var i = 0; i < 6; i++)
        {
            players.Add((await server.PlayerAsync("Capped" + i, from)).Peer);
        }
        // A seventh session finds the address full of signed-in players and is turned away; nobody
        // is evicted for it.
        await using (var extra = await RawPeer.OpenAsync(server.Port, from: from))
        {
            await extra.SendAsync(new CSInitSession(extra.SessionId));
            Assert.True(await extra.WaitClosedAsync(Long));
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, extra.CloseStatus);
        }
        // Exactly the six players: the four idle sessions are gone and the refused ones were not
        // kept.
        Assert.Equal(6, server.Host.Game.SessionCount);

        // Another address is not affected, and a kept session still continues at the cap.
        await using var elsewhere = await RawPeer.OpenAsync(server.Port, from: Local(6));
        Assert.Equal(SCInitSession.STATE_NEW_SESSION, (await elsewhere.InitAsync()).state);
        var first = players[0];
        // Closing the link leaves the session in place. Presenting its id over a new connection
        // therefore resumes it, and being at the cap does not matter because no session is added.
        await first.DisposeAsync();
        await using var back = await RawPeer.OpenAsync(server.Port, from: from);
        Assert.Equal(SCInitSession.STATE_OLD_SESSION, (await back.InitAsync(first.SessionId)).state);
        foreach (var p in players.Skip(1))
        {
            await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task Connection_that_answers_pings_but_never_presents_a_session_is_closed()
    {
        // Many pings fit before the deadline, so even a machine that stalls for seconds sends one.
        await using var server = await AbuseServer.StartAsync(o =>
        {
            // A 3000 ms deadline with a ping every 100 ms leaves room for about thirty heartbeats.
            o.Limits.ConnectTimeoutMs = 3000;
            o.Limits.PingIntervalMs = 100;
        });
        await using var idle = await RawPeer.OpenAsync(server.Port);
        var pongs = 0;
        // Ends when ReceiveAsync returns null, which means closed. A server that went silent
        // without closing would make the wait time out and throw.
        while (await idle.ReceiveAsync(Long) is { } frame)
        {
            if (frame == "2")
            {
                await idle.SendTextAsync("3");
                pongs++;
            }
        }
        Assert.True(idle.Closed);
        // At least one heartbeat was answered, so the link was demonstrably alive and the close
        // comes from the missing session, not from a dead peer.
        Assert.True(pongs >= 1);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, idle.CloseStatus);
    }

    [Fact]
    public async Task Password_checks_are_capped_per_address_and_per_connection()
    {
        await using var server = await AbuseServer.StartAsync();
        var wrong = 0;
        // Each guess uses a new connection, session and account name, so the source address is the
        // one thing the attempts share.
        for (var i = 0; i < 30; i++)
        {
            await using var peer = await RawPeer.OpenAsync(server.Port, from: Local(7));
            await peer.InitAsync();
            var answer = await peer.RequestAsync(new CSLogin($"guess{i}@example.com", "Guess12!x"));
            // WrongLogin means the password was really checked; a guess refused by a limit carries
            // another message and is not counted.
            wrong += answer.message == GameServer.WrongLogin ? 1 : 0;
        }
        // Of thirty guesses from one address twenty are checked and ten refused.
        Assert.Equal(20, wrong);

        // One connection cycling through its sessions gets its own ten checks a minute, no more.
        await using var cycling = await RawPeer.OpenAsync(server.Port, from: Local(8));
        var checks = 0;
        // Four sessions with three guesses each make twelve on one connection. The address is
        // fresh and twelve is below its twenty, so the stop at ten comes from the connection.
        for (var s = 0; s < 4; s++)
        {
            await cycling.InitAsync(Guid.NewGuid().ToString("D"));
            for (var i = 0; i < 3; i++)
            {
                var answer = await cycling.RequestAsync(new CSLogin($"cycle{s}{i}@example.com", "Guess12!x"));
                checks += answer.message == GameServer.WrongLogin ? 1 : 0;
            }
        }
        Assert.Equal(10, checks);
    }

    [Fact]
    public async Task Owner_signs_in_from_a_clean_address_while_another_keeps_failing()
    {
        await using var server = await AbuseServer.StartAsync();
        const string email = "owner@example.com", password = "Secret12!";
        await server.RegisterAsync(email, password, Local(9));
        var answers = new List<string?>();
        // Twelve guesses at one account, each over a new connection from the same address. Five
        // are checked and seven refused, well before the address reaches its twenty, so the count
        // here follows the account being guessed at.
        for (var i = 0; i < 12; i++)
        {
            await using var attacker = await RawPeer.OpenAsync(server.Port, from: Local(10));
            await attacker.InitAsync();
            answers.Add((await attacker.RequestAsync(new CSLogin(email, "Guess12!" + i))).message);
        }
        Assert.Equal(5, answers.Count(a => a == GameServer.WrongLogin));
        Assert.Equal(7, answers.Count(a => a == GameServer.TooManyAttempts));

        await using var owner = await RawPeer.OpenAsync(server.Port, from: Local(11));
        await owner.InitAsync();
        // The right password from a third address still works, so failures elsewhere do not lock
        // the account for its owner.
        Assert.True((await owner.RequestAsync(new CSLogin(email, password))).success);
    }

    [Fact]
    public async Task Code_mails_are_capped_per_address_per_session_and_in_total()
    {
        // Fifteen is chosen to be used up exactly by the two parts below: ten registrations from
        // one address plus five recoveries from one session.
        await using var server = await AbuseServer.StartAsync(o => o.Mail.CodesPerMinute = 15);
        for (var i = 0; i < 40; i++)
        {
            await using var peer = await RawPeer.OpenAsync(server.Port, from: Local(12));
            await peer.InitAsync();
            await peer.RequestAsync(new CSRegister($"victim{i}@example.com", "Secret12!"));
        }
        // Forty different connections and recipients, one address: ten mails are written and
        // thirty registrations send nothing.
        Assert.Equal(10, server.Mails().Length);

        // One session asking for codes is cut at its own allowance (recovery counts alike for unknown addresses).
        await using var one = await RawPeer.OpenAsync(server.Port, from: Local(13));
        await one.InitAsync();
        var answers = new List<string?>();
        for (var i = 0; i < 8; i++)
        {
            answers.Add((await one.RequestAsync(new CSForgotPass($"list{i}@example.com"))).message);
        }
        // The order counts as well: the first five requests go through with an empty message and
        // the last three are refused.
        Assert.Equal([.. Enumerable.Repeat("", 5), .. Enumerable.Repeat(GameServer.TooManyAttempts, 3)], answers);

        // Fifteen code mails in this minute: the server as a whole sends no more, from any address.
        await using var third = await RawPeer.OpenAsync(server.Port, from: Local(14));
        await third.InitAsync();
        // This address and session have asked for nothing yet, so the refusal can come only from
        // the server-wide total of 10 + 5 = 15.
        Assert.Equal(GameServer.TooManyAttempts, (await third.RequestAsync(new CSRegister("late@example.com", "Secret12!"))).message);
        // Still ten files: the five recoveries were for unknown accounts and used up allowance
        // without writing a mail.
        Assert.Equal(10, server.Mails().Length);
    }

    [Fact]
    public async Task Outbox_mail_is_removed_when_its_code_expires()
    {
        await using var server = await AbuseServer.StartAsync();
        await using var peer = await RawPeer.OpenAsync(server.Port);
        await peer.InitAsync();
        Assert.True((await peer.RequestAsync(new CSRegister("expiring@example.com", "Secret12!"))).success);
        var mail = Assert.Single(server.Mails());
        // Moves the server's clock by exactly one lifetime, so a code must count as expired on
        // reaching that age, not only after it.
        server.Clock.Advance(Accounts.OneTimeCode.LifetimeMs);
        // The file is removed in the background, so the test polls for it instead of checking
        // once.
        Assert.True(await AbuseServer.EventuallyAsync(() => !File.Exists(mail)));
    }

    [Fact]
    public async Task Device_ids_are_not_readable_in_the_database_file_and_old_rows_are_rewritten()
    {
        // Owned by the test rather than by a server, so the database survives the first server and
        // can be inspected and reopened.
        var folder = Directory.CreateTempSubdirectory("parkside-devices-").FullName;
        try
        {
            const string device = "device-credential-7f3a9c21", legacy = "legacy-device-credential-0001";
            long account;
            await using (var server = await AbuseServer.StartAsync(dataFolder: folder))
            {
                await using var peer = await RawPeer.OpenAsync(server.Port);
                await peer.InitAsync();
                Assert.True((await peer.RequestAsync(new CSDeviceAuth(device))).success);
                await peer.SendAsync(new CSUserData(0));
                account = (await peer.WaitForAsync<SCUserData>()).userData!.accountId;
            }
            var file = Path.Combine(folder, "parkside.db");
            // Checked after the first server has been disposed, when the device has already signed
            // in and its row exists.
            Assert.False(Contains(file, device));

            // A row as an earlier version stored it: the id in clear, marked by the upgrade.
            using (var db = Database.OpenFile(file))
            {
                db.Read(c => c.Exec(null, "INSERT INTO devices(device_id, account_id, platform, clear) VALUES (@d, @a, 'AndroidStore', 1)",
                    ("@d", legacy), ("@a", account)));
            }
            // Shows that Contains does find an id stored in clear, which gives the negative checks
            // around it their meaning.
            Assert.True(Contains(file, legacy));

            await using (var server = await AbuseServer.StartAsync(dataFolder: folder))
            {
                // Checked straight after the start, before any sign-in, so the rewrite has to be
                // finished by the time StartAsync returns.
                Assert.False(Contains(file, legacy));
                // Both ids must still lead to the same account: rewriting the rows may change how
                // an id is stored but not which account it opens.
                foreach (var id in new[] { device, legacy })
                {
                    await using var peer = await RawPeer.OpenAsync(server.Port);
                    await peer.InitAsync();
                    Assert.True((await peer.RequestAsync(new CSDeviceAuth(id))).success);
                    await peer.SendAsync(new CSUserData(0));
                    Assert.Equal(account, (await peer.WaitForAsync<SCUserData>()).userData!.accountId);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Searches the raw bytes of the file for the UTF-8 form of the text. Write sharing is needed
    /// because one caller reads while a running server has the database open.
    /// </summary>
    private static bool Contains(string file, string text)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray().AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;
    }

    [Fact]
    public async Task Alternating_walk_and_stop_reports_are_held_to_the_move_limit()
    {
        await using var server = await AbuseServer.StartAsync(o => o.Limits.MaxMessagesPerSecond = 1_000_000);
        var (walker, walkerId) = await server.PlayerAsync("Walker", enterWorld: true);
        var (watcher, _) = await server.PlayerAsync("Watcher", enterWorld: true);
        var move = new CSMovement(0, new Position(0, 0, 0, 0, 3));
        // Even steps report walking (dX 1) and odd ones standing (dX 0), so the direction changes
        // with each of the 600 reports. Each also carries a new tc, so none is taken for a replay.
        for (var i = 0; i < 600; i++)
        {
            (move.s, move.tc, move.p!.x, move.p.dX) = (i, i + 1, i, i % 2 == 0 ? 1 : 0);
            await walker.SendAsync(move);
        }
        // Replies queue in order: once each side has its pong, every relay was queued and read.
        await walker.SendAsync(new HPing());
        await walker.WaitForAsync<HPong>(wait: Long);
        await watcher.SendAsync(new HPing());
        await watcher.WaitForAsync<HPong>(wait: Long);
        // Events holds what WaitForAsync read on the way to the pong, so the relays are counted
        // there and filtered by sender.
        var relayed = watcher.Events.OfType<SCMovement>().Count(m => m.a == walkerId);
        // About a quarter of the 600 reports get through. Alternating the state must not earn a
        // report an exemption from the limit.
        Assert.InRange(relayed, 150, 151);
        await walker.DisposeAsync();
        await watcher.DisposeAsync();
    }

    [Fact]
    public async Task Links_that_merely_close_log_no_send_queue_warning()
    {
        await using var server = await AbuseServer.StartAsync(o => o.Limits.MaxMessagesPerSecond = 1_000_000);
        var (talker, _) = await server.PlayerAsync("Talker", enterWorld: true);
        var listeners = new List<RawPeer>();
        for (var i = 0; i < 8; i++)
        {
            listeners.Add((await server.PlayerAsync("Leaver" + i, enterWorld: true)).Peer);
        }
        // Runs while the listeners below are leaving, so relays are being queued for links that
        // are just closing.
        var moves = Task.Run(async () =>
        {
            var move = new CSMovement(0, new Position(0, 1, 1, 0, 3));
            for (var i = 0; i < 400; i++)
            {
                (move.s, move.tc, move.p!.x) = (i, i + 1, i);
                await talker.SendAsync(move);
            }
        });
        foreach (var peer in listeners)
        {
            await peer.DisposeAsync();
        }
        // Awaited so that a failed send surfaces here, and so that no move is still under way when
        // the log is read.
        await moves;
        // Waits until the talker's link alone is left, so anything the closing links would log is
        // already written.
        Assert.True(await AbuseServer.EventuallyAsync(() => server.Host.Connections.Open == 1));
        Assert.DoesNotContain(server.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("send", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, server.Host.Connections.DroppedSlowReaders);
        await talker.DisposeAsync();
    }
}

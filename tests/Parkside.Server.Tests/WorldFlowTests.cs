/*
 * Runs the game server through an in-process harness and checks what its clients are sent while
 * they join rooms, move, chat, reconnect, move currency and sign in. A typical test logs players
 * in with Player, feeds messages to the server through OnMessage, OnDatagram or Request, and then
 * inspects what each TestLink recorded. Time moves by hand: the clock is advanced first, and Tick
 * then lets timers and expiry act on the new time. xUnit creates a new instance per test, so each
 * one starts with its own harness and nothing carries over.
 */
using System.Net;
using Nethereum.Signer;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Server.Tests;

public sealed class WorldFlowTests : IDisposable
{
    /// <summary>
    /// The tests assert against these numbers: a third player overflows a room of two, a session
    /// lapses at 300 seconds, announcements fall at 60 and 120 seconds, and a new wallet account
    /// starts with 500. Changing one means changing the tests that rely on it.
    /// </summary>
    private readonly GameHarness _h = new(o =>
    {
        o.World.RoomCapacity = 2;
        o.SessionRetentionSeconds = 300;
        o.Announcements = new() { Texts = ["first", "second"], IntervalSeconds = 60 };
        o.Wallet.InitialChainQrx = 500;
    });

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Logs in a named player and returns the link with its account id. Session and device ids are
    /// built from the name, so "Alice" becomes "sess-Alice" and "dev-Alice"; use a name once per
    /// test, and reconnect with the same "sess-" string to resume that session.
    /// </summary>
    private (TestLink Link, long Account) Player(string name)
    {
        var link = _h.Connect("sess-" + name);
        Assert.True(_h.Request(link, new CSDeviceAuth("dev-" + name)).success);
        Assert.True(_h.Request(link, new CSCreateName(name, 1)).success);
        _h.Game.OnMessage(link, new CSUserData(0));
        var id = link.WaitFor<SCUserData>().userData!.accountId;
        // Drops the login traffic, so later counts and Empty checks see just what the test itself
        // causes.
        link.Clear();
        return (link, id);
    }

    [Fact]
    public void Two_players_see_join_room_info_movement_chat_and_leave()
    {
        var (a, aId) = Player("Alice");
        var (b, bId) = Player("Bobby");
        Assert.True(_h.Request(a, new CSEnterScene(1)).success);
        Assert.True(_h.Request(b, new CSEnterScene(1)).success);
        Assert.Equal(bId, a.WaitFor<BCJoinRoom>().userData!.accountId);
        // Another player's currency is withheld from the join broadcast.
        Assert.Null(a.WaitFor<BCJoinRoom>().userData!.currency);
        // Bobby came second, so he gets no join message, neither for himself nor for Alice, who
        // was already there.
        Assert.Empty(b.All<BCJoinRoom>());

        _h.Game.OnMessage(a, new CSMovement(3, new Position(4.5, -2, 1, 0, 3)));
        var move = b.WaitFor<SCMovement>();
        Assert.Equal((aId, 3, 4.5, 3), (move.a, move.s, move.p!.x, move.p.f));
        // Movement goes to the others in the room and is not echoed to the sender.
        Assert.Empty(a.All<SCMovement>());

        _h.Game.OnMessage(b, new CSRoomData());
        var room = b.WaitFor<SCRoomData>().roomData!;
        Assert.Equal(2, room.limit);
        var alice = room.users!.Single(u => u.accountId == aId);
        // The room list carries the position Alice last reported, while currency is filled in just
        // for the player who asked.
        Assert.Equal(4.5, alice.position!.x);
        Assert.Null(alice.currency);
        Assert.NotNull(room.users!.Single(u => u.accountId == bId).currency);

        _h.Game.OnMessage(a, new CSChat("  hello park  ", 1));
        // The text arrives trimmed. Unlike movement, chat also goes back to its sender, which the
        // next assertion checks.
        Assert.Equal(("hello park", aId, (byte)1), (b.WaitFor<SCChat>().t, b.WaitFor<SCChat>().a, b.WaitFor<SCChat>().p));
        Assert.Equal("hello park", a.WaitFor<SCChat>().t);

        _h.Game.OnMessage(a, new CSLeftRoom());
        Assert.Equal(aId, b.WaitFor<BCLeftRoom>().accountId);
        // Alice is out of the room now, so neither this line nor the movement below may reach
        // Bobby. His counts stay at one, from the messages sent earlier.
        _h.Game.OnMessage(a, new CSChat("gone", 0));
        Assert.Single(b.All<SCChat>());
        _h.Game.OnMessage(a, new CSMovement(4, new Position(1, 1, 0, 0, 0)));
        Assert.Single(b.All<SCMovement>());
    }

    [Fact]
    public void Chat_is_limited_to_two_lines_a_second_and_empty_lines_are_dropped()
    {
        var (a, _) = Player("Alice");
        _h.Request(a, new CSEnterScene(1));
        // The clock stands still during the loop, so all four lines fall within the same second
        // and just the first two get through.
        foreach (var line in new[] { "1", "2", "3", "   " })
        {
            _h.Game.OnMessage(a, new CSChat(line, 0));
        }
        Assert.Equal(["1", "2"], a.All<SCChat>().Select(c => c.t));
        // A second later the allowance is open again. The 300-character line becomes the third one
        // received, at index 2, cut to 200 characters.
        _h.Clock.Advance(1000);
        _h.Game.OnMessage(a, new CSChat(new string('x', 300), 0));
        Assert.Equal(200, a.All<SCChat>()[2].t!.Length);
    }

    [Fact]
    public void A_full_room_sends_newcomers_to_another()
    {
        var players = new[] { "Anna", "Bert", "Cleo" }.Select(Player).ToList();
        foreach (var (link, _) in players)
        {
            _h.Request(link, new CSEnterScene(1));
        }
        // Anna and Bert fill the first room, so Anna must hear nothing of Cleo, whose own room
        // list holds her alone.
        Assert.DoesNotContain(players[0].Link.All<BCJoinRoom>(), j => j.userData!.accountId == players[2].Account);
        _h.Game.OnMessage(players[2].Link, new CSRoomData());
        var room = players[2].Link.WaitFor<SCRoomData>().roomData!;
        Assert.Equal([players[2].Account], room.users!.Select(u => u.accountId));
        var counts = players[2].Link.WaitFor<SCNOPO>().data!;
        Assert.Equal([3, 3, 2, 1], counts);
        _h.Clock.Advance(30_000);
        // Clearing first makes sure the wait below is met by the counts sent on the 30-second
        // tick, not by an earlier copy.
        players[0].Link.Clear();
        _h.Game.Tick();
        Assert.Equal([3, 3, 2, 1], players[0].Link.WaitFor<SCNOPO>().data!);
    }

    [Fact]
    public void Continued_session_keeps_its_room_and_gets_unacknowledged_important_messages_again()
    {
        var (a, aId) = Player("Alice");
        // The deposit draws on the chain balance, so it has to be seeded before 100 can be moved.
        _h.Store.SetChainQrx(aId, 100);
        _h.Request(a, new CSEnterScene(1));
        _h.Game.OnMessage(a, new CSQRXDeposit(100));
        var deposit = a.WaitFor<SCQRXDeposit>();
        var currency = a.WaitFor<SCUpdateCurrency>();
        Assert.Equal((1, 2), (deposit.s, deposit.r));
        Assert.Equal(100, currency.currency!.qrx);
        // Acknowledges the deposit but not the currency update, which leaves exactly one message
        // to be replayed after the reconnect.
        _h.Game.OnMessage(a, new CSSCResponse(deposit._id, true, ""));

        _h.Disconnect(a);
        // One second short of the 300-second retention, so the tick must not expire the session.
        _h.Clock.Advance(299_000);
        _h.Game.Tick();
        var again = _h.Connect("sess-Alice", SCInitSession.STATE_OLD_SESSION);
        var replayed = again.WaitFor<SCUpdateCurrency>();
        // An equal id shows that this is the stored message sent again, not a new update.
        Assert.Equal(currency._id, replayed._id);
        Assert.Empty(again.All<SCQRXDeposit>());

        _h.Game.OnMessage(again, new CSRoomData());
        // No CSEnterScene was sent on the new link, so a non-null room proves the session kept its
        // place.
        Assert.NotNull(again.WaitFor<SCRoomData>().roomData);
        _h.Game.OnMessage(again, new CSSCResponse(replayed._id, true, ""));
        _h.Disconnect(again);
        var third = _h.Connect("sess-Alice", SCInitSession.STATE_OLD_SESSION);
        Assert.Empty(third.All<SCUpdateCurrency>());
    }

    [Fact]
    public void Expired_session_leaves_its_room_and_starts_fresh()
    {
        var (a, aId) = Player("Alice");
        var (b, _) = Player("Bobby");
        _h.Request(a, new CSEnterScene(1));
        _h.Request(b, new CSEnterScene(1));
        _h.Disconnect(a);
        // The limit is inclusive: at 299,999 ms the session is still held and Bobby sees no leave,
        // and one more millisecond ends it at exactly 300,000.
        _h.Clock.Advance(299_999);
        _h.Game.Tick();
        Assert.Empty(b.All<BCLeftRoom>());
        _h.Clock.Advance(1);
        _h.Game.Tick();
        Assert.Equal(aId, b.WaitFor<BCLeftRoom>().accountId);
        var fresh = _h.Connect("sess-Alice", SCInitSession.STATE_NEW_SESSION);
        // The new session is not signed in, so asking for user data is refused until the client
        // authenticates again.
        Assert.False(_h.Request(fresh, new CSUserData(0)).success);
    }

    [Fact]
    public void Movement_by_datagram_reaches_the_others_from_the_learned_address_only()
    {
        var sent = new List<(SocketAddress To, string Text)>();
        // Captures outgoing datagrams in a list instead of using a socket.
        _h.Game.DatagramSender = (to, bytes) => sent.Add((to, System.Text.Encoding.ASCII.GetString(bytes)));
        var (a, aId) = Player("Alice");
        var (b, _) = Player("Bobby");
        _h.Request(a, new CSEnterScene(1));
        _h.Request(b, new CSEnterScene(1));
        var aEp = new IPEndPoint(IPAddress.Loopback, 40001);
        var bEp = new IPEndPoint(IPAddress.Loopback, 40002);
        // Movement is accepted from, and relayed to, the address a session announced with
        // CSUDPInit, so both players must send it before any movement.
        _h.Game.OnDatagram(aEp, GameHarness.SessionIdOf("sess-Alice"), new CSUDPInit());
        _h.Game.OnDatagram(bEp, GameHarness.SessionIdOf("sess-Bobby"), new CSUDPInit());
        // A later init for Bobby's session from another address must not redirect his traffic; the
        // relayed packet below still goes to bEp.
        _h.Game.OnDatagram(new IPEndPoint(IPAddress.Parse("10.1.2.3"), 5), GameHarness.SessionIdOf("sess-Bobby"), new CSUDPInit());

        _h.Game.OnDatagram(aEp, GameHarness.SessionIdOf("sess-Alice"), new CSMovement(7, new Position(1, 2, 0, 1, 2)));
        var (to, text) = Assert.Single(sent);
        Assert.Equal(bEp.Serialize(), to);
        Assert.StartsWith("cmm:{", text, StringComparison.Ordinal);
        // The datagram is the event code, a colon and the body, so skipping the four characters of
        // "cmm:" leaves what the codec decodes.
        var relayed = (SCMovement)MessageCodec.DecodeServer("cmm", text[4..])!;
        Assert.Equal((aId, 7, 2.0), (relayed.a, relayed.s, relayed.p!.y));

        // Spoofed sender address or unknown session: nothing relayed.
        _h.Game.OnDatagram(new IPEndPoint(IPAddress.Loopback, 49999), GameHarness.SessionIdOf("sess-Alice"), new CSMovement(8, new Position(9, 9, 0, 0, 0)));
        _h.Game.OnDatagram(aEp, "no-such-session", new CSMovement(8, new Position(9, 9, 0, 0, 0)));
        // Session and address are right here; the packet is dropped because NaN is not a usable
        // coordinate.
        _h.Game.OnDatagram(aEp, GameHarness.SessionIdOf("sess-Alice"), new CSMovement(9, new Position(double.NaN, 0, 0, 0, 0)));
        Assert.Single(sent);
    }

    [Fact]
    public void Movement_flood_is_cut_to_the_per_second_limit()
    {
        var (a, _) = Player("Alice");
        var (b, _) = Player("Bobby");
        _h.Request(a, new CSEnterScene(1));
        _h.Request(b, new CSEnterScene(1));
        int flood = _h.Options.Limits.MaxMovesPerSecond + 40;
        // The clock does not move, so all of these count against one second and the last 40 are
        // dropped.
        for (var i = 0; i < flood; i++)
        {
            _h.Game.OnMessage(a, new CSMovement(i, new Position(i, 0, 1, 0, 3)));
        }
        Assert.Equal(_h.Options.Limits.MaxMovesPerSecond, b.All<SCMovement>().Count);
        _h.Clock.Advance(1000);
        _h.Game.OnMessage(a, new CSMovement(flood, new Position(0, 0, 1, 0, 0)));
        Assert.Equal(_h.Options.Limits.MaxMovesPerSecond + 1, b.All<SCMovement>().Count);
    }

    [Fact]
    public void The_stop_that_ends_a_walk_is_relayed_once_even_over_the_limit()
    {
        var (a, _) = Player("Alice");
        var (b, _) = Player("Bobby");
        _h.Request(a, new CSEnterScene(1));
        _h.Request(b, new CSEnterScene(1));
        int limit = _h.Options.Limits.MaxMovesPerSecond;
        for (var i = 0; i < limit + 5; i++)
        {
            _h.Game.OnMessage(a, new CSMovement(i, new Position(i, 0, 1, 0, 3)));
        }
        // The third Position value falls from 1 to 0, which ends the walk. This stop passes
        // although the limit is used up, so the others do not see Alice walking on. The next one
        // follows a stop and is dropped, giving limit + 1 messages with 42 as the last x.
        _h.Game.OnMessage(a, new CSMovement(500, new Position(42, 0, 0, 0, 3)));
        _h.Game.OnMessage(a, new CSMovement(501, new Position(43, 0, 0, 0, 3)));

        var relayed = b.All<SCMovement>().ToList();
        Assert.Equal(limit + 1, relayed.Count);
        Assert.Equal(42.0, relayed[^1].p!.x);
    }

    [Fact]
    public void Announcements_rotate_on_the_timer()
    {
        var (a, _) = Player("Alice");
        _h.Clock.Advance(59_000);
        _h.Game.Tick();
        Assert.Empty(a.All<SCAnnouncement>());
        _h.Clock.Advance(1_000);
        _h.Game.Tick();
        _h.Clock.Advance(60_000);
        _h.Game.Tick();
        Assert.Equal(["first", "second"], a.All<SCAnnouncement>().Select(x => x.t));
        // Announce sends at once, with no clock advance or tick.
        _h.Game.Announce("now");
        Assert.Equal("now", a.All<SCAnnouncement>()[2].t);
    }

    [Fact]
    public void Operator_close_tells_the_client_and_forgets_the_session()
    {
        var (a, _) = Player("Alice");
        Assert.True(_h.Game.CloseSession(GameHarness.SessionIdOf("sess-Alice")));
        a.WaitFor<SCCloseSession>();
        Assert.True(a.Kicked);
        // The first close removed the session, so a second finds nothing and returns false.
        Assert.False(_h.Game.CloseSession(GameHarness.SessionIdOf("sess-Alice")));
        _h.Connect("sess-Alice", SCInitSession.STATE_NEW_SESSION);
    }

    [Fact]
    public void Withdraw_more_than_the_balance_fails_and_changes_nothing()
    {
        var (a, aId) = Player("Alice");
        _h.Store.SetChainQrx(aId, 50);
        _h.Game.OnMessage(a, new CSQRXDeposit(50));
        a.WaitFor<SCQRXDeposit>(d => d.s == 1);
        // Removes the currency update caused by the deposit, which would otherwise break the Empty
        // check after the refused withdrawal.
        a.Clear();
        // One more than the balance of 50. The refusal leaves both balances alone, and the single
        // ledger entry is the deposit's.
        _h.Game.OnMessage(a, new CSQRXWithdraw(51));
        Assert.Equal(0, a.WaitFor<SCQRXWithdraw>().s);
        Assert.Empty(a.All<SCUpdateCurrency>());
        Assert.Equal(50, _h.Store.Currency(aId).Qrx);
        Assert.Equal(0, _h.Store.Currency(aId).ChainQrx);
        Assert.Equal(1, _h.Store.LedgerCount(aId));

        _h.Game.OnMessage(a, new CSQRXWithdraw(20));
        a.WaitFor<SCQRXWithdraw>(w => w.s == 1);
        // 50 deposited less 20 withdrawn leaves 30.
        Assert.Equal(30, a.WaitFor<SCUpdateCurrency>().currency!.qrx);
    }

    [Fact]
    public void Wallet_sign_in_with_a_signed_challenge_and_refusal_of_a_wrong_signature()
    {
        var key = EthECKey.GenerateKey();
        var address = key.GetPublicAddress();
        var c = _h.Connect("wallet");
        _h.Game.OnMessage(c, new CSLoginMetamask(address));
        var challenge = c.WaitFor<SCLoginMetamask>().message!;
        var wrong = new EthereumMessageSigner().EncodeUTF8AndSign(challenge, EthECKey.GenerateKey());
        Assert.False(_h.Request(c, new CSMMVerify(address.ToLowerInvariant(), wrong)).success);
        // The challenge was used up by the failed attempt.
        var right = new EthereumMessageSigner().EncodeUTF8AndSign(challenge, key);
        Assert.False(_h.Request(c, new CSMMVerify(address.ToLowerInvariant(), right)).success);

        c.Clear();
        // A new challenge has to be requested, and signed afresh, before the right key can
        // succeed.
        _h.Game.OnMessage(c, new CSLoginMetamask(address));
        challenge = c.WaitFor<SCLoginMetamask>().message!;
        right = new EthereumMessageSigner().EncodeUTF8AndSign(challenge, key);
        Assert.True(_h.Request(c, new CSMMVerify(address.ToLowerInvariant(), right)).success);
        _h.Game.OnMessage(c, new CSUserData(0));
        var me = c.WaitFor<SCUserData>().userData!;
        Assert.Equal(me.accountId, _h.Store.AccountByWallet(address.ToLowerInvariant())!.Id);
        Assert.Equal(500, _h.Store.Currency(me.accountId).ChainQrx);
    }

    [Fact]
    public async Task Room_list_is_built_outside_the_game_lock()
    {
        var (a, _) = Player("Alice");
        var (b, _) = Player("Bobby");
        _h.Request(a, new CSEnterScene(1));
        _h.Request(b, new CSEnterScene(1));
        // Stale profiles must be read again, and the database is held meanwhile.
        _h.Clock.Advance(_h.Options.World.ProfileCacheSeconds * 1000L);
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Occupies the database from another thread until release is set. The 20-second limit
        // keeps a failing test from hanging, and a timeout returns false, which the assertion on
        // holder catches.
        var holder = Task.Run(() => _h.Db.Read(_ =>
        {
            held.Set();
            return release.Wait(TimeSpan.FromSeconds(20));
        }));
        // The room request must not go out before the database is really held, or the list could
        // be built straight away.
        Assert.True(held.Wait(TimeSpan.FromSeconds(20)));

        _h.Game.OnMessage(a, new CSRoomData());
        // Bobby's ping has to be answered while Alice's list waits for the database. If the list
        // were built under the game lock, this call would be stuck behind it.
        _h.Game.OnMessage(b, new HPing());
        b.WaitFor<HPong>();
        Assert.Empty(a.All<SCRoomData>());

        release.Set();
        Assert.True(await holder);
        Assert.Equal(2, a.WaitFor<SCRoomData>(timeoutMs: 20_000).roomData!.users!.Count);
    }

    [Fact]
    public void Room_list_shows_a_profile_change_at_once()
    {
        var (a, _) = Player("Alice");
        // Signs in by device without choosing a name, so the first list shows a null displayName.
        var c = _h.Connect("sess-unnamed");
        Assert.True(_h.Request(c, new CSDeviceAuth("dev-unnamed")).success);
        _h.Request(a, new CSEnterScene(1));
        _h.Request(c, new CSEnterScene(1));
        _h.Game.OnMessage(a, new CSRoomData());
        Assert.Contains(a.WaitFor<SCRoomData>().roomData!.users!, u => u.displayName is null);
        a.Clear();

        Assert.True(_h.Request(c, new CSCreateName("Carla", 2)).success);
        // The clock has not moved since the first list, so the new name must show without waiting
        // for cached profiles to age.
        _h.Game.OnMessage(a, new CSRoomData());
        Assert.Contains(a.WaitFor<SCRoomData>().roomData!.users!, u => u.displayName == "Carla");
    }
}

/*
 * Checks how the server carries messages to accounts and runs its match hosts, mostly through a
 * GameHarness with a manual clock. Outbox tests send by account id and read what each TestLink
 * received across drops, continuations and session changes. Host tests register a RecordingHost or
 * drive an IdleMatchHost directly, then look at ticks and running matches. The last test plays a
 * duel on the server's own host and checks the order of the closing messages.
 */
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;

namespace Parkside.Server.Tests;

public sealed class MatchHostingTests : IDisposable
{
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Stands in for a mode's host: Start only notes the match id under both account ids, and
    /// nothing here ever removes it, so a started match counts as running for the rest of the test.
    /// </summary>
    private sealed class RecordingHost(MiniGameName mode, bool fail = false) : IMatchHost
    {
        public List<long> Ticks { get; } = [];
        public Dictionary<long, string> Running { get; } = [];
        public MiniGameName Mode { get; } = mode;
        public void Start(string matchId, MatchSeat first, MatchSeat second)
        {
            Running[first.AccountId] = matchId;
            Running[second.AccountId] = matchId;
        }
        public string? RunningMatchOf(long accountId) => Running.GetValueOrDefault(accountId);
        public long[] PlayersOf(string matchId) => [.. Running.Where(p => p.Value == matchId).Select(p => p.Key)];
        public void Tick(long nowMs)
        {
            // Recorded before the throw, so the tick count of a failing host still shows that it
            // was called.
            Ticks.Add(nowMs);
            if (fail)
            {
                throw new InvalidOperationException("broken match");
            }
        }
    }

    [Fact]
    public async Task Outbox_reaches_the_account_from_other_threads_and_keeps_messages_while_away()
    {
        var (link, me) = _h.SignedIn("Alice");
        // Eight tasks send at once, so the order of arrival is not fixed and only the count is
        // checked.
        await Task.WhenAll([.. Enumerable.Range(0, 8).Select(i => Task.Run(() => _h.Game.Outbox.Send(me, new SCSapperFindMatch("m" + i))))]);
        Assert.Equal(8, link.All<SCSapperFindMatch>().Count);

        _h.Disconnect(link);
        _h.Game.Outbox.Send(me, new SCSapperMatchReady("later"));
        _h.Game.Outbox.SendImportant(me, new SCSapperMatchReady("kept"));
        // Neither a negative id nor an unknown account has a session here. Both sends must return
        // without throwing, and neither text may turn up in Alice's list below.
        _h.Game.Outbox.Send(-3, new SCSapperMatchReady("bot"));
        _h.Game.Outbox.Send(987654, new SCSapperMatchReady("nobody"));

        var back = _h.Connect("sess-Alice", SCInitSession.STATE_OLD_SESSION);
        // Both kinds wait while the account is away and arrive in the order they were sent.
        Assert.Equal(["later", "kept"], back.All<SCSapperMatchReady>().Select(m => m.matchId));
        var important = back.All<SCSapperMatchReady>()[1];
        Assert.Equal(2, important.r);

        // Until acknowledged, the important one comes again on every continuation; the plain one does not.
        _h.Disconnect(back);
        var again = _h.Connect("sess-Alice", SCInitSession.STATE_OLD_SESSION);
        Assert.Equal(["kept"], again.All<SCSapperMatchReady>().Select(m => m.matchId));
        // The acknowledgement names the message by its _id, which is why it was kept from the
        // first delivery; after it the next continuation brings nothing.
        _h.Game.OnMessage(again, new CSSCResponse(important._id!, true, ""));
        _h.Disconnect(again);
        Assert.Empty(_h.Connect("sess-Alice", SCInitSession.STATE_OLD_SESSION).All<SCSapperMatchReady>());
    }

    [Fact]
    public void Outbox_follows_the_account_to_its_new_session()
    {
        var (old, me) = _h.SignedIn("Alice");
        _h.Game.Outbox.Send(me, new SCSapperMatchReady("one"));
        var fresh = _h.Connect("sess-other");
        // Signing in with the same device id moves the account to this session, so "two" goes only
        // here although the old link was never disconnected.
        Assert.True(_h.Request(fresh, new CSDeviceAuth("dev-Alice")).success);
        _h.Game.Outbox.Send(me, new SCSapperMatchReady("two"));
        Assert.Equal(["one"], old.All<SCSapperMatchReady>().Select(m => m.matchId));
        Assert.Equal(["two"], fresh.All<SCSapperMatchReady>().Select(m => m.matchId));
    }

    [Fact]
    public void Registered_hosts_tick_with_the_server_clock_and_a_faulty_one_does_not_stop_the_rest()
    {
        var broken = new RecordingHost(MiniGameName.Detonix, fail: true);
        var mortar = new RecordingHost(MiniGameName.MortarFun);
        _h.Game.RegisterMatchHost(broken);
        _h.Game.RegisterMatchHost(mortar);
        _h.Game.TickMatches();
        _h.Clock.Advance(20);
        _h.Game.TickMatches();

        // The clock moved by 20 between the two calls, so the first tick carries NowMs - 20 and
        // the second NowMs.
        Assert.Equal([_h.Clock.NowMs - 20, _h.Clock.NowMs], mortar.Ticks);
        Assert.Equal(2, broken.Ticks.Count);
        Assert.Same(mortar, _h.Game.HostOf(MiniGameName.MortarFun));
    }

    [Fact]
    public void Match_reconnect_answers_one_only_while_the_account_has_a_running_match()
    {
        var (link, me) = _h.SignedIn("Alice");
        _h.Game.OnMessage(link, new CSMatchReconect());
        Assert.Equal(0, link.WaitFor<SCMatchReconect>().s);

        var host = new RecordingHost(MiniGameName.MortarFun);
        _h.Game.RegisterMatchHost(host);
        host.Start("m-9", new MatchSeat(me, new UserData { accountId = me }), new MatchSeat(-1, new UserData { accountId = -1 }, "easy"));
        // Drops the earlier answer of 0; otherwise WaitFor could return that one instead of the
        // new answer.
        link.Clear();
        _h.Game.OnMessage(link, new CSMatchReconect());
        Assert.Equal(1, link.WaitFor<SCMatchReconect>().s);
        Assert.Equal((MiniGameName.MortarFun, "m-9"), _h.Game.RunningMatchOf(me));
    }

    [Fact]
    public void The_idle_host_keeps_a_match_for_its_lifetime_only()
    {
        // A mode without its own host keeps its matches on the idle one.
        var host = new IdleMatchHost(MiniGameName.Detonix, Game.GameServer.IdleMatchLifetimeMs, _h.Clock);
        host.Start("idle-1", new MatchSeat(1, new UserData()), new MatchSeat(-2, new UserData(), "normal"));
        host.Tick(_h.Clock.NowMs);
        Assert.Equal("idle-1", host.RunningMatchOf(-2));
        // Advances by exactly the lifetime, so the limit itself already counts as expired at the
        // next Tick.
        _h.Clock.Advance(Game.GameServer.IdleMatchLifetimeMs);
        host.Tick(_h.Clock.NowMs);
        Assert.Null(host.RunningMatchOf(1));
    }

    [Fact]
    public void A_finished_duel_sends_the_credited_balance_after_the_end()
    {
        var (link, me) = _h.SignedIn("Alice");
        // Read first because the check is on the difference, whatever balance a new account starts
        // with.
        var before = _h.Store.Currency(me).Qrx;
        _h.Game.HostOf(MiniGameName.MortarFun).Start("m-pay", new MatchSeat(me, new UserData { accountId = me }),
            new MatchSeat(-3, new UserData { accountId = -3 }, "easy"));
        link.Clear();

        _h.Game.OnMessage(link, new CSEndGame()); // leaving forfeits: the lose reward is still paid

        // Waiting for the currency message first makes sure it has arrived before the list is
        // taken; the filtered list then shows that the end came ahead of it.
        link.WaitFor<SCUpdateCurrency>();
        var heard = link.Received.Where(m => m is SCEndGame or SCUpdateCurrency).ToList();
        Assert.IsType<SCEndGame>(heard[0]);
        var lose = _h.Options.Matches.MortarFun.Lose;
        Assert.Equal(before + lose, ((SCUpdateCurrency)heard[1]).currency!.qrx);
        Assert.Equal(before + lose, _h.Store.Currency(me).Qrx);
    }
}

/*
 * Covers matchmaking from the find request to the started match: pairing, accepting, denial,
 * cancelling, bots and the reasons for leaving a queue. Most tests send client messages through a
 * GameHarness and read the replies on each player's link, with time moving only when the test
 * advances the clock and ticks. The rating window tests use a MatchQueue built by NewQueue
 * instead, where the test passes the times itself and a RecordingOutbox collects the proposals.
 */
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using Parkside.Server.Matchmaking;

namespace Parkside.Server.Tests;

public sealed class MatchmakingTests : IDisposable
{
    private readonly GameHarness _h;

    /// <summary>
    /// Zero seconds turns bots off, so a lone player stays waiting however far the clock moves. The
    /// accept time of 10 s is what the timeout test counts from.
    /// </summary>
    public MatchmakingTests() => _h = new GameHarness(o =>
    {
        o.Matchmaking.BotAfterSeconds = 0;
        o.Matchmaking.AcceptSeconds = 10;
    });

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Signs in and claims the free character, since a find request without a character is refused.
    /// The link is cleared last, so tests see only what matchmaking sends.
    /// </summary>
    private (TestLink Link, long Account) Player(string name)
    {
        var (link, id) = _h.SignedIn(name);
        _h.Game.OnMessage(link, new CSGetFree());
        link.WaitFor<SCBuyBox>(b => b.s == 1);
        link.Clear();
        return (link, id);
    }

    /// <summary>
    /// Time must move before the tick, because the queues judge waiting and accept times by the
    /// clock's value at that moment.
    /// </summary>
    private void Tick(long advanceMs = 0)
    {
        _h.Clock.Advance(advanceMs);
        _h.Game.TickMatches();
    }

    [Fact]
    public void Two_players_are_proposed_one_match_and_both_accepting_starts_it()
    {
        var (a, aId) = Player("Alice");
        var (b, bId) = Player("Bobby");
        _h.Game.OnMessage(a, new CSSapperFindMatch());
        // A first player alone gets no proposal; it is the second find request that makes the
        // pair, without any tick.
        Assert.Empty(a.All<SCSapperFindMatch>());
        _h.Game.OnMessage(b, new CSSapperFindMatch());

        var id = a.WaitFor<SCSapperFindMatch>().matchId!;
        Assert.Equal(id, b.WaitFor<SCSapperFindMatch>().matchId);
        _h.Game.OnMessage(a, new CSSapperReady(id, true));
        // One accept starts nothing; the ready message goes out to both only after the second.
        Assert.Empty(a.All<SCSapperMatchReady>());
        _h.Game.OnMessage(b, new CSSapperReady(id, true));

        Assert.Equal(id, a.WaitFor<SCSapperMatchReady>().matchId);
        Assert.Equal(id, b.WaitFor<SCSapperMatchReady>().matchId);
        var match = _h.Game.Sapper.MatchOf(aId)!;
        Assert.Equal(id, match.Id);
        // Seats follow the order of joining: Alice asked first and takes the first seat.
        Assert.Equal([aId, bId], match.Seats.Select(s => s.AccountId));
        Assert.False(match.Seats[1].IsBot);
        Assert.Equal("Bobby", match.Seats[1].Profile.displayName);
        Assert.NotNull(match.Seats[1].Profile.character?.avatar);
        Assert.Equal(1000, match.Seats[0].Profile.elo);
        Assert.False(_h.Game.QueueOf(MiniGameName.Detonix).Contains(aId));
    }

    [Theory]
    [InlineData(MiniGameName.Detonix)]
    [InlineData(MiniGameName.MortarFun)]
    public void When_one_lets_the_time_run_out_the_other_is_told_and_waits_again(MiniGameName mode)
    {
        var (a, aId) = Player("Alice");
        var (b, bId) = Player("Bobby");
        // Each mode has its own message types but the same rules, so the test picks the type by
        // mode and builds a new message for each request.
        CSMessage Find() => mode == MiniGameName.Detonix ? new CSSapperFindMatch() : new CSMortarFindMatch();
        _h.Game.OnMessage(a, Find());
        _h.Game.OnMessage(b, Find());
        var id = mode == MiniGameName.Detonix ? a.WaitFor<SCSapperFindMatch>().matchId! : a.WaitFor<SCMortarFindMatch>().matchId!;
        _h.Game.OnMessage(a, mode == MiniGameName.Detonix ? new CSSapperReady(id, true) : new CSMortarAcceptMatch(id));

        // The 10 s accept time alone does not end the proposal; it stands until the grace has
        // passed as well. Until then a proposed player still counts as in the queue, even one who
        // has not answered.
        Tick(10_000);
        Assert.True(_h.Game.QueueOf(mode).Contains(bId), "still inside the accept time and its grace");
        Tick(MatchQueue.AcceptGraceMs);

        if (mode == MiniGameName.Detonix)
        {
            a.WaitFor<SCSapperMatchDenied>();
            Assert.Empty(b.All<SCSapperMatchDenied>());
        }
        else
        {
            a.WaitFor<SCUserDenny>();
            Assert.Empty(b.All<SCUserDenny>());
        }
        // The player who accepted goes back to waiting, while the silent one is removed and gets
        // no denial message.
        var queue = _h.Game.QueueOf(mode);
        Assert.True(queue.Contains(aId));
        Assert.False(queue.Contains(bId));
        Assert.Null(_h.Game.RunningMatchOf(aId));
        // The client asks again after its popup closes; that changes nothing.
        _h.Game.OnMessage(a, Find());
        Assert.Equal(1, queue.WaitingCount);
    }

    [Fact]
    public void Cancelling_leaves_at_once_and_a_cancel_while_proposed_lets_the_match_fall_through()
    {
        var (a, aId) = Player("Alice");
        var (b, bId) = Player("Bobby");
        var (c, _) = Player("Carol");
        _h.Game.OnMessage(a, new CSSapperFindMatch());
        _h.Game.OnMessage(a, new CSSapperCancelFindMatch());
        Assert.False(_h.Game.QueueOf(MiniGameName.Detonix).Contains(aId));

        _h.Game.OnMessage(b, new CSSapperFindMatch());
        _h.Game.OnMessage(c, new CSSapperFindMatch());
        var id = b.WaitFor<SCSapperFindMatch>().matchId!;
        _h.Game.OnMessage(b, new CSSapperReady(id, true));
        // Cancelling a proposed match ends it at once for both: the other player is told and waits
        // again without a tick, and the one who cancelled hears nothing.
        _h.Game.OnMessage(c, new CSSapperCancelFindMatch());
        b.WaitFor<SCSapperMatchDenied>();
        Assert.True(_h.Game.QueueOf(MiniGameName.Detonix).Contains(bId));
        Assert.Empty(c.All<SCSapperMatchDenied>());
        // A late accept of the dead proposal does nothing.
        _h.Game.OnMessage(c, new CSSapperReady(id, true));
        Assert.Empty(b.All<SCSapperMatchReady>());
    }

    [Fact]
    public void An_account_is_never_paired_with_itself_even_from_a_second_session()
    {
        var (a, aId) = Player("Alice");
        _h.Game.OnMessage(a, new CSSapperFindMatch());
        var second = _h.Connect("sess-second");
        Assert.True(_h.Request(second, new CSDeviceAuth("dev-Alice")).success);
        _h.Game.OnMessage(second, new CSSapperFindMatch());
        // Both sessions have now asked, but the queue goes by account and holds one entry. The
        // minute that follows widens the rating window, which must not make the account a partner
        // for itself.
        _h.Game.OnMessage(a, new CSSapperFindMatch());
        Tick(60_000);
        Assert.Empty(a.All<SCSapperFindMatch>());
        Assert.Empty(second.All<SCSapperFindMatch>());
        Assert.Equal(1, _h.Game.QueueOf(MiniGameName.Detonix).WaitingCount);
        Assert.True(_h.Game.QueueOf(MiniGameName.Detonix).Contains(aId));
    }

    [Theory]
    // Window 100, widening 25 a second: 300 apart needs 8 s of waiting.
    [InlineData(1000, 1090, 0, true)]
    [InlineData(1000, 1300, 7_000, false)]
    [InlineData(1000, 1300, 8_000, true)]
    public void Pairing_prefers_close_ratings_with_a_window_that_widens_with_waiting(int eloA, int eloB, long waitMs, bool paired)
    {
        var queue = NewQueue(out var outbox);
        queue.Join(new QueuedPlayer(1, new UserData { accountId = 1 }, eloA), 0);
        queue.Join(new QueuedPlayer(2, new UserData { accountId = 2 }, eloB), 0);
        // After 7 s the window is 100 + 7 * 25 = 275, short of 300. After 8 s it is exactly 300,
        // so a gap equal to the window still pairs.
        queue.Tick(waitMs);
        Assert.Equal(paired, outbox.Sent.Any(s => s.Message is SCSapperFindMatch));
    }

    [Fact]
    public void The_closest_rating_is_chosen_among_those_in_the_window()
    {
        var queue = NewQueue(out var outbox);
        queue.Join(new QueuedPlayer(1, new UserData(), 1000), 0);
        queue.Join(new QueuedPlayer(2, new UserData(), 1400), 0);
        // The first two are 400 apart, outside the starting window of 100, so both wait. 1380 is
        // 20 from the second and 380 from the first, and Join proposes that pair at once, without
        // a Tick.
        queue.Join(new QueuedPlayer(3, new UserData(), 1380), 0);
        var found = outbox.Sent.Where(s => s.Message is SCSapperFindMatch).Select(s => s.Account).Order();
        Assert.Equal([2L, 3L], found);
        Assert.True(queue.Contains(1));
    }

    [Fact]
    public void A_lone_player_gets_a_bot_of_similar_rating_after_the_wait_and_the_bot_accepts_later()
    {
        // Needs its own harness, because the shared one has bots turned off.
        using var h = new GameHarness(o => o.Matchmaking.BotAfterSeconds = 20);
        var (a, aId) = h.SignedIn("Alice");
        h.Game.OnMessage(a, new CSGetFree());
        h.Game.OnMessage(a, new CSMortarFindMatch());
        // One second short of the 20 s wait, so no bot yet; the next second reaches the limit and
        // the tick seats one.
        h.Clock.Advance(19_000);
        h.Game.TickMatches();
        Assert.Empty(a.All<SCMortarFindMatch>());
        h.Clock.Advance(1_000);
        h.Game.TickMatches();
        var id = a.WaitFor<SCMortarFindMatch>().matchId!;
        h.Game.OnMessage(a, new CSMortarAcceptMatch(id));
        Assert.Empty(a.All<SCMortarMatchReady>());
        // The bot answers after a delay of at most this long, so advancing by the maximum covers
        // whatever delay it was given.
        h.Clock.Advance(h.Options.Matchmaking.BotAcceptMaxMs);
        h.Game.TickMatches();

        Assert.Equal(id, a.WaitFor<SCMortarMatchReady>().matchId);
        var seats = h.Game.Mortar.Seats(id)!.Value;
        Assert.Equal(aId, seats.First.AccountId);
        var bot = seats.Second;
        Assert.True(bot.AccountId < 0);
        // A newcomer (no rated game yet) meets the gentlest bot, whatever the rating.
        Assert.Equal("easy", bot.Bot);
        Assert.InRange(bot.Profile.elo, 1000 - 40, 1000 + 40);
        Assert.False(string.IsNullOrWhiteSpace(bot.Profile.displayName));
        Assert.NotNull(bot.Profile.character?.stats);
        Assert.NotNull(bot.Profile.character?.avatar);
        // The bot's rating is found under its negative id, so the result of the match can be rated
        // against the same number the player was shown.
        Assert.Equal(bot.Profile.elo, h.Game.Recorder.EloOf(bot.AccountId, MiniGameName.MortarFun));
    }

    /// <summary>
    /// A rating of 1200 with 4 games is still easy, because the number of games is looked at before
    /// the rating. At 5 games the rating decides, and 1150 itself is already hard.
    /// </summary>
    [Theory]
    // Easy below 950, hard from 1150; fewer than 5 rated games: easy.
    [InlineData(1000, 0, "easy")]
    [InlineData(1200, 4, "easy")]
    [InlineData(1000, 5, "normal")]
    [InlineData(900, 40, "easy")]
    [InlineData(1150, 5, "hard")]
    public void The_bot_difficulty_follows_the_rating_once_the_player_is_past_the_first_games(int elo, int games, string expected)
    {
        var bots = new BotSeats(new Hosting.MatchmakingOptions(), new Hosting.FirstCharacterOptions(), new Random(1));
        Assert.Equal(expected, bots.DifficultyFor(elo, games));
        // The seat that is really built must carry the same difficulty as the rule alone gives.
        Assert.Equal(expected, bots.For(elo, games).Bot);
    }

    [Fact]
    public void Bots_are_off_at_zero_and_in_maintenance_nobody_queues()
    {
        var (a, aId) = Player("Alice");
        _h.Game.OnMessage(a, new CSSapperFindMatch());
        Tick(600_000);
        Assert.Empty(a.All<SCSapperFindMatch>());

        // Leaves the queue first; otherwise the earlier entry would still be there and the check
        // after the refused request would fail.
        _h.Game.OnMessage(a, new CSSapperCancelFindMatch());
        _h.Game.Maintenance = true;
        Assert.Equal(Game.GameServer.UnderMaintenance, _h.Request(a, new CSSapperFindMatch()).message);
        Assert.False(_h.Game.QueueOf(MiniGameName.Detonix).Contains(aId));
        _h.Game.OnMessage(a, new CSCheckMaintain());
        Assert.Equal(1, a.WaitFor<SCCheckMaintain>().m);
    }

    [Fact]
    public void Finding_in_one_mode_leaves_the_other_queue_and_an_expired_session_leaves_both()
    {
        var (a, aId) = Player("Alice");
        _h.Game.OnMessage(a, new CSSapperFindMatch());
        // Asking in the second mode takes the account out of the first queue, so it waits in one
        // place at a time.
        _h.Game.OnMessage(a, new CSMortarFindMatch());
        Assert.False(_h.Game.QueueOf(MiniGameName.Detonix).Contains(aId));
        Assert.True(_h.Game.QueueOf(MiniGameName.MortarFun).Contains(aId));

        _h.Disconnect(a);
        Assert.True(_h.Game.QueueOf(MiniGameName.MortarFun).Contains(aId), "a short drop keeps the place");
        // The place lasts as long as the session is kept. Here Game.Tick is called, not
        // TickMatches: once the retention has passed, it lets the session go and the queue entry
        // with it.
        _h.Clock.Advance(_h.Options.SessionRetentionSeconds * 1000L);
        _h.Game.Tick();
        Assert.False(_h.Game.QueueOf(MiniGameName.MortarFun).Contains(aId));
    }

    [Fact]
    public void A_player_without_a_character_cannot_queue()
    {
        // Uses SignedIn and not Player, which would claim a character.
        var (a, aId) = _h.SignedIn("Alice");
        Assert.Equal(Game.GameServer.NoCharacter, _h.Request(a, new CSSapperFindMatch()).message);
        Assert.False(_h.Game.QueueOf(MiniGameName.Detonix).Contains(aId));
    }

    /// <summary>
    /// Puts plain and important messages into one list in the order sent, so a test using it cannot
    /// tell which way a message went.
    /// </summary>
    private sealed class RecordingOutbox : IPlayerOutbox
    {
        public List<(long Account, SCMessage Message)> Sent { get; } = [];
        public void Send(long accountId, SCMessage message) => Sent.Add((accountId, message));
        public void SendImportant(long accountId, SCMessage message) => Sent.Add((accountId, message));
    }

    /// <summary>
    /// Builds a queue apart from the server, with bots off and a window of 100 that grows by 25 a
    /// second. Only the host and recorder use the harness clock; the queue's waiting times come
    /// from the values the test passes to Join and Tick.
    /// </summary>
    private MatchQueue NewQueue(out RecordingOutbox outbox)
    {
        var options = new Hosting.MatchmakingOptions { BotAfterSeconds = 0, EloWindow = 100, EloWindowPerSecond = 25 };
        var o = outbox = new RecordingOutbox();
        var host = new IdleMatchHost(MiniGameName.Detonix, 60_000, _h.Clock);
        var recorder = new MatchRecorder(new Storage.MatchStore(_h.Db), new Hosting.EloOptions(), new Hosting.MatchOptions(), _h.Clock);
        return new MatchQueue(MiniGameName.Detonix, options, o, () => host,
            new BotSeats(options, new Hosting.FirstCharacterOptions(), new Random(1)), recorder,
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
    }
}

/*
 * Tests the cluster's matchmaking queue and match host as separate gateway nodes see them. Each
 * Gateway pairs one ClusterMatchQueue with one ClusterMatchHost for its own players, while the
 * grains, the clock and the outbox come from the shared MatchClusterFixture, so two Gateways meet
 * only through the grains. A test joins players, waits in the outbox for the match found, accepts
 * with its id, then sends match messages through Host.Handle and reads the answers from the
 * outbox. Time passes for the match only when a test advances the fixture's clock.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Cluster.Matches;
using Parkside.Server.Cluster.Queues;
using Parkside.Server.Matchmaking;
using Parkside.Server.Tests.Sapper;

namespace Parkside.Server.Tests.Cluster;

/// <summary>Two gateway nodes' views of the cluster's queue and matches, each with its own players.</summary>
[Collection(nameof(MatchClusterCollection))]
public sealed class ClusterGatewayTests(MatchClusterFixture f)
{
    private sealed class Gateway(MatchClusterFixture f, params long[] here)
    {
        /// <summary>
        /// Host and Here are built by field initializers, which cannot refer to other instance
        /// members, so Host tests ids against the constructor argument itself.
        /// </summary>
        public readonly HashSet<long> Here = [.. here];
        public readonly ClusterMatchHost Host = new(MiniGameName.Detonix, f.Grains, id => here.Contains(id), f.Clock, f.Context.Matches, NullLogger.Instance);
        /// <summary>
        /// Built on first use because it needs both Here and Host. The second callback asks Host
        /// whether a player is already in a running match, which ties the two views of one node
        /// together.
        /// </summary>
        public ClusterMatchQueue Queue => _queue ??= new(MiniGameName.Detonix, f.Grains, id => Here.Contains(id), id => Host.RunningMatchOf(id) is not null, f.Context.Matches, NullLogger.Instance);
        private ClusterMatchQueue? _queue;
    }

    private static QueuedPlayer Player(long id, int elo) => new(id, SapperFixture.Profile(id, SapperFixture.DefaultStats()), elo);

    /// <summary>
    /// Ids are random so that tests sharing the fixture's grains do not meet each other's players,
    /// and positive because bots carry negative ids.
    /// </summary>
    private static long NewId() => Random.Shared.NextInt64(1_000_000, long.MaxValue / 2);

    [Fact]
    public async Task Players_queued_on_two_nodes_are_matched_and_each_node_reaches_the_match()
    {
        long a = NewId(), b = NewId();
        var one = new Gateway(f, a);
        var two = new Gateway(f, b);

        one.Queue.Join(Player(a, 1000), 0);
        two.Queue.Join(Player(b, 1010), 0);
        var found = f.Outbox.WaitFor<SCSapperFindMatch>(a);
        var matchId = found.matchId!;
        Assert.Equal(found.matchId, f.Outbox.WaitFor<SCSapperFindMatch>(b).matchId);
        // A wrong match id is refused without spoiling the proposal: the same player's accept with
        // the right id still succeeds on the next line.
        Assert.False(await one.Queue.AcceptAsync(a, "not-" + matchId));
        Assert.True(await one.Queue.AcceptAsync(a, matchId));
        Assert.True(await two.Queue.AcceptAsync(b, matchId));
        f.Outbox.WaitFor<SCSapperMatchReady>(b, m => m.matchId == found.matchId);

        // Neither node started the match, yet each finds it for its own player and forwards to it.
        Assert.Equal(found.matchId, await two.Host.FindRunningMatchAsync(b));
        // True only says that the host took the message; the data itself arrives through the
        // outbox.
        Assert.True(one.Host.Handle(a, new CSGetSapperMatchData()));
        Assert.Equal(found.matchId, f.Outbox.WaitFor<SCGetSapperMatchData>(a).matchId);
        Assert.Equal(found.matchId, one.Host.RunningMatchOf(a));
        Assert.Equal(new[] { a, b }.Order(), two.Host.PlayersOf(matchId).Order());
    }

    [Fact]
    public void A_queued_player_reaches_the_queue_grain_with_their_games_so_a_newcomer_meets_the_gentle_bot()
    {
        var newcomer = new QueuedPlayer(7, SapperFixture.Profile(7, SapperFixture.DefaultStats()), 1200, Games: 2);
        var read = QueuedPlayerForm.Read(QueuedPlayerForm.Of(newcomer))!;
        // Games is checked along with the id and rating because a count lost on the way would read
        // as int.MaxValue, turning a newcomer with 2 games into a seasoned player.
        Assert.Equal((7L, 1200, 2), (read.AccountId, read.Elo, read.Games));
        // A form from before games were kept reads as a seasoned player.
        Assert.Equal(int.MaxValue, QueuedPlayerForm.Read("{\"AccountId\":7,\"Elo\":1200,\"Profile\":{}}")!.Games);
        // Account id 0 is no player, so the form reads as null rather than as an entry with a bad
        // id.
        Assert.Null(QueuedPlayerForm.Read("{\"AccountId\":0,\"Elo\":1200,\"Profile\":{}}"));
    }

    [Fact]
    public async Task A_player_who_waited_gets_a_bot_that_plays_in_the_match_grain_and_rates_them_against_its_own_rating()
    {
        long a = new Parkside.Server.Storage.GameStore(f.Database).CreateAccount(1); // a real account: the result is paid
        var one = new Gateway(f, a);
        await one.Queue.JoinAsync(Player(a, 1000));
        // The clock counts milliseconds, so the wait in seconds is multiplied by 1000, and 100 ms
        // more carries it past the threshold.
        f.Clock.Advance(f.Options.Matchmaking.BotAfterSeconds * 1000L + 100);
        var matchId = f.Outbox.WaitFor<SCSapperFindMatch>(a).matchId!;
        Assert.True(await one.Queue.AcceptAsync(a, matchId));
        // The bot accepts after a delay of its own; moving past the longest one makes the match
        // ready whichever delay it got.
        f.Clock.Advance(f.Options.Matchmaking.BotAcceptMaxMs + 100);
        f.Outbox.WaitFor<SCSapperMatchReady>(a, m => m.matchId == matchId);

        Assert.True(one.Host.Handle(a, new CSGetSapperMatchData()));
        var data = f.Outbox.WaitFor<SCGetSapperMatchData>(a, m => m.matchId == matchId);
        var bot = data.players!.Single(p => p.accountId != a);
        Assert.True(bot.accountId < 0);
        // The bot walks on its own once the match runs.
        await StepUntil(() => f.Outbox.To<SCMovement>(a).Any(m => m.a == bot.accountId && m.s > 0), 50);

        f.Clock.Advance(f.Options.Sapper.TimeLimitSeconds * 1000L);
        var end = f.Outbox.WaitFor<SCSapperEndMatch>(a);
        // The score is the player's: 1 for a win, 0.5 when winnerId is 0 (a draw), and 0 when the
        // bot won. First is the player's side of the new ratings.
        var expected = Parkside.Server.Matches.Ratings.After(1000, bot.elo, end.winnerId == a ? 1 : end.winnerId == 0 ? 0.5 : 0, f.Options.Elo.K).First;
        Assert.Equal((1000, expected), (end.oldELO, end.newELO));
    }

    /// <summary>Steps the match clock, each step once a match tick has run after it, until done (or the time-out).</summary>
    private async Task StepUntil(Func<bool> done, long stepMs, int timeoutMs = 20_000)
    {
        // The time-out runs on real time, since the fixture's clock stands still between steps and
        // could not end a stuck loop.
        var until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < until, "timed out");
            // Continuations run asynchronously so that the rest of the test does not execute
            // inside the grain's tick that completes this.
            var ticked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnTick(double _) => ticked.TrySetResult();
            // Subscribed before the clock moves, or a tick that ran at once would be missed and
            // the wait would time out.
            MatchGrain.Ticked += OnTick;
            f.Clock.Advance(stepMs);
            await ticked.Task.WaitAsync(TimeSpan.FromSeconds(5));
            MatchGrain.Ticked -= OnTick;
        }
    }

    [Fact]
    public async Task A_cancel_right_after_a_join_leaves_the_player_out_of_the_queue()
    {
        long a = NewId(), b = NewId();
        var one = new Gateway(f, a, b);

        one.Queue.Join(Player(a, 5000), 0);
        // The join above is not awaited, so true here shows that the leave took effect after it.
        // The second leave finds nobody and returns false.
        Assert.True(await one.Queue.LeaveAsync(a));
        Assert.False(await one.Queue.LeaveAsync(a));
        // B has the same rating as A, so an entry of A's left behind would be a natural opponent
        // and show up as a found match.
        one.Queue.Join(Player(b, 5000), 0);
        Assert.True(await one.Queue.LeaveAsync(b));
        Assert.Empty(f.Outbox.To<SCSapperFindMatch>(a));
        Assert.Empty(f.Outbox.To<SCSapperFindMatch>(b));
    }

    [Fact]
    public async Task A_seated_player_reconnecting_through_another_node_is_routed_to_the_match()
    {
        long a = NewId(), b = NewId();
        var id = "g" + Guid.NewGuid().ToString("N");
        var first = new Gateway(f, a, b);
        first.Host.Start(id, new(a, SapperFixture.Profile(a, null)), new(b, SapperFixture.Profile(b, null)));
        Assert.True(first.Host.Handle(a, new CSGetSapperMatchData()));
        f.Outbox.WaitFor<SCGetSapperMatchData>(a, m => m.matchId == id);

        // A moves to a node that never heard of the match: it is found by A's seat.
        var other = new Gateway(f, a);
        // RunningMatchOf answers from what this node already knows, hence null;
        // FindRunningMatchAsync asks the cluster.
        Assert.Null(other.Host.RunningMatchOf(a));
        Assert.Equal(id, await other.Host.FindRunningMatchAsync(a));
        Assert.True(other.Host.Handle(a, new CSMatchReconect()));
        f.Outbox.WaitFor<SCMovement>(a, m => m.a == b);
    }
}

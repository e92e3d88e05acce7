/*
 * Runs match grains on the fixture's two silos and checks that a match ends and is recorded once,
 * even when the silo holding it is killed. A test starts a grain with two seats as JSON, advances
 * the fixture's clock, pulses the grain as a gateway would, and reads the outcome from the shared
 * outbox, database and grain storage. The failover tests place the match with StartOnSecondSilo,
 * call KillTheSecondSilo and pulse until the grain is back. The fixture outlives each test, so
 * tests use new accounts and match ids and look messages up by account.
 */
using Orleans;
using Orleans.Runtime;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Cluster.Matches;
using Parkside.Server.Matches;
using Parkside.Server.Sapper;
using Parkside.Server.Storage;
using Parkside.Server.Tests.Sapper;

namespace Parkside.Server.Tests.Cluster;

/// <summary>
/// One cluster serves the whole collection, which isn't run beside others: the fixture is reached
/// through a static field, and a second one alive at the same time would replace it.
/// </summary>
[CollectionDefinition(nameof(MatchClusterCollection), DisableParallelization = true)]
public sealed class MatchClusterCollection : ICollectionFixture<MatchClusterFixture>;

/// <summary>
/// The clock in f is shared and only moved forward, so an Advance also ages matches left by earlier
/// tests or by placement tries. Assertions therefore go by this test's accounts or match id.
/// </summary>
[Collection(nameof(MatchClusterCollection))]
public sealed class SapperMatchGrainTests(MatchClusterFixture f)
{
    /// <summary>
    /// Opened on the database the grains write to, so balances and ledger rows are read directly,
    /// not through a grain.
    /// </summary>
    private readonly GameStore _store = new(f.Database);

    private (long A, long B) TwoAccounts() => (_store.CreateAccount(1), _store.CreateAccount(1));

    /// <summary>
    /// A null bot makes the seat a person's; the bot test builds its own seat to set a rating as
    /// well.
    /// </summary>
    private static string Seat(long id, string? bot = null) =>
        MatchGrainContext.SeatJson(new MatchSeat(id, SapperFixture.Profile(id, SapperFixture.DefaultStats()), bot));

    private Task<(string Id, ISapperMatchGrain Grain)> StartOnSecondSilo(long a, long b) => StartOnSecondSilo<ISapperMatchGrain>(f, Seat(a), Seat(b));

    /// <summary>A match whose grain lives on the second silo, the one a test may kill.</summary>
    internal static async Task<(string Id, T Grain)> StartOnSecondSilo<T>(MatchClusterFixture f, string first, string second) where T : IMatchGrain
    {
        // The caller doesn't choose where a grain is placed, so the loop starts matches under new
        // ids until one reports this silo. Tries that land elsewhere are left running with the
        // same seats, and Start must still answer true for the next one.
        var silo = f.Cluster.SecondarySilos[0].SiloAddress.ToParsableString();
        for (int i = 0; i < 100; i++)
        {
            var id = "s" + Guid.NewGuid().ToString("N");
            var grain = f.Grains.GetGrain<T>(id);
            Assert.True(await grain.Start(first, second));
            if (await grain.Node() == silo)
                return (id, grain);
        }
        throw new InvalidOperationException("no match was placed on the second silo " + silo);
    }

    [Fact]
    public async Task A_match_ends_at_its_time_limit_is_recorded_once_and_lets_its_seats_go()
    {
        var (a, b) = TwoAccounts();
        var id = "t" + Guid.NewGuid().ToString("N");
        var grain = f.Grains.GetGrain<ISapperMatchGrain>(id);
        Assert.True(await grain.Start(Seat(a), Seat(b)));
        Assert.True(await grain.Start(Seat(a), Seat(b))); // the same start again changes nothing
        Assert.Equal(id, (await f.Grains.GetGrain<IMatchSeatGrain>(a).Get())?.MatchId);

        // A tenth of a second past the limit: a limit of 60 seconds would advance 60,100 ms.
        f.Clock.Advance(f.Options.Sapper.TimeLimitSeconds * 1000L + 100);
        await grain.Pulse([a, b]);
        var end = f.Outbox.WaitFor<SCSapperEndMatch>(a);

        Assert.Equal(0, end.winnerId); // equal health at the limit
        Assert.Single(f.Outbox.To<SCSapperEndMatch>(a));
        // False tells the caller that the match is over; a repeated pulse must not end it again.
        Assert.False(await grain.Pulse([a, b]));
        Assert.Null(await f.Grains.GetGrain<IMatchSeatGrain>(b).Get());
        Assert.NotNull(new MatchStore(f.Database).Match(id));
        // Together these show a single payment: a second recording would add to the balance or
        // leave another ledger row.
        Assert.Equal(f.Options.Matches.Detonix.Draw, _store.Currency(a).Qrx);
        Assert.Equal(1, _store.LedgerCount(a));
    }

    [Fact]
    public async Task A_match_whose_silo_dies_goes_on_from_its_saved_state_on_another()
    {
        var (a, b) = TwoAccounts();
        var (id, grain) = await StartOnSecondSilo(a, b);
        // A bomb at A's start point, then a little play so the change is saved.
        Assert.True(await grain.Deliver(b, [Forward(new CSGetSapperMatchData())]));
        f.Outbox.WaitFor<SCGetSapperMatchData>(b, m => m.matchId == id);
        // A's position is taken from what B was sent, so the test needs no knowledge of the map.
        var start = f.Outbox.WaitFor<SCMovement>(b, m => m.a == a);
        Assert.True(await grain.Deliver(a, [Forward(new CSPlaceBomb(start.p!.x, start.p.y - 0.1))]));
        var bomb = f.Outbox.WaitFor<SCPlaceBomb>(b, m => m.aId == a);
        // Longer than the fixture's save interval of 200 ms. The wait below reads the stored
        // snapshot all the same, because a silo killed before the save would take the bomb with
        // it.
        f.Clock.Advance(300);
        // Read as bombs: the id ("b1") is also found in many a match id, which is hex.
        await WaitUntil(() => SavedSnapshot(grain) is { } saved && SapperSnapshot.FromJson(saved)?.Bombs.Any(x => x.Id == bomb.id) == true);

        await KillTheSecondSilo();

        // The gateways' pulses wake it elsewhere, where the saved bomb still goes off.
        Assert.True(await grain.Pulse([a, b]));
        f.Clock.Advance(5000);
        // Pulses on every round, since a grain comes back only when something calls it.
        await WaitUntil(() => f.Outbox.To<SCBombExplode>(a).Any(m => m.id == bomb.id), pulse: () => grain.Pulse([a, b]),
            because: () => $"bomb {bomb.id}; A was sent: {string.Join(", ", f.Outbox.To<SCMessage>(a).Select(m => m.GetType().Name).Distinct())}");
        Assert.Equal(a, f.Outbox.To<SCBombExplode>(a).First(m => m.id == bomb.id).aId);
    }

    [Fact]
    public async Task A_saved_match_that_cannot_be_taken_up_ends_as_a_draw_recorded_once()
    {
        var (a, b) = TwoAccounts();
        var (id, grain) = await StartOnSecondSilo(a, b);
        // Tamper needs a stored state, so this relies on Start having saved a snapshot by the time
        // it returns. The changed version number makes that snapshot one the grain can't take up.
        f.Storage.Tamper<MatchGrainState>("match", grain.GetGrainId(), s => s.Snapshot = s.Snapshot!.Replace("\"Version\":1", "\"Version\":99", StringComparison.Ordinal));
        await KillTheSecondSilo();

        await WaitUntil(() => f.Outbox.To<SCSapperEndMatch>(a).Count > 0, pulse: () => grain.Pulse([a]));
        var end = f.Outbox.WaitFor<SCSapperEndMatch>(a);
        Assert.Equal(0, end.winnerId);
        Assert.Equal(id, new MatchStore(f.Database).Match(id)?.Id);
        Assert.Equal(f.Options.Matches.Detonix.Draw, _store.Currency(a).Qrx);
        Assert.Equal(f.Options.Matches.Detonix.Draw, _store.Currency(b).Qrx);
        Assert.False(await grain.Pulse([a]));
        // Only A was pulsed after the kill, yet B must get the end message too, and just once.
        Assert.Single(f.Outbox.To<SCSapperEndMatch>(b));
    }

    [Fact]
    public async Task A_player_no_node_names_any_more_is_shown_dropped_and_loses_when_the_seat_runs_out()
    {
        var (a, b) = TwoAccounts();
        var grain = f.Grains.GetGrain<ISapperMatchGrain>("d" + Guid.NewGuid().ToString("N"));
        Assert.True(await grain.Start(Seat(a), Seat(b)));
        // A's node goes on naming A; B's node has gone quiet.
        async Task Pass(long ms)
        {
            // Moves in steps of a second because one large step would age A's last pulse as much
            // as B's and both would look gone. Pass(3000) pulses at 0, 1000 and 2000 ms, then once
            // more at 3000.
            for (long t = 0; t < ms; t += 1000)
            {
                Assert.True(await grain.Pulse([a]));
                f.Clock.Advance(1000);
            }
            // Not asserted, unlike the pulses in the loop: the match may rightly have ended by
            // this last one.
            await grain.Pulse([a]);
        }

        await Pass(f.Context.Matches.OnlineGraceMs + 1000);
        var dropped = f.Outbox.WaitFor<BCSapperUpdateState>(a, u => u.accountId == b && u.properties!.invisible);
        // A range, because the seconds left depend on when the match noticed B's absence.
        Assert.InRange(dropped.properties!.seatSeconds, 1, f.Options.Sapper.SeatKeptSeconds);
        Assert.DoesNotContain(f.Outbox.To<BCSapperUpdateState>(b), u => u.accountId == a && u.properties!.invisible);

        await grain.Pulse([a, b]);
        f.Outbox.WaitFor<BCSapperUpdateState>(a, u => u.accountId == b && !u.properties!.invisible);

        // Quiet again: once the match has seen B go, the seat waits its time and then A wins.
        await Pass(f.Context.Matches.OnlineGraceMs + 1000);
        // Two, because the earlier drop is still in the outbox. The seat's time must not be passed
        // before this second drop is seen.
        await WaitUntil(() => f.Outbox.To<BCSapperUpdateState>(a).Count(u => u.accountId == b && u.properties!.invisible) == 2);
        await Pass(f.Options.Sapper.SeatKeptSeconds * 1000L + 1000);
        Assert.Equal(a, f.Outbox.WaitFor<SCSapperEndMatch>(a).winnerId);
    }

    [Fact]
    public async Task A_match_against_a_bot_taken_up_elsewhere_still_rates_the_person_against_the_bot()
    {
        var a = _store.CreateAccount(1);
        var botProfile = SapperFixture.Profile(-77, SapperFixture.DefaultStats());
        // Set on the seat alone, so finding 1400 in the match record shows that the bot's profile
        // came through the saved state.
        botProfile.elo = 1400;
        var bot = MatchGrainContext.SeatJson(new MatchSeat(-77, botProfile, "easy"));
        var (id, grain) = await StartOnSecondSilo<ISapperMatchGrain>(f, Seat(a), bot);

        await KillTheSecondSilo();
        // Advanced after the kill, so the match is already past its limit when the other silo
        // takes it up.
        f.Clock.Advance(f.Options.Sapper.TimeLimitSeconds * 1000L + 100);
        var matches = new MatchStore(f.Database);
        await WaitUntil(() => matches.Match(id) is not null, pulse: () => grain.Pulse([a]));

        var row = matches.Match(id)!;
        // Who wins isn't fixed here, so the expected score follows the recorded winner: 1 for A,
        // 0.5 for a draw (winner 0), 0 for the bot.
        var score = row.Winner == a ? 1 : row.Winner == 0 ? 0.5 : 0;
        // The person's rating before may already reflect the tries placed on the first silo, which ended too.
        Assert.Equal(1400, row.SecondEloBefore);
        Assert.Equal(Parkside.Server.Matches.Ratings.After(row.FirstEloBefore, 1400, score, f.Options.Elo.K).First, row.FirstEloAfter);
    }

    [Fact]
    public async Task A_duel_whose_silo_dies_starts_its_turn_over_on_another()
    {
        var (a, b) = TwoAccounts();
        var (id, grain) = await StartOnSecondSilo<IMortarMatchGrain>(f, Seat(a), Seat(b));
        Assert.True(await grain.Deliver(a, [Forward(new CSStartMatch { accountId = a })]));
        Assert.True(await grain.Deliver(b, [Forward(new CSStartMatch { accountId = b })]));
        var turn = f.Outbox.WaitFor<SCSetTurn>(a);
        f.Clock.Advance(300);
        // The kill must wait for a snapshot taken during play; an earlier one would bring back a
        // duel that hasn't begun.
        await WaitUntil(() => SavedSnapshot(grain)?.Contains("\"Playing\":true", StringComparison.Ordinal) == true);

        await KillTheSecondSilo();

        // The first SCSetTurn came before the kill, so a second one shows that the turn was
        // started again.
        await WaitUntil(() => f.Outbox.To<SCStartMatch>(b).Any(m => m.matchId == id) && f.Outbox.To<SCSetTurn>(b).Count >= 2,
            pulse: () => grain.Pulse([a, b]));
        // Starting over must not pass the turn on: each message names the player who had it before
        // the kill.
        Assert.All(f.Outbox.To<SCSetTurn>(b), t => Assert.Equal(turn.accountId, t.accountId));
    }

    /// <summary>Kills the second silo without a word and starts another in its place once the cluster has seen it go.</summary>
    private async Task KillTheSecondSilo()
    {
        await f.Cluster.KillSiloAsync(f.Cluster.SecondarySilos[0]);
        // Brings the cluster back to two silos, which later tests need as they too look for a
        // secondary silo to use.
        await f.Cluster.StartAdditionalSiloAsync();
        await f.Cluster.WaitForLivenessToStabilizeAsync();
        await f.Cluster.WaitForClusterManifestToStabilizeAsync();
    }

    /// <summary>
    /// Null until a state with a snapshot is stored; the waits treat that as not yet.
    /// </summary>
    private string? SavedSnapshot(IMatchGrain grain) => f.Storage.Saved<MatchGrainState>("match", grain.GetGrainId())?.Snapshot;

    internal static ForwardedMessage Forward(HMessage m) => new() { Event = m.GetEvent(), Json = MessageCodec.EncodeUtf8(m) };

    /// <summary>Checks again every little while (pulsing as a gateway would, when asked) until done or the time-out.</summary>
    private static async Task WaitUntil(Func<bool> done, int timeoutMs = 20_000, Func<Task>? pulse = null, Func<string>? because = null)
    {
        // Measured on the machine's clock, not the fixture's, which stands still unless a test
        // advances it.
        var until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < until, "timed out " + because?.Invoke());
            // The pulse's answer is ignored, so a match that has already ended doesn't stop the
            // wait; only the condition or the time-out does.
            if (pulse is not null)
                await pulse();
            await Task.Delay(20);
        }
    }
}

/*
 * Runs one store operation on twelve threads at the same moment and checks that the returned
 * results and the stored rows agree with some one-at-a-time order. The abstract class holds the
 * tests, and its two sealed subclasses run them once per backend. Each test prepares accounts
 * through the first database, hands Race a delegate that picks a database by racer number, and
 * then asserts on totals, because which racer wins differs from run to run. Several final checks
 * read through the second database, so the outcome has to be visible from both handles.
 */
using Parkside.Protocol;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

public sealed class SqliteStoreRaceTests() : StoreRaceTests(Backend.Sqlite);

public sealed class PostgresStoreRaceTests() : StoreRaceTests(Backend.Postgres);

/// <summary>
/// Requests racing on threads, and on PostgreSQL from two servers sharing one database: every
/// read-then-write transaction must behave as if it ran alone, so no coin is spent or paid twice.
/// </summary>
public abstract class StoreRaceTests : IDisposable
{
    private const int Racers = 12;
    private readonly Database _first;
    private readonly Database _second;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own pair of databases and
    /// the exact row counts below hold.
    /// </summary>
    protected StoreRaceTests(Backend backend) => (_first, _second) = TestDatabases.TwoServers(backend);

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    /// <summary>
    /// Even racers use the first database and odd ones the second, which splits twelve racers six
    /// and six.
    /// </summary>
    private Database ServerOf(int racer) => racer % 2 == 0 ? _first : _second;

    /// <summary>
    /// Each racer writes only its own slot of the results, so the array needs no lock, and the
    /// joins make those writes visible before the list is built. Results come back in racer order,
    /// not finishing order.
    /// </summary>
    private static List<T> Race<T>(Func<int, T> work)
    {
        // The barrier opens only when Racers threads have signalled, so the number of threads
        // started must equal this count or they all wait forever.
        using var start = new Barrier(Racers);
        var results = new T[Racers];
        var faults = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, Racers).Select(racer => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                results[racer] = work(racer);
            }
            catch (Exception e)
            {
                // An exception that escapes a thread would end the whole test process, so it is
                // queued here and reported by the assertion after the joins.
                faults.Enqueue(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a racer never finished"));
        Assert.Empty(faults);
        return [.. results];
    }

    [Fact]
    public void Withdrawals_racing_never_take_the_balance_below_zero()
    {
        // With 250 deposited, two withdrawals of 100 fit and the third would need 300. That leaves
        // 50 in the game and 200 on the chain, with ten racers told NotEnough. The ledger holds
        // the deposit and two withdrawals, since a refused transfer writes no row.
        var account = new GameStore(_first).CreateAccount(1, initialChainQrx: 250);
        Assert.Equal(TransferResult.Done, new GameStore(_first).TransferQrx(account, true, 250, null, 1));

        var results = Race(i => new GameStore(ServerOf(i)).TransferQrx(account, false, 100, "0xabc", 2));

        Assert.Equal(2, results.Count(r => r == TransferResult.Done));
        Assert.All(results, r => Assert.Contains(r, new[] { TransferResult.Done, TransferResult.NotEnough }));
        Assert.Equal(new CurrencyRow(50, 0, 200), new GameStore(_first).Currency(account));
        Assert.Equal(1 + 2, new GameStore(_second).LedgerCount(account));
    }

    [Fact]
    public void A_new_device_signing_in_on_every_server_at_once_gets_one_account()
    {
        var results = Race(i => new GameStore(ServerOf(i)).DeviceAccount("racing-device", "AndroidStore", 1));

        Assert.Single(results.Select(r => r.AccountId).Distinct());
        // Every racer gets the same account id, but only the one that inserted it may report
        // Created.
        Assert.Equal(1, results.Count(r => r.Created));
        Assert.Equal(1L, _first.Read(c => c.ScalarLong(null, "SELECT count(*) FROM accounts")));
    }

    [Fact]
    public void A_match_reported_by_every_server_at_once_is_recorded_and_paid_once()
    {
        var store = new GameStore(_first);
        var (a, b) = (store.CreateAccount(1), store.CreateAccount(1));
        var outcome = new MatchOutcome(MiniGameName.Detonix, "race-1", a, b, b);
        var options = new MatchOptions { Detonix = new RewardOptions { Win = 10, Lose = 2, Draw = 5 } };

        var seats = Race(i => new MatchRecorder(new MatchStore(ServerOf(i)), new EloOptions(), options, new ManualClock()).Record(outcome));

        // Racers that find the match already recorded must return a result equal to the first
        // one's, not an error. The payouts of 2 for a and 10 for b show that b, the last argument
        // of the outcome, is the winner.
        Assert.Single(seats.Distinct());
        Assert.Equal((2L, 10L), (store.Currency(a).Qrx, store.Currency(b).Qrx));
        Assert.Equal((1, 1), (store.LedgerCount(a), store.LedgerCount(b)));
        Assert.Equal(1, new MatchStore(_second).Rating(b, MiniGameName.Detonix)!.Games);
    }

    [Fact]
    public void A_referral_code_entered_from_every_server_at_once_pays_once()
    {
        var store = new GameStore(_first);
        var (owner, newbie) = (store.CreateAccount(1), store.CreateAccount(1));
        var code = store.Profile(owner)!.RefCode;

        // The code is lower-cased before entry, so the lookup must accept it in that form too. One
        // racer pays 50 to both sides, and the other eleven must see AlreadyEntered.
        var results = Race(i => new SocialStore(ServerOf(i)).EnterReferralCode(newbie, code.ToLowerInvariant(), 50, 2).Result);

        Assert.Equal(1, results.Count(r => r == ReferralResult.Done));
        Assert.All(results.Where(r => r != ReferralResult.Done), r => Assert.Equal(ReferralResult.AlreadyEntered, r));
        Assert.Equal((50L, 50L), (store.Currency(owner).Qrx, store.Currency(newbie).Qrx));
    }

    [Fact]
    public void Messages_written_at_once_keep_every_one_in_order_without_gaps()
    {
        var store = new GameStore(_first);
        var (a, b) = (store.CreateAccount(1), store.CreateAccount(1));

        // Racers 0, 3, 6 and 9 pass the accounts as a, b and the other eight as b, a. Each
        // direction runs on both databases, and all of them must land in one conversation, for
        // which only one call returns true.
        var firsts = Race(i => new SocialStore(ServerOf(i)).AddMessage(i % 3 == 0 ? a : b, i % 3 == 0 ? b : a, "m" + i, 10 + i));

        Assert.Equal(1, firsts.Count(f => f));
        var social = new SocialStore(_second);
        var (lo, hi) = (Math.Min(a, b), Math.Max(a, b));
        var texts = social.BucketMessages(lo, hi, 0, Racers).Select(m => m.Text).ToList();
        Assert.Equal(Racers, texts.Count);
        // Both sides are sorted because the racers finish in any order. The text sort puts "m10"
        // before "m2", but it does so on both sides alike.
        Assert.Equal(Enumerable.Range(0, Racers).Select(i => "m" + i).Order(), texts.Order());
        Assert.Equal(0, social.NewestBucket(a, b, Racers));
    }
}

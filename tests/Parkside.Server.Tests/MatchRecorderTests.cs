/*
 * Checks how a finished match becomes ratings, rewards and ledger rows, with the same tests run on
 * SQLite and on Postgres through the two subclasses. Each test gets a new recorder and stores over
 * one database, records outcomes, then reads the effects back through the stores and not just from
 * the returned results. The reward amounts differ by mode and by result, so a sum such as 3 + 7
 * shows which ones were paid.
 */
using Parkside.Protocol;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

public sealed class SqliteMatchRecorderTests() : MatchRecorderTests(Backend.Sqlite);

public sealed class PostgresMatchRecorderTests() : MatchRecorderTests(Backend.Postgres);

/// <summary>
/// Abstract, so the test runner creates only the subclasses, each of which passes its backend to
/// the constructor.
/// </summary>
public abstract class MatchRecorderTests : IDisposable
{
    private readonly Database _db;
    private readonly GameStore _store;
    private readonly MatchStore _matches;
    private readonly MatchRecorder _recorder;
    private readonly ManualClock _clock = new();

    protected MatchRecorderTests(Backend backend)
    {
        _db = TestDatabases.Open(backend);
        _store = new GameStore(_db);
        _matches = new MatchStore(_db);
        _recorder = new MatchRecorder(_matches, new EloOptions { K = 32, Default = 1000 },
            new MatchOptions { Detonix = new RewardOptions { Win = 10, Lose = 2, Draw = 5 }, MortarFun = new RewardOptions { Win = 7, Lose = 1, Draw = 3 } }, _clock);
    }

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// For 1200 against 1000 the expected score is 1 / (1 + 10^(-200/400)), about 0.76. With K 32 a
    /// win adds 32 * 0.24, rounded to 8, and a loss takes 32 * 0.76, rounded to 24. The other seat
    /// moves by the same amount the opposite way.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 1.0, 1016, 984)]
    [InlineData(1000, 1000, 0.5, 1000, 1000)]
    [InlineData(1200, 1000, 1.0, 1208, 992)]
    [InlineData(1200, 1000, 0.0, 1176, 1024)]
    [InlineData(1000, 1200, 0.5, 1008, 1192)]
    public void Elo_follows_the_standard_rule(int first, int second, double score, int firstAfter, int secondAfter) =>
        Assert.Equal((firstAfter, secondAfter), Ratings.After(first, second, score, 32));

    [Fact]
    public void A_result_moves_ratings_pays_rewards_and_writes_ledger_rows_once()
    {
        var a = _store.CreateAccount(1);
        var b = _store.CreateAccount(1);
        var outcome = new MatchOutcome(MiniGameName.Detonix, "m-1", a, b, a);

        var (first, second) = _recorder.Record(outcome);
        // The same match id a second time must return the first result and change nothing:
        // balances, ledger counts and game counts below are those of one match.
        var (again1, again2) = _recorder.Record(outcome);

        Assert.Equal(new SeatResult(a, 1000, 1016, 10), first);
        Assert.Equal(new SeatResult(b, 1000, 984, 2), second);
        Assert.Equal((first, second), (again1, again2));
        Assert.Equal(10, _store.Currency(a).Qrx);
        Assert.Equal(2, _store.Currency(b).Qrx);
        Assert.Equal(1, _store.LedgerCount(a));
        Assert.Equal(1, _store.LedgerCount(b));
        Assert.Equal(new RatingRow(a, MiniGameName.Detonix, 1016, 1, 1), _matches.Rating(a, MiniGameName.Detonix));
        Assert.Equal(new RatingRow(b, MiniGameName.Detonix, 984, 1, 0), _matches.Rating(b, MiniGameName.Detonix));
        // The profile shows the Detonix rating; the MortarFun test below leaves it at 1000.
        Assert.Equal(1016, _store.Profile(a)!.Elo);
        Assert.Equal(1016, _recorder.EloOf(a, MiniGameName.Detonix));
        Assert.Equal(1000, _recorder.EloOf(a, MiniGameName.MortarFun));
    }

    [Fact]
    public void Modes_keep_their_own_ratings_and_rewards()
    {
        var a = _store.CreateAccount(1);
        var b = _store.CreateAccount(1);
        // Winner 0 means a draw: equal ratings stay at 1000 and each side gets 3. The second match
        // then moves them to 984 and 1016, so b ends with two games and one win.
        _recorder.Record(new MatchOutcome(MiniGameName.MortarFun, "mf-1", a, b, 0));
        _recorder.Record(new MatchOutcome(MiniGameName.MortarFun, "mf-2", a, b, b));

        Assert.Equal(984, _recorder.EloOf(a, MiniGameName.MortarFun));
        Assert.Equal(1000, _recorder.EloOf(a, MiniGameName.Detonix));
        Assert.Equal(1000, _store.Profile(a)!.Elo);
        Assert.Equal(3 + 1, _store.Currency(a).Qrx);
        Assert.Equal(3 + 7, _store.Currency(b).Qrx);
        Assert.Equal(new RatingRow(b, MiniGameName.MortarFun, 1016, 2, 1), _matches.Rating(b, MiniGameName.MortarFun));
    }

    [Fact]
    public void A_bot_seat_is_rated_from_its_seat_and_nothing_of_it_is_stored()
    {
        var a = _store.CreateAccount(1);
        // A bot has no stored rating, so the recorder must be told it before the match. Against
        // 1200 the person's win is worth 32 * 0.76, rounded to 24, where an even match would give
        // 16.
        _recorder.RememberBot(-5, 1200);
        var (person, bot) = _recorder.Record(new MatchOutcome(MiniGameName.Detonix, "bot-1", a, -5, a));

        Assert.Equal(new SeatResult(a, 1000, 1024, 10), person);
        Assert.Equal(new SeatResult(-5, 1200, 1176, 0), bot);
        Assert.Null(_matches.Rating(-5, MiniGameName.Detonix));
        Assert.Equal(1, _store.LedgerCount(a));
    }

    [Fact]
    public void A_failed_step_leaves_nothing_half_written()
    {
        var a = _store.CreateAccount(1);
        // An account that does not exist breaks the rating row's reference; the whole result is refused.
        Assert.ThrowsAny<Exception>(() => _recorder.Record(new MatchOutcome(MiniGameName.Detonix, "bad", a, 999, a)));
        // Reads back the match, balance, ledger and rating in turn, so a write left behind by the
        // refused call would show.
        Assert.Null(_matches.Match("bad"));
        Assert.Equal(0, _store.Currency(a).Qrx);
        Assert.Equal(0, _store.LedgerCount(a));
        Assert.Null(_matches.Rating(a, MiniGameName.Detonix));
    }

    /// <summary>
    /// An empty match id, an account playing itself, and a winner who holds neither seat.
    /// Assert.Throws accepts ArgumentException exactly, so an error from the database would not
    /// pass for a refusal.
    /// </summary>
    [Theory]
    [InlineData("", 1, 2, 1)]
    [InlineData("m", 1, 1, 1)]
    [InlineData("m", 1, 2, 3)]
    public void Malformed_outcomes_are_refused(string id, long first, long second, long winner) =>
        Assert.Throws<ArgumentException>(() => _recorder.Record(new MatchOutcome(MiniGameName.Detonix, id, first, second, winner)));
}

/*
 * Checks leaderboard rows and ranks against a simple in-memory model. Seed writes random ratings
 * to the database and to a dictionary at once, and Plain sorts that dictionary to give the
 * expected order. The tests compare this with LeaderboardStore directly and with the answers a
 * client gets from the server. Two small subclasses run the same tests on SQLite and on Postgres,
 * and RatingsFixture writes the ratings by SQL.
 */
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

/// <summary>Boards over seeded ratings, checked against a plain sort of every account.</summary>
public sealed class SqliteLeaderboardTests() : LeaderboardTests(Backend.Sqlite);

public sealed class PostgresLeaderboardTests() : LeaderboardTests(Backend.Postgres);

/// <summary>
/// Abstract, so xUnit runs these tests only through the subclasses, once per backend.
/// </summary>
public abstract class LeaderboardTests : IDisposable
{
    private readonly GameHarness _h;
    /// <summary>
    /// The expected state, keyed by account and mode. Every rating written to the database must be
    /// recorded here too, or Plain gives wrong answers.
    /// </summary>
    private readonly Dictionary<(long Id, int Mode), int> _ratings = [];

    protected LeaderboardTests(Backend backend)
    {
        _h = new(backend: backend);
        RatingsFixture.EnsureTable(_h.Db);
    }

    public void Dispose() => _h.Dispose();

    private void Seed(int accounts, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < accounts; i++)
        {
            var id = _h.Store.CreateAccount(0);
            _h.Store.SetName(id, "Seeded" + i, 1);
            // Each mode is skipped one time in four, independently, so an account may have two
            // ratings, one or none. With none it appears on no board.
            foreach (var mode in new[] { 0, 1 })
            {
                // Some play one mode only; narrow ranges make many ties.
                if (random.Next(4) == 0)
                    continue;
                // Gives 900 to 1195 in steps of 5. With only 60 possible values, 300 accounts are
                // bound to tie often.
                var elo = 900 + random.Next(60) * 5;
                RatingsFixture.Rate(_h.Db, id, mode, elo);
                _ratings[(id, mode)] = elo;
            }
        }
    }

    /// <summary>
    /// A null mode means the world board, where an account counts once with its best rating: 1100
    /// and 1300 give 1300. Ties are ordered by the lower id.
    /// </summary>
    private List<(long Id, int Elo)> Plain(int? mode) =>
        [.. _ratings.Where(r => mode is null || r.Key.Mode == mode)
            .GroupBy(r => r.Key.Id, r => r.Value)
            .Select(g => (Id: g.Key, Elo: g.Max()))
            .OrderByDescending(p => p.Elo).ThenBy(p => p.Id)];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(null)]
    public void Top_rows_and_ranks_match_a_plain_sort(int? mode)
    {
        Seed(300, 11);
        var boards = new LeaderboardStore(_h.Db);
        var expected = Plain(mode);
        var top = mode is { } m ? boards.Top((MiniGameName)m, 30) : boards.TopWorld(30);
        Assert.Equal(expected.Take(30).Select(p => (p.Id, p.Elo)), top.Select(p => (p.AccountId, p.Elo)));
        Assert.All(top, p => Assert.StartsWith("Seeded", p.Name, StringComparison.Ordinal));
        // Samples every 17th player, which also covers ranks far below the thirty rows fetched
        // above.
        foreach (var (id, elo) in expected.Where((_, i) => i % 17 == 0))
        {
            var rank = mode is { } mm ? boards.RankOf((MiniGameName)mm, elo) : boards.WorldRankOf(elo);
            // Only strictly higher ratings count, so equals share a place: 1195, 1190, 1190, 1185
            // rank 1, 2, 2, 4.
            Assert.Equal(1 + expected.Count(p => p.Elo > elo), rank);
        }
    }

    [Fact]
    public void The_hub_gets_the_world_board_and_the_lobby_the_mode_board_with_the_callers_place()
    {
        var link = _h.Connect("sess-me");
        Assert.True(_h.Request(link, new CSDeviceAuth("dev-me")).success);
        Assert.True(_h.Request(link, new CSCreateName("MyName", 1)).success);
        _h.Game.OnMessage(link, new CSUserData(0));
        var me = link.WaitFor<SCUserData>().userData!.accountId;
        Seed(40, 5);
        // 1100 lies inside the seeded range, so that rank has to be counted; 1300 is above every
        // seeded rating, so it must come first.
        RatingsFixture.Rate(_h.Db, me, 0, 1100);
        RatingsFixture.Rate(_h.Db, me, 1, 1300);
        _ratings[(me, 0)] = 1100;
        _ratings[(me, 1)] = 1300;

        SCGetLeaderBoard Ask(int game)
        {
            // Empties the inbox first, or WaitFor would return the previous board.
            link.Clear();
            _h.Game.OnMessage(link, new CSGetLeaderBoard(game, 30));
            return link.WaitFor<SCGetLeaderBoard>();
        }

        var sapper = Ask(0);
        Assert.Equal((1100, 1 + Plain(0).Count(p => p.Elo > 1100)), (sapper.elo, sapper.rank));
        Assert.Equal(Plain(0).Take(30).Select(p => p.Elo), sapper.leaderBoardData!.Select(r => r.elo));
        var mortar = Ask(1);
        Assert.Equal((1300, 1), (mortar.elo, mortar.rank));
        Assert.Equal("MyName", mortar.leaderBoardData![0].displayName);

        // Entering the scene changes the meaning of the same request: Ask(0) gave the mode board
        // before and now gives the world board, with her best rating of 1300.
        Assert.True(_h.Request(link, new CSEnterScene(1)).success);
        var world = Ask(0);
        Assert.Equal((1300, 1), (world.elo, world.rank));
        Assert.Equal(Plain(null).Take(30).Select(p => p.Elo), world.leaderBoardData!.Select(r => r.elo));

        Assert.False(_h.Request(link, new CSGetLeaderBoard(7, 30)).success);
        link.Clear();
        _h.Game.OnMessage(link, new CSGetLeaderBoard(1, 5));
        // There are far more than five rated players, so the count shows that the requested limit
        // is obeyed.
        Assert.Equal(5, link.WaitFor<SCGetLeaderBoard>().leaderBoardData!.Count);
    }

    [Fact]
    public void A_player_without_results_gets_the_default_rating_and_the_place_after_those_above_it()
    {
        Seed(20, 3);
        var link = _h.Connect("sess-new");
        // The account has no rows in ratings, so the answer must use the default from the options
        // and rank it by counting the higher ones.
        Assert.True(_h.Request(link, new CSDeviceAuth("dev-new")).success);
        _h.Game.OnMessage(link, new CSGetLeaderBoard(1, 30));
        var answer = link.WaitFor<SCGetLeaderBoard>();
        Assert.Equal(_h.Options.Elo.Default, answer.elo);
        Assert.Equal(1 + Plain(1).Count(p => p.Elo > answer.elo), answer.rank);
    }
}

/// <summary>The per-mode ratings the match results write, for tests that need them.</summary>
internal static class RatingsFixture
{
    /// <summary>
    /// Does nothing where the table and index already exist, so it can run on any test database.
    /// The accounts table must be there first, because ratings refers to it.
    /// </summary>
    public static void EnsureTable(Database db) => db.Read(c => c.Exec(null, """
        CREATE TABLE IF NOT EXISTS ratings (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            mode INTEGER NOT NULL,
            elo INTEGER NOT NULL,
            games INTEGER NOT NULL DEFAULT 0,
            wins INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (account_id, mode));
        CREATE INDEX IF NOT EXISTS ratings_mode_elo ON ratings(mode, elo DESC);
        """));

    /// <summary>
    /// Inserts a rating or, if the account already has one for that mode, replaces only its elo;
    /// games keeps its earlier value.
    /// </summary>
    public static void Rate(Database db, long accountId, int mode, int elo) => db.Read(c => c.Exec(null,
        "INSERT INTO ratings(account_id, mode, elo, games) VALUES (@a, @m, @e, 1) ON CONFLICT(account_id, mode) DO UPDATE SET elo = @e",
        ("@a", accountId), ("@m", mode), ("@e", elo)));
}

/*
 * Compares leaderboard queries with reading the whole ratings table and sorting it in memory.
 * Setup fills an in-memory database with accounts and random ratings, picks one rating as the
 * probe whose rank is asked for, and refuses to go on unless the store's answers match a plain
 * computation. Each benchmark then adds the number of rows on its board to a rank, which gives the
 * work a result that cannot be optimised away. The data is only read after setup, so all three see
 * the same table.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Parkside.Protocol;
using Parkside.Server.Storage;

namespace Parkside.Bench;

/// <summary>
/// The leaderboard queries over 1 000 seeded accounts rated in both modes, against the plain way
/// (read every rating and sort in memory). The setup checks the boards and ranks against that plain
/// computation and prints the query plans, so a lost index shows.
/// Run: <c>dotnet run -c Release --project bench/Parkside.Bench -- --filter *Leaderboard*</c>.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBench
{
    private const int Accounts = 1000;
    private const int Rows = 30;

    private Database _db = null!;
    private LeaderboardStore _boards = null!;
    private long _probe;
    private int _probeElo;

    [GlobalSetup]
    public void Setup()
    {
        _db = Database.OpenInMemory();
        var store = new GameStore(_db);
        // A fixed seed yields the same ratings, and so the same probe, on every run.
        var random = new Random(16);
        var ratings = new List<(long Id, int Mode, int Elo)>();
        for (int i = 0; i < Accounts; i++)
        {
            var id = store.CreateAccount(0);
            store.SetName(id, "Player" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            foreach (var mode in new[] { 0, 1 })
            {
                // Skips about one rating in five, so roughly 1,600 of the 2,000 possible remain.
                // An account may be rated in both modes, in one or in neither, and the world board
                // has to cope with each case.
                if (random.Next(5) == 0)
                    continue;
                // Ratings run from 700 to 1295 in steps of 5. That is only 120 values for some 800
                // ratings a mode, so ties are certain and the order by account id is really
                // tested.
                ratings.Add((id, mode, 700 + random.Next(120) * 5));
            }
        }
        _db.Read(c =>
        {
            // One transaction around all the inserts saves a commit per row. Read expects a result
            // from its callback, hence the 0 that nobody uses.
            using var tx = c.BeginTransaction();
            foreach (var (id, mode, elo) in ratings)
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO ratings(account_id, mode, elo, games, wins) VALUES (@a, @m, @e, 1, 0)";
                ((SqliteCommand)cmd).Parameters.AddWithValue("@a", id);
                ((SqliteCommand)cmd).Parameters.AddWithValue("@m", mode);
                ((SqliteCommand)cmd).Parameters.AddWithValue("@e", elo);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return 0;
        });
        _boards = new LeaderboardStore(_db);
        (_probe, _, _probeElo) = ratings[ratings.Count / 2];
        Check(ratings);
        PrintPlans();
    }

    [GlobalCleanup]
    public void Cleanup() => _db.Dispose();

    [Benchmark(Baseline = true, Description = "read all ratings and sort (plain)")]
    public int PlainSort()
    {
        // Sorts by rating from high to low and then by lower id. The rank is one more than the
        // number of strictly higher ratings, so with 99 above the probe the method returns 30 + 1
        // + 99 = 130.
        var all = ReadAll().Where(r => r.Mode == 0).OrderByDescending(r => r.Elo).ThenBy(r => r.Id).ToList();
        return all.Take(Rows).Count() + 1 + all.Count(r => r.Elo > _probeElo);
    }

    [Benchmark(Description = "mode board: top 30 + own rank")]
    public int ModeBoard() => _boards.Top(MiniGameName.Detonix, Rows).Count + _boards.RankOf(MiniGameName.Detonix, _probeElo);

    /// <summary>
    /// An account without a world rating is ranked as if it had 1000. The lookup of the probe's
    /// rating is part of the measured time.
    /// </summary>
    [Benchmark(Description = "world board: top 30 + own rank")]
    public int WorldBoard() => _boards.TopWorld(Rows).Count + _boards.WorldRankOf(_boards.WorldEloOf(_probe) ?? 1000);

    private List<(long Id, int Mode, int Elo)> ReadAll() => _db.Read(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT account_id, mode, elo FROM ratings";
        using var r = cmd.ExecuteReader();
        var list = new List<(long, int, int)>();
        while (r.Read())
            list.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)));
        return list;
    });

    /// <summary>Every board and a spread of ranks equal the plain computation, or the run stops.</summary>
    private void Check(List<(long Id, int Mode, int Elo)> ratings)
    {
        // Null stands for the world board, which takes in both modes.
        foreach (var mode in new int?[] { 0, 1, null })
        {
            // The grouping keeps an account's best rating: 900 in one mode and 1100 in the other
            // count as 1100 on the world board. Within a single mode an account has at most one
            // rating, so Max changes nothing there.
            var plain = ratings.Where(r => mode is null || r.Mode == mode)
                .GroupBy(r => r.Id, r => r.Elo)
                .Select(g => (Id: g.Key, Elo: g.Max()))
                .OrderByDescending(p => p.Elo).ThenBy(p => p.Id).ToList();
            var top = mode is { } m ? _boards.Top((MiniGameName)m, Rows) : _boards.TopWorld(Rows);
            if (!plain.Take(Rows).Select(p => (p.Id, p.Elo)).SequenceEqual(top.Select(p => (p.AccountId, p.Elo))))
                throw new InvalidOperationException($"board {mode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "world"} differs from the plain sort");
            // Tries the ranks at positions 0, 37, 74 and so on, which covers the board from top to
            // bottom without a query for every account.
            foreach (var (_, elo) in plain.Where((_, i) => i % 37 == 0))
            {
                int rank = mode is { } mm ? _boards.RankOf((MiniGameName)mm, elo) : _boards.WorldRankOf(elo);
                // Equal ratings share a rank and the next one skips ahead: 1295, 1290, 1290, 1285
                // rank as 1, 2, 2, 4.
                if (rank != 1 + plain.Count(p => p.Elo > elo))
                    throw new InvalidOperationException($"rank of {elo} differs from the plain count");
            }
        }
        Console.WriteLine($"Leaderboard check: {Accounts} accounts, {ratings.Count} ratings; boards and ranks equal the plain computation.");
    }

    /// <summary>
    /// The statements are literals, so the printed plans describe these texts and do not follow a
    /// change to the queries in LeaderboardStore.
    /// </summary>
    private void PrintPlans()
    {
        foreach (var sql in new[]
        {
            "SELECT r.account_id, r.elo FROM ratings r JOIN profiles p ON p.account_id = r.account_id WHERE r.mode = 0 ORDER BY r.elo DESC, r.account_id LIMIT 30",
            "SELECT count(*) FROM ratings WHERE mode = 0 AND elo > 1000",
        })
        {
            _db.Read(c =>
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
                using var r = cmd.ExecuteReader();
                // SQLite returns a plan as rows of id, parent, an unused column and a readable
                // detail, so index 3 is the text to print.
                while (r.Read())
                    Console.WriteLine("plan: " + r.GetString(3));
                return 0;
            });
        }
    }
}

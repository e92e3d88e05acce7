using System.Data.Common;
using Parkside.Protocol;

namespace Parkside.Server.Storage;

/// <summary>One recorded match: both seats' ratings before and after, and what each was paid.</summary>
public sealed record MatchRow(string Id, MiniGameName Mode, long First, long Second, long Winner,
    int FirstEloBefore, int FirstEloAfter, int SecondEloBefore, int SecondEloAfter, long FirstReward, long SecondReward);

/// <summary>A player's standing in one mode.</summary>
public sealed record RatingRow(long AccountId, MiniGameName Mode, int Elo, int Games, int Wins);

/// <summary>Match results, per-mode ratings and match rewards. Server bots (negative ids) have no rows.</summary>
public sealed class MatchStore(Database db)
{
    /// <summary>Runs the steps of one result in a single transaction.</summary>
    public T InTransaction<T>(Func<DbConnection, DbTransaction, T> work) => db.InTransaction(work);

    public static MatchRow? Match(DbConnection c, DbTransaction? tx, string id)
    {
        using var cmd = c.Command("""
            SELECT mode, first_account, second_account, winner_account, first_elo_before, first_elo_after,
                   second_elo_before, second_elo_after, first_reward, second_reward
            FROM matches WHERE id = @id
            """, tx, ("@id", id));
        using var r = cmd.ExecuteReader();
        return r.Read()
            ? new MatchRow(id, (MiniGameName)r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3),
                r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt64(8), r.GetInt64(9))
            : null;
    }

    public MatchRow? Match(string id) => db.Read(c => Match(c, null, id));

    public static int? Elo(DbConnection c, DbTransaction? tx, long accountId, MiniGameName mode) =>
        (int?)c.ScalarLong(tx, "SELECT elo FROM ratings WHERE account_id = @a AND mode = @m", ("@a", accountId), ("@m", (int)mode));

    public int? Elo(long accountId, MiniGameName mode) => db.Read(c => Elo(c, null, accountId, mode));

    public RatingRow? Rating(long accountId, MiniGameName mode) => db.Read(c =>
    {
        using var cmd = c.Command("SELECT elo, games, wins FROM ratings WHERE account_id = @a AND mode = @m", null,
            ("@a", accountId), ("@m", (int)mode));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new RatingRow(accountId, mode, r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)) : null;
    });

    /// <summary>Sets the rating and counts one more game (and a win when it was one).</summary>
    public static void SaveResult(DbConnection c, DbTransaction tx, long accountId, MiniGameName mode, int elo, bool won)
    {
        c.Exec(tx, """
            INSERT INTO ratings(account_id, mode, elo, games, wins) VALUES (@a, @m, @e, 1, @w)
            ON CONFLICT(account_id, mode) DO UPDATE SET elo = @e, games = ratings.games + 1, wins = ratings.wins + @w
            """, ("@a", accountId), ("@m", (int)mode), ("@e", elo), ("@w", won ? 1 : 0));
        // The profile's single rating is the Sapper one, the rating the lobby and the profile show.
        if (mode == MiniGameName.Detonix)
        {
            c.Exec(tx, "UPDATE profiles SET elo = @e WHERE account_id = @a", ("@e", elo), ("@a", accountId));
        }
    }

    /// <summary>Credits in-game QRX and writes its ledger row.</summary>
    public static void Credit(DbConnection c, DbTransaction tx, long accountId, long amount, string kind, long nowMs)
    {
        if (amount <= 0)
        {
            return;
        }
        c.Exec(tx, "UPDATE currencies SET qrx = qrx + @n WHERE account_id = @a", ("@n", amount), ("@a", accountId));
        c.Exec(tx, "INSERT INTO token_ledger(account_id, kind, token, amount, address, ts_ms) VALUES (@a, @k, 'QRX', @n, NULL, @t)",
            ("@a", accountId), ("@k", kind), ("@n", amount), ("@t", nowMs));
    }

    public static void Insert(DbConnection c, DbTransaction tx, MatchRow m, long nowMs) =>
        c.Exec(tx, """
            INSERT INTO matches(id, mode, first_account, second_account, winner_account, first_elo_before, first_elo_after,
                                second_elo_before, second_elo_after, first_reward, second_reward, ended_ms)
            VALUES (@id, @mode, @f, @s, @w, @fb, @fa, @sb, @sa, @fr, @sr, @t)
            """, ("@id", m.Id), ("@mode", (int)m.Mode), ("@f", m.First), ("@s", m.Second), ("@w", m.Winner),
            ("@fb", m.FirstEloBefore), ("@fa", m.FirstEloAfter), ("@sb", m.SecondEloBefore), ("@sa", m.SecondEloAfter),
            ("@fr", m.FirstReward), ("@sr", m.SecondReward), ("@t", nowMs));
}

using Parkside.Protocol;

namespace Parkside.Server.Storage;

public sealed record RankedPlayer(long AccountId, string Name, string? AvatarJson, int Elo);

/// <summary>
/// Boards read from the per-mode ratings the match results write. The world board ranks each
/// player by their best mode; every query walks the (mode, elo) index from the top, so no board
/// sorts all accounts.
/// </summary>
public sealed class LeaderboardStore(Database db)
{
    private static readonly int[] AllModes = [.. Enum.GetValues<MiniGameName>().Select(m => (int)m)];

    /// <summary>The best <paramref name="count"/> players of one mode, best first, ties by account id.</summary>
    public List<RankedPlayer> Top(MiniGameName mode, int count) => db.Read(c =>
    {
        using var cmd = c.Command("""
            SELECT r.account_id, p.display_name,
                   (SELECT avatar FROM characters ch WHERE ch.account_id = r.account_id ORDER BY ch.id LIMIT 1), r.elo
            FROM ratings r JOIN profiles p ON p.account_id = r.account_id
            WHERE r.mode = @m ORDER BY r.elo DESC, r.account_id LIMIT @n
            """, null, ("@m", (int)mode), ("@n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<RankedPlayer>();
        while (r.Read())
        {
            list.Add(new RankedPlayer(r.GetInt64(0), r.IsDBNull(1) ? "" : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt32(3)));
        }
        return list;
    });

    /// <summary>
    /// The best <paramref name="count"/> players by their best mode. A player in the world's top N is in
    /// the top N of their best mode, so merging each mode's top N is exact.
    /// </summary>
    public List<RankedPlayer> TopWorld(int count)
    {
        var best = new Dictionary<long, RankedPlayer>();
        foreach (var mode in Enum.GetValues<MiniGameName>())
        {
            foreach (var row in Top(mode, count))
            {
                if (!best.TryGetValue(row.AccountId, out var seen) || row.Elo > seen.Elo)
                {
                    best[row.AccountId] = row;
                }
            }
        }
        return [.. best.Values.OrderByDescending(p => p.Elo).ThenBy(p => p.AccountId).Take(count)];
    }

    /// <summary>The account's rating in a mode, or null before its first result there.</summary>
    public int? EloOf(long accountId, MiniGameName mode) => db.Read(c =>
        (int?)c.ScalarLong(null, "SELECT elo FROM ratings WHERE account_id = @a AND mode = @m", ("@a", accountId), ("@m", (int)mode)));

    /// <summary>The account's best rating over the modes it has played, or null before any result.</summary>
    public int? WorldEloOf(long accountId) => db.Read(c =>
        (int?)c.ScalarLong(null, "SELECT max(elo) FROM ratings WHERE account_id = @a", ("@a", accountId)));

    /// <summary>Competition rank of <paramref name="elo"/> in a mode: one more than the players rated above it.</summary>
    public int RankOf(MiniGameName mode, int elo) => 1 + (int)(db.Read(c =>
        c.ScalarLong(null, "SELECT count(*) FROM ratings WHERE mode = @m AND elo > @e", ("@m", (int)mode), ("@e", elo))) ?? 0);

    /// <summary>Competition rank of <paramref name="elo"/> on the world board: one more than the players whose best mode is above it.</summary>
    public int WorldRankOf(int elo) => 1 + (int)(db.Read(c =>
    {
        var parts = string.Join(" UNION ", AllModes.Select(m => $"SELECT account_id FROM ratings WHERE mode = {m} AND elo > @e"));
        return c.ScalarLong(null, $"SELECT count(*) FROM ({parts}) AS above", ("@e", elo));
    }) ?? 0);
}

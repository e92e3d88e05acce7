using System.Collections.Concurrent;
using Parkside.Protocol;
using Parkside.Server.Core;
using Parkside.Server.Hosting;
using Parkside.Server.Storage;

namespace Parkside.Server.Matches;

/// <summary>
/// Records a finished match once: both ratings by standard Elo, the match row and the QRX rewards
/// with their ledger rows, in one transaction. Server bots are rated for the person's sake only:
/// their rating comes from their seat and nothing of theirs is stored or paid.
/// </summary>
public sealed class MatchRecorder(MatchStore store, EloOptions elo, MatchOptions matches, IClock clock) : IMatchRecorder
{
    private readonly ConcurrentDictionary<long, int> _botElo = new();

    /// <summary>Tells the recorder the rating a bot seat was given, for the other seat's change.</summary>
    public void RememberBot(long botAccountId, int rating) => _botElo[botAccountId] = rating;

    public int EloOf(long accountId, MiniGameName mode) =>
        accountId < 0 ? _botElo.GetValueOrDefault(accountId, elo.Default) : store.Elo(accountId, mode) ?? elo.Default;

    public int GamesOf(long accountId, MiniGameName mode) =>
        accountId < 0 ? 0 : store.Rating(accountId, mode)?.Games ?? 0;

    public (SeatResult First, SeatResult Second) Record(MatchOutcome outcome)
    {
        if (string.IsNullOrEmpty(outcome.MatchId) || outcome.FirstAccountId == outcome.SecondAccountId)
        {
            throw new ArgumentException("a match needs an id and two different seats", nameof(outcome));
        }
        if (outcome.WinnerAccountId != 0 && outcome.WinnerAccountId != outcome.FirstAccountId && outcome.WinnerAccountId != outcome.SecondAccountId)
        {
            throw new ArgumentException("the winner must be one of the seats, or 0 for a draw", nameof(outcome));
        }
        var row = store.InTransaction((c, tx) =>
        {
            if (MatchStore.Match(c, tx, outcome.MatchId) is { } done)
            {
                return done;
            }
            var mode = outcome.Mode;
            int Before(long id) => id < 0 ? _botElo.GetValueOrDefault(id, elo.Default) : MatchStore.Elo(c, tx, id, mode) ?? elo.Default;
            var firstBefore = Before(outcome.FirstAccountId);
            var secondBefore = Before(outcome.SecondAccountId);
            double firstScore = outcome.WinnerAccountId == 0 ? 0.5 : outcome.WinnerAccountId == outcome.FirstAccountId ? 1 : 0;
            var (firstAfter, secondAfter) = Ratings.After(firstBefore, secondBefore, firstScore, elo.K);
            var rewards = matches.RewardsOf(mode);
            long Reward(long id) => id < 0 ? 0 : outcome.WinnerAccountId == 0 ? rewards.Draw : outcome.WinnerAccountId == id ? rewards.Win : rewards.Lose;
            var made = new MatchRow(outcome.MatchId, mode, outcome.FirstAccountId, outcome.SecondAccountId, outcome.WinnerAccountId,
                firstBefore, firstAfter, secondBefore, secondAfter, Reward(outcome.FirstAccountId), Reward(outcome.SecondAccountId));
            var now = clock.NowMs;
            MatchStore.Insert(c, tx, made, now);
            foreach (var (id, after, reward) in new[] { (made.First, firstAfter, made.FirstReward), (made.Second, secondAfter, made.SecondReward) })
            {
                if (id < 0)
                {
                    continue;
                }
                MatchStore.SaveResult(c, tx, id, mode, after, outcome.WinnerAccountId == id);
                MatchStore.Credit(c, tx, id, reward, "match", now);
            }
            return made;
        });
        _botElo.TryRemove(outcome.FirstAccountId, out _);
        _botElo.TryRemove(outcome.SecondAccountId, out _);
        return (new SeatResult(row.First, row.FirstEloBefore, row.FirstEloAfter, row.FirstReward),
            new SeatResult(row.Second, row.SecondEloBefore, row.SecondEloAfter, row.SecondReward));
    }
}

/// <summary>The Elo rule.</summary>
public static class Ratings
{
    /// <summary>Expected score of a player rated <paramref name="a"/> against one rated <paramref name="b"/>.</summary>
    public static double Expected(int a, int b) => 1.0 / (1.0 + Math.Pow(10, (b - a) / 400.0));

    /// <summary>Both new ratings after a game where the first scored 1, 0.5 or 0.</summary>
    public static (int First, int Second) After(int first, int second, double firstScore, int k)
    {
        var delta = (int)Math.Round(k * (firstScore - Expected(first, second)), MidpointRounding.AwayFromZero);
        return (first + delta, second - delta);
    }
}

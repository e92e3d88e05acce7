using Parkside.Protocol;
using Parkside.Server.Storage;

namespace Parkside.Server.Matches;

/// <summary>
/// Tells each paid seat its new balance once a result is recorded, for modes whose end message
/// carries no reward: without it the lobby shows the balance from before the match.
/// </summary>
public sealed class BalanceNotice(IMatchRecorder inner, IPlayerOutbox outbox, Func<long, CurrencyRow> balanceOf) : IMatchRecorder
{
    public int EloOf(long accountId, MiniGameName mode) => inner.EloOf(accountId, mode);

    public int GamesOf(long accountId, MiniGameName mode) => inner.GamesOf(accountId, mode);

    public (SeatResult First, SeatResult Second) Record(MatchOutcome outcome)
    {
        var result = inner.Record(outcome);
        foreach (var seat in new[] { result.First, result.Second })
        {
            if (seat.AccountId > 0 && seat.Reward > 0)
            {
                var c = balanceOf(seat.AccountId);
                outbox.SendImportant(seat.AccountId, new SCUpdateCurrency { currency = new Currency { qrx = c.Qrx, zpt = c.Zpt } });
            }
        }
        return result;
    }
}

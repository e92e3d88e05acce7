using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Server.Matches;

/// <summary>One seat of a match about to start: a person, or a server bot when <see cref="Bot"/> is set.</summary>
/// <param name="AccountId">The player's account; server bots have negative ids.</param>
/// <param name="Profile">What the other side is shown: name, character (stats, avatar), Elo.</param>
/// <param name="Bot">The bot's difficulty name (content), null for a person.</param>
public sealed record MatchSeat(long AccountId, UserData Profile, string? Bot = null)
{
    public bool IsBot => Bot is not null;
}

/// <summary>Reaches a seated player by account, on whichever session they are now.</summary>
public interface IPlayerOutbox
{
    /// <summary>Sent now if the player is connected, else kept for their continued session.</summary>
    void Send(long accountId, SCMessage message);

    /// <summary>Sent with r = 2: re-sent on every continuation until acknowledged.</summary>
    void SendImportant(long accountId, SCMessage message);
}

/// <summary>
/// The running matches of one mode. The match maker and private rooms hand over two seats once both
/// players have accepted; from then on the mode owns the match. Each match is one object driven by one
/// logical thread, reached by id, so it can later live elsewhere without a rewrite.
/// </summary>
public interface IMatchHost
{
    MiniGameName Mode { get; }

    /// <summary>Starts a match between two seats under the given id (the id both clients were told).</summary>
    void Start(string matchId, MatchSeat first, MatchSeat second);

    /// <summary>The id of the account's running match, or null.</summary>
    string? RunningMatchOf(long accountId);

    /// <summary>The accounts seated in a running match (bots included), or none when it is not running.</summary>
    long[] PlayersOf(string matchId);

    /// <summary>Time-driven work (fuses, turn clocks, bots, seat countdowns); called often with the server clock.</summary>
    void Tick(long nowMs);
}

/// <summary>Takes the match messages of seated players (a mode's host, or the cluster's forwarder to a match elsewhere).</summary>
public interface IMatchInbox
{
    /// <summary>False when the player is in no match of the mode or the message is not the mode's.</summary>
    bool Handle(long accountId, HMessage message);
}

/// <summary>A host that can find a player's running match when it does not know it yet (it may run on another machine).</summary>
public interface IMatchLookup
{
    Task<string?> FindRunningMatchAsync(long accountId);
}

/// <summary>The end of a match as the ledger and the ratings record it.</summary>
/// <param name="WinnerAccountId">0 for a draw.</param>
public sealed record MatchOutcome(MiniGameName Mode, string MatchId, long FirstAccountId, long SecondAccountId, long WinnerAccountId);

/// <summary>What recording a result changed for one seat.</summary>
public sealed record SeatResult(long AccountId, int EloBefore, int EloAfter, long Reward);

/// <summary>Records results: Elo of both seats, the match row and the reward, in one transaction, once per match id.</summary>
public interface IMatchRecorder
{
    /// <summary>Returns both seats' changes; a second call for the same match id changes nothing and returns the first answer.</summary>
    (SeatResult First, SeatResult Second) Record(MatchOutcome outcome);

    /// <summary>The account's rating in a mode (the default for a player who has not played it).</summary>
    int EloOf(long accountId, MiniGameName mode);

    /// <summary>How many rated games the account has finished in a mode.</summary>
    int GamesOf(long accountId, MiniGameName mode);
}

/*
 * Provides the set-up for the Sapper tests: a real host and match whose clock, outgoing messages,
 * match results and online check are all under the test's control. The constructor starts match
 * "m1" at once, with a seat played by a bot if a bot name is given and by the test's own messages
 * otherwise. Tests move time with Advance, place seats with Put, speak as a client through Send
 * and then read the outbox, the recorder or the match itself. The fixture holds no static mutable
 * state, so several can run side by side.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;
using Parkside.Server.Sapper;

namespace Parkside.Server.Tests.Sapper;

internal sealed class RecordingOutbox : IPlayerOutbox
{
    /// <summary>
    /// Keeps messages in the order sent, for both players together; the flag tells which of the two
    /// send methods was used.
    /// </summary>
    public List<(long To, SCMessage Message, bool Important)> Sent { get; } = [];

    public void Send(long accountId, SCMessage message) => Sent.Add((accountId, message, false));

    public void SendImportant(long accountId, SCMessage message) => Sent.Add((accountId, message, true));

    /// <summary>
    /// Evaluated when enumerated, so a query kept for later also sees messages sent in the
    /// meantime. Use ToList to hold a moment fast.
    /// </summary>
    public IEnumerable<T> To<T>(long account) where T : SCMessage => Sent.Where(s => s.To == account).Select(s => s.Message).OfType<T>();
}

/// <summary>Standard Elo with K = 32 and a fixed reward, once per match id.</summary>
internal sealed class RecordingRecorder : IMatchRecorder
{
    private readonly Dictionary<long, int> _elo = [];
    private readonly Dictionary<string, (SeatResult, SeatResult)> _done = [];

    public List<MatchOutcome> Outcomes { get; } = [];

    public (SeatResult First, SeatResult Second) Record(MatchOutcome outcome)
    {
        // A repeated match id gets the stored result back, with no second outcome and no further
        // change of rating.
        if (_done.TryGetValue(outcome.MatchId, out var again))
            return again;
        Outcomes.Add(outcome);
        int a = EloOf(outcome.FirstAccountId, outcome.Mode), b = EloOf(outcome.SecondAccountId, outcome.Mode);
        double score = outcome.WinnerAccountId == 0 ? 0.5 : outcome.WinnerAccountId == outcome.FirstAccountId ? 1 : 0;
        double expected = 1 / (1 + Math.Pow(10, (b - a) / 400.0));
        // The change is seen from the first seat and mirrored for the second, so the sum of
        // ratings stays the same. At 1000 each, a win gives 32 * (1 - 0.5) = 16, so 1016 and 984.
        // A draw moves nothing, whatever the gap.
        int change = outcome.WinnerAccountId == 0 ? 0 : (int)Math.Round(32 * (score - expected));
        _elo[outcome.FirstAccountId] = a + change;
        _elo[outcome.SecondAccountId] = b - change;
        long Reward(long id) => outcome.WinnerAccountId == id ? 10 : 2;
        var r = (new SeatResult(outcome.FirstAccountId, a, a + change, Reward(outcome.FirstAccountId)),
            new SeatResult(outcome.SecondAccountId, b, b - change, Reward(outcome.SecondAccountId)));
        _done[outcome.MatchId] = r;
        return r;
    }

    /// <summary>
    /// Ratings are kept per account and the mode is ignored; an account without a result stands at
    /// 1000.
    /// </summary>
    public int EloOf(long accountId, MiniGameName mode) => _elo.GetValueOrDefault(accountId, 1000);

    public int GamesOf(long accountId, MiniGameName mode) => Outcomes.Count(o => o.FirstAccountId == accountId || o.SecondAccountId == accountId);
}

/// <summary>A host with one match on a known arena, its clock stepped by hand.</summary>
internal sealed class SapperFixture
{
    public const long A = 101;
    public const long B = 202;

    public long Now = 1_700_000_000_000;
    public readonly RecordingOutbox Outbox = new();
    public readonly RecordingRecorder Recorder = new();
    public readonly HashSet<long> Offline = [];
    public readonly SapperHost Host;
    public readonly SapperMatch Match;

    public SapperFixture(int arena = 1, Stats? statsA = null, Stats? statsB = null, SapperOptions? options = null, string? botB = null, string? botA = null, SapperContent? content = null, int seed = 7)
    {
        Host = new SapperHost(options ?? new SapperOptions(), content ?? SapperContent.Default, Outbox, Recorder, id => !Offline.Contains(id), NullLogger.Instance)
        {
            Now = () => Now,
        };
        Match = Host.StartOn("m1", new MatchSeat(A, Profile(A, statsA), botA), new MatchSeat(B, Profile(B, statsB), botB), arena, seed);
    }

    public SapperSeat SeatA => Match.Seats[0];
    public SapperSeat SeatB => Match.Seats[1];
    public SapperGrid Grid => Match.Grid;

    public static Stats DefaultStats() => new() { hp = 100, speed = 1, critical = 0, bombDamage = 10, bombLength = 2, bombNumb = 1 };

    public static UserData Profile(long id, Stats? stats) => new()
    {
        accountId = id,
        displayName = "P" + id,
        elo = 1000,
        character = new Character { accountId = id, stats = stats ?? DefaultStats() },
    };

    /// <summary>
    /// Ticks the host after each step and shortens the last one, so that exactly ms pass: 120 by 50
    /// gives steps of 50, 50 and 20.
    /// </summary>
    public void Advance(long ms, long step = 50)
    {
        for (long t = 0; t < ms; t += step)
        {
            Now += Math.Min(step, ms - t);
            Host.Tick(Now);
        }
    }

    /// <summary>Puts a seat on a cell's centre as the server knows it (as if it had walked there).</summary>
    public void Put(SapperSeat seat, int column, int row)
    {
        var (x, y) = Grid.Centre(Grid.IndexOf(column, row));
        seat.X = x;
        seat.Y = y;
        // Restarts the time from which the next movement's allowance is measured. The position is
        // set directly, so no movement check runs and no message goes out.
        seat.LastMoveMs = Now;
    }

    /// <summary>
    /// True does not mean that the action was allowed: a bomb beyond the player's count also
    /// returns true and shows up in the match's refusals instead.
    /// </summary>
    public bool Send(long from, HMessage message) => Host.Handle(from, message);

    public int Cell(int column, int row) => Grid.IndexOf(column, row);

    public (double X, double Y) Centre(int column, int row) => Grid.Centre(Grid.IndexOf(column, row));

    /// <summary>Places a bomb where the seat stands and returns its id.</summary>
    public string Bomb(SapperSeat seat)
    {
        // Looks only at messages sent from here on, so an earlier bomb's id is not returned. If
        // the server refuses the bomb, First throws; tests of refusals therefore send CSPlaceBomb
        // themselves.
        int before = Outbox.Sent.Count;
        Assert.True(Send(seat.AccountId, new CSPlaceBomb(seat.X, seat.Y - 0.1)));
        return Outbox.Sent.Skip(before).Select(s => s.Message).OfType<SCPlaceBomb>().First().id!;
    }
}

/*
 * Drives a real MortarHost with a hand-moved clock and records what it sends, so match rules can
 * be tested without network, database or waiting. The constructor starts the match at once; a test
 * then calls StartBoth to bring both players in, feeds messages through Send and moves time with
 * Advance, which ticks the host. Outgoing messages, finished matches and warnings pile up in the
 * three fakes, where assertions read them. The host reads Now and Offline through delegates, so
 * changing either affects what it sees next.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using Parkside.Server.Mortar;

namespace Parkside.Server.Tests;

internal sealed class FakeOutbox : IPlayerOutbox
{
    public List<(long To, SCMessage Message, bool Important)> Sent { get; } = [];

    public void Send(long accountId, SCMessage message) => Sent.Add((accountId, message, false));

    public void SendImportant(long accountId, SCMessage message) => Sent.Add((accountId, message, true));

    /// <summary>
    /// Filters by recipient and by message type, keeping the order of sending; the list is a copy,
    /// so a later Clear does not empty it.
    /// </summary>
    public List<T> To<T>(long accountId) where T : SCMessage => Sent.Where(s => s.To == accountId).Select(s => s.Message).OfType<T>().ToList();

    public void Clear() => Sent.Clear();
}

internal sealed class FakeRecorder : IMatchRecorder
{
    public List<MatchOutcome> Outcomes { get; } = [];

    /// <summary>
    /// The ratings are fixed: the first seat goes from 1000 to 1016 and the second to 984, whoever
    /// won. Tests should judge the result by Outcomes, which holds what the host passed in.
    /// </summary>
    public (SeatResult First, SeatResult Second) Record(MatchOutcome outcome)
    {
        Outcomes.Add(outcome);
        return (new SeatResult(outcome.FirstAccountId, 1000, 1016, 10), new SeatResult(outcome.SecondAccountId, 1000, 984, 0));
    }

    public int EloOf(long accountId, MiniGameName mode) => 1000;

    public int GamesOf(long accountId, MiniGameName mode) => Outcomes.Count;
}

internal sealed class MortarLog : ILogger
{
    public List<string> Warnings { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// Keeps the formatted text of Warning and above and drops the rest, so a test can assert that
    /// a legal course of play leaves the list empty.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Warning)
            Warnings.Add(formatter(state, exception));
    }
}

/// <summary>One MortarFun host with two seats, its clock stepped by hand.</summary>
internal sealed class MortarFixture
{
    public const long Left = 101, Right = 202;
    public const string MatchId = "m-1";

    public MortarFixture(MortarOptions? options = null, int seed = 1, string? rightBot = null, string? leftBot = null,
        long leftId = Left, long rightId = Right)
    {
        Options = options ?? new MortarOptions();
        LeftId = leftId;
        RightId = rightId;
        // The lambdas are evaluated at each call, not here, so adding an id to Offline makes that
        // player look disconnected the next time the host asks. The fixed seed makes a run
        // repeatable.
        Host = new MortarHost(Options, Outbox, Recorder, id => !Offline.Contains(id), () => Now, new Random(seed), Log);
        Host.Start(MatchId, Seat(leftId, "Lefty", leftBot), Seat(rightId, "Righty", rightBot));
        // Taken while the host still knows the match, because the lookup can no longer find it
        // once the match has ended.
        _match = Host.MatchOf(leftId);
    }

    public long LeftId { get; }
    public long RightId { get; }
    public MortarOptions Options { get; }
    public FakeOutbox Outbox { get; } = new();
    public FakeRecorder Recorder { get; } = new();
    public MortarLog Log { get; } = new();
    public MortarHost Host { get; }
    public HashSet<long> Offline { get; } = [];
    public long Now { get; private set; } = 1_000_000;

    private MortarMatch? _match;

    /// <summary>The match, kept after the host lets go of it at the end.</summary>
    public MortarMatch Match => _match ??= Host.MatchOf(LeftId)!;

    public Battlefield Field => Battlefield.ForMatch(MatchId);

    public static MatchSeat Seat(long id, string name, string? bot = null) =>
        new(id, new UserData { accountId = id, displayName = name }, bot);

    public void Send(long from, HMessage m) => Host.Handle(from, m, Now);

    /// <summary>
    /// Moves the clock in steps and ticks the host after each one, so deadlines fire near their own
    /// time rather than all at the end. The last step is cut to fit: 120 ms in steps of 50 ticks at
    /// 50, 100 and 120.
    /// </summary>
    public void Advance(long ms, long tickEvery = 50)
    {
        for (long t = 0; t < ms; t += tickEvery)
        {
            Now += Math.Min(tickEvery, ms - t);
            Host.Tick(Now);
        }
    }

    /// <summary>Both sides open the scene; returns the first turn holder.</summary>
    public long StartBoth()
    {
        Send(LeftId, new CSStartMatch(LeftId));
        Send(RightId, new CSStartMatch(RightId));
        return Match.TurnHolder;
    }

    public long Other(long id) => id == LeftId ? RightId : LeftId;

    public PlayerMortar SideOf(long id) => id == LeftId ? PlayerMortar.playerLeft : PlayerMortar.playerRight;

    /// <summary>A fire that the server's own flight puts on the opponent's body in the current wind.</summary>
    public CSOnFire AimedFire(long shooter)
    {
        var side = SideOf(shooter);
        var best = MortarAim.Solve(Field, side, Options.ForceMax, Match.WindX, Match.WindY)[0];
        var (x, y) = MortarAim.Direction(side, best.Angle);
        return new CSOnFire(shooter, x, y, best.Force);
    }

    /// <summary>The part of the opponent the server's own flight of <paramref name="fire"/> meets first.</summary>
    public CharacterPart FirstPart(CSOnFire fire)
    {
        var side = SideOf(fire.accountId);
        var start = MortarBallistic.Start(Field, side, fire.x, fire.y, fire.force, Options.ForceMax, Match.WindX, Match.WindY);
        return MortarBallistic.FirstTouch(Field, start, side == PlayerMortar.playerLeft ? PlayerMortar.playerRight : PlayerMortar.playerLeft).Part
            ?? throw new InvalidOperationException("the aimed fire misses");
    }

    /// <summary>A fire that lands in front of the shooter.</summary>
    public CSOnFire ShortFire(long shooter)
    {
        var (x, y) = MortarAim.Direction(SideOf(shooter), 45);
        return new CSOnFire(shooter, x, y, 31);
    }
}

using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Cluster.Matches;
using Parkside.Server.Matches;
using Parkside.Server.Matchmaking;

namespace Parkside.Server.Cluster.Queues;

/// <summary>The quick-match queue of one mode for the whole cluster, keyed by the mode's number.</summary>
public interface IQueueGrain : IGrainWithIntegerKey
{
    /// <summary>The player (JSON of a <see cref="QueuedPlayer"/>) waits; answers this activation's id.</summary>
    Task<Guid> Join(string player);

    Task<bool> Leave(long accountId);

    Task<bool> Accept(long accountId, string matchId);

    /// <summary>This activation's id (a new one means the queue was lost and its players must join again) and how many wait.</summary>
    Task<QueueStatus> Status();
}

[GenerateSerializer, Immutable]
public sealed class QueueStatus
{
    [Id(0)] public Guid Activation { get; set; }
    [Id(1)] public int Waiting { get; set; }
}

/// <summary>
/// Runs the mode's <see cref="MatchQueue"/> (widening rating window, accept with time-out, bots
/// after a wait) for players of every node. Matches start as grains; what the queue tells players
/// is held until the match grains have started, so a client told "ready" finds its match.
/// Waiting players are not saved: after a node's death the gateways join theirs again.
/// </summary>
public sealed class QueueGrain(MatchGrainContext context, ILogger<QueueGrain> log) : Grain, IQueueGrain
{
    private const int StartTries = 3;

    private readonly Guid _activation = Guid.NewGuid();
    private readonly List<(long To, SCMessage Message)> _held = [];
    private readonly List<(string Id, MatchSeat First, MatchSeat Second)> _starting = [];
    private MatchQueue _queue = null!;
    private IGrainTimer? _timer;

    private MiniGameName Mode => (MiniGameName)this.GetPrimaryKeyLong();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var options = context.Options;
        var bots = new BotSeats(options.Matchmaking, options.FirstCharacter, new Random(), context.Wardrobe);
        _queue = new MatchQueue(Mode, options.Matchmaking, new HoldingOutbox(_held), () => new StartingHost(Mode, _starting), bots, context.NewRecorder(), log);
        var every = TimeSpan.FromMilliseconds(Math.Clamp(context.Matches.QueueTickMs, 10, 1000));
        _timer = this.RegisterGrainTimer(OnTick, new GrainTimerCreationOptions { DueTime = every, Period = every, KeepAlive = true });
        return Task.CompletedTask;
    }

    public async Task<Guid> Join(string player)
    {
        if (QueuedPlayerForm.Read(player) is { } p)
            _queue.Join(p, context.Clock.NowMs);
        await SendHeldAsync().ConfigureAwait(true);
        return _activation;
    }

    public async Task<bool> Leave(long accountId)
    {
        var left = _queue.Leave(accountId, context.Clock.NowMs);
        await SendHeldAsync().ConfigureAwait(true);
        return left;
    }

    public async Task<bool> Accept(long accountId, string matchId)
    {
        var accepted = _queue.Accept(accountId, matchId, context.Clock.NowMs);
        await SendHeldAsync().ConfigureAwait(true);
        return accepted;
    }

    public Task<QueueStatus> Status() => Task.FromResult(new QueueStatus { Activation = _activation, Waiting = _queue.WaitingCount });

    private async Task OnTick(CancellationToken cancellationToken)
    {
        _queue.Tick(context.Clock.NowMs);
        await SendHeldAsync().ConfigureAwait(true);
    }

    private async Task SendHeldAsync()
    {
        HashSet<string>? failed = null;
        // A failed start puts its people back, who may be paired again at once: go on until none are left.
        while (_starting.Count > 0)
        {
            var batch = _starting.ToList();
            _starting.Clear();
            foreach (var (id, first, second) in batch)
            {
                if (await StartAsync(id, first, second).ConfigureAwait(true))
                    continue;
                (failed ??= []).Add(id);
                // As when a proposal falls through: the people wait again.
                foreach (var seat in new[] { first, second }.Where(s => !s.IsBot))
                    _queue.Join(new QueuedPlayer(seat.AccountId, seat.Profile, seat.Profile.elo), context.Clock.NowMs);
            }
        }
        var denied = ModeMessages.Of(Mode).Denied;
        foreach (var (to, message) in _held)
            context.Outbox.Send(to, failed is not null && ReadyFor(message) is { } id && failed.Contains(id) ? denied() : message);
        _held.Clear();
    }

    private async Task<bool> StartAsync(string id, MatchSeat first, MatchSeat second)
    {
        var grain = ClusterMatchHost.GrainOf(GrainFactory, Mode, id);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (await grain.Start(MatchGrainContext.SeatJson(first), MatchGrainContext.SeatJson(second)).ConfigureAwait(true))
                    return true;
                log.LogError("{Mode} match {Match} was refused by its grain", Mode, id);
                return false;
            }
            catch (Exception e) when (e is not OutOfMemoryException && attempt < StartTries)
            {
                log.LogWarning(e, "Starting {Mode} match {Match} failed; trying again", Mode, id);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogError(e, "{Mode} match {Match} could not be started", Mode, id);
                return false;
            }
        }
    }

    private static string? ReadyFor(SCMessage message) => message switch
    {
        SCSapperMatchReady r => r.matchId,
        SCMortarMatchReady r => r.matchId,
        _ => null,
    };

    private sealed class HoldingOutbox(List<(long, SCMessage)> held) : IPlayerOutbox
    {
        public void Send(long accountId, SCMessage message) => held.Add((accountId, message));

        public void SendImportant(long accountId, SCMessage message) => held.Add((accountId, message));
    }

    /// <summary>The queue's view of the mode's host: a start is noted and made before anyone is told.</summary>
    private sealed class StartingHost(MiniGameName mode, List<(string, MatchSeat, MatchSeat)> starting) : IMatchHost
    {
        public MiniGameName Mode => mode;

        public void Start(string matchId, MatchSeat first, MatchSeat second) => starting.Add((matchId, first, second));

        public string? RunningMatchOf(long accountId) => null;

        public long[] PlayersOf(string matchId) => [];

        public void Tick(long nowMs)
        {
        }
    }
}

/// <summary>A queued player as the gateway hands it to the queue grain.</summary>
public sealed class QueuedPlayerForm
{
    public long AccountId { get; set; }
    public UserData? Profile { get; set; }
    public int Elo { get; set; }

    /// <summary>Rated games of the mode: a newcomer meets the gentle bot. Absent in forms written before it was kept.</summary>
    public int? Games { get; set; }

    public static string Of(QueuedPlayer p) =>
        SnapshotJson.Write(new QueuedPlayerForm { AccountId = p.AccountId, Profile = p.Profile, Elo = p.Elo, Games = p.Games });

    /// <summary>The player a form names, or null for a form that names none.</summary>
    public static QueuedPlayer? Read(string json) =>
        SnapshotJson.Read<QueuedPlayerForm>(json) is { Profile: not null } p && p.AccountId > 0
            ? new QueuedPlayer(p.AccountId, p.Profile, p.Elo, p.Games ?? int.MaxValue)
            : null;
}

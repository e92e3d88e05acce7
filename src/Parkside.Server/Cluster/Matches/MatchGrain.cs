using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Orleans.Storage;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using Parkside.Server.Storage;

namespace Parkside.Server.Cluster.Matches;

/// <summary>
/// The part of a match grain every mode shares: it starts or takes up the mode's match, drives it
/// with a timer at the match tick, hears which players are connected from their gateways, and
/// saves the match (at the start, at most every <see cref="ClusterMatchOptions.SaveEveryMs"/> while
/// something changed, and at the end). A saved match that cannot be taken up again ends as a draw,
/// recorded once by match id; one already recorded is ended with what was recorded.
/// </summary>
public abstract class MatchGrain : Grain, IMatchGrain
{
    private readonly IPersistentState<MatchGrainState> _state;
    private readonly Dictionary<long, long> _seenMs = [];
    private IGrainTimer? _timer;
    private long _lastSaveMs;
    private bool _dirty;
    private bool _running;

    private static int _runningHere;

    /// <summary>How many matches this process drives now (the operator, load runs).</summary>
    public static int RunningHere => Volatile.Read(ref _runningHere);

    /// <summary>Raised after each match tick of this process with its length in milliseconds (load runs, the operator).</summary>
    public static event Action<double>? Ticked;

    protected MatchGrain(IPersistentState<MatchGrainState> state, MatchGrainContext context, ILogger log)
    {
        _state = state;
        Context = context;
        Log = log;
        Recorder = context.NewRecorder();
        Outbox = new MarkingOutbox(context.Outbox, () => _dirty = true);
    }

    protected MatchGrainContext Context { get; }
    protected ILogger Log { get; }
    protected MatchRecorder Recorder { get; }

    /// <summary>The outbox the mode sends through: anything sent marks the match as changed.</summary>
    protected IPlayerOutbox Outbox { get; }

    protected string MatchId => this.GetPrimaryKeyString();

    /// <summary>The two seats the match was started with (bots included), as saved.</summary>
    protected MatchSeat[] SavedSeats => [.. (_state.State.Seats ?? []).Select(MatchGrainContext.SeatOf).OfType<MatchSeat>()];
    protected long Now => Context.Clock.NowMs;
    protected abstract MiniGameName Mode { get; }

    /// <summary>Whether a person is connected through some gateway: heard from within the grace time.</summary>
    protected bool IsConnected(long accountId) =>
        _seenMs.TryGetValue(accountId, out var at) && Now - at <= Context.Matches.OnlineGraceMs;

    protected abstract bool CreateMatch(MatchSeat first, MatchSeat second);
    protected abstract bool RestoreMatch(string snapshot);
    protected abstract string? SnapshotMatch();
    protected abstract bool HandleMessage(long accountId, HMessage message);
    protected abstract void TickMatch(long nowMs);

    /// <summary>Whether the mode's match is still on (false once it has ended and been recorded).</summary>
    protected abstract bool MatchRunning { get; }

    protected abstract long[] MatchPlayers { get; }

    /// <summary>Tells each person the result that was recorded (a match that ended while no node held it).</summary>
    protected abstract void TellEnd(MatchRow row);

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var saved = _state.State;
        if (saved.Ended || saved.Snapshot is null)
            return;
        foreach (var id in saved.Players)
            _seenMs[id] = Now; // a grace time to come back through any gateway
        // Bots are rated for the person's sake by the rating their seat was given.
        foreach (var bot in SavedSeats.Where(s => s.IsBot))
            Recorder.RememberBot(bot.AccountId, bot.Profile.elo);
        if (new MatchStore(Context.Database).Match(MatchId) is { } row)
        {
            Log.LogWarning("{Mode} match {Match} was recorded before its node stopped; ending it with that result", Mode, MatchId);
            TellEnd(row);
            await EndAsync().ConfigureAwait(true);
            return;
        }
        if (RestoreMatch(saved.Snapshot))
        {
            Log.LogInformation("{Mode} match {Match} taken up from its state saved at {Saved}", Mode, MatchId, saved.SavedAtMs);
            _running = true;
            _lastSaveMs = Now;
            StartTimer();
            return;
        }
        Log.LogWarning("{Mode} match {Match} could not be taken up; it ends as a draw", Mode, MatchId);
        var players = saved.Players;
        if (players.Length == 2)
        {
            Recorder.Record(new MatchOutcome(Mode, MatchId, players[0], players[1], 0));
            if (new MatchStore(Context.Database).Match(MatchId) is { } drawn)
                TellEnd(drawn);
        }
        await EndAsync().ConfigureAwait(true);
    }

    public async Task<bool> Start(string firstSeat, string secondSeat)
    {
        var first = MatchGrainContext.SeatOf(firstSeat);
        var second = MatchGrainContext.SeatOf(secondSeat);
        if (first is null || second is null || first.AccountId == second.AccountId)
            return false;
        long[] players = [first.AccountId, second.AccountId];
        if (_state.State.Ended || _state.State.Snapshot is not null)
            return _state.State.Players.SequenceEqual(players); // a repeated start of this match
        foreach (var seat in new[] { first, second })
        {
            if (seat.IsBot)
                Recorder.RememberBot(seat.AccountId, seat.Profile.elo);
            else
                _seenMs[seat.AccountId] = Now;
        }
        if (!CreateMatch(first, second))
            return false;
        _running = true;
        _state.State.Players = players;
        _state.State.Seats = [firstSeat, secondSeat];
        await SaveAsync().ConfigureAwait(true);
        foreach (var id in players.Where(p => p > 0))
            await GrainFactory.GetGrain<IMatchSeatGrain>(id).Set((int)Mode, MatchId).ConfigureAwait(true);
        StartTimer();
        return true;
    }

    public async Task<bool> Deliver(long accountId, ForwardedMessage[] messages)
    {
        if (!_running || !_state.State.Players.Contains(accountId))
            return false;
        _seenMs[accountId] = Now;
        foreach (var m in messages)
        {
            if (MessageCodec.DecodeClient(m.Event, m.Json) is { } message)
                HandleMessage(accountId, message);
        }
        await AfterChangeAsync().ConfigureAwait(true);
        return _running;
    }

    public Task<bool> Pulse(long[] connected)
    {
        var now = Now;
        foreach (var id in connected)
            if (_state.State.Players.Contains(id))
                _seenMs[id] = now;
        return Task.FromResult(_running);
    }

    public Task<long[]> Players() => Task.FromResult(_running ? MatchPlayers : []);

    public Task<string> Node() => Task.FromResult(ServiceProvider.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString());

    private void StartTimer()
    {
        var every = TimeSpan.FromMilliseconds(Math.Clamp(Context.Options.Matches.TickMs, 1, 1000));
        if (_timer is null)
            Interlocked.Increment(ref _runningHere);
        _timer ??= this.RegisterGrainTimer(OnTick, new GrainTimerCreationOptions { DueTime = every, Period = every, KeepAlive = true });
    }

    private void StopTimer()
    {
        if (_timer is null)
            return;
        _timer.Dispose();
        _timer = null;
        Interlocked.Decrement(ref _runningHere);
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        StopTimer();
        return Task.CompletedTask;
    }

    private async Task OnTick(CancellationToken cancellationToken)
    {
        if (!_running)
            return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            TickMatch(Now);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.LogError(e, "Tick of {Mode} match {Match} failed", Mode, MatchId);
        }
        await AfterChangeAsync().ConfigureAwait(true);
        Ticked?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private async Task AfterChangeAsync()
    {
        if (!MatchRunning)
        {
            await EndAsync().ConfigureAwait(true);
            return;
        }
        if (_dirty && Now - _lastSaveMs >= Context.Matches.SaveEveryMs)
            await SaveAsync().ConfigureAwait(true);
    }

    private async Task SaveAsync()
    {
        _dirty = false;
        _lastSaveMs = Now;
        _state.State.Snapshot = SnapshotMatch();
        _state.State.SavedAtMs = _lastSaveMs;
        try
        {
            await _state.WriteStateAsync().ConfigureAwait(true);
        }
        catch (InconsistentStateException e)
        {
            Retire(e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Play goes on; the next change tries again.
            _dirty = true;
            Log.LogError(e, "Saving {Mode} match {Match} failed", Mode, MatchId);
        }
    }

    /// <summary>The match is over and recorded: saved as ended, the seats let go, the grain free to go.</summary>
    private async Task EndAsync()
    {
        _running = false;
        StopTimer();
        _state.State.Snapshot = null;
        _state.State.Ended = true;
        _state.State.SavedAtMs = Now;
        try
        {
            await _state.WriteStateAsync().ConfigureAwait(true);
        }
        catch (InconsistentStateException e)
        {
            Retire(e);
            return;
        }
        foreach (var id in _state.State.Players.Where(p => p > 0))
            await GrainFactory.GetGrain<IMatchSeatGrain>(id).Clear(MatchId).ConfigureAwait(true);
        DeactivateOnIdle();
    }

    /// <summary>
    /// Someone else saved this match since it was read: while the cluster's membership changes a
    /// second activation can live for a moment. This one stops; the next call takes up the saved one.
    /// </summary>
    private void Retire(InconsistentStateException e)
    {
        Log.LogWarning(e, "{Mode} match {Match} is run by another activation; this one stops", Mode, MatchId);
        _running = false;
        StopTimer();
        DeactivateOnIdle();
    }

    private sealed class MarkingOutbox(IPlayerOutbox inner, Action changed) : IPlayerOutbox
    {
        public void Send(long accountId, SCMessage message)
        {
            changed();
            inner.Send(accountId, message);
        }

        public void SendImportant(long accountId, SCMessage message)
        {
            changed();
            inner.SendImportant(accountId, message);
        }
    }
}

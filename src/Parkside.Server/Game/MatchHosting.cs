using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Matches;
using Parkside.Server.Matchmaking;
using Parkside.Server.Sessions;

namespace Parkside.Server.Game;

/// <summary>A mode host that wants to hear when a seated player asks to resume their running match.</summary>
public interface IMatchResume
{
    /// <summary>The player came back from the background inside the match (their seat was kept).</summary>
    void Resume(long accountId, string matchId);
}

/// <summary>
/// The modes' side of the server: one host per mode (an idle one until the mode registers its own),
/// the outbox they send through, the recorder of results, and the clock that drives them.
/// </summary>
public sealed partial class GameServer
{
    /// <summary>How long a match of a mode without a real host lasts before it is forgotten.</summary>
    public const long IdleMatchLifetimeMs = 5 * 60_000;

    private readonly ConcurrentDictionary<MiniGameName, IMatchHost> _hosts = new();
    private readonly PlayerOutbox _outbox;
    private readonly MatchRecorder _recorder;
    private readonly BotSeats _bots;
    private int _ticking;

    /// <summary>The settings in force; the matchmaking ones are read live, so an operator or a test may tune them.</summary>
    public Hosting.ServerOptions Options => _options;

    /// <summary>Reaches seated players by account; safe from a match's own thread.</summary>
    public IPlayerOutbox Outbox => _outbox;

    /// <summary>Records results: ratings, the match row and rewards, once per match id.</summary>
    public IMatchRecorder Recorder => _recorder;

    /// <summary>Replaces the idle host of the host's mode; the match maker and rooms start that mode's matches on it.</summary>
    public void RegisterMatchHost(IMatchHost host) => _hosts[host.Mode] = host;

    public IMatchHost HostOf(MiniGameName mode) =>
        _hosts.GetOrAdd(mode, m => new IdleMatchHost(m, IdleMatchLifetimeMs, _clock));

    /// <summary>The mode and id of the account's running match, in whichever mode.</summary>
    public (MiniGameName Mode, string MatchId)? RunningMatchOf(long accountId)
    {
        foreach (var host in _hosts.Values)
        {
            if (host.RunningMatchOf(accountId) is { } id)
            {
                return (host.Mode, id);
            }
        }
        return null;
    }

    /// <summary>The signed-in account of a session (what a mode's handler seats by), or null.</summary>
    public static long? AccountOf(ServerSession session) => session.AccountId;

    /// <summary>
    /// Runs the time-driven work of queues, rooms and matches with the server clock; the host calls it
    /// every few milliseconds, tests call it by hand. One run at a time; a slow run makes the next wait.
    /// </summary>
    public void TickMatches()
    {
        if (Interlocked.Exchange(ref _ticking, 1) == 1)
        {
            return;
        }
        try
        {
            var now = _clock.NowMs;
            foreach (var host in _hosts.Values)
            {
                try
                {
                    host.Tick(now);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // One faulty match must not stop the others.
                    _log.LogError(e, "Tick of the {Mode} host failed", host.Mode);
                }
            }
            try
            {
                TickLobby(now);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogError(e, "Tick of the queues and rooms failed");
            }
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }

    private async Task ReconnectElsewhereAsync(ServerSession s, long accountId)
    {
        foreach (var host in _hosts.Values.OfType<IMatchLookup>().ToList())
        {
            try
            {
                if (await host.FindRunningMatchAsync(accountId).ConfigureAwait(false) is { } matchId)
                {
                    Send(s, new SCMatchReconect { s = 1 });
                    if (host is IMatchResume resume)
                    {
                        resume.Resume(accountId, matchId);
                    }
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogWarning(e, "Looking up the running match of {Account} failed", accountId);
            }
        }
        Send(s, new SCMatchReconect { s = 0 });
    }

    private void InitMatchHosts()
    {
        HostOf(MiniGameName.Detonix);
        HostOf(MiniGameName.MortarFun);
    }

    private Reply MatchReconnect(ServerSession s)
    {
        if (s.AccountId is { } who && RunningMatchOf(who) is null && _hosts.Values.OfType<IMatchLookup>().Any())
        {
            // A match on another machine may not be known here yet (this is a reconnect to a new node).
            _ = ReconnectElsewhereAsync(s, who);
            return Reply.Ok;
        }
        if (s.AccountId is not { } me || RunningMatchOf(me) is not { } running)
        {
            Send(s, new SCMatchReconect { s = 0 });
            return Reply.Ok;
        }
        Send(s, new SCMatchReconect { s = 1 });
        if (HostOf(running.Mode) is IMatchResume resume)
        {
            resume.Resume(me, running.MatchId);
        }
        return Reply.Ok;
    }
}

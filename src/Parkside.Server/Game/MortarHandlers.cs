using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using Parkside.Server.Mortar;
using Parkside.Server.Sessions;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    private MortarHost? _mortar;

    /// <summary>The running MortarFun duels (the match maker hands seats to it).</summary>
    public MortarHost Mortar => _mortar!;

    /// <summary>Results of finished matches; set where the ledger lives.</summary>
    public IMatchRecorder? MatchRecorder { get; set; }

    private void RegisterMortarHandlers()
    {
        _mortar = new MortarHost(_options.Mortar, new SessionOutbox(this), new RecorderProxy(this), IsOnline, () => _clock.NowMs, _random, _log);
        On<CSStartMatch>(MortarMessage);
        On<CSUpdateSight>(MortarMessage);
        On<CSOnFire>(MortarMessage);
        On<CSOnHit>(MortarMessage);
        On<CSSetSkill>(MortarMessage);
        On<CSFireDone>(MortarMessage);
        On<CSEndGame>(MortarMessage);
    }

    private Reply MortarMessage<T>(ServerSession s, T m) where T : HMessage
    {
        if (s.AccountId is not { } me)
            return Reply.Fail("Not signed in");
        return _mortar!.Handle(me, m, _clock.NowMs) ? Reply.Ok : Reply.Fail("Not in a match");
    }

    /// <summary>Starts a MortarFun duel between two seats now (the match maker's hand-over, also used by tests).</summary>
    public void StartMortarMatch(string matchId, MatchSeat first, MatchSeat second)
    {
        lock (_gate)
        {
            _mortar!.Start(matchId, first, second);
        }
    }

    /// <summary>The duels' clocks: turns, bots, seat countdowns.</summary>
    public void TickMortar()
    {
        lock (_gate)
        {
            _mortar!.Tick(_clock.NowMs);
        }
    }

    private bool IsOnline(long accountId)
    {
        foreach (var s in _sessions.OfAccount(accountId))
        {
            if (s.Connected)
                return true;
        }
        return false;
    }

    /// <summary>Reaches a seated player on their sessions; while away, plain messages wait for the continuation.</summary>
    private sealed class SessionOutbox(GameServer server) : IPlayerOutbox
    {
        public void Send(long accountId, SCMessage message)
        {
            foreach (var s in server._sessions.OfAccount(accountId))
                server.Send(s, message);
        }

        public void SendImportant(long accountId, SCMessage message)
        {
            foreach (var s in server._sessions.OfAccount(accountId))
                server.SendImportant(s, message);
        }
    }

    private sealed class RecorderProxy(GameServer server) : IMatchRecorder
    {
        public (SeatResult First, SeatResult Second) Record(MatchOutcome outcome)
        {
            if (server.MatchRecorder is { } r)
                return r.Record(outcome);
            server._log.LogWarning("No match recorder: result of {Match} not recorded", outcome.MatchId);
            return (new SeatResult(outcome.FirstAccountId, 0, 0, 0), new SeatResult(outcome.SecondAccountId, 0, 0, 0));
        }

        public int EloOf(long accountId, MiniGameName mode) => server.MatchRecorder?.EloOf(accountId, mode) ?? 0;
    }
}

/*
 * Runs one duel by joining a MortarHost to the life cycle in MatchGrain. The base creates or
 * restores the duel, then passes it timer ticks and delivered messages and asks for snapshots when
 * it saves. The host sends through the base's Outbox, which marks the match as changed so that it
 * gets saved. After each tick or delivery the base reads MatchRunning, and a false there ends the
 * grain's match.
 */
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Runtime;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using Parkside.Server.Mortar;
using Parkside.Server.Storage;

namespace Parkside.Server.Cluster.Matches;

/// <summary>A MortarFun duel as a grain: a host of its own with this one duel (and its bot seat) in it.</summary>
// Matches live long and cost alike: spread evenly over the nodes, whichever node starts them.
[RandomPlacement]
public sealed class MortarMatchGrain : MatchGrain, IMortarMatchGrain
{
    private readonly MortarHost _host;

    public MortarMatchGrain([PersistentState("match", MatchGrainContext.Storage)] IPersistentState<MatchGrainState> state,
        MatchGrainContext context, ILogger<MortarMatchGrain> log)
        : base(state, context, log)
    {
        // Connection and time are passed as functions, so the host reads the current values at
        // each use.
        _host = new MortarHost(context.Options.Mortar, Outbox, Recorder, IsConnected, () => Now, new Random(), log);
    }

    protected override MiniGameName Mode => MiniGameName.MortarFun;

    protected override bool CreateMatch(MatchSeat first, MatchSeat second)
    {
        _host.Start(MatchId, first, second);
        return MatchRunning;
    }

    /// <summary>
    /// Needs exactly two readable saved seats; otherwise it answers false and the base ends the
    /// match as a draw.
    /// </summary>
    protected override bool RestoreMatch(string snapshot) =>
        SavedSeats is [var first, var second] && _host.Restore(MatchId, first, second, snapshot);

    protected override string? SnapshotMatch() => _host.Snapshot(MatchId);

    protected override bool HandleMessage(long accountId, HMessage message)
    {
        // A reconnect goes to Resume with this grain's match id instead of through the ordinary
        // message path.
        if (message is CSMatchReconect)
        {
            _host.Resume(accountId, MatchId);
            return true;
        }
        return _host.Handle(accountId, message, Now);
    }

    protected override void TickMatch(long nowMs) => _host.Tick(nowMs);

    protected override bool MatchRunning => _host.PlayersOf(MatchId).Length > 0;

    protected override long[] MatchPlayers => _host.PlayersOf(MatchId);

    protected override void TellEnd(MatchRow row)
    {
        foreach (var id in new[] { row.First, row.Second })
            if (id > 0)
                Outbox.SendImportant(id, new SCEndGame { winner = row.Winner });
    }
}

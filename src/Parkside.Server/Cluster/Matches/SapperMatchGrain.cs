/*
 * Runs one Sapper match by joining a SapperHost to the life cycle in MatchGrain, which decides
 * when to create, restore, tick, save and end it. The match counts as running as long as the host
 * finds it by this grain's id; once it does not, the base saves the grain as ended. What the host
 * sends goes through the base's Outbox, which also marks the match for the next save.
 */
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Runtime;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;
using Parkside.Server.Sapper;
using Parkside.Server.Storage;

namespace Parkside.Server.Cluster.Matches;

/// <summary>A Sapper match as a grain: a host of its own with this one match (and its bot seat) in it.</summary>
// Matches live long and cost alike: spread evenly over the nodes, whichever node starts them.
[RandomPlacement]
public sealed class SapperMatchGrain : MatchGrain, ISapperMatchGrain
{
    private readonly SapperHost _host;
    private readonly Random _seeds;

    public SapperMatchGrain([PersistentState("match", MatchGrainContext.Storage)] IPersistentState<MatchGrainState> state,
        MatchGrainContext context, ILogger<SapperMatchGrain> log)
        : base(state, context, log)
    {
        var options = context.Options.Sapper;
        // With a configured seed the numbers handed to the snapshots repeat from one activation to
        // the next; without one they differ.
        _seeds = options.Seed is { } seed ? new Random(seed) : new Random();
        _host = new SapperHost(options, SapperContent.Default, Outbox, Recorder, IsConnected, log)
        {
            Now = () => Now,
        };
    }

    protected override MiniGameName Mode => MiniGameName.Detonix;

    /// <summary>The running match (tests look at it between ticks).</summary>
    internal SapperMatch? Match => _host.MatchById(MatchId);

    protected override bool CreateMatch(MatchSeat first, MatchSeat second)
    {
        _host.Start(MatchId, first, second);
        // Start's outcome is read back from the host: no match under this id means the base's
        // Start answers false.
        return _host.MatchById(MatchId) is not null;
    }

    /// <summary>
    /// The text must parse, carry this grain's own id and be accepted by the host, in that order;
    /// if any of these fails, the base records a draw.
    /// </summary>
    protected override bool RestoreMatch(string snapshot) =>
        SapperSnapshot.FromJson(snapshot) is { } s && s.Id == MatchId && _host.Restore(s);

    /// <summary>
    /// Each snapshot is given the next number from the seeds; null when the host has no such match.
    /// </summary>
    protected override string? SnapshotMatch() => _host.Snapshot(MatchId, _seeds.Next())?.ToJson();

    protected override bool HandleMessage(long accountId, HMessage message) => _host.Handle(accountId, message);

    protected override void TickMatch(long nowMs) => _host.Tick(nowMs);

    protected override bool MatchRunning => _host.MatchById(MatchId) is not null;

    protected override long[] MatchPlayers => _host.PlayersOf(MatchId);

    protected override void TellEnd(MatchRow row)
    {
        foreach (var (id, before, after, reward) in new[]
        {
            (row.First, row.FirstEloBefore, row.FirstEloAfter, row.FirstReward),
            (row.Second, row.SecondEloBefore, row.SecondEloAfter, row.SecondReward),
        })
        {
            // The reward is capped before the cast to int, so 3,000,000,000 is sent as
            // 2,147,483,647 instead of overflowing.
            if (id > 0)
                Outbox.SendImportant(id, new SCSapperEndMatch { oldELO = before, newELO = after, winnerId = row.Winner, qrx = (int)Math.Min(int.MaxValue, reward) });
        }
    }
}

/*
 * Plays one Sapper match between two players on different nodes of a real three-node cluster, and
 * kills one of those nodes halfway. The players queue, accept, load the match and see each other's
 * moves through their own nodes. The dropped player then signs in through node 0, rejoins the same
 * match and waits with the other for its end. Finally the test reads the shared PostgreSQL
 * database directly to check that each player was paid exactly once.
 */
using Orleans;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Cluster.Matches;
using Parkside.Server.Storage;
using Parkside.Server.Tests.Transport;

namespace Parkside.Server.Tests.Cluster;

[Collection(ClusterCollection.Name)]
public sealed class MatchAcrossNodesTests
{
    /// <summary>
    /// Must stay well above the 30-second match limit set below, since the wait for the end of the
    /// match runs in real time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Two_players_on_two_nodes_play_one_Sapper_match_to_its_end_through_the_death_of_one_node()
    {
        await using var nodes = await ClusterNodes.StartAsync(3, tune: o =>
        {
            // Short enough for the test to sit through, yet the kill, the new sign-in and the
            // rejoin all have to fit in before it runs out.
            o.Sapper.TimeLimitSeconds = 30;
            o.Cluster.Matches.SaveEveryMs = 200;
            o.Cluster.Matches.PulseEveryMs = 300;
        });
        var (alice, aliceId) = await nodes.SignInAsync(1, "match-alice", "Alice");
        var (bobby, bobbyId) = await nodes.SignInAsync(2, "match-bobby", "Bobby");
        foreach (var p in new[] { alice, bobby })
        {
            await p.SendAsync(new CSGetFree()); // the first character
            Assert.Equal(1, (await p.WaitForAsync<SCBuyBox>(wait: Patience)).s);
        }

        // Queued on two nodes, found for each other, both accept.
        var find = await alice.RequestAsync(new CSSapperFindMatch());
        // The server's message is passed along so that a refusal shows its reason in the test
        // output.
        Assert.True(find.success, find.message);
        Assert.True((await bobby.RequestAsync(new CSSapperFindMatch())).success);
        var matchId = (await alice.WaitForAsync<SCSapperFindMatch>(wait: Patience)).matchId!;
        Assert.Equal(matchId, (await bobby.WaitForAsync<SCSapperFindMatch>(wait: Patience)).matchId);
        Assert.True((await alice.RequestAsync(new CSSapperReady(matchId, true))).success);
        Assert.True((await bobby.RequestAsync(new CSSapperReady(matchId, true))).success);
        await alice.WaitForAsync<SCSapperMatchReady>(m => m.matchId == matchId, Patience);
        await bobby.WaitForAsync<SCSapperMatchReady>(m => m.matchId == matchId, Patience);

        // Both load the match through their own node; a bomb by one is seen by the other.
        await alice.SendAsync(new CSGetSapperMatchData());
        await bobby.SendAsync(new CSGetSapperMatchData());
        Assert.Equal(matchId, (await alice.WaitForAsync<SCGetSapperMatchData>(wait: Patience)).matchId);
        var aliceAt = (await bobby.WaitForAsync<SCMovement>(m => m.a == aliceId, Patience)).p!;
        // The position comes from what Bobby was sent, so the bomb lands beside where the match
        // itself has Alice standing.
        await alice.SendAsync(new CSPlaceBomb(aliceAt.x, aliceAt.y - 0.1));
        await bobby.WaitForAsync<SCPlaceBomb>(b => b.aId == aliceId, Patience);

        // The node of one of them dies mid-match: the one holding the match when it is a player's node.
        var where = await nodes[1].Cluster!.Grains.GetGrain<ISapperMatchGrain>(matchId).Node();
        // If the match runs on node 1, Alice's node dies, otherwise Bobby's. When it runs on node
        // 0 the match keeps its node and only the player's connection is lost. Node 0 is never the
        // one killed, so it is there for the return.
        var (victim, victimId, node, device) = where == nodes[1].Cluster!.NodeId ? (alice, aliceId, 1, "match-alice") : (bobby, bobbyId, 2, "match-bobby");
        var (stays, staysId) = victim == alice ? (bobby, bobbyId) : (alice, aliceId);
        await nodes.KillAsync(node);
        await victim.DisposeAsync();

        // The dropped player comes back through another node and is told the match still runs.
        var (again, againId) = await nodes.SignInAsync(0, device);
        // The same device leads to the same account, which is what ties the new connection to the
        // seat in the match.
        Assert.Equal(victimId, againId);
        await again.SendAsync(new CSMatchReconect());
        Assert.Equal(1, (await again.WaitForAsync<SCMatchReconect>(wait: Patience)).s);
        await again.SendAsync(new CSGetSapperMatchData());
        Assert.Equal(matchId, (await again.WaitForAsync<SCGetSapperMatchData>(wait: Patience)).matchId);
        // Seeing the other player's position shows that the new connection receives the match's
        // traffic, not just its data.
        await again.WaitForAsync<SCMovement>(m => m.a == staysId, Patience);

        // The match goes on to its time limit and each is paid once.
        var staysEnd = await stays.WaitForAsync<SCSapperEndMatch>(wait: Patience);
        var backEnd = await again.WaitForAsync<SCSapperEndMatch>(wait: Patience);
        Assert.Equal(staysEnd.winnerId, backEnd.winnerId);
        using var db = Database.OpenPostgres(nodes.Storage.ConnectionString);
        var store = new GameStore(db);
        var row = new MatchStore(db).Match(matchId)!;
        foreach (var (id, reward) in new[] { (row.First, row.FirstReward), (row.Second, row.SecondReward) })
        {
            // One ledger entry and a balance equal to the reward together rule out a second
            // payment after the match moved or resumed. This holds only while nothing earlier in
            // the test changes Qrx.
            Assert.Equal(1, store.LedgerCount(id));
            Assert.Equal(reward, store.Currency(id).Qrx);
        }
        // Sorted on both sides because either player may have been seated first.
        Assert.Equal(new[] { aliceId, bobbyId }.Order(), new[] { row.First, row.Second }.Order());
        await stays.DisposeAsync();
        await again.DisposeAsync();
    }
}

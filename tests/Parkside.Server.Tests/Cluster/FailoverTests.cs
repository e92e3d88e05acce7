using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Tests.Transport;

namespace Parkside.Server.Tests.Cluster;

[Collection(ClusterCollection.Name)]
public sealed class FailoverTests
{
    [Fact]
    public async Task A_session_whose_node_died_continues_on_another_node_in_its_room_with_what_it_had_not_acknowledged()
    {
        await using var nodes = await ClusterNodes.StartAsync(3);
        var (alice, aliceId) = await nodes.SignInAsync(1, "failover-alice", "Alice");
        var (bobby, bobbyId) = await nodes.SignInAsync(2, "failover-bobby", "Bobby");
        Assert.True((await alice.RequestAsync(new CSEnterScene(1))).success);
        Assert.True((await bobby.RequestAsync(new CSEnterScene(1))).success);
        await alice.WaitForAsync<BCJoinRoom>(j => j.userData!.accountId == bobbyId);
        await alice.SendAsync(new CSMovement(1, new Position(4, 5, 0, 0, 2)));
        await bobby.WaitForAsync<SCMovement>(m => m.a == aliceId && m.p!.x == 4);
        // Sent to her from another node and not acknowledged: it must come again after the move.
        nodes[2].Cluster!.Outbox.SendImportant(aliceId, new SCAnnouncement { t = "keep me" });
        var kept = await alice.WaitForAsync<SCAnnouncement>(a => a.t == "keep me");
        nodes[1].SaveForFailoverNow();

        await nodes.KillAsync(1);
        Assert.True(await alice.WaitClosedAsync(TimeSpan.FromSeconds(10)));

        // Her client comes back through the address it uses, which now leads to node 0.
        await using var back = await RawPeer.OpenAsync(nodes[0].HttpPort);
        Assert.Equal(SCInitSession.STATE_OLD_SESSION, (await back.InitAsync(alice.SessionId)).state);
        Assert.Equal(kept._id, (await back.WaitForAsync<SCAnnouncement>(a => a.t == "keep me"))._id);
        await back.SendAsync(new CSUserData(0));
        Assert.Equal(aliceId, (await back.WaitForAsync<SCUserData>()).userData!.accountId); // still signed in

        // Back in her room where she stood (she is put back as the room grain answers); the other node sees her again, walking and talking.
        // The room's grain may have died with the node: the nodes tell its new one who they hold within a refresh.
        RoomData hers;
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15)))
        {
            while (true)
            {
                var lists = back.Events.OfType<SCRoomData>().Count();
                if ((await back.RequestAsync(new CSRoomData())).success)
                {
                    hers = (await back.WaitForAsync<SCRoomData>(_ => back.Events.OfType<SCRoomData>().Count() > lists)).roomData!;
                    if (hers.users!.Any(u => u.accountId == bobbyId))
                    {
                        break;
                    }
                }
                await Task.Delay(100, wait.Token); // asked again until the answer shows him
            }
        }
        Assert.Equal(("world-1", 4.0), (hers.roomId, hers.users!.Single(u => u.accountId == aliceId).position!.x));
        await bobby.SendAsync(new CSRoomData());
        await bobby.WaitForAsync<SCRoomData>(r => r.roomData!.users!.Count(u => u.accountId == aliceId) == 1
            && r.roomData.users!.Single(u => u.accountId == aliceId).position!.x == 4, TimeSpan.FromSeconds(15));
        await back.SendAsync(new CSMovement(2, new Position(8, 9, 1, 0, 3)));
        await bobby.WaitForAsync<SCMovement>(m => m.a == aliceId && m.p!.x == 8, TimeSpan.FromSeconds(15));
        await back.SendAsync(new CSChat("still here", 0));
        await bobby.WaitForAsync<SCChat>(c => c.a == aliceId && c.t == "still here", TimeSpan.FromSeconds(15));
        await bobby.SendAsync(new CSChat("welcome back", 0));
        await back.WaitForAsync<SCChat>(c => c.a == bobbyId && c.t == "welcome back", TimeSpan.FromSeconds(15));
        // And she is reached where she is now.
        nodes[2].Cluster!.Outbox.Send(aliceId, new SCAnnouncement { t = "found you" });
        await back.WaitForAsync<SCAnnouncement>(a => a.t == "found you", TimeSpan.FromSeconds(15));
        await alice.DisposeAsync();
        await bobby.DisposeAsync();
    }
}

/*
 * Checks that one world room works for players whose sessions sit on three different nodes. The
 * test fills a room of three, then follows joins, the member list, movement by datagram and by
 * socket, chat, overflow into a second room and a departure, each observed from another node. Two
 * helpers carry the UDP side: OpenDatagrams ties a local socket to a signed-in session, and
 * MoveUntilSeen uses two such sockets to send a move and catch it at the receiver. A player must
 * be signed in before its datagram socket is opened, because the init datagram carries the session
 * id.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Tests.Transport;

namespace Parkside.Server.Tests.Cluster;

[Collection(ClusterCollection.Name)]
public sealed class WorldAcrossNodesTests
{
    /// <summary>
    /// Binds to port 0 so the system picks a free local port, then sends an init datagram with the
    /// peer's session id. Nothing confirms its arrival, which is why MoveUntilSeen repeats its
    /// sends. The caller owns the returned client and must dispose it.
    /// </summary>
    private static async Task<UdpClient> OpenDatagrams(RawPeer peer, int serverPort)
    {
        var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        await udp.SendAsync(MessageCodec.EncodeDatagram(new CSUDPInit(), peer.SessionId)!, new IPEndPoint(IPAddress.Loopback, serverPort));
        return udp;
    }

    /// <summary>Sends the move by datagram until the receiver gets one (the init datagram may still be on its way).</summary>
    private static async Task<SCMovement> MoveUntilSeen(UdpClient from, RawPeer mover, int serverPort, UdpClient to, Position p)
    {
        // Bounds the whole exchange to ten seconds. Once it expires, the pending receive or the
        // next send throws, so the endless loop below cannot hang the test run.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var datagram = MessageCodec.EncodeDatagram(new CSMovement(1, p), mover.SessionId)!;
        // One receive stays pending across all the retries. Starting a new one on each pass would
        // leave older ones waiting, and one of those could take the datagram unseen.
        var receive = to.ReceiveAsync(cts.Token).AsTask();
        while (true)
        {
            await from.SendAsync(datagram, new IPEndPoint(IPAddress.Loopback, serverPort), cts.Token);
            // Allows 200 ms for the move to come through before sending the same datagram again.
            if (await Task.WhenAny(receive, Task.Delay(200, cts.Token)) == receive)
            {
                var text = Encoding.ASCII.GetString((await receive).Buffer);
                Assert.StartsWith("cmm:", text, StringComparison.Ordinal);
                return (SCMovement)MessageCodec.DecodeServer("cmm", text[4..])!;
            }
        }
    }

    [Fact]
    public async Task Players_on_three_nodes_share_a_room_see_each_other_walk_and_chat_and_the_room_fills_across_nodes()
    {
        // A capacity of three lets Alice, Bobby and Carol fill the first room exactly, so that
        // Dave is the one who overflows.
        await using var nodes = await ClusterNodes.StartAsync(3, tune: o => o.World.RoomCapacity = 3);
        var (alice, aliceId) = await nodes.SignInAsync(1, "world-alice", "Alice");
        var (bobby, bobbyId) = await nodes.SignInAsync(2, "world-bobby", "Bobby");
        var (carol, carolId) = await nodes.SignInAsync(0, "world-carol", "Carol");
        // The port must belong to the node the player signed in on: index 1 for Alice, 2 for
        // Bobby. Carol gets no UDP socket and so depends on frames.
        using var aliceUdp = await OpenDatagrams(alice, nodes[1].UdpPort);
        using var bobbyUdp = await OpenDatagrams(bobby, nodes[2].UdpPort);

        Assert.True((await alice.RequestAsync(new CSEnterScene(1))).success);
        Assert.True((await bobby.RequestAsync(new CSEnterScene(1))).success);
        // Needs no filter because Carol has not entered yet; the later waits pick out her join by
        // account id.
        Assert.Equal(bobbyId, (await alice.WaitForAsync<BCJoinRoom>()).userData!.accountId);
        Assert.True((await carol.RequestAsync(new CSEnterScene(1))).success);
        Assert.Equal("Carol", (await alice.WaitForAsync<BCJoinRoom>(j => j.userData!.accountId == carolId)).userData!.displayName);
        await bobby.WaitForAsync<BCJoinRoom>(j => j.userData!.accountId == carolId);

        // The list on one node holds the members held on the others.
        await carol.SendAsync(new CSRoomData());
        var list = (await carol.WaitForAsync<SCRoomData>()).roomData!;
        Assert.Equal([aliceId, bobbyId, carolId], list.users!.Select(u => u.accountId).Order());
        Assert.Equal("Bobby", list.users!.Single(u => u.accountId == bobbyId).displayName);

        // A walk by datagram on node 1 reaches node 2 by datagram and node 0's socket-only player as a frame.
        var seen = await MoveUntilSeen(aliceUdp, alice, nodes[1].UdpPort, bobbyUdp, new Position(2.5, 3.5, 1, 0, 3));
        Assert.Equal((aliceId, 2.5), (seen.a, seen.p!.x));
        Assert.Equal(3.5, (await carol.WaitForAsync<SCMovement>(m => m.a == aliceId)).p!.y);
        // A stop over the socket, then the list elsewhere shows where she stands.
        await alice.SendAsync(new CSMovement(2, new Position(6, 7, 0, 0, 1)));
        // Repeated datagrams may have left Carol several frames with x 2.5, so the wait asks for x
        // 6. Only once the stop has reached her is the list requested, or it could still show the
        // old place.
        await carol.WaitForAsync<SCMovement>(m => m.a == aliceId && m.p!.x == 6);
        await bobby.SendAsync(new CSRoomData());
        var placed = (await bobby.WaitForAsync<SCRoomData>()).roomData!.users!.Single(u => u.accountId == aliceId).position!;
        Assert.Equal((6.0, 7.0, 1), (placed.x, placed.y, placed.f));

        await bobby.SendAsync(new CSChat("hello from two", 0));
        Assert.Equal(bobbyId, (await alice.WaitForAsync<SCChat>(c => c.t == "hello from two")).a);
        Assert.Equal(bobbyId, (await carol.WaitForAsync<SCChat>(c => c.t == "hello from two")).a);

        // The room holds three across the cluster: a fourth, on yet another node, gets the next room.
        var (dave, _) = await nodes.SignInAsync(1, "world-dave", "Dave");
        Assert.True((await dave.RequestAsync(new CSEnterScene(1))).success);
        await dave.SendAsync(new CSRoomData());
        Assert.Equal("world-2", (await dave.WaitForAsync<SCRoomData>()).roomData!.roomId);

        await bobby.SendAsync(new CSLeftRoom());
        Assert.Equal(bobbyId, (await alice.WaitForAsync<BCLeftRoom>()).accountId);
        Assert.Equal(bobbyId, (await carol.WaitForAsync<BCLeftRoom>()).accountId);
        foreach (var p in new[] { alice, bobby, carol, dave })
        {
            await p.DisposeAsync();
        }
    }
}

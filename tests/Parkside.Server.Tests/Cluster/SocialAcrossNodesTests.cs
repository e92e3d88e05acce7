/*
 * Checks that two players signed in on different nodes of one cluster can reach each other for
 * friendship, messages and game invitations. A single test runs as a story: Alice on node 0 and
 * Bobby on node 1 become friends, she writes to him, then invites him to a room that he joins,
 * asks about and leaves. Assertions are made on what arrives at the other client as well as on the
 * replies. Later steps reuse the account ids and the room id from earlier ones, so the order
 * matters.
 */
using Parkside.Protocol;

namespace Parkside.Server.Tests.Cluster;

[Collection(ClusterCollection.Name)]
public sealed class SocialAcrossNodesTests
{
    [Fact]
    public async Task Friend_requests_lists_messages_and_invitations_reach_a_player_on_another_node()
    {
        await using var nodes = await ClusterNodes.StartAsync(2);
        var (alice, aliceId) = await nodes.SignInAsync(0, "social-alice", "Alice");
        var (bobby, bobbyId) = await nodes.SignInAsync(1, "social-bobby", "Bobby");

        Assert.True((await alice.RequestAsync(new CSAddFriendRequest(bobbyId))).success);
        // The var pattern accepts whatever arrives; it only names the awaited message so that its
        // id and name can be compared as one tuple.
        Assert.Equal((aliceId, "Alice"), (await bobby.WaitForAsync<SCAddFriendRequest>()) is var r ? (r.id, r.name) : default);
        Assert.True((await bobby.RequestAsync(new CSAddFriendAccept(aliceId, 1))).success);
        // Each list shows the other online, though neither node holds the other's session.
        var aliceSees = (await alice.WaitForAsync<SCGetListFriends>(l => l.friends!.Any())).friends!.Single();
        Assert.Equal((bobbyId, (byte)1), (aliceSees.id, aliceSees.online));
        Assert.Equal((byte)1, (await bobby.WaitForAsync<SCGetListFriends>(l => l.friends!.Any())).friends!.Single().online);

        Assert.True((await alice.RequestAsync(new CsNewMessage(bobbyId, "over the wire"))).success);
        Assert.Equal(aliceId, (await bobby.WaitForAsync<ScNewConversation>()).c!.id);
        Assert.Equal("over the wire", (await bobby.WaitForAsync<ScNewMessage>(m => m.id == aliceId)).text);

        await alice.SendAsync(new CSGameCreateMatch((int)MiniGameName.MortarFun));
        var room = (await alice.WaitForAsync<SCGameCreateMatch>()).matchId!;
        Assert.True((await alice.RequestAsync(new CSGameInvite(bobbyId, 1, room))).success);
        var invite = await bobby.WaitForAsync<SCGameInvite>();
        Assert.Equal((room, aliceId, "Alice"), (invite.matchId, invite.accountId, invite.displayName));
        // Nobody of that id anywhere: refused as on one server.
        Assert.Equal("That player is not online", (await alice.RequestAsync(new CSGameInvite(bobbyId + 100, 1, room))).message);

        // He accepts on his node; the room stays on hers, and he is in it, asks about it and leaves it from there.
        Assert.True((await bobby.RequestAsync(new CSMortarAcceptMatch(room))).success);
        var inside = (await bobby.WaitForAsync<SCRoomData>(r => r.roomData!.roomId == room)).roomData!;
        // Order sorts by id, so the expected pair relies on Alice, who signs in first, having the
        // lower id.
        Assert.Equal([aliceId, bobbyId], inside.users!.Select(u => u.accountId).Order());
        Assert.Equal(bobbyId, (await alice.WaitForAsync<SCGameJoinMatch>()).userData!.accountId);
        // Succeeds while he is in the room; the same request is refused after he leaves, which
        // shows that the leave took effect.
        Assert.True((await bobby.RequestAsync(new CSMatchInfo())).success);
        Assert.Equal(2, (await bobby.WaitForAsync<SCMatchInfo>()).users!.Count);
        Assert.True((await bobby.RequestAsync(new CSGameLeftMatch((int)MiniGameName.MortarFun, room))).success);
        Assert.Equal(bobbyId, (await alice.WaitForAsync<SCGameLeftMatch>()).accountId);
        Assert.False((await bobby.RequestAsync(new CSMatchInfo())).success); // out of it
        // A room nobody holds is refused, not sent round the nodes.
        Assert.False((await bobby.RequestAsync(new CSGameJoinMatch((int)MiniGameName.MortarFun, "999999"))).success);
        // Closes the clients while the cluster is still up, since nodes is disposed only when the
        // method ends.
        await alice.DisposeAsync();
        await bobby.DisposeAsync();
    }
}

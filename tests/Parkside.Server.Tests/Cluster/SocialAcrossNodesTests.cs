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
        await alice.DisposeAsync();
        await bobby.DisposeAsync();
    }
}

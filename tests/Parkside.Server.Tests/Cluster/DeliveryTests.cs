using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Hosting;

namespace Parkside.Server.Tests.Cluster;

[Collection(ClusterCollection.Name)]
public sealed class DeliveryTests
{
    [Theory]
    [InlineData(ClusterOptions.Postgres)]
    [InlineData(ClusterOptions.Localhost)]
    public async Task A_player_is_reached_from_any_node_and_a_sign_in_on_another_node_signs_the_first_session_out(string membership)
    {
        await using var nodes = await ClusterNodes.StartAsync(3, membership);
        var (alice, aliceId) = await nodes.SignInAsync(1, "alice-device");

        // From the node she is on, from another, and an important one that waits for its acknowledgement.
        nodes[1].Cluster!.Outbox.Send(aliceId, new SCAnnouncement { t = "local" });
        nodes[0].Cluster!.Outbox.Send(aliceId, new SCAnnouncement { t = "first" });
        nodes[2].Cluster!.Outbox.Send(aliceId, new SCAnnouncement { t = "second" });
        nodes[2].Cluster!.Outbox.SendImportant(aliceId, new SCAnnouncement { t = "kept" });
        Assert.Equal("local", (await alice.WaitForAsync<SCAnnouncement>(a => a.t == "local")).t);
        Assert.Equal("first", (await alice.WaitForAsync<SCAnnouncement>(a => a.t == "first")).t);
        var kept = await alice.WaitForAsync<SCAnnouncement>(a => a.t == "kept");
        Assert.Equal(2, kept.r);
        var fromThird = alice.Events.OfType<SCAnnouncement>().Select(a => a.t).Where(t => t is "second" or "kept").ToList();
        Assert.Equal(["second", "kept"], fromThird); // one sender's messages arrive in order

        Assert.True(await nodes[0].Cluster!.IsOnline(aliceId));
        Assert.False(await nodes[0].Cluster!.IsOnline(aliceId + 1000));
        nodes[0].Cluster!.Outbox.Send(aliceId + 1000, new SCAnnouncement { t = "nobody" }); // nobody to reach: no error

        // The same device on another node: the session on the first is told to sign in again, and mail goes to the new one.
        var (again, againId) = await nodes.SignInAsync(2, "alice-device");
        Assert.Equal(aliceId, againId);
        await alice.WaitForAsync<SCRequireAuth>();
        nodes[0].Cluster!.Outbox.Send(aliceId, new SCAnnouncement { t = "moved" });
        await again.WaitForAsync<SCAnnouncement>(a => a.t == "moved");
        await nodes[0].Cluster!.ClusterOutbox.Flushed();
        Assert.DoesNotContain(alice.Events.OfType<SCAnnouncement>(), a => a.t == "moved");
        await alice.DisposeAsync();
        await again.DisposeAsync();
    }
}

/// <summary>Cluster tests start several servers each; they run one class at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}

public sealed class ClusterSettingsTests
{
    [Theory]
    [InlineData("mesh", "", "")]
    [InlineData("postgres", "", "")] // the nodes would have no shared database to meet in
    [InlineData("localhost", "not-an-endpoint", "")]
    [InlineData("localhost", "", "somewhere")]
    public async Task A_cluster_setting_that_cannot_work_stops_the_start_naming_it(string mode, string primary, string advertised)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(new ServerOptions
        {
            HttpPort = 0,
            UdpPort = 0,
            InMemoryDatabase = true,
            Cluster = new ClusterOptions { Mode = mode, SiloPort = 0, PrimarySilo = primary, AdvertisedAddress = advertised },
        }, logging: b => b.SetMinimumLevel(LogLevel.None)));
        Assert.Contains("Cluster:", e.Message, StringComparison.Ordinal);
    }
}

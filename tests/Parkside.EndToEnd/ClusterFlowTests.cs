/*
 * Checks that players on different server nodes share one world and that a session survives the
 * death of its node. Three nodes start on one database schema, and two bots connect through a
 * Front each, which keeps one address for its client whichever node is behind it. The test works
 * by polling: Until pumps both bots, and the small predicates search everything a bot has heard so
 * far. Because old messages stay in that record, each step uses a position or text not used
 * before.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Parkside.Client.World;
using Parkside.Protocol;
using Parkside.Server.Hosting;
using Parkside.Server.Tests;

namespace Parkside.EndToEnd;

/// <summary>
/// PostgreSQL and three server nodes on loopback, two full clients on different nodes, each through
/// the one address it uses: they share a world room, and one goes on after its node dies.
/// </summary>
public sealed class ClusterFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Indexes are node numbers and must stay stable, so a killed node leaves a null in its slot
    /// instead of being removed.
    /// </summary>
    private readonly List<ServerHost?> _nodes = [];

    public async Task InitializeAsync()
    {
        // The schema and the random 32-byte key are made once, outside the loop, so that all three
        // nodes work on the same data with the same key.
        var storage = new StorageOptions { Provider = StorageOptions.Postgres, ConnectionString = PostgresCluster.Instance.NewSchema() };
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        for (var i = 0; i < 3; i++)
        {
            // Port 0 asks the system for a free port, and the real numbers are read from the
            // running host later. The nodes start one after another, each awaited before the next.
            _nodes.Add(await ServerHost.StartAsync(new ServerOptions
            {
                HttpPort = 0,
                UdpPort = 0,
                Storage = storage,
                Accounts = new AccountOptions { DeviceIdKey = key },
                Cluster = new ClusterOptions
                {
                    Mode = ClusterOptions.Postgres,
                    ClusterId = "flow",
                    SiloPort = 0,
                    AdvertisedAddress = "127.0.0.1",
                    DeadNodeSeconds = 3,
                    PresenceRefreshSeconds = 2,
                    SessionSaveSeconds = 1,
                },
            }, logging: b => b.SetMinimumLevel(LogLevel.Warning).AddFilter("Orleans", LogLevel.Error)));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes)
        {
            if (node is not null)
            {
                await node.StopAsync();
            }
        }
    }

    /// <summary>
    /// In node order, and usable only while no slot is null, so the fronts are built before the
    /// kill.
    /// </summary>
    private (int, int)[] Ports => [.. _nodes.Select(n => (n!.HttpPort, n.UdpPort))];

    /// <summary>
    /// Pumps the bots, then tests the condition, then the clock, so the condition runs at least
    /// once and may itself act, as the walks do by sending a move on each round. The pump's 0.005 s
    /// matches the 5 ms sleep.
    /// </summary>
    private static void Until(Func<bool> condition, string what, double seconds, params WorldBot[] bots)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var bot in bots)
                bot.Pump(0.005f);
            if (condition())
                return;
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("Timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Compares with a tolerance because the coordinate has travelled as a float: for 3.5, a report
    /// of 3.495 counts and 3.52 does not.
    /// </summary>
    private static bool Saw(WorldBot bot, long mover, float x) =>
        bot.Heard.OfType<SCMovement>().Any(m => m.a == mover && Math.Abs(m.p!.x - x) < 0.01);

    private static bool Heard(WorldBot bot, long from, string text) => bot.Heard.OfType<SCChat>().Any(c => c.a == from && c.t == text);

    /// <summary>
    /// There are two ways to learn of a player: the room data lists those already inside, and a
    /// join message announces one who comes later. Which of them a bot gets depends on who entered
    /// first.
    /// </summary>
    private static bool Present(WorldBot bot, long other) =>
        bot.Heard.OfType<SCRoomData>().Any(r => r.roomData!.users!.Any(u => u.accountId == other))
        || bot.Heard.OfType<BCJoinRoom>().Any(j => j.userData!.accountId == other);

    [Fact]
    public async Task Two_clients_on_different_nodes_walk_and_chat_together_and_one_goes_on_after_its_node_dies()
    {
        // The numbers are node indexes: Alice's front starts at node 1 and Bobby's at node 2, as
        // asserted below, and Alice's is expected at node 0, the next in her list, once node 1 is
        // gone.
        await using var aliceFront = new Front(Ports, 1, 0, 2);
        await using var bobbyFront = new Front(Ports, 2, 0, 1);
        await using var alice = await WorldBot.ConnectAsync(aliceFront.HttpPort, aliceFront.UdpPort, "cluster-alice", "Alice");
        await using var bobby = await WorldBot.ConnectAsync(bobbyFront.HttpPort, bobbyFront.UdpPort, "cluster-bobby", "Bobby");
        Assert.Equal((1, 2), (aliceFront.Current, bobbyFront.Current));
        Until(() => Present(alice, bobby.AccountId) && Present(bobby, alice.AccountId), "each to see the other", 15, alice, bobby);

        // Walks go by datagram; the client repeats a report until it is seen, as its own walk would.
        Until(() =>
        {
            alice.Move(new Vector2(3.5f, 2f), new Vector2(1, 0));
            return Saw(bobby, alice.AccountId, 3.5f);
        }, "Alice's walk on Bobby's node", 15, alice, bobby);
        Until(() =>
        {
            bobby.Move(new Vector2(-2.5f, 1f), Vector2.Zero);
            return Saw(alice, bobby.AccountId, -2.5f);
        }, "Bobby's walk on Alice's node", 15, alice, bobby);
        await alice.SayAsync("hello across");
        await bobby.SayAsync("hello back");
        Until(() => Heard(bobby, alice.AccountId, "hello across") && Heard(alice, bobby.AccountId, "hello back"), "the chat", 15, alice, bobby);

        // Alice's node dies; her client comes back through the same address, to a node that is alive.
        _nodes[1]!.SaveForFailoverNow();
        // The session is saved just before, so its recovery does not hang on the timing of the
        // periodic save. The slot is cleared before the kill so that DisposeAsync will not stop
        // this node again, even if the kill throws.
        var node = _nodes[1]!;
        _nodes[1] = null;
        await node.KillAsync();
        // Bobby is pumped too, so that his own session keeps running through the wait.
        Until(() => alice.Continued == 1, "Alice's session to continue", 30, alice, bobby);
        Assert.Equal(0, aliceFront.Current);

        // Her session goes on: still signed in, in the room, seen walking and heard talking, and she hears Bobby.
        Until(() =>
        {
            // A new position: 3.5 is still in Bobby's record from the first walk and would prove
            // nothing.
            alice.Move(new Vector2(7.5f, 4f), new Vector2(0, 1));
            return Saw(bobby, alice.AccountId, 7.5f);
        }, "Alice's walk from her new node", 30, alice, bobby);
        await alice.SayAsync("still here");
        await bobby.SayAsync("welcome back");
        Until(() => Heard(bobby, alice.AccountId, "still here") && Heard(alice, bobby.AccountId, "welcome back"), "the chat after the fail-over", 15,
            alice, bobby);
        // Besides movement and chat, a request with a reply must work on the new node as well.
        var me = await alice.AskAsync(new CSUserData(0));
        Assert.True(me.success);
    }
}

/*
 * Starts complete ServerHost instances and checks what they leave behind: data folders, ports,
 * live connections and databases shared between hosts. The tests go through the Options and Start
 * helpers or build their own ServerOptions, then talk to the host with a RawPeer on the port it
 * reports. Signing in with a device id and reading back the account number is how they tell
 * whether two hosts see the same data.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Hosting;

namespace Parkside.Server.Tests.Transport;

public sealed class HostingTests
{
    /// <summary>
    /// Port 0 lets the system pick free ports, so hosts can run side by side; the real numbers are
    /// read from the host afterwards. A null folder makes the host use a temporary one.
    /// </summary>
    private static ServerOptions Options(string? folder) => new() { HttpPort = 0, UdpPort = 0, DataFolder = folder };

    private static Task<ServerHost> Start(ServerOptions o) => ServerHost.StartAsync(o, logging: b => b.SetMinimumLevel(LogLevel.None));

    [Fact]
    public async Task Chosen_data_folder_keeps_accounts_across_restarts_and_holds_the_outbox()
    {
        var folder = Directory.CreateTempSubdirectory("parkside-host-").FullName;
        try
        {
            long first;
            await using (var host = await Start(Options(folder)))
            {
                await using var peer = await RawPeer.OpenAsync(host.HttpPort);
                await peer.InitAsync();
                await peer.RequestAsync(new CSDeviceAuth("restart-device"));
                await peer.SendAsync(new CSUserData(0));
                first = (await peer.WaitForAsync<SCUserData>()).userData!.accountId;
                Assert.True((await peer.RequestAsync(new CSRegister("outbox@example.com", "Secret12!"))).success);
                Assert.Single(Directory.GetFiles(host.OutboxFolder));
            }
            Assert.True(File.Exists(Path.Combine(folder, "parkside.db")));
            // The first host was disposed at the end of its block, so this one opens the same
            // folder after a full stop.
            await using (var host = await Start(Options(folder)))
            {
                await using var peer = await RawPeer.OpenAsync(host.HttpPort);
                await peer.InitAsync();
                await peer.RequestAsync(new CSDeviceAuth("restart-device"));
                await peer.SendAsync(new CSUserData(0));
                // An equal number proves the account was read from disk; a lost database would
                // have had to create the account anew.
                Assert.Equal(first, (await peer.WaitForAsync<SCUserData>()).userData!.accountId);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Stop_ends_live_connections_without_waiting_for_them()
    {
        var host = await Start(Options(null));
        await using var peer = await RawPeer.OpenAsync(host.HttpPort);
        await peer.InitAsync();
        // The peer stays connected and never closes by itself, so a stop that waited for its
        // clients would run into this three-second limit.
        await host.StopAsync().WaitAsync(TimeSpan.FromSeconds(3));
        Assert.True(await peer.WaitClosedAsync(TimeSpan.FromSeconds(3)));
    }

    [Fact]
    public async Task Temporary_folder_is_removed_on_stop_and_a_taken_port_fails_the_start()
    {
        var host = await Start(Options(null));
        var folder = host.DataFolder;
        Assert.True(Directory.Exists(folder));
        // Each of these two starts collides on one port and leaves the other at 0, which ties the
        // exception type to the transport that failed.
        await Assert.ThrowsAnyAsync<IOException>(() => Start(new ServerOptions { HttpPort = host.HttpPort, UdpPort = 0 }));
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => Start(new ServerOptions { HttpPort = 0, UdpPort = host.UdpPort }));
        await host.StopAsync();
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task Two_servers_on_one_postgres_database_share_their_accounts()
    {
        var storage = new StorageOptions { Provider = "postgres", ConnectionString = PostgresCluster.Instance.NewSchema() };
        // Drawn once and given to both nodes, because device ids have to resolve to the same
        // account on either server.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        ServerOptions Node() => new() { HttpPort = 0, UdpPort = 0, Storage = storage, Accounts = new AccountOptions { DeviceIdKey = key } };
        await using var a = await Start(Node());
        await using var b = await Start(Node());
        async Task<long> SignIn(ServerHost host)
        {
            await using var peer = await RawPeer.OpenAsync(host.HttpPort);
            await peer.InitAsync();
            await peer.RequestAsync(new CSDeviceAuth("shared-device"));
            await peer.SendAsync(new CSUserData(0));
            return (await peer.WaitForAsync<SCUserData>()).userData!.accountId;
        }

        // The sign-ins run one after the other: the first host creates the account and the second
        // has to find it.
        Assert.Equal(await SignIn(a), await SignIn(b));
        Assert.False(File.Exists(Path.Combine(a.DataFolder, "parkside.db")));
    }

    /// <summary>
    /// One case names postgres without a device id key, another a provider that is not supported.
    /// Each must fail during the start rather than at the first sign-in.
    /// </summary>
    [Theory]
    [InlineData("postgres", "", "a2V5a2V5a2V5a2V5a2V5a2V5a2V5a2V5a2V5a2V5a2U=")]
    [InlineData("postgres", "Host=127.0.0.1", null)]
    [InlineData("mysql", "Host=x", null)]
    public async Task A_storage_setting_that_names_no_usable_database_stops_the_start(string provider, string connection, string? key)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Start(new ServerOptions
        {
            HttpPort = 0,
            UdpPort = 0,
            Storage = new StorageOptions { Provider = provider, ConnectionString = connection },
            Accounts = new AccountOptions { DeviceIdKey = key },
        }));
        // The prefix tells this refusal from any other InvalidOperationException raised while
        // starting.
        Assert.Contains("Storage:", e.Message, StringComparison.Ordinal);
    }
}

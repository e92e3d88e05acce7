using Microsoft.Extensions.Logging;
using Parkside.Server.Hosting;

namespace Parkside.Server.Tests.Transport;

/// <summary>A real server on loopback with picked ports, shared by one test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public ServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await ServerHost.StartAsync(new ServerOptions
        {
            HttpPort = 0,
            UdpPort = 0,
            InMemoryDatabase = true,
            // The connect deadline leaves room for a busy start of the test run (many fixtures start at once);
            // a socket that never connects is still cut well inside the tests' waits.
            Limits = new LimitOptions { PingIntervalMs = 300, PingTimeoutMs = 2000, ConnectTimeoutMs = 2500 },
        }, logging: b => b.SetMinimumLevel(LogLevel.Warning));
    }

    public async Task DisposeAsync() => await Host.StopAsync();
}

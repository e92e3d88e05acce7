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
            Limits = new LimitOptions { PingIntervalMs = 300, PingTimeoutMs = 2000, ConnectTimeoutMs = 1000 },
        }, logging: b => b.SetMinimumLevel(LogLevel.Warning));
    }

    public async Task DisposeAsync() => await Host.StopAsync();
}

using System.Globalization;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Parkside.Client.Account;
using Parkside.Client.Platform;
using Parkside.Server.Hosting;

namespace Parkside.Client.Net;

/// <summary>
/// The reference server run inside the client on loopback when no server address is configured,
/// so the game works on a machine with nothing else. Its data lives in the app data folder.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable, IDisposable
{
    public const string FolderName = "server";

    private EmbeddedServer(ServerHost host) => Host = host;

    public ServerHost Host { get; }

    /// <summary>
    /// Starts the server on the wanted ports (the usual ones unless given; free ones when those
    /// are taken) and points <see cref="Constant"/> at it. Null when the server cannot start; the
    /// client then shows its connecting notice and keeps retrying, as with a remote server that is down.
    /// </summary>
    /// <param name="preferDefaultPorts">False: free ports only (tests, so a running game is never in the way).</param>
    public static async Task<EmbeddedServer?> StartAsync(string appDataFolder, ILoggerFactory? logs = null, bool inMemoryDatabase = false,
        bool preferDefaultPorts = true, int httpPort = ClientSettings.DefaultPort, int udpPort = ClientSettings.DefaultUdpPort)
    {
        var folder = Path.Combine(appDataFolder, FolderName);
        ServerHost? host = null;
        (int Http, int Udp)[] tries = preferDefaultPorts ? [(httpPort, udpPort), (0, 0)] : [(0, 0)];
        foreach (var (http, udp) in tries)
        {
            try
            {
                host = await ServerHost.StartAsync(Options(folder, http, udp, inMemoryDatabase), logs).ConfigureAwait(false);
                break;
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
            {
                ClientLog.Warn($"Embedded server not started on port {http}: {e.Message}");
            }
            catch (OperationCanceledException)
            {
                // A stop signal while it was starting: the game is ending, not failing.
                ClientLog.Info("Embedded server start cancelled; the game is stopping");
                return null;
            }
        }
        if (host is null)
            return null;
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = host.HttpPort.ToString(CultureInfo.InvariantCulture);
        Constant.PORT_UDP = host.UdpPort;
        if (!Constant.HasConfiguredServer)
        {
            Constant.SERVER_US = Constant.SERVER_IP;
            Constant.SERVER_ASIA = Constant.SERVER_IP;
        }
        ClientLog.Info($"Embedded server on 127.0.0.1:{host.HttpPort} (udp {host.UdpPort}), data in {host.DataFolder}");
        return new EmbeddedServer(host);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Host.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            ClientLog.Warn("Embedded server did not stop cleanly: " + e.Message);
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static ServerOptions Options(string folder, int http, int udp, bool inMemory) => new()
    {
        DataFolder = folder,
        BindAddress = "loopback",
        HttpPort = http,
        UdpPort = udp,
        InMemoryDatabase = inMemory,
    };
}

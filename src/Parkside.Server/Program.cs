using System.Runtime.InteropServices;
using Parkside.Server.Hosting;

namespace Parkside.Server;

public static class Program
{
    /// <summary>Runs the server alone until Ctrl+C or a stop signal; settings as <see cref="ServerConfiguration"/> reads them.</summary>
    public static async Task<int> Main(string[] args)
    {
        var options = ServerConfiguration.Load(args);
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The signal is taken here (not left to the default handler) so the sockets and the database close in order.
        void OnSignal(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.TrySetResult();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);
        await using var host = await ServerHost.StartAsync(options).ConfigureAwait(false);
        // The web host may take the signal first; its stopping then ends the wait as well.
        using var stopping = host.Stopping.Register(() => stop.TrySetResult());
        Console.WriteLine($"Parkside server on {options.BindAddress}: WebSocket port {host.HttpPort} (/test/), UDP port {host.UdpPort}, data in {host.DataFolder}"
            + (host.Cluster is { } node ? $", cluster node {node.NodeId}" : ""));
        await stop.Task.ConfigureAwait(false);
        Console.WriteLine("Parkside server stopping");
        return 0;
    }
}

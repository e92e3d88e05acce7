using Parkside.Server.Hosting;

namespace Parkside.Server;

public static class Program
{
    /// <summary>Runs the server alone until Ctrl+C or a stop signal; settings as <see cref="ServerConfiguration"/> reads them.</summary>
    public static async Task<int> Main(string[] args)
    {
        var options = ServerConfiguration.Load(args);
        await using var host = await ServerHost.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Parkside server on {options.BindAddress}: WebSocket port {host.HttpPort} (/test/), UDP port {host.UdpPort}, data in {host.DataFolder}");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}

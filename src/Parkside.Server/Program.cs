using Microsoft.Extensions.Configuration;
using Parkside.Server.Hosting;

namespace Parkside.Server;

public static class Program
{
    /// <summary>
    /// Runs the server alone. Settings come from appsettings.json, then PARKSIDE_ environment
    /// variables (PARKSIDE_Parkside__HttpPort=…), then the command line (--Parkside:HttpPort=…).
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("PARKSIDE_")
            .AddCommandLine(args)
            .Build();
        var options = new ServerOptions { BindAddress = "any", DataFolder = "data" };
        config.GetSection(ServerOptions.Section).Bind(options);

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

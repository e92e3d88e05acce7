using Microsoft.Extensions.Configuration;

namespace Parkside.Server.Hosting;

/// <summary>
/// Settings of a standalone server: appsettings.json (beside the program, then in the working
/// folder), then environment variables (Parkside__HttpPort=…), then the command line
/// (--Parkside:HttpPort=… or --HttpPort=…); later sources win.
/// </summary>
public static class ServerConfiguration
{
    public static ServerOptions Load(string[] args) => Load(args, AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>Reads appsettings.json from each folder in turn (a later one wins), then the environment and the command line.</summary>
    public static ServerOptions Load(string[] args, params string[] folders)
    {
        var builder = new ConfigurationBuilder();
        foreach (var folder in folders.Distinct())
        {
            builder.AddJsonFile(Path.Combine(Path.GetFullPath(folder), "appsettings.json"), optional: true);
        }
        var config = builder
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();
        // A server run alone is a one-node cluster, so a second node can join it later; the client's embedded one has none.
        var options = new ServerOptions { BindAddress = "any", DataFolder = "data", Cluster = { Mode = ClusterOptions.Localhost } };
        config.GetSection(ServerOptions.Section).Bind(options);
        // Short forms on the command line (--HttpPort=0) for operators and scripts.
        new ConfigurationBuilder().AddCommandLine(args).Build().Bind(options);
        return options;
    }
}

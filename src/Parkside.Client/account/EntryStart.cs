using Microsoft.Extensions.Logging;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Engine;

namespace Parkside.Client.Account;

/// <summary>
/// Before the window opens: resolve the client settings, set up this installation's services,
/// and with no server address configured start the embedded server.
/// </summary>
public static class EntryStart
{
    /// <summary>The embedded server when one was started (dispose it on exit), else null.</summary>
    /// <param name="freePorts">Start the embedded server on free ports rather than the configured ones (tests).</param>
    public static EmbeddedServer? Prepare(IReadOnlyList<string> args, IAppData? appData = null, IPrefs? prefs = null, bool freePorts = false)
    {
        var settings = ClientSettings.Resolve(args, log: ClientLog.Logger);
        EntryScreens.FirstScreen = FirstScreenOf(args);
        Constant.Apply(settings);
        appData ??= new FolderAppData(AppPaths.DataPath);
        EntryContext.Current = new EntryContext(appData, prefs ?? EnginePrefs.Instance);
        if (settings.HasServerAddress)
            return null;
        var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
        var server = EmbeddedServer.StartAsync(appData.PersistentDataPath, logs, preferDefaultPorts: !freePorts,
            httpPort: settings.Port, udpPort: settings.UdpPort).GetAwaiter().GetResult();
        // With the picker on, the player chooses; both regions lead to the embedded server unless configured.
        if (settings.ChangeServer)
            Constant.SERVER_IP = "";
        return server;
    }

    /// <summary>"--show register|forgot|picker": open that screen over the login screen at start (pictures, demos).</summary>
    public static string? FirstScreenOf(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--show" && args[i + 1] is "register" or "forgot" or "picker")
                return args[i + 1];
        }
        return null;
    }
}

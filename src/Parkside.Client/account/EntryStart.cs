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
    public static EmbeddedServer? Prepare(IReadOnlyList<string> args, IAppData? appData = null, IPrefs? prefs = null, bool freePorts = false) =>
        PrepareInBackground(args, appData, prefs, freePorts)?.Wait();

    /// <summary>
    /// As <see cref="Prepare"/>, but the embedded server starts on a worker thread while the window
    /// opens and the art loads; <see cref="PendingServer.Wait"/> before the network host first connects.
    /// </summary>
    public static PendingServer? PrepareInBackground(IReadOnlyList<string> args, IAppData? appData = null, IPrefs? prefs = null, bool freePorts = false)
    {
        var settings = ClientSettings.Resolve(args, log: ClientLog.Logger);
        EntryScreens.FirstScreen = FirstScreenOf(args);
        Constant.Apply(settings);
        appData ??= new FolderAppData(AppPaths.DataPath);
        EntryContext.Current = new EntryContext(appData, prefs ?? EnginePrefs.Instance);
        if (settings.HasServerAddress)
            return null;
        var folder = appData.PersistentDataPath;
        return new PendingServer(Task.Run(async () =>
        {
            var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
            var server = await EmbeddedServer.StartAsync(folder, logs, preferDefaultPorts: !freePorts,
                httpPort: settings.Port, udpPort: settings.UdpPort).ConfigureAwait(false);
            // With the picker on, the player chooses; both regions lead to the embedded server unless configured.
            if (settings.ChangeServer)
                Constant.SERVER_IP = "";
            return server;
        }));
    }

    /// <summary>The embedded server on its way up; the address in <see cref="Constant"/> is final once waited for.</summary>
    public sealed class PendingServer(Task<EmbeddedServer?> starting) : IDisposable
    {
        public EmbeddedServer? Wait() => starting.GetAwaiter().GetResult();

        public void Dispose() => Wait()?.Dispose();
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

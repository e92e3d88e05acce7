/*
 * Brings up a playable city for window tests and takes it down again. The constructor starts a
 * server, creates the player through a bot, loads art, connects and signs in the client, then
 * enters the city, stepping the harness until each stage is ready. The window is shared between
 * tests, so Dispose removes the singletons and sessions left in it but only clears the window
 * itself.
 */
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Host;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>
/// The city in the test window, signed in against an embedded server on ports of its own, with
/// a named player who has a character. Dispose it at the end of the test.
/// </summary>
public sealed class CityWindow : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("parkside-city-").FullName;
    private readonly SharedWindow _window = SharedWindow.Instance;

    public CityWindow(string name = "Walker")
    {
        Server = Sync(EmbeddedServer.StartAsync(_folder, inMemoryDatabase: true, preferDefaultPorts: false))!;
        // These static settings must point at the new server before the client starts connecting
        // below.
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = Server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = Server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
        H = _window.Harness;
        var device = "city-" + Guid.NewGuid().ToString("N")[..8];
        // The bot registers the device and its named character without entering the world, then
        // disconnects, so the client can sign in with the same device id.
        var setup = Sync(WorldBot.ConnectAsync(Server.Host.HttpPort, Server.Host.UdpPort, device, name, enterWorld: false));
        var me = setup.User!;
        Sync(setup.DisposeAsync().AsTask());
        H.Host.Art.Add(WorldGame.Recipes);
        H.Host.Art.Add(EntryGame.Recipes);
        Assert.True(H.StepUntil(() => !H.Host.Art.IsLoading, 20000), "world art loading");
        AvatarArt.Install(H.Host);
        WorldGame.RegisterScenes(H.Runtime);
        EntryGame.EnsureRunLong(H.Runtime);
        Assert.True(H.StepUntil(() => SocketClient.Instance.session is { isStarted: true }, 600), "a session");
        bool signedIn = false;
        ClientSend.Request(new CSDeviceAuth(device), 5, r => signedIn = r.success);
        // The reply arrives in a callback while the harness steps, so the flag is polled instead
        // of awaited.
        Assert.True(H.StepUntil(() => signedIn, 600), "device sign-in");
        GameData.Instance!.UserData = me;
        SceneController.Instance!.LoadScene(SceneName.CityCenter, true);
        // A finished load is not enough: tests use the chat field at once, so its widget must
        // exist too.
        Assert.True(H.StepUntil(() => SceneController.Instance.isDone && H.Runtime.FindObjectOfType<SceneUI>()?.tfChat.Widget is not null, 900), "the city");
    }

    public EmbeddedServer Server { get; }

    public HeadedHarness H { get; }

    public SceneUI Hud => H.Runtime.FindObjectOfType<SceneUI>()!;

    public PlayerList List => H.Runtime.FindObjectOfType<PlayerList>()!;

    public string Shot(string name)
    {
        var path = _window.Shot(name);
        H.Screenshot(path);
        return path;
    }

    public void Dispose()
    {
        H.WindowInput = false;
        // These objects are reached through static instances, so they are destroyed at once to
        // keep them out of the next test.
        foreach (var go in new GameObject?[] { NetMonobehavior.Instance?.GameObject, SceneController.Instance?.GameObject, GameData.Instance?.GameObject, TopUI.Instance?.GameObject })
            if (go is not null)
                H.Runtime.DestroyImmediate(go);
        AvatarArt.Unload();
        SocketClient.Instance.ClearActiveSession();
        UDPNetworkManager.ResetInstance();
        _window.Clear();
        Server.Dispose();
        try
        {
            // The server is disposed first because it works in this folder. If a file is still
            // held, the folder stays behind and the test does not fail.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Blocks until the task ends and rethrows its own exception, not an AggregateException.
    /// </summary>
    public static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public static void Sync(Task task) => task.GetAwaiter().GetResult();
}

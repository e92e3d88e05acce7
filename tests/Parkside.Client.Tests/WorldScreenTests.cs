/*
 * Plays one long scenario in the shared real window against an embedded server, with a bot as the
 * second player. The player signs in by device, meets the bot in the city, uses the chat, the
 * menus and the popups, then goes on to the park and the mini-game lobby, with a picture saved at
 * each stop. Server and bot work over the network while the window advances only when the test
 * steps it, so nearly every action is followed by a wait that steps frames until its effect shows.
 * The client keeps its state in process-wide singletons, which the closing block takes down
 * whether the scenario passed or not.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>The world scenes in the real window against the embedded server and a bot; pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class WorldScreenTests
{
    private static void Pump(WorldBot bot) => bot.Pump(1f / 60f);

    [Fact]
    public void City_park_panel_and_lobby_draw_as_finished_scenes_with_a_second_player()
    {
        var folder = Directory.CreateTempSubdirectory("parkside-world-shots-").FullName;
        using var server = Sync(EmbeddedServer.StartAsync(folder, inMemoryDatabase: true, preferDefaultPorts: false))!;
        // The server was told not to prefer its default ports, so the client's address constants
        // are filled from the ports it really got. This has to happen before the client opens its
        // session.
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
        var window = SharedWindow.Instance;
        var h = window.Harness;
        var device = "shot-" + Guid.NewGuid().ToString("N")[..8];
        UserData me;
        // A windowless bot signs in first with the same device id, only to fetch the user data of
        // that account. It stays out of the world and is disposed before the window signs in, so
        // the account has one session at a time.
        var setup = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, device, "Robin", enterWorld: false));
        me = setup.User!;
        Sync(setup.DisposeAsync().AsTask());
        var bot = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, "shot-bot-" + device, "Mika"));
        try
        {
            h.Host.Art.Add(WorldGame.Recipes);
            h.Host.Art.Add(EntryGame.Recipes);
            // Loading goes on over many frames, hence the large limit; the avatar art is installed
            // only once the recipes added above have finished.
            Assert.True(h.StepUntil(() => !h.Host.Art.IsLoading, 20000), "world art loading");
            AvatarArt.Install(h.Host);
            WorldGame.RegisterScenes(h.Runtime);
            EntryGame.EnsureRunLong(h.Runtime);
            Assert.True(h.StepUntil(() => SocketClient.Instance.session is { isStarted: true }, 600), "a session");
            // The reply arrives in a callback while later frames run, so the flag is polled by
            // stepping instead of being read straight after the request.
            bool signedIn = false;
            ClientSend.Request(new CSDeviceAuth(device), 5, r => signedIn = r.success);
            Assert.True(h.StepUntil(() => signedIn, 600), "device sign-in");
            GameData.Instance!.UserData = me;
            SceneController.Instance!.LoadScene(SceneName.CityCenter, true);
            // A finished scene load is not enough: the bot must also be in the player list,
            // because the steps below look it up without a null check.
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && FindList(h.Runtime)?.GetPlayer(bot.AccountId) is not null, 900), "the bot in the city");
            var list = FindList(h.Runtime)!;

            // The own avatar strolls right; the bot walks up beside it and speaks.
            h.KeyDown(Keys.Right);
            h.Step(24);
            h.KeyUp(Keys.Right);
            var mine = list.myPlayer!.Transform.Position2D;
            // Over 41 frames the bot's offset from the player shrinks from (3.2, 0.9) to (1.4,
            // 0.5); at i = 20 it is (2.3, 0.7). The direction (-1, 0) makes it face the way it
            // walks.
            var from = mine + new Vector2(3.2f, 0.9f);
            for (int i = 0; i <= 40; i++)
            {
                bot.Move(Vector2.Lerp(from, mine + new Vector2(1.4f, 0.5f), i / 40f), new Vector2(-1, 0));
                h.Step();
            }
            Sync(bot.SayAsync("Hi Robin! Up for a round of Sapper?"));
            Assert.True(h.StepUntil(() => list.GetPlayer(bot.AccountId)!.playerChat!.IsShown, 300), "the bot's bubble");
            var hud = h.Runtime.FindObjectOfType<SceneUI>()!;
            hud.tfChat.Text = "Sure, see you at the gate!";
            hud.SendChat();
            Assert.True(h.StepUntil(() => list.myPlayer.playerChat!.IsShown, 300), "the own bubble");
            h.Step(20);
            SharedWindow.Check(SharedWindow.Save(h, "world-city.png"), grass: true);

            // A click on the other player opens its circular menu.
            var guest = list.GetPlayer(bot.AccountId)!;
            // Aims half a unit above the avatar's position, converted to screen coordinates
            // because the click takes a screen point.
            var at = h.Runtime.MainCamera!.WorldToScreenPoint(guest.Transform.Position2D + new Vector2(0, 0.5f));
            h.Click(at);
            Assert.True(h.StepUntil(() => guest.playerOptions!.isOn, 120), "the options menu at " + at);
            h.Step(10);
            SharedWindow.Check(SharedWindow.Save(h, "world-options.png"), grass: true);
            // A tap far off the screen hits no player, which is what closes the menu.
            list.Tap(new Vector2(-100, -100));
            Assert.True(h.StepUntil(() => !guest.playerOptions!.MenuShown, 120), "the menu to close");

            // A few more lines, then the message panel.
            foreach (var line in new[] { "The fountain is pretty today.", "Anyone for MortarFun later?" })
                SayUntilHeard(h, bot, line);
            hud.ToggleMessagePanel();
            h.Step(10);
            SharedWindow.Check(SharedWindow.Save(h, "world-messages.png"), grass: true);
            // Two new lines have just come in, yet with the panel open the red dot must be off.
            Assert.False(hud.redDotOpenMesBtn);
            hud.ToggleMessagePanel();

            // The hub's popups: the gold transfer and the settings.
            hud.btnWithdraw.Click();
            h.Step(5);
            var transfer = CityCenterPopupManager.instance!.withDraw.PopupBase;
            // The device id is new in each run, so the account behind it has no gold to transfer.
            Assert.Equal("Available: 0", transfer.tWdQRXAvailable.Text);
            SharedWindow.Save(h, "world-withdraw.png");
            transfer.OnClose();
            hud.btnSetting.Click();
            h.Step(5);
            SharedWindow.Save(h, "world-settings.png");
            CityCenterPopupManager.instance.settingPopup.PopupBase.OnClose();
            h.Step(2);

            SceneController.Instance.LoadScene(SceneName.ParkScene, true);
            // The active scene's name is checked as well, so that the city, where the bot is also
            // listed, cannot satisfy the wait.
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.ParkScene)
                && FindList(h.Runtime)?.GetPlayer(bot.AccountId) is not null, 900), "the park with the bot");
            // The city's list went with its scene, so both the list and the player's position are
            // read again.
            list = FindList(h.Runtime)!;
            mine = list.myPlayer!.Transform.Position2D;
            for (int i = 0; i <= 30; i++)
            {
                // The bot passes slowly to the right, from 1.6 units left of the player to 1.0 at
                // i = 30.
                bot.Move(mine + new Vector2(-1.6f + i * 0.02f, 0.6f), new Vector2(1, 0));
                h.Step();
            }
            h.Step(30);
            SharedWindow.Check(SharedWindow.Save(h, "world-park.png"), grass: true);

            h.Runtime.FindObjectOfType<SceneUI>()!.Play();
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.MiniGame), 600), "the lobby");
            h.Step(20);
            Assert.Equal(MiniGameName.Detonix, MiniGame.Instance.gameName);
            SharedWindow.Check(SharedWindow.Save(h, "world-lobby.png"), grass: false);
        }
        finally
        {
            // A failure may come before some of these exist, hence the null checks. The client's
            // objects go first, then its sessions, then the bot and the window's content.
            foreach (var go in new GameObject?[] { NetMonobehavior.Instance?.GameObject, SceneController.Instance?.GameObject, GameData.Instance?.GameObject, TopUI.Instance?.GameObject })
                if (go is not null)
                    h.Runtime.DestroyImmediate(go);
            AvatarArt.Unload();
            SocketClient.Instance.ClearActiveSession();
            UDPNetworkManager.ResetInstance();
            Sync(bot.DisposeAsync().AsTask());
            window.Clear();
            try
            {
                // The server is disposed only when the method returns, after this block, and may
                // still hold files here; a folder that cannot be removed for that reason does not
                // fail the test.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The server allows two lines a second per player: say it again until the log has it.</summary>
    private static void SayUntilHeard(Engine.Host.HeadedHarness h, WorldBot bot, string line)
    {
        // Success is the log growing past this count, not a match on the text, so nobody else
        // should be talking meanwhile. Each of the 20 attempts gets up to 60 frames, 1200 in all,
        // before the test fails.
        int before = ChatManager.Instance.log.Count;
        for (int attempt = 0; attempt < 20; attempt++)
        {
            Sync(bot.SayAsync(line));
            if (h.StepUntil(() => ChatManager.Instance.log.Count > before, 60))
                return;
        }
        Assert.Fail("the line never arrived: " + line);
    }

    /// <summary>The window belongs to this thread, so the test stays on it and waits for the network here.</summary>
    private static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// GetResult rethrows the task's own exception, where Wait would wrap it in an
    /// AggregateException.
    /// </summary>
    private static void Sync(Task task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Gives null while no player list exists, as during a scene change, so the waits use it with a
    /// null-conditional call.
    /// </summary>
    private static PlayerList? FindList(Runtime runtime) => runtime.FindObjectOfType<PlayerList>();


}

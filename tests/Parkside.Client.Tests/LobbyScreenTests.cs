/*
 * Plays one long session through the lobby against an embedded server: matchmaking, a private
 * room, and the MortarFun selection. The window is the first player, and a WorldBot acts as the
 * second over its own connection. The stages build on each other and return to the lobby through
 * the local function Lobby, while StepUntil keeps the window running until the server's messages
 * arrive. The window is shared with other tests, so the finally block takes down the singletons
 * and network state left in it.
 */
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>The lobby in the real window against the embedded server and a second player; pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LobbyScreenTests
{
    [Fact]
    public void Lobby_finding_accept_and_room_draw_as_finished_screens_and_lead_to_the_match_scene()
    {
        var folder = Directory.CreateTempSubdirectory("parkside-lobby-shots-").FullName;
        // The database lives in memory and the default ports are not insisted on, so the actual
        // ports have to be read from the host and copied into the client's constants.
        using var server = Sync(EmbeddedServer.StartAsync(folder, inMemoryDatabase: true, preferDefaultPorts: false))!;
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
        var window = SharedWindow.Instance;
        var h = window.Harness;
        // A random suffix gives each run its own device, and so its own account.
        var device = "lobby-" + Guid.NewGuid().ToString("N")[..8];
        // The bot signs in first so that an account named Robin exists for this device. Its user
        // record is kept, and the bot is disconnected before the window signs in with the same
        // device id.
        var setup = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, device, "Robin", enterWorld: false));
        var me = setup.User!;
        Sync(setup.DisposeAsync().AsTask());
        // Stays connected for the whole test and is disposed in the finally block.
        var rival = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, "lobby-rival-" + device, "Mika", enterWorld: false));
        try
        {
            h.Host.Art.Add(WorldGame.Recipes);
            h.Host.Art.Add(EntryGame.Recipes);
            // Art loads while the window is stepped, so AvatarArt is installed only after the
            // queue has emptied.
            Assert.True(h.StepUntil(() => !h.Host.Art.IsLoading, 20000), "art loading");
            AvatarArt.Install(h.Host);
            // The login screen would have given the pictures seconds to load; here they load now.
            AvatarArt.EnsureLoaded();
            EntryGame.RegisterScenes(h.Runtime);
            EntryGame.EnsureRunLong(h.Runtime);
            // The sign-in below needs a started session, hence the wait before anything is sent.
            Assert.True(h.StepUntil(() => SocketClient.Instance.session is { isStarted: true }, 600), "a session");
            bool signedIn = false;
            ClientSend.Request(new CSDeviceAuth(device), 5, r => signedIn = r.success);
            Assert.True(h.StepUntil(() => signedIn, 600), "device sign-in");
            // The login screen is skipped, so the profile it would have fetched is put in place by
            // hand.
            GameData.Instance!.UserData = me;

            // Loads the lobby scene and waits until the load is done, the scene is active and the
            // find-opponent popup is showing. Each call returns the popup of the newly loaded
            // scene, so callers must drop the one they held before.
            FindOpponentPopup Lobby()
            {
                SceneController.Instance!.LoadScene(SceneName.MiniGame, true);
                Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.MiniGame)
                    && MiniGamePopupManager.instance?.findOpponent.CheckActive() == true, 600), "the lobby");
                var popup = MiniGamePopupManager.instance!.findOpponent.PopupBase;
                // Replaces the popup's delay with a fixed value, so the run does not depend on how
                // it is normally chosen.
                popup.Delay = () => 12;
                h.Step(20);
                return popup;
            }

            var lobby = Lobby();
            SharedWindow.Check(SharedWindow.Save(h, "lobby-sapper.png"));

            // Play: the maintenance check, then finding with its clock.
            lobby.playGame.Click();
            Assert.True(h.StepUntil(() => lobby.IsFinding, 600), "finding to start");
            h.Step(200);
            // The expected time depends on the 200 steps above; change one and the other has to
            // follow.
            Assert.Equal("00:03", lobby.TimeText);
            SharedWindow.Check(SharedWindow.Save(h, "lobby-finding.png"));

            // The second player queues too: both are proposed the same match.
            var found = rival.NextAsync<SCSapperFindMatch>();
            Sync(rival.SendMessageAsync(new CSSapperFindMatch()));
            var matchId = Sync(found).matchId!;
            var manager = MiniGamePopupManager.instance!;
            Assert.True(h.StepUntil(() => manager.accept.CheckActive(), 600), "the accept popup");
            // Both players must have been given the same match, or accepting would ready two
            // different ones.
            Assert.Equal(matchId, MinigameData.Instance.matchId);
            h.Step(70);
            SharedWindow.Check(SharedWindow.Save(h, "lobby-accept.png"));

            var ready = rival.NextAsync<SCSapperMatchReady>();
            manager.accept.PopupBase.accept.Click();
            Assert.True(manager.accept.PopupBase.accepted);
            // The window has accepted by click and the rival accepts by message; with both in, the
            // server reports the match ready and the scene changes.
            Sync(rival.SendMessageAsync(new CSSapperReady(matchId, true)));
            Assert.Equal(matchId, Sync(ready).matchId);
            Assert.True(h.StepUntil(() => h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.Sapper) && SceneController.Instance!.isDone, 900), "the match scene");

            // A private room: created here, joined by id from the other side, both ready.
            lobby = Lobby();
            lobby.btnCreateRoom.Click();
            var popup = lobby.roomPopup;
            Assert.True(h.StepUntil(() => popup.CheckActive(), 600), "the room popup");
            var room = MinigameData.Instance.matchId;
            // The room id is six digits, and the other player types or sends it to join.
            Assert.Matches("^[0-9]{6}$", room);
            // The count goes from 1/2 to 2/2 only when the server's news of the join arrives,
            // which is why the second check below waits.
            Assert.Equal("1/2 Players", popup.PopupBase.txtPlayers.Text);
            Assert.True(Sync(rival.AskAsync(new CSGameJoinMatch(0, room))).success);
            Assert.True(h.StepUntil(() => popup.PopupBase.txtPlayers.Text == "2/2 Players", 600), "the second player in the room");
            popup.PopupBase.btnRoomReady.Click();
            h.Step(50);
            SharedWindow.Check(SharedWindow.Save(h, "lobby-room.png"));
            var roomReady = rival.NextAsync<SCSapperMatchReady>();
            // The window's player is already ready, so this second confirmation completes the room
            // and starts the match.
            Sync(rival.SendMessageAsync(new CSSapperReady(room, true)));
            Assert.Equal(room, Sync(roomReady).matchId);
            Assert.True(h.StepUntil(() => h.Runtime.Scenes.ActiveSceneName == nameof(SceneName.Sapper) && SceneController.Instance!.isDone, 900), "the room's match scene");

            // MortarFun selected: its banner and title.
            lobby = Lobby();
            lobby.btnMortar.Click();
            h.Step(10);
            Assert.Equal("MortarFun", lobby.gameName.Text);
            SharedWindow.Check(SharedWindow.Save(h, "lobby-mortar.png"));
        }
        finally
        {
            // These objects hold static instances and would otherwise carry over into the next
            // test. Any of them can be null if the test failed early.
            foreach (var go in new GameObject?[] { NetMonobehavior.Instance?.GameObject, SceneController.Instance?.GameObject, GameData.Instance?.GameObject, TopUI.Instance?.GameObject })
                if (go is not null)
                    h.Runtime.DestroyImmediate(go);
            AvatarArt.Unload();
            SocketClient.Instance.ClearActiveSession();
            UDPNetworkManager.ResetInstance();
            Sync(rival.DisposeAsync().AsTask());
            window.Clear();
            // Deleting the folder is best effort: a file still in use raises IOException, which
            // must not hide the test's own result.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Blocks until the task ends, so the test body stays on one thread with the window. GetResult
    /// rethrows the task's own exception instead of an AggregateException.
    /// </summary>
    private static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Sync(Task task) => task.GetAwaiter().GetResult();


}

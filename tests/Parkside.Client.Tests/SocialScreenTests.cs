/*
 * Drives the shared game window against an embedded server, with bot clients acting as the other
 * players. Both tests follow the same path: start a server in a temporary folder, point the static
 * connection constants at its ports, create the player's account through a short-lived bot, load
 * art, sign in, load a scene, then act and take pictures. Progress comes from stepping the harness
 * until a condition holds or a limit runs out, so server replies are seen only while frames are
 * stepped. The client singletons are process-wide, so each test takes them down in its finally
 * block before the next one uses the window.
 */
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Social;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>The social screens in the real window against the embedded server and bots; pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SocialScreenTests
{
    /// <summary>
    /// How long a bot waits for the server's reply to a request it sends with AskAsync.
    /// </summary>
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Walks one signed-in session through the screens in a fixed order, and later steps rely on
    /// earlier ones: the friend list needs the accepted requests, and the sender list needs the
    /// conversation. The pictures are for looking at, while the asserts between them pin the state
    /// that each one shows.
    /// </summary>
    [Fact]
    public void Friends_search_mail_leaderboard_and_invite_draw_as_finished_screens()
    {
        var folder = Directory.CreateTempSubdirectory("parkside-social-shots-").FullName;
        using var server = Sync(EmbeddedServer.StartAsync(folder, inMemoryDatabase: true, preferDefaultPorts: false))!;
        // The client reads its server address from these static fields, so they are filled from
        // the ports the host really got before anything connects. Default ports are not preferred,
        // which keeps a server already running on the machine out of the way.
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
        var window = SharedWindow.Instance;
        var h = window.Harness;
        // Six random hex digits make the device names differ from run to run.
        var tag = Guid.NewGuid().ToString("N")[..6];
        var device = "social-" + tag;
        // Signing in once as a bot creates the account named Robin and hands back its user record.
        // The bot is then disconnected, and the window signs in later with the same device string,
        // which leads to the same account.
        var setup = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, device, "Robin", enterWorld: false));
        var me = setup.User!;
        Sync(setup.DisposeAsync().AsTask());
        var bots = new List<WorldBot>();
        try
        {
            // Only Mika enters the world, because the city step below waits for her figure. Mika,
            // Milo and Mira share the letters "mi" for the search step, while Lena and Omar do
            // not.
            foreach (var name in new[] { "Mika", "Lena", "Omar", "Milo", "Mira" })
                bots.Add(Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, "bot-" + name + tag, name, enterWorld: name == "Mika")));
            var (mika, lena, omar) = (bots[0], bots[1], bots[2]);
            SeedRatings(server.Host.Game.Recorder, me.accountId, bots);

            h.Host.Art.Add(WorldGame.Recipes);
            h.Host.Art.Add(EntryGame.Recipes);
            h.Host.Art.Add(SocialArt.Recipes);
            // The recipes are queued first and must finish loading before the avatar art is
            // installed and scenes are registered.
            Assert.True(h.StepUntil(() => !h.Host.Art.IsLoading, 20000), "art loading");
            AvatarArt.Install(h.Host);
            WorldGame.RegisterScenes(h.Runtime);
            EntryGame.EnsureRunLong(h.Runtime);
            Assert.True(h.StepUntil(() => SocketClient.Instance.session is { isStarted: true }, 600), "a session");
            // The reply arrives through the callback while frames are stepped, so a refused
            // sign-in leaves the flag false and fails the wait below.
            bool signedIn = false;
            ClientSend.Request(new CSDeviceAuth(device), 5, r => signedIn = r.success);
            Assert.True(h.StepUntil(() => signedIn, 600), "device sign-in");
            // The entry screens are skipped, so the user record they would need to supply is set
            // by hand before the city loads.
            GameData.Instance!.UserData = me;
            SceneController.Instance!.LoadScene(SceneName.CityCenter, true);
            // The null-conditional call covers frames in which the scene has no PlayerList yet;
            // the wait then simply goes on.
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && h.Runtime.FindObjectOfType<PlayerList>()?.GetPlayer(mika.AccountId) is not null, 900), "the city with Mika");
            var hud = h.Runtime.FindObjectOfType<SceneUI>()!;

            // Three players ask; the marker lights and the request tab lists them.
            foreach (var bot in new[] { mika, lena, omar })
                Assert.True(Sync(bot.AskAsync(new CSAddFriendRequest(me.accountId), Answer))!.success);
            Assert.True(h.StepUntil(() => hud.redDotBtnFriend, 300), "the friend-request marker");
            hud.ShowListButton();
            h.Step(5);
            SharedWindow.Check(SharedWindow.Save(h, "social-marker.png"));
            hud.btnFriends.Click();
            var panel = hud.friendPanelController!;
            panel.OpenTab(1);
            Assert.True(h.StepUntil(() => panel.listFriendRequestController.currentLFR.Count == 3, 300), "three requests");
            h.Step(10);
            SharedWindow.Check(SharedWindow.Save(h, "social-requests.png"));

            // Mika and Lena accepted; Lena leaves, so the list shows one online and one offline.
            panel.listFriendRequestController.currentLFR[0].AcceptRequest();
            // Index 0 again, because the accepted row has already left the list and the next
            // request has moved up. Omar's request stays unanswered.
            panel.listFriendRequestController.currentLFR[0].AcceptRequest();
            Sync(lena.DisposeAsync().AsTask());
            // Lena is already disposed, so she is taken out of the list that the finally block
            // disposes.
            bots.Remove(lena);
            panel.OpenTab(0);
            Assert.True(h.StepUntil(() => panel.listFriendController.currentLF.Count == 2 && !panel.listFriendController.loading.Visible, 300), "two friends");
            // Opening the tab again and allowing a longer wait gives the server time to notice
            // that Lena has gone. Two rows with exactly one offline means Mika still counts as
            // online.
            panel.OpenTab(0);
            Assert.True(h.StepUntil(() => panel.listFriendController.currentLF.Count == 2 && panel.listFriendController.currentLF.Count(f => !f.online) == 1, 600), "Lena offline");
            h.Step(10);
            SharedWindow.Check(SharedWindow.Save(h, "social-friends.png"));

            panel.OpenTab(2);
            var search = panel.listUserRequestController;
            search.inputSearch.Text = "mi";
            search.SendCSSearchUser();
            // Mika, Milo and Mira match although the query is lower case, so the search ignores
            // case. Mika is found even though she is already a friend.
            Assert.True(h.StepUntil(() => search.currentLU.Count == 3, 300), "three hits for \"mi\"");
            search.currentLU.First(r => r.tDisplayName.Text == "Milo").AddFriendRequest();
            h.Step(10);
            SharedWindow.Check(SharedWindow.Save(h, "social-search.png"));
            // Opens the choice between searching by id and by name; picking id must change the
            // label to the id text.
            search.ChangeSelectIdOrNamePanelShowHide();
            h.Step(5);
            SharedWindow.Save(h, "social-search-kind.png");
            search.PressIdButton();
            Assert.Equal(ListUserRequestController.KindId, search.txtIdOrName.Text);
            panel.Close();

            // A conversation with Mika.
            var lines = new[]
            {
                (true, "Hey Mika! Thanks for the friend request."),
                (false, "Hi Robin! Saw you at the fountain earlier."),
                (true, "Yes! Do you play Sapper?"),
                (false, "All the time. My best combo is three bombs in a row, it clears the whole corridor."),
                (true, "Nice :)"),
                (false, "Meet me at the gate in five minutes?"),
                (true, "Deal, see you there!"),
            };
            hud.OpenConversation(mika.AccountId, mika.Name, mika.User!.character!.avatar);
            var mail = CityCenterPopupManager.instance!.mailPopup.PopupBase;
            var inbox = mail.inboxPopup;
            Assert.True(h.StepUntil(() => !inbox.loading.Visible, 300), "the conversation");
            for (int i = 0; i < lines.Length; i++)
            {
                var (mine, text) = lines[i];
                if (mine)
                {
                    inbox.textInput.Text = text;
                    inbox.SendMessageIb();
                }
                else
                    Sync(mika.SendAsync(new CsNewMessage(me.accountId, text)));
                int want = i + 1;
                Assert.True(h.StepUntil(() => inbox.currentLI.Count == want, 300), "line " + i);
            }
            h.Step(15);
            SharedWindow.Check(SharedWindow.Save(h, "social-conversation.png"));
            // Omar asks again while his first request is still open; the reply is not checked. The
            // sender list below must still hold one row, since only Mika has exchanged messages.
            Sync(omar.AskAsync(new CSAddFriendRequest(me.accountId), Answer));
            mail.OpenSenderPopup();
            Assert.True(h.StepUntil(() => mail.sendersPopup.currentLS.Count == 1, 300), "the sender list");
            h.Step(10);
            SharedWindow.Save(h, "social-senders.png");
            mail.Close();

            hud.btnLeaderboard.Click();
            var board = CityCenterPopupManager.instance.leaderboard.PopupBase;
            Assert.True(h.StepUntil(() => board.currentLB.Count > 0 && !board.loading.Visible, 300), "the leaderboard");
            h.Step(10);
            SharedWindow.Check(SharedWindow.Save(h, "social-leaderboard.png"));
            // The first place is written with colour markup and a trailing space, so the
            // comparison covers the exact string. The next check needs a fourth row, which the six
            // seeded accounts are there to provide.
            Assert.Equal("<color=#FF6600>1</color> ", board.currentLB[0].tIndex.Text);
            Assert.True(board.currentLB[0].goldMedal.Visible && !board.currentLB[3].goldMedal.Visible);
            board.Close();

            hud.btnInvite.Click();
            h.Step(10);
            // The invite screen must show the code from the same user record that was set at
            // sign-in.
            Assert.Equal(me.refCode, CityCenterPopupManager.instance.inviteFriend.PopupBase.tMyCode.Text);
            SharedWindow.Check(SharedWindow.Save(h, "social-invite.png"));
            CityCenterPopupManager.instance.inviteFriend.PopupBase.OnClose();
        }
        finally
        {
            // A failure early in the test can leave some singletons unset, hence the null checks.
            // They are destroyed immediately instead of at a later step, so the lines below and
            // the next test do not meet old instances.
            foreach (var go in new GameObject?[] { NetMonobehavior.Instance?.GameObject, SceneController.Instance?.GameObject, GameData.Instance?.GameObject, TopUI.Instance?.GameObject })
                if (go is not null)
                    h.Runtime.DestroyImmediate(go);
            AvatarArt.Unload();
            SocketClient.Instance.ClearActiveSession();
            UDPNetworkManager.ResetInstance();
            // The bots disconnect while the server is still up, because the using declaration
            // disposes it only after this block.
            foreach (var bot in bots)
                Sync(bot.DisposeAsync().AsTask());
            window.Clear();
            try
            {
                // Best effort: the server still runs here, and a file it holds open must not turn
                // a passed test into a failed one.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Checks an emoji's whole trip in a running match: one from this window's keyboard and one
    /// from a bot must both come back from the server and show on the right figure and panel.
    /// </summary>
    [Fact]
    public void Emoji_in_a_match_show_over_the_senders_figure_and_beside_their_panel()
    {
        var folder = Directory.CreateTempSubdirectory("parkside-emoji-shots-").FullName;
        using var server = Sync(EmbeddedServer.StartAsync(folder, inMemoryDatabase: true, preferDefaultPorts: false))!;
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
        var window = SharedWindow.Instance;
        var h = window.Harness;
        var device = "emoji-" + Guid.NewGuid().ToString("N")[..8];
        var setup = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, device, "Robin", enterWorld: false));
        var me = setup.User!;
        Sync(setup.DisposeAsync().AsTask());
        // Mika's device string is built from the player's random one, so it is just as unique. She
        // stays out of the world because the match is started for her directly.
        var mika = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, "mika-" + device, "Mika", enterWorld: false));
        try
        {
            h.Host.Art.Add(Modes.Sapper.SapperGame.Recipes);
            h.Host.Art.Add(EntryGame.Recipes);
            h.Host.Art.Add(SocialArt.Recipes);
            Assert.True(h.StepUntil(() => !h.Host.Art.IsLoading, 20000), "art loading");
            AvatarArt.Install(h.Host);
            WorldGame.RegisterScenes(h.Runtime);
            Modes.Sapper.SapperGame.RegisterScenes(h.Runtime);
            EntryGame.EnsureRunLong(h.Runtime);
            Assert.True(h.StepUntil(() => SocketClient.Instance.session is { isStarted: true }, 600), "a session");
            bool signedIn = false;
            ClientSend.Request(new CSDeviceAuth(device), 5, r => signedIn = r.success);
            Assert.True(h.StepUntil(() => signedIn, 600), "device sign-in");
            GameData.Instance!.UserData = me;

            // The match is started on the server itself, without matchmaking, and with a fixed
            // arena and seed so the picture is repeatable. It exists before the scene loads, so
            // the arena has a match to show.
            server.Host.Game.Sapper.StartOn("emoji", new MatchSeat(me.accountId, me), new MatchSeat(mika.AccountId, mika.User!), arenaId: 1, seed: 3);
            SceneController.Instance!.LoadScene(SceneName.Sapper, false);
            // The order of the two conditions matters: the game controller is touched only once
            // the scene has finished loading.
            Assert.True(h.StepUntil(() => SceneController.Instance.isDone && Modes.Sapper.GameController.Instance.dicPlayers.Count == 2, 900), "the arena and both figures");
            var game = Modes.Sapper.GameController.Instance;
            var ui = Modes.Sapper.SapperUI.Instance;
            h.Step(30);

            // Ours from the digit key, through the server and back; Mika's from her client.
            h.PressKey(Microsoft.Xna.Framework.Input.Keys.D1);
            Sync(mika.SendAsync(new CSUseEmoji(3)));
            Assert.True(h.StepUntil(() => game.dicPlayers[me.accountId].emojiAnimator!.IsShowing && game.dicPlayers[mika.AccountId].emojiAnimator!.IsShowing, 300), "both emoji back from the relay");
            // The picker is opened only after both emoji are showing, and just 12 frames pass, so
            // figures, panels and picker all appear in one picture.
            ui.emojiPicker!.ShowListEmoji();
            h.Step(12);
            Assert.Equal((0, 3), (game.dicPlayers[me.accountId].emojiAnimator!.CurrentId, game.dicPlayers[mika.AccountId].emojiAnimator!.CurrentId));
            Assert.True(ui.emojiOnBoardPlayer!.panelImage!.Visible && ui.emojiOnBoardOpponent!.panelImage!.Visible);
            SharedWindow.Check(SharedWindow.Save(h, "social-emoji-match.png"));
        }
        finally
        {
            foreach (var go in new GameObject?[] { NetMonobehavior.Instance?.GameObject, SceneController.Instance?.GameObject, GameData.Instance?.GameObject, TopUI.Instance?.GameObject })
                if (go is not null)
                    h.Runtime.DestroyImmediate(go);
            AvatarArt.Unload();
            SocketClient.Instance.ClearActiveSession();
            UDPNetworkManager.ResetInstance();
            Sync(mika.DisposeAsync().AsTask());
            window.Clear();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A few results in both modes, so the boards have names and medals.</summary>
    private static void SeedRatings(IMatchRecorder recorder, long me, List<WorldBot> bots)
    {
        // The player comes first at index 0, followed by the five bots, which gives 15 pairs and,
        // over four rounds, 60 results.
        var ids = bots.Select(b => b.AccountId).Prepend(me).ToList();
        int n = 0;
        for (int round = 0; round < 4; round++)
            for (int i = 0; i < ids.Count; i++)
                for (int j = i + 1; j < ids.Count; j++)
                {
                    // The parity of round plus i switches the mode, so over four rounds each pair
                    // plays twice in each mode.
                    var mode = (round + i) % 2 == 0 ? MiniGameName.Detonix : MiniGameName.MortarFun;
                    // Modulo 3 the j term drops out and 7 * i equals i, so the later account wins
                    // when i + round divides by 3. For i = 0 that is rounds 0 and 3, and the
                    // player wins rounds 1 and 2. The fixed formula spreads wins unevenly yet
                    // identically on each run.
                    var winner = (i * 7 + j * 3 + round) % 3 == 0 ? ids[j] : ids[i];
                    // The counter gives every result its own match id, from seed-0 to seed-59.
                    recorder.Record(new MatchOutcome(mode, "seed-" + n++, ids[i], ids[j], winner));
                }
    }

    /// <summary>
    /// Blocks the test thread until the task ends and rethrows its own exception instead of an
    /// AggregateException. No frame is stepped meanwhile, so it suits server and bot work but not
    /// anything that needs the window to advance.
    /// </summary>
    private static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Sync(Task task) => task.GetAwaiter().GetResult();


}

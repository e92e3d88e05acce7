/*
 * Plays a two-seat Sapper match from sign-in to result in the shared test window, against a server
 * embedded in the same process. The test prepares accounts, art, scenes and a session, starts the
 * match directly on the server, then drives the window with key presses while it reads both the
 * client's objects and the server's match. Mika has no client, so the test places that seat
 * itself. The stepping helpers share one clock, which ties the window's pace to the server's
 * real-time fuses. Client singletons outlive the test body, so the finally block takes them down.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using SkiaSharp;

namespace Parkside.Client.Tests.Sapper;

/// <summary>A Sapper match in the real window against the embedded server; pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SapperScreenTests
{
    [Fact]
    public void A_match_draws_its_arena_fight_and_result_as_a_finished_game()
    {
        var folder = Directory.CreateTempSubdirectory("parkside-sapper-shots-").FullName;
        using var server = Sync(EmbeddedServer.StartAsync(folder, inMemoryDatabase: true, preferDefaultPorts: false))!;
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
        var window = SharedWindow.Instance;
        var h = window.Harness;
        var device = "sapper-" + Guid.NewGuid().ToString("N")[..8];
        // Robin's account is made by a bot that leaves at once. The window signs in further down
        // with the same device id, so it plays as that account.
        var setup = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, device, "Robin", enterWorld: false));
        var me = setup.User!;
        Sync(setup.DisposeAsync().AsTask());
        // The opponent signs up and goes away: its seat is kept for a while, then the match is ours.
        var away = Sync(WorldBot.ConnectAsync(server.Host.HttpPort, server.Host.UdpPort, "mika-" + device, "Mika", enterWorld: false));
        var mika = away.User!;
        Sync(away.DisposeAsync().AsTask());
        var sapper = server.Host.Game.Sapper;
        // This must outlast both bomb rounds, which need Mika's figure still standing, and yet run
        // out within the later wait for the result.
        sapper.Options.SeatKeptSeconds = 40;
        try
        {
            h.Host.Art.Add(SapperGame.Recipes);
            h.Host.Art.Add(EntryGame.Recipes);
            Assert.True(h.StepUntil(() => !h.Host.Art.IsLoading, 20000), "art loading");
            AvatarArt.Install(h.Host);
            WorldGame.RegisterScenes(h.Runtime);
            SapperGame.RegisterScenes(h.Runtime);
            EntryGame.EnsureRunLong(h.Runtime);
            // The property pattern is false for a null session too, so the wait covers both a
            // missing and an unstarted one.
            Assert.True(h.StepUntil(() => SocketClient.Instance.session is { isStarted: true }, 600), "a session");
            bool signedIn = false;
            ClientSend.Request(new CSDeviceAuth(device), 5, r => signedIn = r.success);
            Assert.True(h.StepUntil(() => signedIn, 600), "device sign-in");
            // The test goes straight to the Sapper scene, so the user data is put in place by hand
            // before the scene loads.
            GameData.Instance!.UserData = me;

            // The walks below are fixed key presses, so the arena and seed are fixed with them.
            // From here on the waits go through Until and Frames, because bombs burn in real time.
            var match = sapper.StartOn("shots", new MatchSeat(me.accountId, me), new MatchSeat(mika.accountId, mika), arenaId: 1, seed: 3);
            SceneController.Instance!.LoadScene(SceneName.Sapper, false);
            Assert.True(Until(h, () => SceneController.Instance.isDone && GameController.Instance.dicPlayers.Count == 2, 900), "the arena and both figures");
            var game = GameController.Instance;
            Frames(h, 40);
            SharedWindow.Check(SharedWindow.Save(h, "sapper-start.png"));

            // We bomb from the next cell and hide round the corner; Mika, brought beside the bomb, is caught.
            Frames(h, 140); // past the start's untouchable time
            var seat = match.Seat(mika.accountId)!;
            var (mx, my) = match.Grid.Centre(match.Grid.IndexOf(1, 9));
            for (int round = 0; round < 2; round++)
            {
                Walk(h, Keys.Right);
                h.KeyDown(Keys.Space);
                Frames(h, 2);
                h.KeyUp(Keys.Space);
                // The message is built after Until returns, so on a timeout it shows the server's
                // refusals and the player's cell as they stand at the end of the wait.
                Assert.True(Until(h, () => game.dicBombs.Count == 1, 300), "our bomb: " + string.Join("; ", match.Refusals) + " " + game.player!.FeetCell);
                Walk(h, Keys.Left);
                Walk(h, Keys.Down);
                if (round == 0)
                {
                    // Writes the seat's position on the server, then sends a movement with the
                    // same coordinates through the normal handler, as if Mika's client had
                    // reported it. Once is enough: nothing here moves her before the second bomb.
                    seat.X = mx;
                    seat.Y = my;
                    sapper.Handle(mika.accountId, new CSMovement(1, new Position(mx, my, 0, 0, 3)));
                }
                Assert.True(Until(h, () => game.dicBombs.Count == 0, 400), "the explosion");
                Frames(h, 5);
                if (round == 1)
                    SharedWindow.Check(SharedWindow.Save(h, "sapper-fight.png"));
                Frames(h, 40);
                Walk(h, Keys.Up);
            }
            Assert.True(game.dicPlayers[mika.accountId].Away, "the countdown over the empty figure");
            var ui = SapperUI.Instance;
            Assert.True(ui.dicPlayerProperties[mika.accountId].healthBar.Value < ui.dicPlayerProperties[mika.accountId].healthBar.Max, "Mika was hurt");

            // The seat runs out: the match is ours, the result shows the rating change and the reward.
            Assert.True(Until(h, () => ui.ResultShown, 3000), "the result");
            Frames(h, 30);
            Assert.True(ui.ResultWin);
            SharedWindow.Check(SharedWindow.Save(h, "sapper-result.png"));
        }
        finally
        {
            // An early failure can leave some of these singletons uncreated, hence the null
            // checks. Destroying them at once keeps them out of the next test that uses the shared
            // window.
            foreach (var go in new GameObject?[] { NetMonobehavior.Instance?.GameObject, SceneController.Instance?.GameObject, GameData.Instance?.GameObject, TopUI.Instance?.GameObject })
                if (go is not null)
                    h.Runtime.DestroyImmediate(go);
            AvatarArt.Unload();
            SocketClient.Instance.ClearActiveSession();
            UDPNetworkManager.ResetInstance();
            window.Clear();
            // The server is disposed after this block, so its files may still be in use. An
            // IOException is swallowed to keep a leftover folder from failing the test.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Walk(Engine.Host.HeadedHarness h, Keys key)
    {
        h.KeyDown(key);
        Frames(h, 26);
        h.KeyUp(key);
        Frames(h, 2);
    }

    /// <summary>
    /// Frames at no more than a display's pace: the server's fuses run on the real clock, so a
    /// window stepping faster would see its bombs go off early (and the server refuse that).
    /// </summary>
    private static void Frames(Engine.Host.HeadedHarness h, int frames)
    {
        for (int i = 0; i < frames; i++)
            Paced(h);
    }

    /// <summary>
    /// Tests the condition before each step and once more after the last, so a condition met by the
    /// final frame still counts, and a limit of 0 still checks once.
    /// </summary>
    private static bool Until(Engine.Host.HeadedHarness h, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Paced(h);
        }
        return condition();
    }

    private static readonly System.Diagnostics.Stopwatch Pace = System.Diagnostics.Stopwatch.StartNew();
    private static double _next;

    private static void Paced(Engine.Host.HeadedHarness h)
    {
        var now = Pace.Elapsed.TotalSeconds;
        // A long gap, such as a scene load, is dropped instead of made up. With _next at 5.0 and
        // now at 5.3, _next becomes 5.3; at 5.05 it stays, and the next frames run without waiting
        // until they have caught up.
        if (_next < now - 0.1)
            _next = now;
        while (Pace.Elapsed.TotalSeconds < _next)
            Thread.Yield();
        h.Step();
        _next += Engine.Host.HeadedHarness.FrameTime;
    }

    /// <summary>
    /// Blocks so that the test stays on the thread that steps the window. GetResult rethrows the
    /// task's own exception, not an AggregateException.
    /// </summary>
    private static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Sync(Task task) => task.GetAwaiter().GetResult();


}

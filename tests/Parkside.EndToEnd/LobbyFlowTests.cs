/*
 * Drives the lobby from button press to match scene, checking the client's popups and toasts
 * against the server's own queue and seats. Each test calls PrepareAsync for the accounts, then
 * EnterLobby for the client, and then works the client's controls while the rival sends raw
 * protocol messages. The server comes from a fixture and its matchmaking options are changed in
 * place, so the constructor saves them and Dispose writes them back. Waits on the client go
 * through client.Until, and waits on the rival are tasks taken before the message that triggers
 * the answer.
 */
using Parkside.Client.Account;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.World;
using Parkside.Protocol;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;

namespace Parkside.EndToEnd;

/// <summary>
/// From the lobby into a match on one server: the full client (headless) and a second player with
/// its own session, through the accept popup, a lapsed accept, a bot, and a private room.
/// </summary>
[Collection(EntryFlowCollection.Name)]
public sealed class LobbyFlowTests(EntryServer server) : IDisposable
{
    private readonly string _install = Directory.CreateTempSubdirectory("parkside-lobby-").FullName;
    /// <summary>
    /// A copy is needed because the tests write to the live options object; a plain reference would
    /// change along with it and restore nothing.
    /// </summary>
    private readonly MatchmakingOptions _saved = Clone(server.Server.Host.Game.Options.Matchmaking);

    /// <summary>
    /// Covers the four settings that Dispose restores. A test that changes another setting needs it
    /// added both here and there.
    /// </summary>
    private static MatchmakingOptions Clone(MatchmakingOptions o) => new()
    {
        AcceptSeconds = o.AcceptSeconds,
        BotAfterSeconds = o.BotAfterSeconds,
        BotAcceptMinMs = o.BotAcceptMinMs,
        BotAcceptMaxMs = o.BotAcceptMaxMs,
    };

    private MatchmakingOptions Matchmaking => server.Server.Host.Game.Options.Matchmaking;

    /// <summary>
    /// The test framework builds a new instance for each test, so saving and restoring happen
    /// around every one. Values are written into the existing object, which the server keeps using.
    /// </summary>
    public void Dispose()
    {
        Matchmaking.AcceptSeconds = _saved.AcceptSeconds;
        Matchmaking.BotAfterSeconds = _saved.BotAfterSeconds;
        Matchmaking.BotAcceptMinMs = _saved.BotAcceptMinMs;
        Matchmaking.BotAcceptMaxMs = _saved.BotAcceptMaxMs;
        Directory.Delete(_install, recursive: true);
    }

    /// <summary>
    /// Limit for a message to reach the rival, a little longer than the 20 given to most waits on
    /// the client.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(25);

    /// <summary>The account of the full client prepared, and a second player connected.</summary>
    private async Task<WorldBot?> PrepareAsync(bool withRival = true)
    {
        server.Aim();
        // Overwrites whatever was set earlier, so a test that wants its own BotAfterSeconds must
        // set it after this call, as the lone-player test does.
        Matchmaking.BotAfterSeconds = 0;
        // Five random characters keep names and logins apart between tests that share the server.
        var suffix = Guid.NewGuid().ToString("N")[..5];
        await WorldFlowTests.PrepareAccountAsync(server, _install, "Robin" + suffix);
        // Null only when no rival is asked for, which is why callers that use the default apply
        // the null-forgiving operator. The rival stays out of the world because these tests need
        // only its session.
        return withRival
            ? await WorldBot.ConnectAsync(server.Server.Host.HttpPort, server.Server.Host.UdpPort, "rival-" + suffix, "Mika" + suffix, enterWorld: false)
            : null;
    }

    /// <summary>
    /// The full client signed in and in the lobby. Made in the test's own flow (not inside an awaited
    /// helper) so the runtime it sets as current stays current for the test.
    /// </summary>
    private (EntryClient Client, FindOpponentPopup Lobby) EnterLobby()
    {
        var client = new EntryClient(_install);
        // Both the scene name and isDone are required, so the next load does not begin while the
        // city is still loading.
        client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 20);
        SceneController.Instance!.LoadScene(SceneName.MiniGame, true);
        client.Until(() => client.Scene == nameof(SceneName.MiniGame) && MiniGamePopupManager.instance?.findOpponent.CheckActive() == true, "the lobby", 20);
        var lobby = MiniGamePopupManager.instance!.findOpponent.PopupBase;
        // Loopback answers in well under a millisecond; the top bar's echo probe is not what is tested here.
        lobby.Delay = () => 1;
        return (client, lobby);
    }

    private static void Play(EntryClient client, FindOpponentPopup lobby)
    {
        // Returning only once finding has started puts the client's search under way before a test
        // lets the rival press play.
        lobby.playGame.Click();
        client.Until(() => lobby.IsFinding, "finding to start", 20);
    }

    /// <summary>
    /// Asserts the host's type as well as fetching it: Seats, used below to see who was placed in a
    /// match, is read from IdleMatchHost.
    /// </summary>
    private IdleMatchHost Host => Assert.IsType<IdleMatchHost>(server.Server.Host.Game.HostOf(MiniGameName.Detonix));

    [Fact]
    public async Task Both_press_play_both_accept_and_both_are_sent_to_the_same_match()
    {
        await using var rival = (await PrepareAsync())!;
        var (client, lobby) = EnterLobby();
        using (client)
        {
            Play(client, lobby);
            // Listening starts before the request is sent, so a fast answer cannot slip past.
            var found = rival.NextAsync<SCSapperFindMatch>(Wait);
            await rival.SendMessageAsync(new CSSapperFindMatch());
            var matchId = (await found).matchId!;
            var manager = MiniGamePopupManager.instance!;
            client.Until(() => manager.accept.CheckActive(), "the accept popup", 20);
            // The rival's message and the client's own state must name the same match; equal
            // popups alone would not show that.
            Assert.Equal(matchId, MinigameData.Instance.matchId);

            // Taken before either side accepts, because the second acceptance may bring the answer
            // at once.
            var ready = rival.NextAsync<SCSapperMatchReady>(Wait);
            manager.accept.PopupBase.accept.Click();
            await rival.SendMessageAsync(new CSSapperReady(matchId, true));
            Assert.Equal(matchId, (await ready).matchId);
            client.Until(() => client.Scene == nameof(SceneName.Sapper) && SceneController.Instance!.isDone, "the match scene", 20);

            var seats = Host.Seats(matchId)!.Value;
            // Both pairs are sorted before comparing, so the test holds whichever player got the
            // first seat.
            Assert.Equal(new[] { rival.AccountId, GameData.Instance!.UserData!.accountId }.Order(), new[] { seats.First.AccountId, seats.Second.AccountId }.Order());
        }
    }

    [Fact]
    public async Task When_the_other_lets_the_countdown_run_out_the_one_who_accepted_is_told_and_finds_again()
    {
        // PrepareAsync leaves this setting alone, so it can be set first. The rival receives the
        // match but sends no CSSapperReady, so the one-second countdown runs out.
        Matchmaking.AcceptSeconds = 1;
        await using var rival = (await PrepareAsync())!;
        var (client, lobby) = EnterLobby();
        using (client)
        {
            Play(client, lobby);
            var found = rival.NextAsync<SCSapperFindMatch>(Wait);
            await rival.SendMessageAsync(new CSSapperFindMatch());
            await found;
            var manager = MiniGamePopupManager.instance!;
            client.Until(() => manager.accept.CheckActive(), "the accept popup", 20);
            manager.accept.PopupBase.accept.Click();

            // The toast is the signal that the client has handled the lapse; only then are the
            // closed popup and the resumed search checked. Play is not pressed again, so IsFinding
            // shows that the search went on by itself.
            client.Until(() => client.Notices.Toasts.Contains(AcceptPopup.OpponentNotReady), "the fall-through", 20);
            Assert.False(manager.accept.CheckActive());
            Assert.True(lobby.IsFinding);
            var account = GameData.Instance!.UserData!.accountId;
            // The client's view is checked against the server's queue: the accepting account must
            // be waiting there and the silent one must not.
            var queue = server.Server.Host.Game.QueueOf(MiniGameName.Detonix);
            Assert.True(queue.Contains(account), "the one who accepted waits again");
            Assert.False(queue.Contains(rival.AccountId), "the one who let it lapse is out");
            // Leaves the queue without this player, so a later test on the same server cannot be
            // matched with it. The wait matters because the click returns before the server has
            // acted.
            lobby.cancel.Click();
            client.Until(() => !queue.Contains(account), "the cancel to reach the server", 20);
        }
    }

    [Fact]
    public async Task A_lone_player_is_matched_with_a_bot_and_goes_to_the_match()
    {
        await PrepareAsync(withRival: false);
        var (client, lobby) = EnterLobby();
        using (client)
        {
            // Must follow PrepareAsync, which sets it to 0. The next two lines keep the bot's
            // acceptance between 100 and 300 milliseconds so the test stays short.
            Matchmaking.BotAfterSeconds = 1;
            Matchmaking.BotAcceptMinMs = 100;
            Matchmaking.BotAcceptMaxMs = 300;
            Play(client, lobby);
            var manager = MiniGamePopupManager.instance!;
            client.Until(() => manager.accept.CheckActive(), "a match with a bot", 20);
            var matchId = MinigameData.Instance.matchId;
            manager.accept.PopupBase.accept.Click();
            client.Until(() => client.Scene == nameof(SceneName.Sapper) && SceneController.Instance!.isDone, "the match scene", 20);

            var seats = Host.Seats(matchId)!.Value;
            // The person takes the first seat and the bot the second. A bot is also told apart by
            // its negative account id.
            Assert.True(seats.Second.IsBot);
            Assert.True(seats.Second.AccountId < 0);
            Assert.Equal(GameData.Instance!.UserData!.accountId, seats.First.AccountId);
        }
    }

    [Fact]
    public async Task A_room_is_created_joined_by_id_and_both_ready_start_the_match_and_bad_joins_are_refused()
    {
        await using var rival = (await PrepareAsync())!;
        var (client, lobby) = EnterLobby();
        using (client)
        {
            // Joining by id: an empty id, an unknown one.
            lobby.inputFindRoom.Text = "";
            lobby.btnJoinRoom.Click();
            // Checked at once, without a wait, because the client refuses an empty id itself. The
            // unknown id below needs a wait, since that refusal comes later.
            Assert.Equal(FindOpponentPopup.EmptyRoomId, client.Notices.Toasts[^1]);
            lobby.inputFindRoom.Text = "999999";
            lobby.btnJoinRoom.Click();
            client.Until(() => client.Notices.Toasts.Contains("Join room 999999 failed!"), "the unknown room's refusal", 20);

            // A full room: two others fill it first.
            var suffix = Guid.NewGuid().ToString("N")[..5];
            // The third player lives only for this block. Together with the rival it fills the two
            // places, so the client's attempt is one too many.
            await using (var third = await WorldBot.ConnectAsync(server.Server.Host.HttpPort, server.Server.Host.UdpPort, "third-" + suffix, "Nina" + suffix, enterWorld: false))
            {
                var created = rival.NextAsync<SCGameCreateMatch>(Wait);
                await rival.SendMessageAsync(new CSGameCreateMatch(0));
                var full = (await created).matchId!;
                // The join must succeed, or the client's later refusal would not prove that the
                // room was full.
                Assert.True((await third.AskAsync(new CSGameJoinMatch(0, full))).success);
                lobby.inputFindRoom.Text = full;
                lobby.btnJoinRoom.Click();
                client.Until(() => client.Notices.Toasts.Contains("Join room " + full + " failed!"), "the full room's refusal", 20);
                // The rival leaves here because it is needed again below, as the second player in
                // the client's own room.
                await rival.SendMessageAsync(new CSGameLeftMatch(0, full));
            }

            // Create here, join from the other side, both ready.
            lobby.btnCreateRoom.Click();
            var popup = lobby.roomPopup;
            client.Until(() => popup.CheckActive(), "the room popup", 20);
            // Read only after the room popup is open, when the id of the created room is in
            // MinigameData. The rival uses the same id to join and the match keeps it.
            var room = MinigameData.Instance.matchId;
            Assert.Equal("1/2 Players", popup.PopupBase.txtPlayers.Text);
            Assert.True((await rival.AskAsync(new CSGameJoinMatch(0, room))).success);
            client.Until(() => popup.PopupBase.txtPlayers.Text == "2/2 Players", "the second player", 20);

            // Taken before either side reports ready. The client does so through its button and
            // the rival by message, so both ways in are covered.
            var ready = rival.NextAsync<SCSapperMatchReady>(Wait);
            popup.PopupBase.btnRoomReady.Click();
            await rival.SendMessageAsync(new CSSapperReady(room, true));
            Assert.Equal(room, (await ready).matchId);
            client.Until(() => client.Scene == nameof(SceneName.Sapper) && SceneController.Instance!.isDone, "the room's match scene", 20);
            // Seats found under the room's id show that the match was started from this room and
            // not from the queue.
            Assert.NotNull(Host.Seats(room));
        }
    }
}

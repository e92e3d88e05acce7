/*
 * Drives the lobby, its proposal, room and invitation popups and the world's invitation prompt
 * through button clicks, key taps, stepped time and hand-made server messages. Requests collect in
 * `sent` and shown texts in `notices`, and the tests assert on these and on the popups' own state.
 * Finding a match usually goes through `StartFinding` and then `Propose`, in that order, because a
 * proposal answers a search that is already running. The dispatcher, `MiniGame.Instance` and
 * `MinigameData.Instance` are shared statics, so the constructor rebuilds the lobby for each test
 * and `Dispose` removes the listeners again.
 */
using Parkside.Client.Account;
using Parkside.Client.Modes.Mortar;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>The lobby's rules without a window: the clock is stepped by hand, messages go to the outbox.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LobbyTests : HeadlessScreenTest
{
    /// <summary>
    /// Returns the same number whatever bounds are asked for. The two-argument `Next` is the
    /// overload replaced here, so a draw made through another overload would not be fixed by it.
    /// </summary>
    private sealed class FixedRandom(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => value;
    }

    private readonly MiniGamePopupManager _manager;
    private readonly FindOpponentPopup _lobby;
    /// <summary>
    /// Read through the lambda given to `_lobby.Delay`, so a test can change it after construction
    /// and the next press sees the new value. The 40 lies within the 250 ms limit, which lets play
    /// go ahead by default.
    /// </summary>
    private int _delay = 40;

    /// <summary>
    /// Old listeners go first, so that components from an earlier test cannot react to this one's
    /// messages. One frame is stepped before the lobby is taken from the manager, and the outbox is
    /// emptied last, so that counts begin at zero and exclude whatever starting up has sent.
    /// </summary>
    public LobbyTests()
    {
        MessageDispatcher.Instance.RemoveAllListeners();
        new GameObject("MinigameData", runtime).AddComponent<MinigameData>();
        new GameObject("GameListener", runtime).AddComponent<GameListener>();
        new GameObject("MiniGame", runtime).AddComponent<MiniGame>();
        _manager = new GameObject("MiniGamePopupManager", runtime).AddComponent<MiniGamePopupManager>();
        runtime.Step(0.02f);
        _lobby = _manager.findOpponent.PopupBase;
        _lobby.Delay = () => _delay;
        _lobby.Random = new FixedRandom(90);
        sent.Clear();
    }

    /// <summary>
    /// The dispatcher is a static instance that outlives the test, so its listeners are removed
    /// before the base class tears down the objects behind them.
    /// </summary>
    public override void Dispose()
    {
        MessageDispatcher.Instance.RemoveAllListeners();
        base.Dispose();
    }

    /// <summary>
    /// Filters the outbox afresh on each call and keeps the sending order. Nothing is consumed, so
    /// counts add up over the whole test: a second search makes the count two, not one.
    /// </summary>
    private List<T> All<T>() where T : CSMessage => sent.Select(s => s.Message).OfType<T>().ToList();

    /// <summary>
    /// Delivers a server message by running its own handler directly, without a connection. Replies
    /// to one particular request go through `HeadlessScreenTest.Answer` with that request's future
    /// instead.
    /// </summary>
    private void Answer(SCMessage message) => message.OnData();

    /// <summary>Play pressed and the server says there is no maintenance: finding has begun.</summary>
    private void StartFinding()
    {
        // Needs a delay from 0 to 250 ms, otherwise the press ends in a warning and no maintenance
        // check is sent.
        _lobby.playGame.Click();
        Answer(new SCCheckMaintain { m = 0 });
        Assert.True(_lobby.IsFinding);
    }

    /// <summary>
    /// Call it after `StartFinding`. The assertion makes a proposal that opens no popup fail here,
    /// rather than later in a confusing place.
    /// </summary>
    private AcceptPopup Propose(string matchId = "m-1")
    {
        Answer(new SCSapperFindMatch(matchId));
        Assert.True(_manager.accept.CheckActive());
        return _manager.accept.PopupBase;
    }

    /// <summary>
    /// The limit is inclusive: 250 still plays and 251 warns. A negative delay stands for no
    /// network and gets its own text, although it is numerically below the limit.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(250, null)]
    [InlineData(251, FindOpponentPopup.UnstableText)]
    [InlineData(-1, FindOpponentPopup.NoNetworkText)]
    public void The_delay_guard_plays_up_to_250_ms_and_warns_otherwise(int delayMs, string? warning)
    {
        _delay = delayMs;
        _lobby.playGame.Click();
        if (warning is null)
        {
            Assert.Single(All<CSCheckMaintain>());
            Assert.Equal(FindOpponentPopup.LoadingText, notices.FullScreen);
            return;
        }
        // A failed guard stops before the maintenance check, so not even that request leaves.
        Assert.Empty(sent);
        Assert.Equal((FindOpponentPopup.WarningTitle, warning), (notices.PopupTitle, notices.PopupContent));
    }

    [Fact]
    public void Maintenance_stops_play_with_its_popup_and_a_second_press_while_finding_sends_nothing()
    {
        _lobby.playGame.Click();
        Answer(new SCCheckMaintain { m = 1 });
        Assert.Null(notices.FullScreen);
        Assert.Equal((FindOpponentPopup.MaintainTitle, FindOpponentPopup.MaintainText), (notices.PopupTitle, notices.PopupContent));
        Assert.Equal("Ok", notices.Buttons.LeftText);
        Assert.False(_lobby.IsFinding);
        Assert.Empty(All<CSSapperFindMatch>());

        // The maintenance answer must leave the lobby able to start again, which this second start
        // proves.
        StartFinding();
        // The handler is called directly because the play button is hidden during a search. The
        // repeated maintenance answer must not start a second search either, hence the single find
        // request below.
        _lobby.OnPlayBtnClick();
        Answer(new SCCheckMaintain { m = 0 });
        Assert.Single(All<CSSapperFindMatch>());
        Assert.False(_lobby.playGame.Visible);
        Assert.True(_lobby.cancel.Visible);
    }

    /// <summary>
    /// The fixed random makes the limit 90 seconds. About 75 seconds show 01:15, another 14.9 reach
    /// about 89.9 with the search still running, and the last 0.2 crosses 90.
    /// </summary>
    [Fact]
    public void The_finding_clock_counts_and_gives_up_at_the_drawn_time_with_the_toast_and_a_cancel()
    {
        StartFinding();
        Assert.Equal(90, _lobby.TimeOut);
        runtime.RunFor(75.01f, 0.05f);
        Assert.Equal("01:15", _lobby.TimeText);
        runtime.RunFor(14.9f, 0.05f);
        Assert.True(_lobby.IsFinding);
        Assert.Empty(All<CSSapperCancelFindMatch>());
        runtime.RunFor(0.2f, 0.05f);

        Assert.False(_lobby.IsFinding);
        Assert.Equal([FindOpponentPopup.TimedOutText], notices.Toasts);
        // Giving up must also tell the server, or the player would stay in its queue with the
        // search already closed on screen.
        Assert.Single(All<CSSapperCancelFindMatch>());
        Assert.Equal("00:00", _lobby.TimeText);
        Assert.True(_lobby.playGame.Visible);
    }

    /// <summary>
    /// Both parts are padded to two digits and whole minutes are carried over: 125 is 2 × 60 + 5,
    /// so 02:05. The last row, 149, is the longest search that can be drawn.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(7, "00:07")]
    [InlineData(42, "00:42")]
    [InlineData(60, "01:00")]
    [InlineData(75, "01:15")]
    [InlineData(125, "02:05")]
    [InlineData(149, "02:29")]
    public void The_finding_clock_reads_minutes_and_seconds(int seconds, string shown) =>
        Assert.Equal(shown, LobbyRules.FindingClock(seconds));

    /// <summary>
    /// Both ends must be reached, not just respected. With 60 possible values, 2000 draws are ample
    /// to hit 90 and 149, and the fixed seed makes the outcome the same on each run.
    /// </summary>
    [Fact]
    public void The_give_up_is_drawn_from_90_to_149_seconds()
    {
        var random = new Random(3);
        var drawn = Enumerable.Range(0, 2000).Select(_ => LobbyRules.DrawFindingTimeOut(random)).ToList();
        Assert.Equal(90, drawn.Min());
        Assert.Equal(149, drawn.Max());
    }

    [Fact]
    public void The_dots_cycle_every_three_tenths_and_cancel_stops_finding_at_once()
    {
        StartFinding();
        var seen = new List<string>();
        // Each text is read before time moves on, so the first sample is the state right after
        // starting. The cycle has four states of 0.3 seconds, which makes the fifth sample equal
        // the first.
        for (int i = 0; i < 5; i++)
        {
            seen.Add(_lobby.findText.Text);
            runtime.RunFor(0.3f, 0.05f);
        }
        Assert.Equal(["Finding opponent.", "Finding opponent..", "Finding opponent...", "Finding opponent", "Finding opponent."], seen);

        _lobby.cancel.Click();
        Assert.False(_lobby.IsFinding);
        Assert.Single(All<CSSapperCancelFindMatch>());
        Assert.Equal(0, sent.Single(s => s.Message is CSSapperCancelFindMatch).Message.r);
        Assert.False(_lobby.findingPopup!.ActiveSelf);
        // 120 seconds go well past the 90-second limit. A clock left running after the cancel
        // would show its time-out toast here.
        runtime.RunFor(120, 0.5f);
        Assert.Empty(notices.Toasts);
    }

    [Fact]
    public void MortarFun_sends_its_own_find_and_cancel_and_the_switch_waits_while_finding()
    {
        _lobby.btnMortar.Click();
        Assert.Equal(MiniGameName.MortarFun, MiniGame.Instance.gameName);
        Assert.Equal("MortarFun", _lobby.gameName.Text);
        StartFinding();
        // The game is locked during a search. If this click switched it, the cancel below would go
        // out as a Sapper message and leave the MortarFun search open on the server.
        _lobby.btnSapper.Click();
        Assert.Equal(MiniGameName.MortarFun, MiniGame.Instance.gameName);
        _lobby.cancel.Click();
        Assert.Single(All<CSMortarFindMatch>());
        Assert.Single(All<CSMortarCandFindMatch>());
        Assert.Empty(All<CSSapperFindMatch>());
    }

    [Fact]
    public void The_card_shows_the_current_games_rating_and_asks_MortarFun_for_its_own()
    {
        // The profile is added after the lobby was built, so `OnShow` is called by hand to fill
        // the card from it.
        var data = new GameObject("GameData", runtime).AddComponent<GameData>();
        data.UserData = new UserData { accountId = 7, displayName = "Me", elo = 1000 };
        _lobby.OnShow();
        Assert.Equal("Rating 1000", _lobby.txtElo.Text);
        Assert.Empty(All<CSGetLeaderBoard>());

        // The profile's rating is the Sapper one: MortarFun shows nothing until its own arrives.
        _lobby.btnMortar.Click();
        Assert.Equal("", _lobby.txtElo.Text);
        // One request with a range of 1 is enough here, as the rating comes in the answer's own
        // `elo` field and the board itself may be empty.
        var ask = Assert.Single(All<CSGetLeaderBoard>());
        Assert.Equal(((int)MiniGameName.MortarFun, 1), (ask.gameId, ask.range));
        Answer(new SCGetLeaderBoard { leaderBoardData = [], elo = 1016, rank = 3 });
        Assert.Equal("Rating 1016", _lobby.txtElo.Text);

        // A Sapper board's answer is not taken for MortarFun's, and a known rating is not asked again.
        _lobby.btnSapper.Click();
        Assert.Equal("Rating 1000", _lobby.txtElo.Text);
        _lobby.leaderBoard.Click();
        Assert.Equal("Detonix ranking", _lobby.leaderboardPopup.PopupBase.title.Text);
        Answer(new SCGetLeaderBoard { leaderBoardData = [], elo = 1200, rank = 1 });
        _lobby.btnMortar.Click();
        Assert.Equal("Rating 1016", _lobby.txtElo.Text);
        // Two requests in total: MortarFun's rating, then the 30-row Sapper board opened by the
        // button. Going back to MortarFun added none, because 1016 was kept.
        Assert.Equal([(1, 1), (0, 30)], All<CSGetLeaderBoard>().Select(m => (m.gameId, m.range)));
    }

    /// <summary>
    /// The popup outlives the zero by a second: at about 10 seconds it shows 0 and is still open,
    /// and at about 11 it closes. Letting it lapse counts as declining, so the search ends and a
    /// cancel is sent, but no ready message.
    /// </summary>
    [Fact]
    public void Accept_counts_ten_down_and_unanswered_the_time_out_one_second_after_zero_leaves_the_queue()
    {
        StartFinding();
        var accept = Propose();
        Assert.Equal("m-1", MinigameData.Instance.matchId);
        Assert.Equal("10", accept.countdownText.Text);
        runtime.RunFor(10.02f, 0.05f);
        Assert.Equal("0", accept.countdownText.Text);
        Assert.True(_manager.accept.CheckActive());
        runtime.RunFor(1f, 0.05f);

        Assert.False(_manager.accept.CheckActive());
        Assert.False(_lobby.IsFinding);
        Assert.Single(All<CSSapperCancelFindMatch>());
        Assert.Empty(All<CSSapperReady>());
    }

    [Fact]
    public void The_back_key_on_a_proposal_declines_it_at_once_and_after_accepting_keeps_waiting()
    {
        var input = new ManualInputSource();
        runtime.Input.Source = input;
        StartFinding();
        Propose();
        input.Tap(KeyCode.Escape);
        runtime.Step(0.02f);
        Assert.False(_manager.accept.CheckActive());
        Assert.False(_lobby.IsFinding);
        // Twelve seconds outlast the countdown and its extra second. If the declined popup's timer
        // were still running, it would send a second cancel and break the count below.
        runtime.RunFor(12f, 0.05f);
        Assert.Single(All<CSSapperCancelFindMatch>());
        Assert.Single(All<CSSapperFindMatch>());

        StartFinding();
        var accept = Propose("m-2");
        accept.accept.Click();
        // After accepting, the back key must neither close the popup nor end the search. The
        // single cancel counted below is the one from the first proposal.
        input.Tap(KeyCode.Escape);
        runtime.Step(0.02f);
        Assert.True(_manager.accept.CheckActive());
        Assert.True(_lobby.IsFinding);
        Assert.Single(All<CSSapperCancelFindMatch>());
    }

    /// <summary>
    /// Accepting does not stop the countdown: 3.02 seconds before the click and 8.1 after it add up
    /// to about 11.1, just past the time-out. Unlike an unanswered proposal, this lapse keeps the
    /// search running and blames the opponent.
    /// </summary>
    [Fact]
    public void Accepting_sends_the_ready_once_covers_the_button_and_a_lapse_tells_the_opponent_was_not_ready()
    {
        StartFinding();
        var accept = Propose("m-7");
        runtime.RunFor(3.02f, 0.05f);
        accept.accept.Click();
        Assert.Equal(AcceptPopup.WaitingText, notices.FullScreen);
        Assert.True(accept.deactiveBtn!.ActiveSelf);
        var ready = Assert.Single(All<CSSapperReady>());
        Assert.Equal(("m-7", true), (ready.matchId, ready.ready));

        runtime.RunFor(8.1f, 0.05f);
        Assert.Equal([AcceptPopup.OpponentNotReady], notices.Toasts);
        Assert.Null(notices.FullScreen);
        Assert.False(_manager.accept.CheckActive());
        Assert.True(_lobby.IsFinding, "still finding: the server put the player back in the queue");
    }

    /// <summary>
    /// A denial takes effect at once, without waiting for the countdown. The search is requested
    /// again, giving two find messages in all, and `accepted` is reset so that the next proposal
    /// starts unanswered.
    /// </summary>
    [Fact]
    public void A_denied_match_after_accepting_closes_the_popup_says_why_and_asks_to_find_again()
    {
        StartFinding();
        var accept = Propose();
        accept.accept.Click();
        Answer(new SCSapperMatchDenied());
        Assert.False(_manager.accept.CheckActive());
        Assert.Equal([AcceptPopup.OpponentNotReady], notices.Toasts);
        Assert.Equal(2, All<CSSapperFindMatch>().Count);
        Assert.False(accept.accepted);
    }

    /// <summary>
    /// The time away is subtracted and the result stops at zero: 7 − 4 gives 3, and 2 − 4 gives 0.
    /// A negative time away adds instead, 7 + 0.1 = 7.1, and the label still reads 7 because the
    /// cast drops the fraction.
    /// </summary>
    [Theory]
    // countdown shown, seconds away, countdown after
    [InlineData(7, 4f, 3f)]
    [InlineData(2, 4f, 0f)]
    [InlineData(7, -0.1f, 7.1f)]
    public void Coming_back_takes_the_time_away_off_the_countdown_at_once(int shown, float away, float after)
    {
        StartFinding();
        var accept = Propose();
        // Runs just past the second at which the wanted number appears, for example 3.02 seconds
        // for a 7. The countdown then holds the whole number rather than 6.98, so the results can
        // be compared to three decimals.
        runtime.RunFor(10 - shown + 0.02f, 0.05f);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), accept.countdownText.Text);
        // Supplies the time away directly. Pausing and resuming follow each other without a step,
        // so no other time passes between them.
        accept.TimePause = () => away;
        runtime.SetApplicationPaused(true);
        runtime.SetApplicationPaused(false);
        Assert.Equal(after, accept.countdown, 3);
        Assert.Equal(((int)after).ToString(System.Globalization.CultureInfo.InvariantCulture), accept.countdownText.Text);
    }

    /// <summary>
    /// After about 9 seconds the countdown holds 1, and half a second away leaves 0.5. A click now
    /// still disables the button but sends no ready message, and the popup goes on to time out as
    /// if unanswered, with a cancel.
    /// </summary>
    [Fact]
    public void Accept_with_less_than_a_second_left_sends_nothing_and_the_time_out_follows()
    {
        StartFinding();
        var accept = Propose();
        runtime.RunFor(9.02f, 0.05f);
        accept.TimePause = () => 0.5f;
        runtime.SetApplicationPaused(true);
        runtime.SetApplicationPaused(false);
        Assert.Equal(0.5f, accept.countdown, 3);
        accept.accept.Click();
        Assert.Empty(All<CSSapperReady>());
        Assert.True(accept.deactiveBtn!.ActiveSelf);
        runtime.RunFor(2.1f, 0.05f);
        Assert.False(_manager.accept.CheckActive());
        Assert.Single(All<CSSapperCancelFindMatch>());
    }

    [Fact]
    public void Match_ready_loads_the_scene_of_the_current_game()
    {
        var controller = new GameObject("SceneController", runtime).AddComponent<SceneController>();
        // Both scenes are registered, so that loading the wrong one would succeed and be caught by
        // its name. Empty set-up is enough, since the current scene's name is all that is checked.
        runtime.Scenes.Register(nameof(SceneName.Sapper), _ => { });
        runtime.Scenes.Register(nameof(SceneName.MortarFun), _ => { });
        MiniGame.Instance.Select(MiniGameName.MortarFun);
        Answer(new SCMortarMatchReady { matchId = "m-3" });
        Assert.True(runtime.RunUntil(() => controller.isDone && controller.GetCurrentSceneName() == nameof(SceneName.MortarFun), 5), "the MortarFun scene");
    }

    [Fact]
    public void A_loading_notice_the_previous_scene_left_up_goes_once_the_lobby_starts()
    {
        notices.OnShowFullScreen("Loading...", true);
        // The manager from the constructor has already started, so a second one is needed to see
        // what starting does to a notice that is already up.
        new GameObject("MiniGamePopupManager", runtime).AddComponent<MiniGamePopupManager>();
        runtime.Step(0.02f);
        Assert.Null(notices.FullScreen);
    }

    [Fact]
    public void Rooms_create_with_a_five_second_guard_join_by_id_and_refusals_are_shown()
    {
        _lobby.btnCreateRoom.Click();
        Answer(new SCCheckMaintain { m = 0 });
        Assert.Equal(FindOpponentPopup.RoomLoadingText, notices.FullScreen);
        Assert.Equal((int)MiniGameName.Detonix, All<CSGameCreateMatch>().Single().gameId);
        // Just past the five-second guard, which must release the player with a toast when the
        // server stays silent.
        runtime.RunFor(5.1f, 0.05f);
        Assert.Equal([FindOpponentPopup.CreateRoomFailed], notices.Toasts);
        // A late answer still opens the room.
        Answer(new SCGameCreateMatch { gameId = 0, matchId = "123456" });
        Assert.True(_lobby.roomPopup.CheckActive());
        Assert.Equal("Room ID: 123456", _lobby.roomPopup.PopupBase.txtRoomId.Text);
        _lobby.roomPopup.PopupBase.OnBackBtnClick();

        // An id of blanks counts as empty and is refused locally, without a join request.
        _lobby.inputFindRoom.Text = "  ";
        _lobby.btnJoinRoom.Click();
        Assert.Equal(FindOpponentPopup.EmptyRoomId, notices.Toasts[^1]);
        Assert.Empty(All<CSGameJoinMatch>());

        _lobby.inputFindRoom.Text = "654321";
        _lobby.btnJoinRoom.Click();
        // `Single` also proves that the blank id sent nothing. The future is kept because a
        // refusal is a reply to this request, not a message of its own.
        var (join, future) = sent.Single(s => s.Message is CSGameJoinMatch);
        Assert.Equal("654321", ((CSGameJoinMatch)join).matchId);
        HeadlessScreenTest.Answer(future, false, "Room is full");
        Assert.Equal("Join room 654321 failed!", notices.Toasts[^1]);
        Assert.Null(notices.FullScreen);

        // The id is still in the field, so pressing again repeats the join. There are now two join
        // requests, which is why the reply goes to the last one.
        _lobby.btnJoinRoom.Click();
        HeadlessScreenTest.Answer(sent.Last(s => s.Message is CSGameJoinMatch).Future, true);
        Assert.Equal("654321", MinigameData.Instance.matchId);
        // A successful join only stores the id and asks for the match details. The player count
        // comes from the room data that follows.
        Assert.Single(All<CSMatchInfo>());
        Answer(new SCRoomData { roomData = new RoomData { roomId = "654321", limit = 2, users = [new UserData { accountId = 5 }, new UserData { accountId = 6 }] } });
        Assert.Equal("2/2 Players", _lobby.roomPopup.PopupBase.txtPlayers.Text);
    }

    [Fact]
    public void The_room_counts_others_only_and_back_sends_not_ready_before_leaving()
    {
        var data = new GameObject("GameData", runtime).AddComponent<GameData>();
        data.UserData = new UserData { accountId = 5, displayName = "Robin" };
        Answer(new SCGameCreateMatch { gameId = 0, matchId = "222333" });
        var room = _lobby.roomPopup.PopupBase;
        Assert.Equal("1/2 Players", room.txtPlayers.Text);
        // The player's own id, 5, comes back in a join message and must not be counted a second
        // time. Id 9 is somebody else and raises the count to 2/2.
        Answer(new SCGameJoinMatch { userData = new UserData { accountId = 5 } });
        Assert.Equal("1/2 Players", room.txtPlayers.Text);
        Answer(new SCGameJoinMatch { userData = new UserData { accountId = 9 } });
        Assert.Equal("2/2 Players", room.txtPlayers.Text);

        room.btnRoomReady.Click();
        Assert.Equal(GameRoomPopup.WaitingBase + ".", room.waitingText.Text);
        // Slightly more than the 0.3 seconds a dot lasts, so exactly one more dot appears.
        runtime.RunFor(0.31f, 0.05f);
        Assert.Equal(GameRoomPopup.WaitingBase + "..", room.waitingText.Text);
        var input = new ManualInputSource();
        runtime.Input.Source = input;
        input.Tap(KeyCode.Escape);
        runtime.Step(0.02f);

        var readies = All<CSSapperReady>();
        Assert.Equal([true, false], readies.Select(r => r.ready));
        Assert.All(readies, r => Assert.Equal("222333", r.matchId));
        var left = Assert.Single(All<CSGameLeftMatch>());
        Assert.Equal(("222333", 0), (left.matchId, left.gameId));
        // The ready state has to be withdrawn while the player is still in the room, so the leave
        // message must come after the last ready message.
        Assert.True(sent.FindIndex(s => s.Message is CSGameLeftMatch) > sent.FindLastIndex(s => s.Message is CSSapperReady));
        Assert.Equal("", MinigameData.Instance.matchId);
        Assert.Null(MinigameData.Instance.listPlayers);
        Assert.False(_lobby.roomPopup.CheckActive());
        Assert.True(_manager.findOpponent.CheckActive());
    }

    /// <summary>
    /// The back key peels off one layer at a time: the first tap closes the invite list and leaves
    /// the room open, with no leave message. The room's own back button closes both together.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_invite_list_before_the_room_and_leaving_takes_the_list_along()
    {
        Answer(new SCGameCreateMatch { gameId = 0, matchId = "444555" });
        var room = _lobby.roomPopup.PopupBase;
        var input = new ManualInputSource();
        runtime.Input.Source = input;

        room.InviteFriend();
        Assert.True(room.friendPopup.CheckActive());
        input.Tap(KeyCode.Escape);
        runtime.Step(0.02f);
        Assert.False(room.friendPopup.CheckActive());
        Assert.True(_lobby.roomPopup.CheckActive());
        Assert.Empty(All<CSGameLeftMatch>());

        room.InviteFriend();
        room.OnBackBtnClick();
        Assert.False(room.friendPopup.CheckActive());
        Assert.False(_lobby.roomPopup.CheckActive());
    }

    [Fact]
    public void The_owner_leaving_closes_the_room_for_the_guest_and_other_room_data_opens_nothing()
    {
        // This data names a room the player has not joined, so it must open nothing. The second
        // room opens because `matchId` was set to its id beforehand.
        Answer(new SCRoomData { roomData = new RoomData { roomId = "world-1", limit = 50, users = [new UserData { accountId = 3 }] } });
        Assert.False(_lobby.roomPopup.CheckActive());
        MinigameData.Instance.matchId = "111222";
        Answer(new SCRoomData { roomData = new RoomData { roomId = "111222", limit = 2, users = [new UserData { accountId = 3 }, new UserData { accountId = 4 }] } });
        Assert.True(_lobby.roomPopup.CheckActive());
        // Account 3 is first in the room's user list. The guest is put out with a toast and sends
        // no leave message for a room that is closed already.
        Answer(new SCGameLeftMatch { accountId = 3 });
        Assert.Equal([GameListener.RoomClosed], notices.Toasts);
        Assert.False(_lobby.roomPopup.CheckActive());
        Assert.Empty(All<CSGameLeftMatch>());
    }

    [Theory]
    [InlineData(MiniGameName.MortarFun, true)]
    [InlineData(MiniGameName.Detonix, false)]
    public void The_invitation_counts_down_from_nine_and_refuses_itself_after_ten_seconds(MiniGameName game, bool sendsDeny)
    {
        Answer(new SCGameInvite { gameId = (int)game, matchId = "777888", accountId = 3, displayName = "Mika" });
        var invite = _manager.invite.PopupBase;
        Assert.Equal(InviteMatchPopup.TimeLeft(10), invite.txtContent.Text);
        var shown = new List<string>();
        // The limit of 600 frames at 0.02 seconds is 12 seconds, enough for the ten-second
        // invitation and a stop if the popup never closes. Repeated texts are skipped, so `shown`
        // holds each number once.
        for (int frame = 0; frame < 600 && _manager.invite.CheckActive(); frame++)
        {
            runtime.Step(0.02f);
            if (shown.Count == 0 || shown[^1] != invite.txtContent.Text)
                shown.Add(invite.txtContent.Text);
        }
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(InviteMatchPopup.TimeLeft), shown);
        Assert.False(_manager.invite.CheckActive());
        // `countDown` runs upwards from zero to ten while the text shows what is left. The margin
        // of 0.1 allows for the frame that crosses the limit.
        Assert.InRange(invite.countDown, 10f, 10.1f);
        Assert.Equal(sendsDeny ? 1 : 0, All<CSMortarDenny>().Count);
    }

    /// <summary>
    /// Accepting also switches the game, as game id 1 selects MortarFun. The room itself opens when
    /// data with the accepted room's id arrives.
    /// </summary>
    [Fact]
    public void Accepting_an_invitation_asks_to_join_its_room_and_the_room_data_opens_it()
    {
        Answer(new SCGameInvite { gameId = 1, matchId = "777888", accountId = 3, displayName = "Mika" });
        _manager.invite.PopupBase.btnAccept.Click();
        Assert.Equal("777888", All<CSMortarAcceptMatch>().Single().matchId);
        Assert.Equal(MiniGameName.MortarFun, MiniGame.Instance.gameName);
        Answer(new SCRoomData { roomData = new RoomData { roomId = "777888", limit = 2, users = [new UserData { accountId = 3 }, new UserData { accountId = 4 }] } });
        Assert.False(_manager.invite.CheckActive());
        Assert.True(_lobby.roomPopup.CheckActive());
        Assert.Equal("777888", MinigameData.Instance.matchId);
    }

    /// <summary>
    /// The accept request has the same type for game id 0 as for MortarFun. A refusal of it is a
    /// failed join, not a declined invitation, so no deny message may follow.
    /// </summary>
    [Fact]
    public void An_invitation_to_a_room_that_is_gone_or_full_says_so_and_closes()
    {
        Answer(new SCGameInvite { gameId = 0, matchId = "555111", accountId = 3, displayName = "Mika" });
        _manager.invite.PopupBase.btnAccept.Click();
        HeadlessScreenTest.Answer(sent.Single(s => s.Message is CSMortarAcceptMatch).Future, false, "Room is full");
        Assert.Equal([FindOpponentPopup.JoinFailed("555111")], notices.Toasts);
        Assert.False(_manager.invite.CheckActive());
        Assert.False(_lobby.roomPopup.CheckActive());
        Assert.Empty(All<CSMortarDenny>());
    }

    /// <summary>
    /// Sixty steps cover 1.2 seconds. The text starts empty and then cycles from no dots to three,
    /// unlike the lobby's own, which starts with one. Cancelling hides the indicator for both
    /// games, but a message goes out for MortarFun alone.
    /// </summary>
    [Theory]
    [InlineData(MiniGameName.MortarFun, 1)]
    [InlineData(MiniGameName.Detonix, 0)]
    public void The_finding_indicator_cycles_its_dots_and_cancels_only_for_MortarFun(MiniGameName game, int cancels)
    {
        var finding = UI.Popup<FindMatchPopup>.Create();
        finding.gameName = game;
        Time.FixedDeltaTime = 0.02f;
        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            runtime.Step(0.02f);
            if (seen.Count == 0 || seen[^1] != finding.txtContent.Text)
                seen.Add(finding.txtContent.Text);
        }
        Assert.Equal(["", "Finding opponent", "Finding opponent.", "Finding opponent..", "Finding opponent...", "Finding opponent"], seen.Take(6));
        finding.btncancelFind.Click();
        Assert.Equal(cancels, All<CSMortarCandFindMatch>().Count);
        Assert.False(finding.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_invitation_accepted_in_the_world_is_taken_up_by_the_lobby_on_arrival()
    {
        var world = new GameObject("Hub", runtime).AddComponent<InvitationListener>();
        runtime.Step(0.02f);
        // In the world the lobby's listener is gone; only the world's hears the invitation.
        Behaviour.Destroy(runtime.FindObjectOfType<GameListener>()!.GameObject);
        runtime.Step(0.02f);
        Answer(new SCGameInvite { gameId = 1, matchId = "445566", accountId = 3, displayName = "Mika" });
        Assert.True(world.prompt.CheckActive());
        world.prompt.PopupBase.btnAccept.Click();
        // Accepting in the world sends nothing yet. The invitation is parked in a
        // `PendingRoomInvite` object for the lobby to find.
        Assert.Empty(All<CSMortarAcceptMatch>());
        Assert.NotNull(runtime.FindObjectOfType<PendingRoomInvite>());

        // Stands for arriving in the lobby: the new listener finds the parked invitation when it
        // starts and accepts it with the usual message, game switch and match id.
        new GameObject("GameListener", runtime).AddComponent<GameListener>();
        runtime.Step(0.02f);
        Assert.Equal("445566", All<CSMortarAcceptMatch>().Single().matchId);
        Assert.Equal(MiniGameName.MortarFun, MiniGame.Instance.gameName);
        Assert.Equal("445566", MinigameData.Instance.matchId);
        // The parked object is checked one frame later. Once it is gone, another listener cannot
        // accept the same invitation again.
        runtime.Step(0.02f);
        Assert.Null(runtime.FindObjectOfType<PendingRoomInvite>());
    }
}

/*
 * Exercises the friend, mail, referral, leaderboard and emoji screens without a window, with the
 * test playing the server. A test puts a screen on the headless runtime, acts on it, checks the
 * outgoing messages recorded in the inherited sent list, and posts the answer under its dispatcher
 * key. Nothing answers by itself, so a loading mark or a wait stays up until the test posts. The
 * dispatcher is shared by the whole process, so the class runs in the singleton collection and
 * removes its listeners after each test.
 */
using Parkside.Client.Account;
using Parkside.Client.Social;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>The social screens' logic without a window: lists, markers, paging, the referral code, the board and emoji.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SocialScreenLogicTests : HeadlessScreenTest
{
    /// <summary>
    /// Dispatcher keys to clear after each test. When a tested screen starts to listen to another
    /// key, add it here, or listeners of a finished test may still react to later posts.
    /// </summary>
    private static readonly string[] Keys =
    [
        DispatcherKey.LIST_FRIENDS_REQUEST, DispatcherKey.ADD_FRIEND_REQUEST, DispatcherKey.GET_LIST_FRIENDS, GameDispatcherKey.SEARCH_USER,
        DispatcherKey.ENTER_CODE, DispatcherKey.USER_DATA, GameDispatcherKey.GET_SENDERS, GameDispatcherKey.GET_MAIL_BOX, GameDispatcherKey.GET_MAIL,
        DispatcherKey.GET_BUCKET, GameDispatcherKey.GET_NEW_CONVERSATION, GameDispatcherKey.GET_LEADER_BOARD,
    ];

    public override void Dispose()
    {
        foreach (var key in Keys)
            MessageDispatcher.Instance.RemoveAllListeners(key);
        base.Dispose();
    }

    /// <summary>
    /// Puts the player's own data into the runtime: account 7 unless told otherwise, and a refOwner
    /// of 0, which means no referral code has been entered. Several tests drop the result, because
    /// the screens find the store themselves.
    /// </summary>
    private GameData Store(long id = 7, long refOwner = 0)
    {
        var store = new GameObject("store", runtime).AddComponent<GameData>();
        store.UserData = new UserData { accountId = id, displayName = "Me", refCode = "P7ABCD", refOwner = refOwner };
        return store;
    }

    /// <summary>
    /// Only creates the object and its component. A test that needs the screen's opening requests
    /// must call OnShow or Open itself.
    /// </summary>
    private T Popup<T>()
        where T : Behaviour, new() => new GameObject(typeof(T).Name, runtime).AddComponent<T>();

    /// <summary>
    /// Returns a copy, so the result survives the clearing. Note that clear empties the whole log,
    /// messages of other types included, and not just those of type T.
    /// </summary>
    private List<T> Sent<T>(bool clear = false)
        where T : CSMessage
    {
        var list = sent.Select(s => s.Message).OfType<T>().ToList();
        if (clear)
            sent.Clear();
        return list;
    }

    /// <summary>
    /// Delivers data as if the server had sent it. Listeners have run by the time it returns, which
    /// is why tests can assert on the very next line.
    /// </summary>
    private static void Post(string key, object data) => MessageDispatcher.Instance.Post(null, key, data);

    /// <summary>
    /// Builds friends named P plus their id, such as P4 for 4. They are offline unless a test sets
    /// online.
    /// </summary>
    private static List<FriendData> People(params long[] ids) => [.. ids.Select(i => new FriendData { id = i, name = "P" + i })];

    [Fact]
    public void Friend_tabs_load_on_show_dim_the_other_captions_and_each_list_replaces_the_last()
    {
        var panel = Popup<FriendPanelController>();
        panel.OnShow();
        Assert.Single(Sent<CSGetListFriends>(clear: true));
        Assert.True(panel.listFriendController.loading.Visible);
        Assert.Equal((1f, FriendPanelController.DimAlpha, FriendPanelController.DimAlpha),
            (panel.textAllFriend.alpha, panel.textAllRequest.alpha, panel.textSearchUser.alpha));

        // Two answers in a row, with three friends and then one, must leave only friend 4: a new
        // list replaces the rows and does not add to them. An empty list clears them and still
        // takes the loading mark down.
        Post(DispatcherKey.GET_LIST_FRIENDS, new SCGetListFriends { friends = People(1, 2, 3) });
        Post(DispatcherKey.GET_LIST_FRIENDS, new SCGetListFriends { friends = People(4) });
        Assert.Equal([4L], panel.listFriendController.currentLF.Select(r => r.accountId));
        Post(DispatcherKey.GET_LIST_FRIENDS, new SCGetListFriends { friends = [] });
        Assert.Empty(panel.listFriendController.currentLF);
        Assert.False(panel.listFriendController.loading.Visible);

        // The request list is asked for when its tab opens and not before. The active caption has
        // an alpha of 1, the others DimAlpha.
        panel.OpenTab(1);
        Assert.Single(Sent<CSGetListFriendsRequest>());
        Assert.True(panel.listFriendRequestPanel.Visible && !panel.listFriendPanel.Visible);
        Assert.Equal(1f, panel.textAllRequest.alpha);
    }

    [Fact]
    public void Accept_all_answers_every_row_in_order_and_rows_go_at_once()
    {
        var panel = Popup<FriendPanelController>();
        var requests = panel.listFriendRequestController;
        // Fills the rows directly, without a server answer, and then clears the log so that only
        // the replies to the requests are counted.
        requests.SetList(People(5, 6, 7));
        sent.Clear();
        // An accepted value of 1 accepts and 0 refuses. The rows vanish without waiting for the
        // server, and the answers go out in row order although the list is emptied on the way.
        requests.AcceptAllRequest();
        Assert.Equal([(5L, 1), (6L, 1), (7L, 1)], Sent<CSAddFriendAccept>().Select(a => (a.id, a.accepted)));
        Assert.Empty(requests.currentLFR);

        requests.SetList(People(8));
        sent.Clear();
        requests.currentLFR[0].RefuseRequest();
        Assert.Equal((8L, 0), (Sent<CSAddFriendAccept>().Single().id, Sent<CSAddFriendAccept>().Single().accepted));

        panel.listFriendController.SetList(People(9));
        panel.listFriendController.currentLF[0].SendCsDeleteFriend();
        Assert.Equal(9L, Sent<CSDeleteFriend>().Single().id);
        Assert.Empty(panel.listFriendController.currentLF);
    }

    [Fact]
    public void With_a_room_open_a_friend_row_invites_that_friend_into_it_once()
    {
        var panel = Popup<FriendPanelController>();
        // Set before OnShow and the list, because it decides what the rows offer: an invitation
        // with a room, a chat without one.
        panel.inviteRoom = (MiniGameName.MortarFun, "123456");
        panel.OnShow();
        var friends = People(4, 5);
        // Only the first friend is online, so the second row must hide its invite button.
        friends[0].online = 1;
        Post(DispatcherKey.GET_LIST_FRIENDS, new SCGetListFriends { friends = friends });
        Assert.False(panel.listFriendController.currentLF[1].btnInvite.Visible);
        // The room screen has no mail popup to open, so its rows offer no chat.
        Assert.All(panel.listFriendController.currentLF, r => Assert.False(r.canChat));
        var row = panel.listFriendController.currentLF[0];
        row.btnInvite.Click();
        // The second click must send nothing; Single below would throw if two invitations had gone
        // out.
        row.btnInvite.Click();
        var invite = Sent<CSGameInvite>().Single();
        Assert.Equal((4L, (int)MiniGameName.MortarFun, "123456"), (invite.accountId, invite.gameId, invite.matchId));
        Assert.Equal(FriendTexts.InviteSent, notices.Toasts[^1]);

        // Opened again from the hub, rows chat and offer no invitation.
        panel.inviteRoom = null;
        panel.OpenConversation = (_, _, _) => { };
        panel.OnShow();
        Post(DispatcherKey.GET_LIST_FRIENDS, new SCGetListFriends { friends = People(4) });
        // Called directly, past the hidden button. The log was not cleared, so the one invitation
        // found is still the earlier one and this call added none.
        panel.listFriendController.currentLF.Single().InviteToRoom();
        Assert.Single(Sent<CSGameInvite>());
        Assert.True(panel.listFriendController.currentLF.Single().canChat);
    }

    /// <summary>
    /// The type byte comes from the button pressed, 1 for a name and 0 for an id. The text does not
    /// decide it, so 12345 searched as a name goes out as type 1.
    /// </summary>
    [Theory]
    [InlineData("NAME", "12345", 1)]
    [InlineData("ID", "12345", 0)]
    [InlineData("NAME", "mika", 1)]
    public void A_search_is_sent_by_the_kind_caption_and_empties_the_field(string kind, string text, byte type)
    {
        var search = Popup<FriendPanelController>().listUserRequestController;
        if (kind == "ID")
            search.PressIdButton();
        else
            search.PressNameButton();
        search.inputSearch.Text = text;
        search.SendCSSearchUser();
        var m = Sent<CSSearchUser>().Single();
        Assert.Equal((type, text), (m.type, m.text));
        Assert.Equal("", search.inputSearch.Text);
        Assert.True(search.loading.Visible);

        // The first search emptied the field, so this one has nothing to look for and sends
        // nothing.
        search.SendCSSearchUser();
        Assert.Single(Sent<CSSearchUser>());
    }

    [Fact]
    public void A_hit_shows_friend_or_add_and_adding_marks_it_sent()
    {
        var panel = Popup<FriendPanelController>();
        // An isFriend of 1 gives the tick and 0 the plus. The answer is taken even though this
        // test never sent a search.
        Post(GameDispatcherKey.SEARCH_USER, new SCSearchUser { users = [new() { id = 1, isFriend = 1 }, new() { id = 2, isFriend = 0 }] });
        var (friend, stranger) = (panel.listUserRequestController.currentLU[0], panel.listUserRequestController.currentLU[1]);
        Assert.Equal((true, false), (friend.OkIcon.Visible, friend.plusIcon.Visible));
        Assert.Equal((false, true), (stranger.OkIcon.Visible, stranger.plusIcon.Visible));
        // The row changes from plus to sent at the click itself, with no answer from the server.
        stranger.btnAddFriend.Click();
        Assert.Equal((false, true), (stranger.plusIcon.Visible, stranger.sendIcon.Visible));
        Assert.Equal(2L, Sent<CSAddFriendRequest>().Single().id);
    }

    [Fact]
    public void The_hub_marker_lights_for_waiting_requests_until_the_popup_takes_the_lists_over()
    {
        Store();
        new GameObject("Popups", runtime).AddComponent<CityCenterPopupManager>();
        var hud = new GameObject("SceneUI", runtime).AddComponent<SceneUI>();
        // The first step starts the hub, which asks for the waiting requests and the conversations
        // by itself, so that its markers can light before any popup is opened.
        runtime.Step(0.02f);
        Assert.Single(Sent<CSGetListFriendsRequest>());
        Assert.Single(Sent<CsConversations>());

        // An empty list leaves the marker dark, while a single request pushed later lights it.
        Post(DispatcherKey.LIST_FRIENDS_REQUEST, new SCGetListFriendRequest { requests = [] });
        Assert.False(hud.redDotBtnFriend);
        Post(DispatcherKey.ADD_FRIEND_REQUEST, new SCAddFriendRequest { id = 3, name = "Kai" });
        Assert.True(hud.redDotBtnFriend);

        // With the marker lit the popup opens at the waiting requests, which puts the marker out.
        hud.btnFriends.Click();
        Assert.True(hud.hasShowFriendPanel);
        Assert.Equal(1, hud.friendPanelController!.CurrentTab);
        Assert.False(hud.redDotBtnFriend);
        // Once the popup has been opened, a new list goes to its rows only: two requests are
        // waiting, yet the hub marker stays dark.
        Post(DispatcherKey.LIST_FRIENDS_REQUEST, new SCGetListFriendRequest { requests = People(3, 4) });
        Assert.Equal(2, hud.friendPanelController.listFriendRequestController.currentLFR.Count);
        Assert.False(hud.redDotBtnFriend);

        // Unread mail lights the inbox marker; opening the mail popup takes it down.
        Post(GameDispatcherKey.GET_SENDERS, new ScConversations { list = [new Conversation { id = 3, read = 0 }] });
        Assert.True(hud.inboxMarker.dot.Visible);
        hud.btnMail.Click();
        Assert.False(hud.inboxMarker.dot.Visible);

        // From the hub the board opens on game 0 and asks for 30 places.
        sent.Clear();
        hud.btnLeaderboard.Click();
        var ask = Sent<CSGetLeaderBoard>().Single();
        Assert.Equal((0, 30), (ask.gameId, ask.range));
    }

    /// <summary>
    /// Both answers carry account 42, but only a status of 1 stores it as refOwner. With status 0
    /// the owner stays 0 and the entry field stays open for another try.
    /// </summary>
    [Theory]
    [InlineData(0L, 1, "Success!", 42L)]
    [InlineData(0L, 0, "Invalid code!", 0L)]
    public void The_referral_code_is_sent_under_the_wait_and_the_answer_told(long refOwner, int status, string toast, long owner)
    {
        var store = Store(refOwner: refOwner);
        var invite = Popup<InviteFriend>();
        invite.OnShow();
        Assert.Equal("P7ABCD", invite.tMyCode.Text);
        invite.inputCode.Text = "P42XYZW";
        invite.EnterCode();
        // The full-screen wait goes up together with the message and comes down on either answer,
        // the refusal included.
        Assert.Equal(("Loading...", "P42XYZW"), (notices.FullScreen, Sent<CSEnterFriendCode>().Single().c));
        Post(DispatcherKey.ENTER_CODE, new SCEnterFriendCode { s = status, a = 42 });
        Assert.Null(notices.FullScreen);
        Assert.Equal(toast, notices.Toasts[^1]);
        Assert.Equal(owner, store.UserData!.refOwner);
        // Once a code is in, the entry gives way to the thank-you line.
        Assert.Equal((owner == 0, owner != 0), (invite.entry.Visible, invite.entered.Visible));
    }

    [Fact]
    public void A_second_code_is_refused_here_and_copy_puts_the_code_on_the_clipboard()
    {
        Store(refOwner: 9);
        var invite = Popup<InviteFriend>();
        string? clip = null;
        // Catches the copied text in a local variable, so the test needs no system clipboard.
        invite.SetClipboard = t => clip = t;
        invite.OnShow();
        Assert.False(invite.entry.Visible);
        // EnterCode is called although the entry is hidden: the check on refOwner sits in the
        // method too, so no message goes out and a toast tells why.
        invite.EnterCode();
        Assert.Empty(Sent<CSEnterFriendCode>());
        Assert.Equal(InviteFriend.AlreadyEntered, notices.Toasts[^1]);
        invite.CopyCode();
        Assert.Equal(("P7ABCD", InviteFriend.Copied), (clip, notices.Toasts[^1]));
        invite.SelectCopy();
        Assert.Equal(InviteFriend.CopyPressed, invite.iCopy);
        invite.DeselectCopy();
        Assert.Equal(InviteFriend.CopyReleased, invite.iCopy);
    }

    /// <summary>
    /// Opens the conversation of player 7 with friend 5 and answers with a first page of the given
    /// size, whose senders alternate 5, 7, 5 and so on. The page id holds both accounts and then
    /// the page number. The log is cleared before the page is posted, so whatever the page itself
    /// triggers can still be checked.
    /// </summary>
    private (ChatWithFriendPopupManager Mail, InboxPopup Inbox) Conversation(int firstBucket)
    {
        Store(id: 7);
        var mail = Popup<ChatWithFriendPopupManager>();
        mail.OnShow();
        mail.OpenConversation(5, "Kai", null);
        Assert.Equal(5L, Sent<CsConversation>().Single().id);
        sent.Clear();
        var messages = Enumerable.Range(0, firstBucket).Select(i => new Inbox { id = i % 2 == 0 ? 5 : 7, text = "n" + i }).ToList();
        Post(GameDispatcherKey.GET_MAIL_BOX, new ScConversation { list = [new Bucket { id = "5-7-3", messages = messages }] });
        return (mail, mail.inboxPopup);
    }

    /// <summary>
    /// A page of 12 makes the inbox ask for more at once, a full one of 50 does not. The request
    /// names the page already held, 5-7-3, and the server answers with the one before it.
    /// </summary>
    [Theory]
    [InlineData(12, 1)]
    [InlineData(50, 0)]
    public void A_short_first_page_asks_once_for_the_one_before(int count, int asked)
    {
        var (_, inbox) = Conversation(count);
        Assert.Equal(count, inbox.currentLI.Count);
        Assert.False(inbox.loading.Visible);
        Assert.Equal(asked, Sent<CSGetBucket>().Count);
        Assert.All(Sent<CSGetBucket>(), b => Assert.Equal("5-7-3", b.bId));
    }

    [Fact]
    public void Pulling_past_the_top_loads_one_older_page_a_second_shown_above_in_time_order_until_none_is_left()
    {
        var (_, inbox) = Conversation(50);
        // A position of 1 is the top, so 1.05 means pulled past it. Nothing goes out after 0.5 s,
        // one request has gone by 1.1 s, and 0.5 s later there is still just one because its
        // answer is open.
        inbox.scrollRect.verticalNormalizedPosition = 1.05f;
        runtime.RunFor(0.5f, 0.05f);
        Assert.Empty(Sent<CSGetBucket>());
        runtime.RunFor(0.6f, 0.05f);
        runtime.RunFor(0.5f, 0.05f);
        Assert.Single(Sent<CSGetBucket>(clear: true));

        // An older page arrives newest first, as A, B, C, so it is turned round to stand as C, B,
        // A above n0. C comes from account 7, the player, and is therefore marked as own.
        Post(DispatcherKey.GET_BUCKET, new ScGetBucket { bucket = new Bucket { id = "5-7-2", messages = [new() { id = 5, text = "A" }, new() { id = 5, text = "B" }, new() { id = 7, text = "C" }] } });
        Assert.Equal(["C", "B", "A", "n0"], inbox.currentLI.Take(4).Select(b => b.textt.Text));
        Assert.Equal((byte)1, inbox.currentLI[0].isOwn);
        Assert.Equal("5-7-2", inbox.idBucketNow);
        // The list is still pulled past the top, so the next request follows within 1.1 s, now
        // naming 5-7-2 as the oldest page held.
        runtime.RunFor(1.1f, 0.05f);
        Assert.Equal("5-7-2", Sent<CSGetBucket>(clear: true).Single().bId);

        // A null page means there is nothing older. isLoadingBucket then stays true on purpose,
        // which blocks further requests: 3 s more of pulling sends none.
        Post(DispatcherKey.GET_BUCKET, new ScGetBucket { bucket = null });
        runtime.RunFor(3f, 0.05f);
        Assert.Empty(Sent<CSGetBucket>());
        Assert.True(inbox.isLoadingBucket);
    }

    [Fact]
    public void Sending_shows_nothing_until_the_echo_and_a_third_players_message_stays_out()
    {
        var (_, inbox) = Conversation(50);
        inbox.textInput.Text = "hello";
        // Sending empties the field but adds no bubble, so the count stays at 50 until the server
        // echoes the message.
        inbox.SendMessageIb();
        Assert.Equal((5L, "hello"), (Sent<CsNewMessage>().Single().id, Sent<CsNewMessage>().Single().text));
        Assert.Equal(("", 50), (inbox.textInput.Text, inbox.currentLI.Count));
        // The field is now empty, so a second press sends nothing.
        inbox.SendMessageIb();
        Assert.Single(Sent<CsNewMessage>());
        // At 501 characters the message is refused before sending, and the text stays in the field
        // so the player can shorten it.
        inbox.textInput.Text = new string('x', 501);
        inbox.SendMessageIb();
        Assert.Equal((InboxPopup.TooLong, 501), (notices.Toasts[^1], inbox.textInput.Text.Length));
        Assert.Single(Sent<CsNewMessage>());

        // Refused by the server (no longer friends): told, and the text is back in the field.
        inbox.textInput.Text = "still there?";
        inbox.SendMessageIb();
        Answer(sent[^1].Future, success: false, "You can only write to friends");
        Assert.Equal(("You can only write to friends", "still there?"), (notices.Toasts[^1], inbox.textInput.Text));
        // The late success of the first message, hello, must add no toast; the last one is still
        // the refusal.
        Answer(sent.First(x => x.Message is CsNewMessage).Future, success: true);
        Assert.Equal("You can only write to friends", notices.Toasts[^1]);
        inbox.textInput.Text = "";

        // Account 7 is the player's own echo, 5 the partner and 99 a stranger to this
        // conversation. Only the first two become bubbles, after the 50 already there.
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 7, text = "hello" });
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 99, text = "someone else" });
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 5, text = "hi!" });
        Assert.Equal([("hello", 1), ("hi!", 0)], inbox.currentLI.Skip(50).Select(b => (b.textt.Text, (int)b.isOwn)));
        Assert.Equal(InboxRowController.OwnColour, inbox.currentLI[50].image);
        Assert.Equal(InboxRowController.OtherColour, inbox.currentLI[51].image);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_message_read_in_the_open_conversation_is_marked_read_on_leaving_it(bool backToList)
    {
        var (mail, _) = Conversation(3);
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 7, text = "mine" });
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 99, text = "someone else" });
        // Only the own echo and another player's message came: nothing new was read here.
        mail.OpenSenderPopup();
        Assert.Empty(Sent<CsConversation>());

        mail.OpenConversation(5, "Kai", null);
        // Drops the request sent on opening, so the single CsConversation found below is the one
        // sent on leaving.
        sent.Clear();
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 5, text = "seen live" });
        if (backToList)
            mail.OpenSenderPopup();
        else
            mail.Close();
        // Opening the conversation again is what marks it read on the server; it comes before the list is asked for.
        Assert.Equal(5L, Sent<CsConversation>().Single().id);
        Assert.Equal(backToList ? 1 : 0, Sent<CsConversations>().Count);
        // The mark must go out before the list request, or the list could come back with this
        // conversation still unread.
        if (backToList)
            Assert.True(sent.FindIndex(x => x.Message is CsConversation) < sent.FindIndex(x => x.Message is CsConversations));

        // Straight into another conversation: the late answer for the one left does not fill it.
        mail.OnShow();
        mail.OpenConversation(6, "Lu", null);
        // The page id tells whose conversation an answer belongs to. 5-7-0 does not fit the pair 6
        // and 7, so it is dropped and the loading mark stays until 6-7-0 arrives.
        Post(GameDispatcherKey.GET_MAIL_BOX, new ScConversation { list = [new Bucket { id = "5-7-0", messages = [new() { id = 5, text = "old" }] }] });
        Assert.Empty(mail.inboxPopup.currentLI);
        Assert.True(mail.inboxPopup.loading.Visible);
        Post(GameDispatcherKey.GET_MAIL_BOX, new ScConversation { list = [new Bucket { id = "6-7-0", messages = [new() { id = 6, text = "hi" }] }] });
        Assert.Equal(["hi"], mail.inboxPopup.currentLI.Select(b => b.textt.Text));
    }

    [Fact]
    public void The_sender_list_updates_only_the_matching_row_and_adds_new_conversations()
    {
        Store(id: 7);
        var mail = Popup<ChatWithFriendPopupManager>();
        mail.OnShow();
        mail.OpenSenderPopup();
        Assert.Single(Sent<CsConversations>());
        // Despite its name, hasRead is the mark for unread mail: read = 1 hides it and read = 0
        // shows it.
        Post(GameDispatcherKey.GET_SENDERS, new ScConversations { list = [new() { id = 1, lastMessage = "old", read = 1 }, new() { id = 2, lastMessage = "two", read = 0 }] });
        var rows = mail.sendersPopup.currentLS;
        Assert.Equal((false, true), (rows[0].hasRead.Visible, rows[1].hasRead.Visible));

        // A new message changes the preview of the row with the same id. Sender 3 has no row yet,
        // so that message leaves the list alone until the new conversation is announced and added
        // at the end.
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 1, text = "new" });
        Post(GameDispatcherKey.GET_MAIL, new ScNewMessage { id = 3, text = "nobody" });
        Assert.Equal(["new", "two"], rows.Select(r => r.LastMessage));
        Post(GameDispatcherKey.GET_NEW_CONVERSATION, new ScNewConversation { c = new Conversation { id = 3, name = "Zed", lastMessage = "hey" } });
        Assert.Equal([1L, 2L, 3L], rows.Select(r => r.accountId));

        // Opening a row clears the sender list and shows the inbox in its place, asking for that
        // row's conversation.
        rows[2].OpenInboxPopup();
        Assert.Empty(mail.sendersPopup.currentLS);
        Assert.True(mail.inboxPopup.IsShown);
        Assert.Equal(3L, Sent<CsConversation>().Single().id);
    }

    /// <summary>
    /// The width does not grow by a fixed step per letter: x to xy adds 6, while the three further
    /// letters of hello add 31.5. The exact values pin the formula down.
    /// </summary>
    [Theory]
    [InlineData("x", 58f)]
    [InlineData("xy", 64f)]
    [InlineData("hello", 95.5f)]
    public void A_bubble_is_as_wide_as_its_text_says(string text, float width) =>
        Assert.Equal(width, new ScaleTextBox { text = text }.SetWidth());

    /// <summary>
    /// 500 letters would run far past the cap, so the width stops at 520.
    /// </summary>
    [Fact]
    public void A_very_long_bubble_is_capped() =>
        Assert.Equal(520f, new ScaleTextBox { text = new string('x', 500) }.SetWidth());

    [Fact]
    public void The_board_colours_and_decorates_the_first_three_places_only()
    {
        Store();
        var board = Popup<LeaderBoard>();
        board.Open(1);
        Assert.Equal((1, 30), (Sent<CSGetLeaderBoard>().Single().gameId, Sent<CSGetLeaderBoard>().Single().range));
        Assert.True(board.loading.Visible);
        // Twenty rows with falling ratings, so that the list has plain places after the three
        // decorated ones.
        var rows = Enumerable.Range(0, 20).Select(i => new LeaderBoardData { displayName = "P" + i, elo = 2000 - i }).ToList();
        Post(GameDispatcherKey.GET_LEADER_BOARD, new SCGetLeaderBoard { leaderBoardData = rows, elo = 2000, rank = 1 });
        // The answer brings only the player's rating and rank; the name Me comes from the store.
        // Places 1 to 3 get a colour tag and a trailing space, while place 20 is the bare number.
        Assert.Equal(("<color=#FF6600>1</color> ", true, "Me", "2000"), (board.myRank.tIndex.Text, board.myRank.goldMedal.Visible, board.myRank.tDisplayName.Text, board.yourElo.Text));
        Assert.Equal((20, false), (board.currentLB.Count, board.empty.Visible));
        Assert.Equal("<color=#0099FF>2</color> ", board.currentLB[1].tIndex.Text);
        Assert.Equal("<color=#00FF66>3</color> ", board.currentLB[2].tIndex.Text);
        Assert.Equal("20", board.currentLB[19].tIndex.Text);
        // Counts the visible medals per row: each of the first three must show exactly one,
        // whichever it is, and later rows none.
        Assert.Equal([1, 1, 1], board.currentLB.Take(3).Select(r => new[] { r.goldMedal, r.silverMedal, r.bronzeMedal }.Count(m => m.Visible)));
        Assert.All(board.currentLB.Skip(3), r => Assert.False(r.goldMedal.Visible || r.silverMedal.Visible || r.bronzeMedal.Visible));

        board.Close();
        Assert.Empty(board.currentLB);
        // An answer asked for elsewhere (the lobby's card) leaves a closed board alone.
        Post(GameDispatcherKey.GET_LEADER_BOARD, new SCGetLeaderBoard { leaderBoardData = rows, elo = 2000, rank = 1 });
        Assert.Empty(board.currentLB);

        // Nobody ranked: the empty text and no place of the player's own, though the server says 1.
        board.Open(0);
        Post(GameDispatcherKey.GET_LEADER_BOARD, new SCGetLeaderBoard { leaderBoardData = [], elo = 1000, rank = 1 });
        Assert.Equal((true, false, "1000"), (board.empty.Visible, board.myRank.shown.Visible, board.yourElo.Text));
        // Rank 21 lies just past the 20 listed rows, yet the player's own place is shown, because
        // the list is no longer empty.
        Post(GameDispatcherKey.GET_LEADER_BOARD, new SCGetLeaderBoard { leaderBoardData = rows, elo = 990, rank = 21 });
        Assert.Equal((false, true, "21"), (board.empty.Visible, board.myRank.shown.Visible, board.myRank.tIndex.Text));
    }

    [Fact]
    public void Emoji_go_out_once_per_cool_down_from_the_picker_and_the_keys()
    {
        var picker = Popup<EmojiMobileUI>();
        var input = new ManualInputSource();
        // The source is replaced before the first step, so the picker sees only the keys tapped
        // here.
        runtime.Input.Source = input;
        picker.ChangeShowHideListEmoji();
        Assert.Equal((true, EmojiMobileUI.ShowState), (picker.isShowing, picker.animator));
        // A sent emoji closes the picker and starts the cool-down. Until that ends, both a direct
        // call and a key tap send nothing.
        Assert.True(picker.SendCSUseEmoji(2));
        Assert.False(picker.isShowing);
        Assert.False(picker.SendCSUseEmoji(1));
        input.Tap(KeyCode.Alpha4);
        runtime.Step(0.02f);
        Assert.Equal([(byte)2], Sent<CSUseEmoji>().Select(e => e.id));

        runtime.RunFor(picker.cooldown.Length, 0.05f);
        // The same key works once the cool-down is over. Alpha4 sends id 3, one less than the
        // digit on the key.
        input.Tap(KeyCode.Alpha4);
        runtime.Step(0.02f);
        Assert.Equal([(byte)2, (byte)3], Sent<CSUseEmoji>().Select(e => e.id));
    }

    [Fact]
    public void An_emoji_plays_its_state_over_the_figure_and_an_unnamed_one_shows_nothing()
    {
        var figure = new GameObject("figure", runtime);
        var emoji = EmojiController.Attach(figure.Transform);
        emoji.ShowEmoji(1);
        Assert.Equal(("EmojiAngry", true), (emoji.anim!.CurrentStateName, emoji.IsShowing));
        // Runs slightly past the show time, so rounding in the 0.05 s steps cannot leave the emoji
        // up.
        runtime.RunFor(EmojiController.ShowSeconds + 0.1f, 0.05f);
        Assert.False(emoji.IsShowing);

        // The first emoji has already ended, so IsShowing can only turn true through these calls.
        // Neither the entry with its name blanked nor index 9 may start anything.
        emoji.emojiName[2] = "";
        emoji.ShowEmoji(2);
        emoji.ShowEmoji(9);
        Assert.False(emoji.IsShowing);
        // Pose works from the time alone, so exact moments can be checked without running the
        // figure: all zero at the end of the show time, fully opaque at 1 s.
        Assert.Equal((0f, 0f, 0f), EmojiController.Pose(EmojiController.ShowSeconds));
        Assert.Equal(1f, EmojiController.Pose(1f).Alpha);
    }
}

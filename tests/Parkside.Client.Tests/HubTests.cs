/*
 * Tests the city HUD, its chat, profile popups and currency bars, and the lobby's entry behaviour,
 * on a runtime without a window. Tests that need the HUD get it from Hud, act on it through
 * buttons, key taps or a server message's OnData, and read the result from public fields, the
 * recorded notices and the sent list inherited from HeadlessScreenTest. Time passes only through
 * Step and RunFor, which makes cooldowns and menu animations repeatable.
 */
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

[Collection(SingletonCollection.Name)]
public sealed class HubTests : HeadlessScreenTest
{
    /// <summary>
    /// Steps once so that the HUD's start-up work is done, then empties the sent list; tests
    /// therefore see only the messages they cause themselves. Objects the HUD should find at start
    /// must be created before this call.
    /// </summary>
    private SceneUI Hud()
    {
        var hud = new GameObject("SceneUI", runtime).AddComponent<SceneUI>();
        runtime.Step(0.02f);
        sent.Clear();
        return hud;
    }

    /// <summary>
    /// A snapshot in sending order, so it has to be called again after each action.
    /// </summary>
    private List<CSChat> Chats() => sent.Select(s => s.Message).OfType<CSChat>().ToList();

    [Fact]
    public void Two_returns_within_the_cooldown_send_one_line_and_the_flag_tells_whether_the_panel_is_open()
    {
        var hud = Hud();
        var input = new ManualInputSource();
        runtime.Input.Source = input;
        hud.tfChat.Text = "one";
        input.Tap(KeyCode.Return);
        runtime.Step(0.02f);
        hud.tfChat.Text = "two";
        input.Tap(KeyCode.Return);
        runtime.Step(0.02f);
        // The first Return sends "one" and starts the cooldown. The second comes 0.02 s later,
        // sends nothing and leaves "two" in the field. The flag p is 1 while the message panel has
        // not been opened.
        Assert.Equal([("one", (byte)1)], Chats().Select(c => (c.t!, c.p)));
        Assert.Equal("two", hud.tfChat.Text);

        // Once the full cooldown has run off, the leftover "two" can be sent. The panel is open by
        // then, so p is 0, and a successful send empties the field.
        runtime.RunFor(hud.timeCountDownChat, 0.02f);
        hud.ToggleMessagePanel();
        hud.SendChat();
        Assert.Equal(("two", (byte)0), (Chats()[^1].t!, Chats()[^1].p));
        Assert.Equal("", hud.tfChat.Text);
    }

    [Fact]
    public void An_empty_field_sends_nothing_and_starts_no_cooldown()
    {
        var hud = Hud();
        hud.SendChat();
        Assert.Empty(Chats());
        // A refused send must not start the cooldown, or the player's first real line would be
        // held back.
        Assert.False(hud.countDownChat > 0);
        Assert.True(hud.placeholder);
    }

    [Fact]
    public void Back_asks_before_quitting_and_play_goes_to_the_lobby_leaving_the_room_as_important()
    {
        var hud = Hud();
        hud.btnBack.Click();
        Assert.Equal((SceneUI.ExitTitle, SceneUI.ExitText), (notices.PopupTitle, notices.PopupContent));
        Assert.Equal(("Yes", "No"), (notices.Buttons.LeftText, notices.Buttons.RightText));
        // The right button is "No": it only has to close the question.
        notices.Buttons.Right!();
        Assert.Null(notices.PopupTitle);

        hud.Play();
        // Single also fails if leaving the room is announced twice.
        Assert.Single(sent, s => s.Message is CSLeftRoom);
    }

    [Fact]
    public void Both_info_buttons_open_the_profile_of_the_player_they_belong_to()
    {
        var store = new GameObject("store", runtime).AddComponent<GameData>();
        store.UserData = new UserData { displayName = "Me", refCode = "REF1", currency = new Currency { qrx = 3 } };
        new GameObject("Popups", runtime).AddComponent<CityCenterPopupManager>();
        var hud = Hud();
        hud.btnInfo.Click();
        var own = hud.Popups!.infoPopup.PopupBase;
        Assert.True(own.GameObject.ActiveSelf);
        // The player's own profile shows balances; the card of another player further down must
        // hide them.
        Assert.Equal(("Me", "REF1", true), (own.Rows!.Name, own.Rows.Id, own.Rows.BalancesShown));

        var guest = WorldScene.MakeAvatar(runtime, new Microsoft.Xna.Framework.Vector3(2, 0, 0), own: false);
        guest.userData = new UserData { accountId = 9, displayName = "Mika", character = new Character { stats = new Stats { speed = 3.456 } } };
        // The options menu belongs to the avatar and is read only after Initialized has run.
        guest.Initialized(true);
        var menu = guest.playerOptions!;
        guest.OnTouched();
        // Lets the menu finish appearing, which takes showLength, before the info button is
        // pressed.
        runtime.RunFor(menu.showLength, 0.02f);
        menu.Press(PlayerOptions.bInfo);
        var card = menu.infoPopup.PopupBase;
        Assert.True(card.GameObject.ActiveSelf);
        // Speed has two decimals on this card, so 3.456 becomes 3.46.
        Assert.Equal(("Mika", "3.46", false), (card.Rows!.Name, card.Rows.Speed, card.Rows.BalancesShown));
    }

    [Fact]
    public void The_button_list_and_the_message_panel_take_turns()
    {
        var hud = Hud();
        hud.ToggleListButton();
        Assert.True(hud.isShowingListButton);
        Assert.Equal("ListButtonMoveInAndroid", hud.listButtonAnimator);
        // Opening the message panel also closes the button list, without a second call to
        // ToggleListButton.
        hud.ToggleMessagePanel();
        Assert.True(hud.isMesUp);
        Assert.False(hud.isShowingListButton);
        Assert.Equal("ScrollMesUp", hud.messagePanelAnimation);
        hud.ToggleMessagePanel();
        Assert.Equal("ScrollMesDown", hud.messagePanelAnimation);
        Assert.False(hud.isMesUp);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void A_friend_request_answer_lights_the_marker_only_when_it_holds_requests(int requests, bool lit)
    {
        var hud = Hud();
        // With zero requests the list is empty rather than null, so the marker has to depend on
        // the count.
        var answer = new SCGetListFriendRequest { requests = Enumerable.Range(0, requests).Select(_ => new FriendData()).ToList() };
        answer.OnData();
        Assert.Equal(lit, hud.redDotBtnFriend);
    }

    /// <summary>
    /// 999 and 1000 sit on either side of the first separator, and the negative value keeps its
    /// sign. The bar shows qrx in txtGold and zpt in txtHcoin.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-5, "-5")]
    public void The_currency_bar_groups_thousands(long qrx, string shown)
    {
        var user = new UserData { currency = new Currency { qrx = qrx, zpt = 1000 } };
        var bar = new GameObject("Bar", runtime).AddComponent<CurrencyUI>();
        bar.User = () => user;
        bar.AutoUpdate();
        Assert.Equal((shown, "1,000"), (bar.txtGold.Text, bar.txtHcoin.Text));
    }

    [Fact]
    public void A_currency_update_from_the_server_refreshes_the_top_bar()
    {
        var store = new GameObject("store", runtime).AddComponent<GameData>();
        store.UserData = new UserData { currency = new Currency { qrx = 1, zpt = 2 } };
        var top = new GameObject("TopUI", runtime).AddComponent<TopUI>();
        top.ShowCurrency();
        // Hooks are shared by the whole process, so the previous ones are put back even if
        // handling the message throws.
        var previous = ClientHooks.Current;
        ClientHooks.Current = new ClientHookSet();
        try
        {
            new SCUpdateCurrency { currency = new Currency { qrx = 1234, zpt = 5 } }.OnData();
        }
        finally
        {
            ClientHooks.Current = previous;
        }
        Assert.Equal(("1,234", "5"), (top.currencyUI!.txtGold.Text, top.currencyUI.txtHcoin.Text));
        // The update must reach the stored record as well as the visible text, or the next refresh
        // would bring the old balance back.
        Assert.Equal(1234, store.UserData!.currency!.qrx);
    }

    [Fact]
    public void A_currency_refresh_before_the_record_has_balances_changes_nothing()
    {
        var bar = new GameObject("Bar", runtime).AddComponent<CurrencyUI>();
        // "7" is a marker: a user record without a currency must leave the text as it was.
        bar.txtGold.Text = "7";
        bar.User = () => new UserData();
        bar.AutoUpdate();
        Assert.Equal("7", bar.txtGold.Text);
    }

    [Fact]
    public void The_lobby_selects_Sapper_on_every_entry()
    {
        var first = new GameObject("Lobby", runtime).AddComponent<MiniGame>();
        runtime.Step(0.02f);
        first.btnMortarFun.Click();
        Assert.Equal(MiniGameName.MortarFun, MiniGame.Instance.gameName);
        // The first lobby leaves with MortarFun selected, so the check on the second one shows
        // that the choice is not carried over.
        Behaviour.Destroy(first.GameObject);
        runtime.Step(0.02f);
        var listener = new GameObject("GameListener", runtime).AddComponent<Parkside.Client.Modes.Sapper.GameListener>();
        // Switched off beforehand, so that only the new lobby can have turned it on. No step
        // follows, which means the lobby does this, and picks Detonix, while it is being added.
        listener.GameObject.SetActive(false);
        new GameObject("Lobby again", runtime).AddComponent<MiniGame>();
        Assert.Equal(MiniGameName.Detonix, MiniGame.Instance.gameName);
        Assert.True(listener.GameObject.ActiveSelf, "the matchmaking listener is switched on");
    }

    [Fact]
    public void The_world_turns_the_announcement_banner_on_and_the_lobby_turns_it_off()
    {
        var banner = new GameObject("Announcement", runtime).AddComponent<Parkside.Client.Services.Announcement>();
        banner.announcement = "A fair in the park today";
        // Starts from a banner that is off, so the HUD must be what turns it on.
        banner.TurnOff();
        Hud();
        Assert.True(banner.Shown && banner.playing);
        new GameObject("Lobby", runtime).AddComponent<MiniGame>();
        Assert.False(banner.Shown || banner.playing);
    }
}

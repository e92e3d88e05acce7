/*
 * Builds the world's HUD and turns its clicks, keys and server messages into actions. Start wires
 * the buttons, builds the widgets, replaces the listeners of the friend and mail keys and then
 * requests both lists; OnDestroy takes those handlers off again. BuildView swaps the buttons for
 * widget-backed ones and hands ChatManager the containers for its lines. Update runs the chat
 * cooldown and decides when the chat field loses the keyboard and when Return sends. Popups come
 * from CityCenterPopupManager and share the two marker objects held here, so what they clear also
 * goes dark on the HUD.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Settings;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>
/// The world HUD: chat entry with its cooldown, the message panel and its unread marker, the
/// slide-out button list, and the buttons that open the world's popups or leave the scene.
/// </summary>
public sealed class SceneUI : Behaviour
{
    public const string ExitTitle = "Exit";
    public const string ExitText = "Are you sure you want to exit the game?";
    public const string ComingSoon = "Comming soon!";
    /// <summary>The chat field takes no more than the server accepts.</summary>
    public const int ChatLimit = ChatRules.MaxLength;

    /// <summary>
    /// These exist without widgets so that they can be wired before, or without, a view. BuildView
    /// replaces nearly all of them, so a reference taken before Start no longer points at the
    /// button on screen.
    /// </summary>
    public UiButton btnSendChat = new(), btnBack = new(), btnOpenMes = new(), btnPlay = new(), btnSetting = new(),
        btnOpenKeyboard = new(), btnShowList = new(), btnFriends = new(), btnMail = new(),
        btnInfo = new(), btnWithdraw = new(), btnLeaderboard = new(), btnInvite = new(), btnUpgrade = new();

    public UiText tfChat = new();
    public bool placeholder = true;
    public Widget? mesPopUp;
    public bool isMesUp;
    public bool redDotOpenMesBtn;
    public Widget? redDot;
    public Widget? listButtonBottomLeft;
    /// <summary>
    /// Only the name of the last animation is kept here; what is seen on screen follows the Visible
    /// flag of the list.
    /// </summary>
    public string listButtonAnimator = "IdleAndroid";
    public bool isShowingListButton;
    public bool isChatting;
    /// <summary>
    /// Length of the cooldown in seconds; countDownChat holds what is left of it and blocks sending
    /// while above zero.
    /// </summary>
    public float timeCountDownChat = 2f;
    public float countDownChat;
    public CharacterAvatar? avatarInfo;
    /// <summary>
    /// OpenFriends sets this and nothing in this class clears it, so after the first opening
    /// OnFriendRequests passes lists to the controller instead of lighting the marker.
    /// </summary>
    public bool hasShowFriendPanel;
    public FriendPanelController? friendPanelController;
    public GetAddFriendRequest redDotBtnFriendMarker = new();
    public InboxMarker inboxMarker = new();

    /// <summary>The friend-request marker is lit.</summary>
    public bool redDotBtnFriend => redDotBtnFriendMarker.redDot.Visible;
    public string messagePanelAnimation = "";

    /// <summary>
    /// Null while no popup manager exists; the callers check for that and then open nothing.
    /// </summary>
    public CityCenterPopupManager? Popups => CityCenterPopupManager.instance;

    /// <summary>The character upgrade, made on first use.</summary>
    public Popup<UpgradeCharacterManager> upgradePopup = new();

    protected override void Start()
    {
        // Wired before the view is built, because BuildView returns early without a UI kit and the
        // code-only buttons must work then too.
        Wire();
        if (AudioManager.Instance is { } audio)
        {
            audio.StopAllSoundExc(AudioManager.SoundName.BG_Main);
            audio.Play(AudioManager.SoundName.BG_Main, continuePlay: true);
        }
        (TopUI.Instance ?? MakeTopUI()).ShowCurrency();
        BuildView();
        Services.Announcement.Instance?.TurnOn();
        // Clears the handlers others left on this key, so one list is not handled twice. Both
        // friend handlers are in place before the request goes out, so its answer finds them.
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.LIST_FRIENDS_REQUEST);
        MessageDispatcher.Instance.AddListener(DispatcherKey.LIST_FRIENDS_REQUEST, OnFriendRequests);
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.ADD_FRIEND_REQUEST);
        MessageDispatcher.Instance.AddListener(DispatcherKey.ADD_FRIEND_REQUEST, OnFriendRequestPushed);
        WorldNet.Send(new CSGetListFriendsRequest());
        ListenForMail();
    }

    protected override void OnDestroy()
    {
        // Takes off only this object's handlers, unlike Start, so listeners that a popup has since
        // put on the same keys stay.
        MessageDispatcher.Instance.RemoveListener(DispatcherKey.LIST_FRIENDS_REQUEST, OnFriendRequests);
        MessageDispatcher.Instance.RemoveListener(DispatcherKey.ADD_FRIEND_REQUEST, OnFriendRequestPushed);
        foreach (var key in MailKeys)
            MessageDispatcher.Instance.RemoveListener(key, OnMail);
        base.OnDestroy();
    }

    private static readonly string[] MailKeys = [GameDispatcherKey.GET_SENDERS, GameDispatcherKey.GET_MAIL, GameDispatcherKey.GET_NEW_CONVERSATION];

    /// <summary>Until the mail popup takes these keys over, unread conversations and pushed mail light the inbox marker.</summary>
    private void ListenForMail()
    {
        foreach (var key in MailKeys)
        {
            // The same clearing as for the friend keys; the conversations are requested only after
            // the loop, when all three keys have their handler.
            MessageDispatcher.Instance.RemoveAllListeners(key);
            MessageDispatcher.Instance.AddListener(key, OnMail);
        }
        WorldNet.Send(new CsConversations());
    }

    private void OnMail(DispatcherMessage m)
    {
        // A conversation list counts when at least one entry has read 0, and a null list counts as
        // nothing new. A message whose id is the own account's does not light the marker; with no
        // signed-in user the comparison is against null, so any message does.
        bool unread = m.Data switch
        {
            ScConversations list => list.list?.Any(c => c.read == 0) == true,
            ScNewMessage message => message.id != GameData.Instance?.UserData?.accountId,
            ScNewConversation => true,
            _ => false,
        };
        // Only ever lights the marker: a list without unread entries leaves an earlier mark in
        // place.
        if (unread)
            inboxMarker.Set(true);
    }

    /// <summary>
    /// Lights the marker even after the friends popup has been opened, unlike OnFriendRequests.
    /// </summary>
    private void OnFriendRequestPushed(DispatcherMessage m) => redDotBtnFriendMarker.SetEnableRedDot();

    /// <summary>Shows the friends popup and keeps its controller; from now on request lists go to it.</summary>
    public void OpenFriends()
    {
        if (Popups is not { } popups)
            return;
        hasShowFriendPanel = true;
        var panel = popups.friendPopup.PopupBase;
        friendPanelController = panel;
        // The callbacks and the first tab are set before OnShow, so the panel has them when it
        // appears.
        panel.OpenConversation = OpenConversation;
        panel.RequestsSeen = redDotBtnFriendMarker.SetDisableRedDot;
        panel.inviteRoom = null;
        // Waiting requests are what the player came for.
        panel.firstTab = redDotBtnFriend ? 1 : 0;
        panel.OnShow();
    }

    /// <summary>Shows the mail popup at its sender list.</summary>
    public void OpenMail()
    {
        if (MailPopup() is not { } mail)
            return;
        mail.OnShow();
        mail.OpenSenderPopup();
    }

    /// <summary>Opens the mail popup straight at the conversation with one player (a friend row's chat button).</summary>
    public void OpenConversation(long accountId, string name, Protocol.Avatar? avatar)
    {
        if (MailPopup() is not { } mail)
            return;
        mail.OnShow();
        mail.OpenConversation(accountId, name, avatar);
    }

    /// <summary>
    /// Gives the popup the HUD's own marker object on each opening, so both work on one unread
    /// state. Returns null when there is no popup manager, and the callers then do nothing.
    /// </summary>
    private ChatWithFriendPopupManager? MailPopup()
    {
        if (Popups is not { } popups)
            return null;
        var mail = popups.mailPopup.PopupBase;
        mail.marker = inboxMarker;
        return mail;
    }

    protected override void Update()
    {
        // May end slightly below zero, which is why the checks ask for greater than zero and not
        // for equality.
        if (countDownChat > 0)
            countDownChat -= Runtime.Clock.DeltaTime;
        var input = Runtime.Input;
        if (IsTyping)
        {
            // Tab moves the UI's focus after this frame; if it lands back on the line, drop it again.
            if (_endTypingAgain || input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Tab) || ClickedOutsideChatField(input))
                EndTyping();
            // Set after the check above, so it acts one frame later: Tab in frame 1 drops the
            // focus and sets this, frame 2 drops it again if it came back, and the flag then
            // clears unless Tab was pressed anew.
            _endTypingAgain = input.GetKeyDown(KeyCode.Tab);
        }
        else
            _endTypingAgain = false;
        // Keys meant for a popup (a key being bound, a dialog's field) are not chat.
        if (input.GetKeyDown(KeyCode.Return) && !PopupOpen())
            SendChat();
    }

    /// <summary>
    /// Carries a Tab press over to the next frame only; Update rewrites it every frame.
    /// </summary>
    [NotCloned]
    private bool _endTypingAgain;

    /// <summary>True while the chat line has the keyboard (typed keys go into it, not to walking).</summary>
    public bool IsTyping => tfChat.Widget is { } line && UiKit.For(Runtime)?.Host.Selected == line;

    /// <summary>Gives the keyboard back to the world.</summary>
    public void EndTyping()
    {
        // Clears the selection only when the chat line holds it, so another text field keeps its
        // focus.
        if (IsTyping && UiKit.For(Runtime) is { } kit)
            kit.Host.Selected = null;
    }

    private bool ClickedOutsideChatField(InputState input)
    {
        // A press of the left or the right button counts. The and binds tighter than the or, so
        // this returns false when neither was pressed or when the field has no widget.
        if (!input.GetMouseButtonDown(0) && !input.GetMouseButtonDown(1) || tfChat.Widget is not { } line)
            return false;
        var p = input.MousePosition;
        return !line.ContainsGlobalPoint(new Point((int)p.X, (int)p.Y));
    }

    /// <summary>True while any popup or notice covers the HUD.</summary>
    private bool PopupOpen()
    {
        foreach (var canvas in FindObjectsOfType<ScreenCanvas>())
        {
            // Layers up to SceneLayersTop belong to the scene and do not count. The toast layer is
            // left out as well, so a passing toast does not keep Return from sending a chat line.
            if (canvas.sortingOrder > PopupBase.SceneLayersTop && canvas.sortingOrder != Social.Notify.ToastOrder && canvas.GameObject.ActiveInHierarchy)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Runs twice when there is a UI kit: first on the code-only buttons, then at the end of
    /// BuildView on the new ones, which come without handlers. A new button needs its action here,
    /// or the rebuilt one does nothing.
    /// </summary>
    private void Wire()
    {
        btnSendChat.SetOnClick(SendChat);
        btnBack.SetOnClick(() => { Click(); Back(); });
        btnOpenMes.SetOnClick(ToggleMessagePanel);
        btnPlay.SetOnClick(Play);
        // Popups is read at click time, not when wiring, so a manager made later is still found;
        // without one the click only makes its sound.
        btnSetting.SetOnClick(() => { Click(); Popups?.settingPopup.PopupBase.OnShow(); });
        btnOpenKeyboard.SetOnClick(() => isChatting = true);
        btnShowList.SetOnClick(ToggleListButton);
        btnFriends.SetOnClick(() => { Click(); OpenFriends(); });
        btnMail.SetOnClick(() => { Click(); OpenMail(); });
        btnInfo.SetOnClick(() =>
        {
            Click();
            Popups?.infoPopup.PopupBase.Show(GameData.Instance?.UserData);
        });
        btnWithdraw.SetOnClick(() => { Click(); Popups?.withDraw.PopupBase.OnShow(); });
        btnLeaderboard.SetOnClick(() => { Click(); Popups?.leaderboard.PopupBase.Open((int)MiniGameName.Detonix); });
        btnInvite.SetOnClick(() => { Click(); Popups?.inviteFriend.PopupBase.OnShow(); });
        btnUpgrade.SetOnClick(() => { Click(); upgradePopup.PopupBase.OnShow(); });
    }

    private void ComingSoonToast()
    {
        Click();
        Notices.Current.OnShowToast(ComingSoon);
    }

    private static void Click() => AudioManager.Instance?.Play(AudioManager.SoundName.Click);

    /// <summary>Sends the chat field's line unless the cooldown runs or the field is empty.</summary>
    public void SendChat()
    {
        if (countDownChat > 0)
            return;
        // Runs before the empty check, so Return on an empty field also brings the placeholder
        // back.
        ShowPlaceholder();
        var text = tfChat.Text;
        if (string.IsNullOrEmpty(text))
            return;
        WorldNet.Send(new CSChat(text, (byte)(isMesUp ? 0 : 1)));
        tfChat.Text = "";
        // An empty text box shows its hint only when its text is none.
        if (tfChat.Widget is TextBox box)
            box.Text = null;
        // Starts only after a line was really sent, so Return on an empty field costs no waiting
        // time.
        countDownChat = timeCountDownChat;
        EndTyping();
    }

    /// <summary>
    /// Yes quits the whole runtime, not just this scene; No only closes the notice.
    /// </summary>
    public void Back() =>
        Notices.Current.OnShowPopup(ExitTitle, ExitText, () => Runtime.Quit(), "Yes", () => Notices.Current.DisablePopup(), "No");

    public void Play()
    {
        SceneController.Instance?.LoadScene(SceneName.MiniGame, true);
        // Sent even when there is no SceneController, since the null check above skips only the
        // scene load.
        WorldNet.Send(new CSLeftRoom(), important: true);
    }

    public void ToggleMessagePanel()
    {
        // Kept in a local because isMesUp changes further down while the later steps still need
        // the old state. Opening also slides the button list away and clears the unread marker;
        // closing touches neither.
        bool wasUp = isMesUp;
        if (wasUp)
            messagePanelAnimation = "ScrollMesDown";
        else
        {
            messagePanelAnimation = "ScrollMesUp";
            HideListButton();
        }
        if (mesPopUp is not null)
            mesPopUp.Visible = !wasUp;
        if (!wasUp)
        {
            ShowUnreadMarker(false);
            isMesUp = true;
            ChatManager.Instance.SetScrollValue(0);
        }
        else
            isMesUp = false;
    }

    public void ShowUnreadMarker(bool on)
    {
        redDotOpenMesBtn = on;
        if (redDot is not null)
            redDot.Visible = on;
    }

    public void ShowListButton()
    {
        // Repeated calls change nothing, so the animation name is set only on a real change.
        if (isShowingListButton)
            return;
        listButtonAnimator = "ListButtonMoveInAndroid";
        isShowingListButton = true;
        if (listButtonBottomLeft is not null)
            listButtonBottomLeft.Visible = true;
    }

    public void HideListButton()
    {
        // ToggleMessagePanel calls this without asking whether the list is out; the check keeps
        // the animation name at its idle value until the list has been shown once.
        if (!isShowingListButton)
            return;
        listButtonAnimator = "ListButtonMoveOutAndroid";
        isShowingListButton = false;
        if (listButtonBottomLeft is not null)
            listButtonBottomLeft.Visible = false;
    }

    public void ToggleListButton()
    {
        if (isShowingListButton)
            HideListButton();
        else
            ShowListButton();
    }

    public void ShowPlaceholder() => placeholder = true;

    public void HidePlaceholder() => placeholder = false;

    private void OnFriendRequests(DispatcherMessage m)
    {
        if (m.Data is not SCGetListFriendRequest answer)
            return;
        // Once the friends popup has been opened its controller gets every list, empty ones
        // included. Before that only a list with entries lights the marker, and an empty or null
        // one leaves it as it is.
        if (hasShowFriendPanel)
            friendPanelController?.SetRequests(answer);
        else if (answer.requests is { Count: > 0 })
            redDotBtnFriendMarker.SetEnableRedDot();
    }

    private TopUI MakeTopUI()
    {
        var go = new GameObject(nameof(TopUI), Runtime);
        return go.AddComponent<TopUI>();
    }

    private void BuildView()
    {
        // Reuses a canvas already on the object, so a second one is not laid over it.
        var canvas = GameObject.GetComponent<ScreenCanvas>() ?? GameObject.AddComponent<ScreenCanvas>();
        var chat = ChatManager.Instance;
        // Set before the kit check, so ChatManager can reach this object even when no widgets are
        // built.
        chat.sceneUI = this;
        if (UiKit.For(Runtime) is not { } kit)
            return;
        var theme = kit.Theme;
        var root = canvas.Root;

        // Top left: the own avatar card with the name, exit and settings; the small chat panel beside it.
        var me = new Panel { Width = 120, Height = 150, Left = 16, Top = 14, Background = theme.Patch(ThemeArt.Card) };
        var avatarGo = new GameObject("AvatarInfo", Runtime);
        avatarGo.Transform.SetParent(Transform);
        avatarInfo = avatarGo.AddComponent<CharacterAvatar>();
        var preview = avatarInfo.AttachWidget(null, 1.0f);
        preview.Width = 110;
        preview.Height = 120;
        preview.Top = 6;
        preview.HorizontalAlignment = HorizontalAlignment.Center;
        // Without a known avatar the preview stays as AttachWidget made it. Look and name are read
        // once here, and nothing in this class refreshes them later.
        if (GameData.Instance?.UserData?.character?.avatar is { } look)
            avatarInfo.SetSkin(look);
        me.Widgets.Add(preview);
        var name = theme.Base.MakeLabel(GameData.Instance?.UserData?.displayName ?? "", theme.SmallFontSize, new Color(0x3B, 0x2A, 0x3E));
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.VerticalAlignment = VerticalAlignment.Bottom;
        // Clear of the card's frame, descenders included.
        name.Top = -13;
        me.Widgets.Add(name);
        root.Widgets.Add(me);
        var corner = new HorizontalStackPanel { Spacing = 10, Left = 148, Top = 14 };
        btnBack = Rewire(btnBack, Round(theme, "Exit", "danger"));
        corner.Widgets.Add(btnBack.Widget!);
        btnSetting = Rewire(btnSetting, Round(theme, "Settings", "secondary"));
        corner.Widgets.Add(btnSetting.Widget!);
        root.Widgets.Add(corner);

        var top = new Panel
        {
            Width = 400,
            Left = 148,
            Top = 80,
            VerticalAlignment = VerticalAlignment.Top,
            Background = new SolidBrush(new Color(20, 24, 44, 120)),
            Padding = new Thickness(10, 6),
            Visible = false,
        };
        // ChatManager receives both the panel and the stack inside it. The panel starts hidden,
        // and this class does not show it.
        chat.topPanel = top;
        var topStack = new VerticalStackPanel { Spacing = 1 };
        top.Widgets.Add(topStack);
        root.Widgets.Add(top);
        chat.chatPanelTop = topStack;

        // Bottom centre: the chat field and its send button.
        var entry = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom, Top = -18, Left = -40 };
        var field = theme.MakeTextBox("Say something...");
        field.Width = 440;
        // From here on IsTyping, SendChat and the click test work on this field, because they go
        // through tfChat.Widget.
        tfChat = new UiText(field);
        var counter = theme.Base.MakeLabel(ChatCount(0), theme.SmallFontSize, theme.Palette.TextMuted);
        counter.HorizontalAlignment = HorizontalAlignment.Right;
        counter.VerticalAlignment = VerticalAlignment.Center;
        counter.Margin = new Thickness(0, 0, 12, 0);
        _chatCounter = counter;
        // Typing or pasting past the limit keeps what fits; the counter shows how much room is left.
        field.ValueChanging += (_, e) =>
        {
            if (e.NewValue is { Length: > ChatLimit } longer)
                e.NewValue = ChatRules.Cut(longer, ChatLimit);
        };
        // The text is null after SendChat has emptied the box, so null counts as zero and the
        // counter goes back to 0/limit.
        field.TextChanged += (_, _) => ShowChatCount(field.Text?.Length ?? 0);
        // Typed text stops short of the counter at the field's right end.
        field.Padding = new Thickness(field.Padding.Left, field.Padding.Top, field.Padding.Right + 64, field.Padding.Bottom);
        // A Panel lays its children over each other. It is as wide as the field, so the
        // right-aligned counter ends up at the field's right end, and being added second it is
        // drawn on top.
        var fieldHolder = new Panel { Width = 440 };
        fieldHolder.Widgets.Add(field);
        fieldHolder.Widgets.Add(counter);
        entry.Widgets.Add(fieldHolder);
        var send = theme.MakeButton("Send", null, "primary", 110);
        btnSendChat = Rewire(btnSendChat, send);
        entry.Widgets.Add(send);
        root.Widgets.Add(entry);

        // Bottom right: play, the message toggle with its marker, and the panel it opens.
        var play = theme.MakeButton("PLAY", null, "accent", 180);
        play.HorizontalAlignment = HorizontalAlignment.Right;
        play.VerticalAlignment = VerticalAlignment.Bottom;
        play.Left = -20;
        play.Top = -18;
        btnPlay = Rewire(btnPlay, play);
        root.Widgets.Add(play);
        // The offset is play's 180 width plus its 20 margin plus a gap of 12, which puts this
        // button just left of play. Changing play's width means changing this number too.
        var mesHolder = new Panel { HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom, Left = -212, Top = -18 };
        var mes = theme.MakeButton("Chat", null, "secondary", 110);
        btnOpenMes = Rewire(btnOpenMes, mes);
        mesHolder.Widgets.Add(mes);
        var dot = new Image { Renderable = kit.Art.Get(WorldArt.Dot).ToMyra(), Width = 24, Height = 24, Left = 6, Top = -6, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Visible = false };
        redDot = dot;
        mesHolder.Widgets.Add(dot);
        root.Widgets.Add(mesHolder);

        var panel = new Panel
        {
            Width = 460,
            Height = 330,
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Bottom,
            Left = -20,
            Top = -90,
            Background = theme.Patch(ThemeArt.Toast),
            Padding = new Thickness(18, 14),
            Visible = false,
        };
        var panelStack = new VerticalStackPanel { Spacing = 8 };
        panelStack.Widgets.Add(theme.Base.MakeLabel("Room chat", theme.FontSize, new Color(0xFF, 0xD8, 0x4A)));
        var lines = new VerticalStackPanel { Spacing = 4 };
        // The panel's 330 height less 28 of padding leaves 302; the 260 here and the spacing of 8
        // leave 34 for the heading.
        var scroll = new ScrollViewer { Content = lines, Height = 260, ShowHorizontalScrollBar = false };
        panelStack.Widgets.Add(scroll);
        panel.Widgets.Add(panelStack);
        root.Widgets.Add(panel);
        // The same panel serves two sides: ToggleMessagePanel shows and hides it through this
        // field, while ChatManager gets the inner stack for its lines and the viewer for
        // scrolling.
        mesPopUp = panel;
        chat.chatPanel = lines;
        chat.scrollbar = scroll;

        // Right edge: the slide-out list of the other screens.
        var listToggle = theme.MakeButton("Menu", null, "secondary", 90);
        listToggle.HorizontalAlignment = HorizontalAlignment.Right;
        listToggle.VerticalAlignment = VerticalAlignment.Top;
        listToggle.Left = -18;
        listToggle.Top = 70;
        btnShowList = Rewire(btnShowList, listToggle);
        var toggleHolder = new Panel { HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Left = -18, Top = 70 };
        // The holder now carries the corner offsets, so the toggle's own go back to zero;
        // otherwise they would apply twice and the dots would miss its corner.
        listToggle.HorizontalAlignment = HorizontalAlignment.Left;
        listToggle.Left = 0;
        listToggle.Top = 0;
        toggleHolder.Widgets.Add(listToggle);
        // Either waiting mark also shows on the toggle, so it is seen while the list is slid away.
        toggleHolder.Widgets.Add(redDotBtnFriendMarker.redDot.Bind(Dot(kit)));
        // Both dots take the same corner, so with both lit they look like one mark.
        toggleHolder.Widgets.Add(inboxMarker.dot.Bind(Dot(kit)));
        root.Widgets.Add(toggleHolder);
        var list = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Left = -18, Top = 136, Visible = false };
        // Rows appear from top to bottom in the order of these calls.
        btnInfo = Rewire(btnInfo, ListButton(theme, list, "Info"));
        btnWithdraw = Rewire(btnWithdraw, ListButton(theme, list, "Gold"));
        btnFriends = Rewire(btnFriends, ListButton(theme, list, "Friends"));
        AddDot(kit, list, btnFriends.Widget!, redDotBtnFriendMarker.redDot);
        btnMail = Rewire(btnMail, ListButton(theme, list, "Mail"));
        AddDot(kit, list, btnMail.Widget!, inboxMarker.dot);
        btnLeaderboard = Rewire(btnLeaderboard, ListButton(theme, list, "Ranking"));
        btnInvite = Rewire(btnInvite, ListButton(theme, list, "Invite"));
        btnUpgrade = Rewire(btnUpgrade, ListButton(theme, list, "Upgrade"));
        root.Widgets.Add(list);
        listButtonBottomLeft = list;
        // The handlers set in Start stayed on the replaced buttons, so wiring has to come after
        // the last Rewire.
        Wire();
    }

    [NotCloned]
    private Label? _chatCounter;

    /// <summary>What the chat line's counter shows now.</summary>
    public string ChatCounterText => _chatCounter?.Text ?? "";

    /// <summary>"used/limit" under the chat line.</summary>
    public static string ChatCount(int used) => used + "/" + ChatLimit;

    private void ShowChatCount(int used)
    {
        if (_chatCounter is null || UiKit.For(Runtime) is not { } kit)
            return;
        _chatCounter.Text = ChatCount(used);
        // Judged by the room left: 21 characters or more is muted, 20 down to 1 gets the accent
        // colour, and none left the danger colour.
        _chatCounter.TextColor = used >= ChatLimit ? kit.Theme.Palette.Danger : used >= ChatLimit - 20 ? kit.Theme.Palette.Accent : kit.Theme.Palette.TextMuted;
    }

    /// <summary>
    /// Makes a new image per call, because a widget can sit in only one parent. The offsets push it
    /// 6 past the top and right edges, so it straddles the corner.
    /// </summary>
    private static Image Dot(UiKit kit) => new()
    {
        Renderable = kit.Art.Get(WorldArt.Dot).ToMyra(),
        Width = 24,
        Height = 24,
        Left = 6,
        Top = -6,
        HorizontalAlignment = HorizontalAlignment.Right,
        VerticalAlignment = VerticalAlignment.Top,
    };

    /// <summary>Puts a marker dot on the upper right corner of one button of the list.</summary>
    private static void AddDot(UiKit kit, VerticalStackPanel list, Button button, UiFlag flag)
    {
        // The row is noted before the button is taken out, and the button must leave the list
        // before the holder can own it. Friends is removed from row 2 and its holder goes back in
        // at row 2, so Mail then follows at row 3.
        int at = list.Widgets.IndexOf(button);
        list.Widgets.RemoveAt(at);
        var holder = new Panel();
        holder.Widgets.Add(button);
        holder.Widgets.Add(flag.Bind(Dot(kit)));
        list.Widgets.Insert(at, holder);
    }

    private static Button ListButton(Theme theme, VerticalStackPanel list, string text)
    {
        var b = theme.MakeButton(text, null, "primary", 150);
        list.Widgets.Add(b);
        return b;
    }

    private static Button Round(Theme theme, string text, string kind)
    {
        var b = theme.MakeButton(text, null, kind, 120);
        b.MinHeight = 56;
        return b;
    }

    /// <summary>Swaps a code-only button for one shown by a widget, keeping nothing else.</summary>
    private static UiButton Rewire(UiButton old, Button widget) => new(widget);
}
